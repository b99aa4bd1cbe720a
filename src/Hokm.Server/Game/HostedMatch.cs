namespace Hokm.Server.Game;

/// <summary>
/// A live match with the serial executor every one of its steps runs on. It remembers when the match's next step is due
/// after each step, so the hub's tick can pass over the tables that have nothing to do without entering them.
/// </summary>
internal sealed class HostedMatch : IMatchExecutor
{
    private readonly SerialExecutor executor;
    private long dueTicks = long.MaxValue;

    public HostedMatch(Func<IMatchExecutor, Match> create, Action<Exception> onFailure)
    {
        executor = new SerialExecutor(onFailure);
        Match = create(this);
    }

    public Match Match { get; }

    public bool IsIdle => executor.IsIdle;

    public bool IsDueAt(DateTime now) => Volatile.Read(ref dueTicks) <= now.Ticks;

    /// <summary>Runs the step on the match's executor, on the caller's thread when the match is idle.</summary>
    public Task<T> RunAsync<T>(Func<Match, T> step) => executor.RunAsync(() => Noted(step(Match)));

    /// <summary>Runs the step on the match's executor from the thread pool.</summary>
    public Task<T> QueueAsync<T>(Func<Match, T> step) => executor.QueueAsync(() => Noted(step(Match)));

    public void RunOutside(Action work, Action<Exception?> then) =>
        executor.RunOutside(work, failure =>
        {
            then(failure);
            Noted(true);
        });

    private T Noted<T>(T result)
    {
        Volatile.Write(ref dueTicks, Match.DueAt?.Ticks ?? long.MaxValue);
        return result;
    }
}
