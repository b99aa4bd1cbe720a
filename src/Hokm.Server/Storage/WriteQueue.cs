using System.Collections.Concurrent;
using Hokm.Server.Game;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Storage;

/// <summary>
/// The one queue for the writes made on behalf of live sessions and matches: fees, results and refunds, and the notes
/// of who was last seen. SQLite takes one writer at a time, and a writer that finds the file busy sleeps on its thread
/// in the driver's retry loop; queued here, these writes never meet each other and no session or match thread waits
/// for one. Whatever is queued while a transaction commits goes into the next one together
/// (<see cref="Database.InOneTransaction"/>), so under load a commit serves many matches, and each piece of work learns
/// its outcome only once it is stored.
/// </summary>
public sealed class WriteQueue(Database database, ILogger<WriteQueue> logger) : IDatabaseLane, IThreadPoolWorkItem
{
    /// <summary>Jobs committed together at most, so that one commit never holds the file for long.</summary>
    private const int MaxJobsPerCommit = 256;

    private readonly ConcurrentQueue<(Action Work, Action<Exception?> Done)> jobs = new();
    private int draining;

    public bool IsIdle => Volatile.Read(ref draining) == 0 && jobs.IsEmpty;

    /// <summary>Queues the work for a thread-pool thread; returns at once.</summary>
    public void Post(Action work, Action<Exception?> done)
    {
        jobs.Enqueue((work, done));
        if (TryClaim())
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    /// <summary>Runs the work on the caller's thread when nothing else is queued; otherwise queues it behind the rest.</summary>
    public void Run(Action work, Action<Exception?> done)
    {
        jobs.Enqueue((work, done));
        if (TryClaim())
            Drain();
    }

    void IThreadPoolWorkItem.Execute() => Drain();

    private bool TryClaim() => Interlocked.CompareExchange(ref draining, 1, 0) == 0;

    // As in SerialExecutor: a job queued just after the queue was seen empty finds it still claimed, so it is looked
    // for once more after letting go.
    private void Drain()
    {
        do
        {
            while (TakeBatch() is { Count: > 0 } batch)
                Commit(batch);
            Volatile.Write(ref draining, 0);
        }
        while (!jobs.IsEmpty && TryClaim());
    }

    private List<(Action Work, Action<Exception?> Done)> TakeBatch()
    {
        var batch = new List<(Action, Action<Exception?>)>();
        while (batch.Count < MaxJobsPerCommit && jobs.TryDequeue(out var job))
            batch.Add(job);
        return batch;
    }

    private void Commit(List<(Action Work, Action<Exception?> Done)> batch)
    {
        var failures = database.InOneTransaction(batch.ConvertAll(job => job.Work));
        for (var i = 0; i < batch.Count; i++)
        {
            try
            {
                batch[i].Done(failures[i]);
            }
            catch (Exception e)
            {
                logger.LogError(e, "Handing on the outcome of a queued database write failed");
            }
        }
    }
}
