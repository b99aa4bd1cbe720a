using System.Collections.Concurrent;

namespace Hokm.Server.Game;

/// <summary>
/// Runs the steps given to it one at a time, in the order they were given, on whichever thread-pool thread is free;
/// nothing ever waits for it. Each match has its own (so tables never hold each other up), and so have the lobby and
/// the game's database work. A step given while the executor is idle may run at once on the caller's thread.
/// </summary>
public sealed class SerialExecutor : IThreadPoolWorkItem
{
    private readonly ConcurrentQueue<Action> steps = new();
    private readonly Action<Exception> onFailure;
    private int draining;

    /// <param name="onFailure">Told of a step that threw; the executor goes on with the next one.</param>
    public SerialExecutor(Action<Exception> onFailure)
    {
        this.onFailure = onFailure;
    }

    /// <summary>Whether nothing is queued or running.</summary>
    public bool IsIdle => Volatile.Read(ref draining) == 0 && steps.IsEmpty;

    /// <summary>Queues the step and answers its result; runs it on the caller's thread when nothing else is queued.</summary>
    public Task<T> RunAsync<T>(Func<T> step) => Enqueue(step, inline: true);

    /// <summary>Queues the step to run on the thread pool and answers its result, leaving the caller's thread free.</summary>
    public Task<T> QueueAsync<T>(Func<T> step) => Enqueue(step, inline: false);

    private Task<T> Enqueue<T>(Func<T> step, bool inline)
    {
        var result = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        steps.Enqueue(() =>
        {
            try
            {
                result.SetResult(step());
            }
            catch (Exception e)
            {
                result.SetException(e);
            }
        });
        if (!TryClaim())
            return result.Task;
        if (inline)
            Drain();
        else
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        return result.Task;
    }

    /// <summary>Queues the step to run on the thread pool; returns at once.</summary>
    public void Post(Action step)
    {
        steps.Enqueue(step);
        if (TryClaim())
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    void IThreadPoolWorkItem.Execute() => Drain();

    private bool TryClaim() => Interlocked.CompareExchange(ref draining, 1, 0) == 0;

    // A step queued just after the queue was seen empty but before the claim was let go finds the executor still
    // claimed; checking once more after letting go keeps it from being stranded.
    private void Drain()
    {
        do
        {
            while (steps.TryDequeue(out var step))
                RunOne(step);
            Volatile.Write(ref draining, 0);
        }
        while (!steps.IsEmpty && TryClaim());
    }

    private void RunOne(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            onFailure(e);
        }
    }
}
