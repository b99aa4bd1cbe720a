namespace Hokm.Server.Game;

/// <summary>A lane that runs each piece of work alone on a serial executor, for a hub that was given no lane of the server's.</summary>
public sealed class SerialDatabaseLane(Action<Exception> onFailure) : IDatabaseLane
{
    private readonly SerialExecutor executor = new(onFailure);

    public bool IsIdle => executor.IsIdle;

    public void Post(Action work, Action<Exception?> done) => executor.Post(() =>
    {
        Exception? failure = null;
        try
        {
            work();
        }
        catch (Exception e)
        {
            failure = e;
        }
        done(failure);
    });
}
