namespace Hokm.Engine;

/// <summary>A sound that keeps playing until stopped.</summary>
public interface ISoundHandle
{
    bool IsPlaying { get; }

    float Volume { get; set; }

    void Stop();
}
