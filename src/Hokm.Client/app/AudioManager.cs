/*
 * Keeps three player settings in step across the settings store, the on-screen controls and the
 * sound sources. Start finds the music track, connects the buttons, then loads the stored values
 * and shows them without animation. After that, each button press goes through SetMusicLevel,
 * SetSoundLevel or ToggleVibration, which update the field, the store and the control together.
 * Screens can also fade the music for a while; a fade moves only the track's own volume, so the
 * player's chosen level stays in the field and the store.
 */
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.App;

/// <summary>
/// Holds the player's music level, sound-effect level and vibration switch: shows them on the settings controls it
/// is given, stores them in the settings store and applies them to the sound sources it controls.
/// </summary>
public sealed class AudioManager : Behaviour
{
    public const string MusicVolKey = "MusicVol";
    public const string SoundVolKey = "SoundVol";
    public const string FirstPlayKey = "firstPlay";
    public const string MusicTag = "music";
    /// <summary>
    /// Five steps cover the whole range: 0.2 / 0.04 for music, and 1 / 0.2 for sound effects.
    /// </summary>
    public const float MusicStep = 0.04f;
    public const float SoundStep = 0.2f;
    public const float FadeDuration = 2f;
    public const float FadedOutVolume = 0.05f;

    public static AudioManager? instance;

    /// <summary>
    /// Music tops out at 0.2, not 1, so its level is multiplied by 5 wherever it fills a slider:
    /// 0.12 shows as 0.6.
    /// </summary>
    private float maxMusicVolume = 0.2f;
    private float maxSndVolume = 1f;
    public float musicCurrentVolume;
    public float sndCurrentVolume;
    public List<SoundSource> audioSources = new();
    public SoundSource? music;
    public Button? volMusicIncrease;
    public Button? volMusicDecrease;
    public Button? volSndIncrease;
    public Button? volSndDecrease;
    public Shape? musicSlider;
    public Shape? soundSlider;
    public Button? vibrationToggle;
    public Node? vibrationToggleRect;
    public Image? vibrationToggleImage;
    public Shape? vibrationToggleBackImage;
    public string[] vibrationSprites = [];
    public float animationDuration = 0.5f;
    public float onPositionX = 50f;
    public float offPositionX = -50f;
    /// <summary>
    /// 0 means vibration is on and 1 means it is off, matching the "NoVib" key; it is also the
    /// index into vibrationSprites.
    /// </summary>
    public int vibrationState;
    public const string VibrationPrefKey = "NoVib";

    public void IncreaseMusicVolume(float step) => SetMusicLevel(musicCurrentVolume + step);

    public void DecreaseMusicVolume(float step) => SetMusicLevel(musicCurrentVolume - step);

    public void IncreaseSoundVolume(float step) => SetSoundLevel(sndCurrentVolume + step);

    public void DecreaseSoundVolume(float step) => SetSoundLevel(sndCurrentVolume - step);

    public void ToggleVibration()
    {
        // Flips between 0 and 1, so the stored value must be one of these two.
        vibrationState = 1 - vibrationState;
        PlayerPrefs.SetInt(VibrationPrefKey, vibrationState);
        PlayerPrefs.Save();
        ShowVibrationSwitch(animate: true);
    }

    /// <summary>Lowers the music under a screen that wants attention; never raises a level the player set lower.</summary>
    public void FadeOutMusic()
    {
        // Tests the stored level, not the track's volume, which an earlier fade may have changed.
        // A stored 0 means the player muted the music, so no fade starts.
        if (PlayerPrefs.GetFloat(MusicVolKey, maxMusicVolume) > 0)
            FadeMusicTo(FadedOutVolume, Ease.OutQuad);
    }

    /// <summary>Brings the music back up to the full music level, whatever level the player had chosen.</summary>
    public void FadeInMusic()
    {
        if (PlayerPrefs.GetFloat(MusicVolKey, maxMusicVolume) > 0)
            FadeMusicTo(maxMusicVolume, Ease.InQuad);
    }

    public void ApplyVolumeToSounds()
    {
        foreach (var source in audioSources)
        {
            // Music has its own level, and the sound-effect level must not overwrite it.
            if (!IsMusic(source))
                source.Volume = sndCurrentVolume;
        }
    }

    protected override void Start()
    {
        instance = this;
        // An assigned track wins, then the first listed source tagged as music, then the one under
        // the persistent root. With none of them, the music level is still kept and stored, but
        // nothing plays it.
        music ??= audioSources.FirstOrDefault(IsMusic) ?? PersistentMusic();
        if (music is not null && !audioSources.Contains(music))
            audioSources.Add(music);
        Bind();
        // On the first run the defaults are written to the store, so the reads below find both
        // keys.
        if (PlayerPrefs.GetInt(FirstPlayKey, 0) == 0)
        {
            PlayerPrefs.SetFloat(MusicVolKey, 0.2f);
            PlayerPrefs.SetFloat(SoundVolKey, 1f);
            PlayerPrefs.SetInt(FirstPlayKey, 1);
        }
        if (PlayerPrefs.HasKey(MusicVolKey))
        {
            musicCurrentVolume = PlayerPrefs.GetFloat(MusicVolKey);
            if (music is not null)
                music.Volume = musicCurrentVolume;
            if (musicSlider is not null)
                musicSlider.FillAmount = musicCurrentVolume * 5f;
        }
        else
        {
            musicCurrentVolume = 0.2f;
        }
        if (PlayerPrefs.HasKey(SoundVolKey))
        {
            sndCurrentVolume = PlayerPrefs.GetFloat(SoundVolKey);
            if (soundSlider is not null)
                soundSlider.FillAmount = sndCurrentVolume;
        }
        else
        {
            sndCurrentVolume = 1f;
        }
        // Must come after sndCurrentVolume is loaded, or the sources would get the field's initial
        // 0.
        ApplyVolumeToSounds();
        vibrationState = PlayerPrefs.GetInt(VibrationPrefKey, 0);
        ShowVibrationSwitch(animate: false);
    }

