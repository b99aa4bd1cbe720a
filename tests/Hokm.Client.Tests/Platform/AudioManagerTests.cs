/*
 * Tests the audio settings screen: stored levels, volume steps, music fades and the vibration
 * switch. The constructor swaps the static settings store and vibrator for test ones and builds
 * three sound sources; Start then wires a manager to them and runs one frame, and Dispose puts the
 * statics back. Levels must be stored before Start, because the manager reads them as it starts.
 * Music runs from 0 to 0.2 in steps of 0.04 and sound from 0 to 1 in steps of 0.2, so both take
 * five steps from end to end.
 */
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Tests.Platform;

public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// A fresh GUID gives each test instance its own folder, so stored levels can't leak from one
    /// test into another.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hokm-audio-" + Guid.NewGuid().ToString("N"));
    private readonly ISettingsStore previousStore = PlayerPrefs.Store;
    private readonly IVibrator previousVibrator = Vibration.vibrator;
    private readonly VibratorStandIn motor = new();
    private readonly TestHost host = new();
    private readonly Node settings;
    private readonly SoundSource music;
    private readonly SoundSource click;
    private readonly SoundSource deal;

    public AudioManagerTests()
    {
        PlayerPrefs.Store = new JsonFileSettingsStore(folder);
        Vibration.vibrator = motor;
        settings = host.Root.Add(new Node("Settings"));
        // The tag, not the position in the list, tells the music from the effects.
        music = settings.Add(new Node("Music") { Tag = AudioManager.MusicTag }).AddComponent(new SoundSource { Clip = "matchmaking", Loop = true });
        click = settings.Add(new Node("Click")).AddComponent(new SoundSource { Clip = "button-click" });
        deal = settings.Add(new Node("Deal")).AddComponent(new SoundSource { Clip = "throw" });
    }

    public void Dispose()
    {
        // The nodes go first, while the test store and motor are still in place for whatever the
        // manager does on being destroyed.
        settings.Destroy();
        PlayerPrefs.Store = previousStore;
        Vibration.vibrator = previousVibrator;
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void AFirstRunWritesTheDefaultsBeforeReadingThem()
    {
        var manager = Start();

        Assert.Equal(1, PlayerPrefs.GetInt("firstPlay"));
        Assert.Equal(0.2f, PlayerPrefs.GetFloat("MusicVol"));
        Assert.Equal(1f, PlayerPrefs.GetFloat("SoundVol"));
        Assert.Equal(0.2f, manager.musicCurrentVolume);
        Assert.Equal(1f, manager.sndCurrentVolume);
        Assert.Equal(0.2f, music.Volume);
        Assert.Equal(1f, click.Volume);
        // The music bar shows the level times five, so the default 0.2 fills it completely.
        Assert.Equal(1f, manager.musicSlider!.FillAmount);
        Assert.Equal(1f, manager.soundSlider!.FillAmount);
    }

    [Fact]
    public void StoredLevelsAreShownAndAppliedToEverySourceButTheMusic()
    {
        Stored(music: 0.08f, sound: 0.4f);

        var manager = Start();

        Assert.Same(music, manager.music);
        Assert.Equal(0.08f, music.Volume);
        Assert.Equal(0.4f, click.Volume);
        Assert.Equal(0.4f, deal.Volume);
        // 0.08 × 5 = 0.4, compared to five decimals because of the multiplication; the sound bar
        // shows its level unscaled.
        Assert.Equal(0.4f, manager.musicSlider!.FillAmount, 5);
        Assert.Equal(0.4f, manager.soundSlider!.FillAmount);
    }

    [Fact]
    public void WithoutATrackOfItsOwnTheManagerControlsTheMusicPlayingUnderEveryScreen()
    {
        Stored(music: 0.12f, sound: 0.4f);
        var track = host.PersistentRoot.Add(new Node("Music") { Tag = AudioManager.MusicTag })
            .AddComponent(new SoundSource { Clip = "music", Loop = true, Volume = 0.2f });
        // The screen's own music source is removed and a frame passes, so the tagged track under
        // the persistent root is the only one left to find.
        music.Node.Destroy();
        host.Step();

        var manager = Start(click, deal);
        manager.volMusicDecrease!.Click();
        manager.FadeOutMusic();
        // One long frame of slightly more than the fade's duration takes the fade to its end.
        host.Step(AudioManager.FadeDuration + 0.1f);

        Assert.Same(track, manager.music);
        Assert.Equal(AudioManager.FadedOutVolume, track.Volume, 3);
        // One step down gives 0.12 − 0.04 = 0.08. The fade then lowers only what is heard, so the
        // stored level stays at 0.08.
        Assert.Equal(0.08f, PlayerPrefs.GetFloat("MusicVol"), 3);
        Assert.Equal(0.4f, click.Volume);
        // This track lives outside the settings node, so Dispose would not remove it and it is
        // destroyed here.
        track.Node.Destroy();
    }

    [Fact]
    public void LevelsAreClampedAtTheirBounds()
    {
        var manager = Start();
        manager.volMusicIncrease!.Click();
        Assert.Equal(0.2f, manager.musicCurrentVolume);

        // Five steps of 0.2 already bring the sound from 1 to 0; the sixth checks that it stops
        // there instead of going negative.
        for (var i = 0; i < 6; i++)
            manager.volSndDecrease!.Click();
        Assert.Equal(0f, manager.sndCurrentVolume);
        // The default of −1 tells a stored 0 from a missing key.
        Assert.Equal(0f, PlayerPrefs.GetFloat("SoundVol", -1f));
    }

    [Fact]
    public void FiveStepsDownTakeTheMusicToExactlyZeroAndBackUp()
    {
        var manager = Start();
        for (var i = 0; i < 5; i++)
            manager.volMusicDecrease!.Click();

        // The comparison has no tolerance, so a rounding remainder from repeated 0.04 steps would
        // fail here. It matters because a level of exactly 0 is what keeps the fades from running.
        Assert.Equal(0f, manager.musicCurrentVolume);
        Assert.Equal(0f, PlayerPrefs.GetFloat("MusicVol", -1f));
        Assert.Equal(0f, music.Volume);

        for (var i = 0; i < 5; i++)
            manager.volMusicIncrease!.Click();
        Assert.Equal(0.2f, manager.musicCurrentVolume);
    }

    [Fact]
    public void AStepTakesEffectAtOnceWhileTheIndicatorOvershootsToItsNewFill()
    {
        var manager = Start();

        manager.volSndDecrease!.Click();

        Assert.Equal(0.8f, manager.sndCurrentVolume);
        Assert.Equal(0.8f, click.Volume);
        Assert.Equal(0.8f, PlayerPrefs.GetFloat("SoundVol"));
        Assert.Equal(0.2f, music.Volume);
        var fills = new List<float>();
        // The fill is recorded on every frame because the overshoot below 0.8 is brief and the
        // final value alone would not reveal it.
        for (var t = 0; t < 30; t++)
        {
            host.Step();
            fills.Add(manager.soundSlider!.FillAmount);
        }
        Assert.True(fills.Min() < 0.8f, "the back ease goes past the target before it settles");
        Assert.Equal(0.8f, fills[^1], 4);
    }

    [Fact]
    public void TheMusicIndicatorShowsFiveTimesTheLevel()
    {
        var manager = Start();

        manager.volMusicDecrease!.Click();
        host.RunFor(0.6f);

        Assert.Equal(0.16f, manager.musicCurrentVolume);
        Assert.Equal(0.8f, manager.musicSlider!.FillAmount, 4);
    }

    [Fact]
    public void TogglingVibrationStoresAndSavesTheSwitchAndSlidesTheKnob()
    {
        var manager = Start();
        // The state is inverted: 0 means vibration is on, matching the stored key "NoVib". The
        // knob sits at 50 for on and −50 for off.
        Assert.Equal(0, manager.vibrationState);
        Assert.Equal(50f, manager.vibrationToggleRect!.Position.X);
        Assert.Equal("icon/vib-on", manager.vibrationToggleImage!.Source);

        manager.vibrationToggle!.Click();

        Assert.Equal(1, manager.vibrationState);
        // A second store on the same folder reads from disk, which proves that the toggle saved
        // and did not just set the value in memory.
        Assert.Equal(1, new JsonFileSettingsStore(folder).GetInt("NoVib"));
        Assert.Equal("icon/vib-off", manager.vibrationToggleImage.Source);
        host.RunFor(0.25f);
        // After 0.25 seconds the knob is halfway between 50 and −50 and the background is half
        // empty. The coarse rounding allows for frames not landing exactly on the midpoint.
        Assert.Equal(0f, manager.vibrationToggleRect.Position.X, 0);
        Assert.Equal(0.5f, manager.vibrationToggleBackImage!.FillAmount, 1);
        host.RunFor(0.3f);
        Assert.Equal(-50f, manager.vibrationToggleRect.Position.X);
        Assert.Equal(0f, manager.vibrationToggleBackImage.FillAmount);
    }

    [Fact]
    public void AStoredSwitchIsShownWithoutAnimation()
    {
        // Without "firstPlay" this is also a first run, so the test shows that writing the
        // defaults leaves a stored switch alone.
        PlayerPrefs.SetInt("NoVib", 1);

        var manager = Start();

        Assert.Equal(1, manager.vibrationState);
        Assert.Equal(-50f, manager.vibrationToggleRect!.Position.X);
        Assert.Equal(0f, manager.vibrationToggleBackImage!.FillAmount);
    }

    [Fact]
    public void WithVibrationSwitchedOffNoScreenCanVibrate()
    {
        var manager = Start();
        // Requests go through the static entry point that other screens use. 40 passes, 60 and 80
        // are dropped while the switch is off, and 100 passes again.
        Vibration.Vibrate(40);
        manager.ToggleVibration();
        Vibration.Vibrate(60);
        Vibration.Vibrate(80);
        manager.ToggleVibration();
        Vibration.Vibrate(100);

        Assert.Equal([40L, 100L], motor.Requests);
    }

    [Fact]
    public void FadeOutLowersTheMusicOverTwoSecondsAndFadeInEndsAtTheFullLevelWhateverThePlayerChose()
    {
        Stored(music: 0.12f, sound: 1f);
        var manager = Start();

        manager.FadeOutMusic();
        host.RunFor(1f);
        // Halfway through, the volume must lie strictly between the start of 0.12 and the end of
        // 0.05, which rules out a jump to either.
        Assert.InRange(music.Volume, 0.051f, 0.119f);
        host.RunFor(1.1f);
        Assert.Equal(0.05f, music.Volume, 4);

        manager.FadeInMusic();
        host.RunFor(2.1f);
        // The fade in ends at 0.2, the top music level, and not at the stored 0.12.
        Assert.Equal(0.2f, music.Volume, 4);
    }

    [Fact]
    public void WithTheMusicOffNeitherFadeRuns()
    {
        // A fade in would otherwise raise a muted track to 0.2, and a fade out would raise it to
        // 0.05.
        Stored(music: 0f, sound: 1f);
        var manager = Start();

        manager.FadeInMusic();
        host.RunFor(2.1f);
        Assert.Equal(0f, music.Volume);
        manager.FadeOutMusic();
        host.RunFor(2.1f);
        Assert.Equal(0f, music.Volume);
    }

    [Fact]
    public void AStepDuringAFadeWins()
    {
        var manager = Start();
        manager.FadeOutMusic();
        host.RunFor(0.5f);

        // The step counts from the chosen 0.2, not from the partly faded volume, giving 0.16.
        // Running two more seconds outlasts the rest of the fade, which would have ended at 0.05
        // had it gone on.
        manager.DecreaseMusicVolume(AudioManager.MusicStep);
        host.RunFor(2f);

        Assert.Equal(0.16f, music.Volume, 4);
    }

    [Fact]
    public void TheManagerRegistersItselfAndLetsGoWhenDestroyed()
    {
        var manager = Start();
        Assert.Same(manager, AudioManager.instance);

        manager.Node.Destroy();

        Assert.Null(AudioManager.instance);
    }

    private static void Stored(float music, float sound)
    {
        // Marks the first run as done; otherwise Start would write the default levels over the
        // ones stored here.
        PlayerPrefs.SetInt("firstPlay", 1);
        PlayerPrefs.SetFloat("MusicVol", music);
        PlayerPrefs.SetFloat("SoundVol", sound);
    }

    private AudioManager Start() => Start(music, click, deal);

    /// <summary>
    /// Builds a manager with its controls under the settings node. Its fields are set before it is
    /// attached, so it never starts half wired. The bars begin at 0, so a filled bar can only come
    /// from the manager, and the sprite order follows the vibration state: index 0 for on, 1 for
    /// off.
    /// </summary>
    private AudioManager Start(params SoundSource[] sources)
    {
        var node = settings.Add(new Node("AudioManager"));
        var toggle = node.Add(new Node("VibrationToggle"));
        var manager = new AudioManager
        {
            audioSources = [.. sources],
            volMusicIncrease = node.Add(new Node("MusicUp")).AddComponent(new Button()),
            volMusicDecrease = node.Add(new Node("MusicDown")).AddComponent(new Button()),
            volSndIncrease = node.Add(new Node("SoundUp")).AddComponent(new Button()),
            volSndDecrease = node.Add(new Node("SoundDown")).AddComponent(new Button()),
            musicSlider = node.Add(new Node("MusicFill")).AddComponent(new Shape { FillAmount = 0 }),
            soundSlider = node.Add(new Node("SoundFill")).AddComponent(new Shape { FillAmount = 0 }),
            vibrationToggle = toggle.AddComponent(new Button()),
            vibrationToggleRect = toggle.Add(new Node("Knob")),
            vibrationToggleImage = toggle.Add(new Node("Icon")).AddComponent(new Image()),
            vibrationToggleBackImage = toggle.Add(new Node("Back")).AddComponent(new Shape()),
            vibrationSprites = ["icon/vib-on", "icon/vib-off"],
        };
        node.AddComponent(manager);
        // The manager gets its first frame here, so callers see its levels and bars already set.
        host.Step();
        return manager;
    }
}
