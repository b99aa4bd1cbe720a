using System.Collections;

namespace Hokm.Engine;

/// <summary>
/// Runs IEnumerator-based timed sequences on the main thread. A new coroutine runs at once up to its first
/// yield; afterwards each one resumes at most once per frame, in start order, when its wait is over.
/// </summary>
public sealed class Coroutines
{
    /// <summary>Slack for sums of float frame deltas that land a hair short of a wait's end.</summary>
    private const double TimeEpsilon = 1e-5;

    private readonly GameHost host;
    private readonly List<Coroutine> running = [];

    internal Coroutines(GameHost host)
    {
        this.host = host;
    }

    public int Count => running.Count(c => c.IsRunning);

    public Coroutine Start(IEnumerator routine, object? owner = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var c = new Coroutine(this, routine, owner);
        running.Add(c);
        Advance(c);
        return c;
    }

    public void Stop(Coroutine? c)
    {
        if (c != null)
            c.IsRunning = false;
    }

    /// <summary>Stops every coroutine whose owner is <paramref name="owner"/>.</summary>
    public void StopAll(object owner)
    {
        foreach (var c in running)
        {
            if (ReferenceEquals(c.Owner, owner))
                c.IsRunning = false;
        }
    }

    internal void StopOwnedBy(IReadOnlySet<object> owners)
    {
        foreach (var c in running)
        {
            if (c.Owner != null && owners.Contains(c.Owner))
                c.IsRunning = false;
        }
    }

    internal void Tick()
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var c = running[i];
            if (c.IsRunning && IsReady(c))
                Advance(c);
        }
        running.RemoveAll(c => !c.IsRunning);
    }

    /// <summary>
    /// Resumes, within the same pass, the coroutines waiting on something that has just ended, so that a chain
    /// of waits loses no frame. A wait that began in this very frame still lasts until the next one.
    /// </summary>
    internal void ResumeWaitersOf(object ended)
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var c = running[i];
            if (c.IsRunning && ReferenceEquals(c.Waiting, ended) && c.WaitFrame < host.Time.frameCount)
                Advance(c);
        }
    }

    private bool IsReady(Coroutine c)
    {
        if (c.WaitFrame >= host.Time.frameCount)
            return false;
        try
        {
            return c.Waiting switch
            {
                WaitSeconds { Real: false } => host.Time.time + TimeEpsilon >= c.ResumeAt,
                WaitSeconds { Real: true } => host.Time.realtimeSinceStartup + TimeEpsilon >= c.ResumeAt,
                WaitCondition w => w.Condition() == w.ResumeWhen,
                Coroutine other => !other.IsRunning,
                Tween tween => !tween.IsActive,
                _ => true,
            };
        }
        catch (Exception e)
        {
            Fail(c, e);
            return false;
        }
    }

    private void Advance(Coroutine c)
    {
        try
        {
            while (c.IsRunning)
            {
                var top = c.Stack.Peek();
                if (!top.MoveNext())
                {
                    c.Stack.Pop();
                    if (c.Stack.Count == 0)
                    {
                        c.IsRunning = false;
                        ResumeWaitersOf(c);
                    }
                    continue;
                }
                if (!c.IsRunning)
                    return;
                if (top.Current is IEnumerator nested)
                {
                    c.Stack.Push(nested);
                    continue;
                }
                BeginWait(c, top.Current);
                return;
            }
        }
        catch (Exception e)
        {
            Fail(c, e);
        }
    }

    private void BeginWait(Coroutine c, object? instruction)
    {
        c.Waiting = instruction;
        c.WaitFrame = host.Time.frameCount;
        if (instruction is WaitSeconds w)
            c.ResumeAt = (w.Real ? host.Time.realtimeSinceStartup : host.Time.time) + (float.IsNaN(w.Seconds) ? 0f : w.Seconds);
    }

    private void Fail(Coroutine c, Exception e)
    {
        c.IsRunning = false;
        host.Report(e);
    }
}
