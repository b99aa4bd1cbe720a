namespace Hokm.Server.Game;

/// <summary>Where a match sends the work that must not hold up its own steps: its database transactions.</summary>
public interface IMatchExecutor
{
    /// <summary>Runs <paramref name="work"/> beside the match's steps, then <paramref name="then"/> as a step of the match with the work's failure, if any.</summary>
    void RunOutside(Action work, Action<Exception?> then);
}
