namespace Hokm.Engine;

/// <summary>Frame timing, named the way game code reads it (<c>Time.deltaTime</c>).</summary>
public sealed class Time
{
    private readonly IClock clock;
    private readonly double startReal;
    private float scale = 1f;

    internal Time(IClock clock)
    {
        this.clock = clock;
        startReal = clock.RealSeconds;
    }

    /// <summary>Scaled seconds since the previous frame.</summary>
    public float deltaTime { get; private set; }

    public float unscaledDeltaTime { get; private set; }

    /// <summary>Multiplies game time; 0 pauses everything that runs on scaled time.</summary>
    public float timeScale
    {
        get => scale;
        set => scale = float.IsFinite(value) ? Math.Max(0f, value) : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>Scaled seconds since start-up, as of the current frame.</summary>
    public double time { get; private set; }

    public double unscaledTime { get; private set; }

    /// <summary>Real seconds since the host was created, read live from the clock.</summary>
    public double realtimeSinceStartup => clock.RealSeconds - startReal;

    /// <summary>Frames run so far; the current frame's number while a frame runs.</summary>
    public long frameCount { get; private set; }

    /// <summary>The local wall-clock time.</summary>
    public DateTime Now => clock.LocalNow;

    internal void BeginFrame(float unscaledDelta)
    {
        unscaledDeltaTime = float.IsFinite(unscaledDelta) ? Math.Max(0f, unscaledDelta) : 0f;
        deltaTime = unscaledDeltaTime * scale;
        time += deltaTime;
        unscaledTime += unscaledDeltaTime;
        frameCount++;
    }
}
