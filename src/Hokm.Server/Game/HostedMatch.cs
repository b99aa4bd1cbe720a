namespace Hokm.Server.Game;

/// <summary>
/// A live match with the serial executor every one of its steps runs on. Its database work goes to the one lane all
/// matches share (SQLite takes one writer at a time, so writers queued there never wait on each other's locks), and
/// the outcome comes back as a step of the match. It remembers when the match's next step is due after each step, so
/// the hub's tick can pass over the tables that have nothing to do without entering them.
/// </summary>
internal sealed class HostedMatch : IMatchExecutor
{
    private readonly SerialExecutor executor;
    private readonly IDatabaseLane database;
    private long dueTicks = long.MaxValue;
    private int outside;
    private int tickQueued;

    public HostedMatch(Func<IMatchExecutor, Match> create, IDatabaseLane database, Action<Exception> onFailure)
    {
        executor = new SerialExecutor(onFailure);
        this.database = database;
        Match = create(this);
    }

    public Match Match { get; }

    /// <summary>Whether no step of the match and none of its database work is queued or running.</summary>
    public bool IsIdle => executor.IsIdle && Volatile.Read(ref outside) == 0;

    public bool IsDueAt(DateTime now) => Volatile.Read(ref dueTicks) <= now.Ticks;

    /// <summary>Runs the step on the match's executor, on the caller's thread when the match is idle.</summary>
    public Task<T> RunAsync<T>(Func<Match, T> step) => executor.RunAsync(() => Noted(step(Match)));

    /// <summary>Runs the step on the match's executor from the thread pool.</summary>
    public Task<T> QueueAsync<T>(Func<Match, T> step) => executor.QueueAsync(() => Noted(step(Match)));

    /// <summary>Queues the match's tick from the thread pool; null while an earlier one still waits to run.</summary>
    public Task<T>? QueueTick<T>(Func<Match, T> tick)
    {
        if (Interlocked.Exchange(ref tickQueued, 1) != 0)
            return null;
        return executor.QueueAsync(() =>
        {
            Volatile.Write(ref tickQueued, 0);
            return Noted(tick(Match));
        });
    }

    public void RunOutside(Action work, Action<Exception?> then)
    {
        Interlocked.Increment(ref outside);
        database.Post(work, failure =>
        {
            executor.Post(() =>
            {
                then(failure);
                Noted(true);
            });
            Interlocked.Decrement(ref outside);
        });
    }

    private T Noted<T>(T result)
    {
        Volatile.Write(ref dueTicks, Match.DueAt?.Ticks ?? long.MaxValue);
        return result;
    }
}
