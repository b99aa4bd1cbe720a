using Hokm.Client.Platform;
using Hokm.Engine;
using Raylib_cs;

namespace Hokm.Desktop;

/// <summary>
/// Plays the game's clips through the sound device: "throw" is assets/sounds/throw.wav, "music" assets/sounds/music.ogg. Short effects are loaded once
/// and played through aliases so the same clip can overlap itself; loops are streamed. Call <see cref="Update"/> once
/// per frame to keep the streams fed. Main thread only, like the rest of raylib.
/// </summary>
public sealed class RaylibAudio : IAudioOutput, IDisposable
{
    private const int MaxVoicesPerClip = 6;

    private readonly string soundsFolder;
    private readonly Dictionary<string, List<Sound>?> effects = new(StringComparer.Ordinal);
    private readonly List<StreamHandle> streams = new();

    public RaylibAudio(string soundsFolder)
    {
        this.soundsFolder = soundsFolder;
    }

    public void Play(string clip, float volume)
    {
        if (Voices(clip) is not { } voices)
            return;
        var voice = voices.FirstOrDefault(v => !Raylib.IsSoundPlaying(v));
        if (voice.FrameCount == 0)
        {
            if (voices.Count >= MaxVoicesPerClip)
                return;
            voice = Raylib.LoadSoundAlias(voices[0]);
            voices.Add(voice);
        }
        Raylib.SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(voice);
    }

    public ISoundHandle Loop(string clip, float volume)
    {
        var path = PathOf(clip);
        if (!File.Exists(path))
        {
            Log.Warning($"Sound clip '{clip}' was not found in {soundsFolder}");
            return new StreamHandle(this, null, volume);
        }
        var music = Raylib.LoadMusicStream(path);
        music.Looping = true;
        var handle = new StreamHandle(this, music, volume);
        Raylib.PlayMusicStream(music);
        streams.Add(handle);
        return handle;
    }

    /// <summary>Loads a clip ahead of its first use; false when there is no such clip or it does not decode.</summary>
    public bool Load(string clip) => Voices(clip) is not null;

    /// <summary>True while any voice of <paramref name="clip"/> is sounding.</summary>
    public bool IsPlaying(string clip) => effects.TryGetValue(clip, out var voices) && voices is not null && voices.Exists(v => Raylib.IsSoundPlaying(v));

    public void Update()
    {
        foreach (var stream in streams)
            stream.Feed();
    }

    public void Dispose()
    {
        foreach (var stream in streams.ToList())
            stream.Stop();
        foreach (var voices in effects.Values)
        {
            if (voices is null)
                continue;
            for (var i = voices.Count - 1; i >= 1; i--)
                Raylib.UnloadSoundAlias(voices[i]);
            Raylib.UnloadSound(voices[0]);
        }
        effects.Clear();
    }

    private List<Sound>? Voices(string clip)
    {
        if (effects.TryGetValue(clip, out var known))
            return known;
        var path = PathOf(clip);
        List<Sound>? voices = null;
        if (!File.Exists(path))
            Log.Warning($"Sound clip '{clip}' was not found in {soundsFolder}");
        else if (Raylib.LoadSound(path) is { FrameCount: > 0 } sound)
            voices = [sound];
        else
            Log.Warning($"Sound clip '{clip}' could not be decoded");
        effects[clip] = voices;
        return voices;
    }

    /// <summary>Effects are short WAV files; long tracks such as the music may be OGG Vorbis instead.</summary>
    private string PathOf(string clip)
    {
        var wave = Path.Combine(soundsFolder, Path.GetFileName(clip) + ".wav");
        var vorbis = Path.Combine(soundsFolder, Path.GetFileName(clip) + ".ogg");
        return File.Exists(wave) || !File.Exists(vorbis) ? wave : vorbis;
    }

    private sealed class StreamHandle : ISoundHandle
    {
        private readonly RaylibAudio owner;
        private Music? music;
        private float volume;

        public StreamHandle(RaylibAudio owner, Music? music, float volume)
        {
            this.owner = owner;
            this.music = music;
            Volume = volume;
        }

        public bool IsPlaying => music is { } m && Raylib.IsMusicStreamPlaying(m);

        public float Volume
        {
            get => volume;
            set
            {
                volume = Math.Clamp(value, 0f, 1f);
                if (music is { } m)
                    Raylib.SetMusicVolume(m, volume);
            }
        }

        public void Stop()
        {
            if (music is not { } m)
                return;
            Raylib.StopMusicStream(m);
            Raylib.UnloadMusicStream(m);
            music = null;
            owner.streams.Remove(this);
        }

        public void Feed()
        {
            if (music is { } m)
                Raylib.UpdateMusicStream(m);
        }
    }
}
