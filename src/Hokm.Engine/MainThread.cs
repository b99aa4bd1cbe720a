using System.Collections.Concurrent;

namespace Hokm.Engine;

/// <summary>
/// The queue through which worker threads hand work to the frame loop. Actions run in posting order,
/// once per frame, before behaviours update; an action posted while draining runs on the next frame.
/// </summary>
public sealed class MainThread
{
    private readonly ConcurrentQueue<Action> queue = new();
    private readonly GameHost host;

    internal MainThread(GameHost host)
    {
        this.host = host;
    }

    /// <summary>Actions waiting for the next drain.</summary>
    public int Pending => queue.Count;

    /// <summary>Safe from any thread.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        queue.Enqueue(action);
    }

    /// <summary>Runs the actions queued so far; one that throws is reported and the rest still run.</summary>
    public void Drain()
    {
        var count = queue.Count;
        for (var i = 0; i < count && queue.TryDequeue(out var action); i++)
            host.Guard(action);
    }
}
