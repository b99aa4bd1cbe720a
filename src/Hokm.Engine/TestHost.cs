using System.Numerics;

namespace Hokm.Engine;

/// <summary>A host with a manual clock and no window, running the same frame loop for tests.</summary>
public sealed class TestHost : GameHost
{
    public const float DefaultStep = 1f / 60f;

    private readonly List<Exception> errors = [];

    public TestHost()
        : this(new ManualClock())
    {
    }

    private TestHost(ManualClock clock)
        : base(clock)
    {
        ManualClock = clock;
        Error = errors.Add;
    }

    public ManualClock ManualClock { get; }

    /// <summary>Exceptions the loop caught and reported through <see cref="GameHost.Error"/>.</summary>
    public IReadOnlyList<Exception> Errors => errors;

    /// <summary>Advances the clock by <paramref name="dt"/> and runs one frame.</summary>
    public void Step(float dt = DefaultStep)
    {
        ManualClock.Advance(dt);
        Frame(dt);
    }

    public void StepFrames(int n, float dt = DefaultStep)
    {
        for (var i = 0; i < n; i++)
            Step(dt);
    }

    /// <summary>Runs frames of <paramref name="dt"/> until at least <paramref name="seconds"/> have passed.</summary>
    public void RunFor(float seconds, float dt = DefaultStep)
    {
        var frames = (int)Math.Ceiling((seconds / dt) - 1e-3);
        StepFrames(frames, dt);
    }

    /// <summary>Runs frames until the condition holds; false when the timeout passed first.</summary>
    public bool RunUntil(Func<bool> cond, float timeoutSeconds, float dt = DefaultStep)
    {
        var elapsed = 0f;
        while (!cond())
        {
            if (elapsed >= timeoutSeconds)
                return false;
            Step(dt);
            elapsed += dt;
        }
        return true;
    }

    /// <summary>Presses and releases at a design point, a frame each.</summary>
    public void Tap(Vector2 design)
    {
        Input.PointerDown(design);
        Step();
        Input.PointerUp(design);
        Step();
    }

    /// <summary>Taps the world centre of the node's rectangle.</summary>
    public void Tap(Node n) => Tap(n.WorldCenter);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in <paramref name="steps"/> frames, releases.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps)
    {
        Input.PointerDown(from);
        Step();
        var count = Math.Max(1, steps);
        for (var i = 1; i <= count; i++)
        {
            Input.PointerMove(Vector2.Lerp(from, to, i / (float)count));
            Step();
        }
        Input.PointerUp(to);
        Step();
    }

    public void Press(Key k)
    {
        Input.KeyDown(k);
        Step();
    }

    /// <summary>Types text into the focused field, as the keyboard would.</summary>
    public void Type(string text)
    {
        Input.EnterText(text);
        Step();
    }
}
