using System.Collections;

namespace Hokm.Engine;

/// <summary>The handle of a running timed sequence; yield it from another coroutine to wait for it to end.</summary>
public sealed class Coroutine
{
    internal Coroutine(Coroutines scheduler, IEnumerator routine, object? owner)
    {
        Scheduler = scheduler;
        Owner = owner;
        Stack.Push(routine);
    }

    public object? Owner { get; }

    /// <summary>True until the sequence ends, throws or is stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    public bool IsDone => !IsRunning;

    internal Coroutines Scheduler { get; }

    internal Stack<IEnumerator> Stack { get; } = new();

    internal object? Waiting { get; set; }

    /// <summary>The frame during which the current wait began; a wait never ends in that same frame.</summary>
    internal long WaitFrame { get; set; }

    internal double ResumeAt { get; set; }
}