    protected override void OnDestroy()
    {
        // A newer manager may have taken over the static reference already; only the current
        // holder clears it.
        if (instance == this)
            instance = null;
    }

    /// <summary>
    /// Called once from Start, so the buttons must be assigned before then; missing ones are
    /// skipped.
    /// </summary>
    private void Bind()
    {
        if (volMusicIncrease is not null)
            volMusicIncrease.OnClick += () => IncreaseMusicVolume(MusicStep);
        if (volMusicDecrease is not null)
            volMusicDecrease.OnClick += () => DecreaseMusicVolume(MusicStep);
        if (volSndIncrease is not null)
            volSndIncrease.OnClick += () => IncreaseSoundVolume(SoundStep);
        if (volSndDecrease is not null)
            volSndDecrease.OnClick += () => DecreaseSoundVolume(SoundStep);
        if (vibrationToggle is not null)
            vibrationToggle.OnClick += ToggleVibration;
    }

    private void SetMusicLevel(float level)
    {
        // From 0.16 one step up gives 0.2 and a full slider; a further step is clamped and stays
        // at 0.2.
        musicCurrentVolume = Level(level, maxMusicVolume);
        AnimateFill(musicSlider, musicCurrentVolume * 5f);
        if (music is not null)
        {
            // A fade still running would go on writing the volume and override the level just
            // chosen.
            Node.Host?.Tweens.Kill(music);
            music.Volume = musicCurrentVolume;
        }
        PlayerPrefs.SetFloat(MusicVolKey, musicCurrentVolume);
    }

    private void SetSoundLevel(float level)
    {
        sndCurrentVolume = Level(level, maxSndVolume);
        AnimateFill(soundSlider, sndCurrentVolume);
        ApplyVolumeToSounds();
        PlayerPrefs.SetFloat(SoundVolKey, sndCurrentVolume);
    }

    /// <summary>Clamped, and rounded so that stepping down always lands on exactly 0 rather than a float residue.</summary>
    private static float Level(float level, float max) => MathF.Round(Math.Clamp(level, 0f, max), 4);

    private void AnimateFill(Shape? indicator, float fill)
    {
        if (indicator is null)
            return;
        if (Node.Host is not { } host)
        {
            indicator.FillAmount = fill;
            return;
        }
        // The indicator is also the tween's last argument, so this stops its previous animation.
        // Quick presses then start from the fill currently shown instead of having two tweens
        // compete.
        host.Tweens.Kill(indicator);
        host.Tweens.Float(() => indicator.FillAmount, v => indicator.FillAmount = v, fill, animationDuration, indicator).SetEase(Ease.OutBack);
    }

    private void ShowVibrationSwitch(bool animate)
    {
        var off = vibrationState == 1;
        var knobX = off ? offPositionX : onPositionX;
        var backFill = off ? 0f : 1f;
        // Null both when no animation is wanted and when the node has no host, so one check below
        // covers both and sets the values at once.
        var host = animate ? Node.Host : null;
        if (vibrationToggleRect is { } knob)
        {
            host?.Tweens.Kill(knob);
            if (host is null)
                knob.Position = knob.Position with { X = knobX };
            else
                host.Tweens.Float(() => knob.Position.X, x => knob.Position = knob.Position with { X = x }, knobX, animationDuration, knob).SetEase(Ease.Linear);
        }
        if (vibrationToggleBackImage is { } back)
        {
            host?.Tweens.Kill(back);
            if (host is null)
                back.FillAmount = backFill;
            else
                host.Tweens.Float(() => back.FillAmount, v => back.FillAmount = v, backFill, animationDuration, back).SetEase(Ease.Linear);
        }
        // The length check leaves the picture alone when no sprite is given for this state.
        if (vibrationToggleImage is not null && vibrationState < vibrationSprites.Length)
            vibrationToggleImage.Source = vibrationSprites[vibrationState];
    }

    /// <summary>
    /// Does nothing without a track and jumps straight to the volume without a host. Otherwise it
    /// replaces any running fade, starting from the track's current volume.
    /// </summary>
    private void FadeMusicTo(float volume, Ease ease)
    {
        if (music is not { } track)
            return;
        if (Node.Host is not { } host)
        {
            track.Volume = volume;
            return;
        }
        host.Tweens.Kill(track);
        host.Tweens.Float(() => track.Volume, v => track.Volume = v, volume, FadeDuration, track).SetEase(ease);
    }

    /// <summary>
    /// The attachment test comes first so that Node is not read on a source that has none.
    /// </summary>
    private static bool IsMusic(SoundSource source) => source.IsAttached && source.Node.Tag == MusicTag;

    /// <summary>The music track the program keeps playing under every screen, when it has one.</summary>
    private SoundSource? PersistentMusic() =>
        Node.Host?.PersistentRoot.Children.FirstOrDefault(n => n.Tag == MusicTag)?.GetComponent<SoundSource>();
}
