using Hokm.Engine;

namespace Hokm.Client.Realtime;

/// <summary>
/// Resumes awaits on the host's main-thread queue, so an async procedure started on the main thread stays on it
/// across every await, whichever thread completed the awaited task.
/// </summary>
public sealed class MainThreadSynchronizationContext : SynchronizationContext
{
    private readonly MainThread mainThread;

    public MainThreadSynchronizationContext(MainThread mainThread) => this.mainThread = mainThread;

    public override void Post(SendOrPostCallback d, object? state) => mainThread.Post(() => Run(d, state));

    public override void Send(SendOrPostCallback d, object? state) => Run(d, state);

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Calls <paramref name="start"/> with this context installed, so its awaits come back here.</summary>
    public Task Start(Func<Task> start)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            return start();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    private void Run(SendOrPostCallback d, object? state)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            d(state);
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
