namespace Hokm.Engine;

/// <summary>The audio output when there is no sound device: plays nothing, but remembers what was asked.</summary>
public sealed class NullAudio : IAudioOutput
{
    private const int Remembered = 256;
    private readonly List<string> played = [];

    /// <summary>The most recent clips requested, oldest first (loops included).</summary>
    public IReadOnlyList<string> Played => played;

    public void Play(string clip, float volume) => Remember(clip);

    public ISoundHandle Loop(string clip, float volume)
    {
        Remember(clip);
        return new SilentLoop(volume);
    }

    private void Remember(string clip)
    {
        if (played.Count == Remembered)
            played.RemoveAt(0);
        played.Add(clip);
    }

    private sealed class SilentLoop(float volume) : ISoundHandle
    {
        public bool IsPlaying { get; private set; } = true;

        public float Volume { get; set; } = volume;

        public void Stop() => IsPlaying = false;
    }
}
