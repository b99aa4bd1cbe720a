namespace Hokm.Server.Game;

/// <summary>Where the matches' database work runs, one piece after the other, beside every match's own executor.</summary>
public interface IDatabaseLane
{
    /// <summary>Whether nothing is queued or running.</summary>
    bool IsIdle { get; }

    /// <summary>
    /// Queues <paramref name="work"/> and returns at once; <paramref name="done"/> follows on the lane's thread with the
    /// work's failure, if any, once what the work wrote is stored (or known not to be).
    /// </summary>
    void Post(Action work, Action<Exception?> done);
}
