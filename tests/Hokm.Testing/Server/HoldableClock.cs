namespace Hokm.Testing;

/// <summary>
/// The wall clock, except that a test can stop it: while held, a running server's deadlines and pauses stand still,
/// so the match waits in the phase the test caught it in. Released, it runs on from where it stopped.
/// </summary>
public sealed class HoldableClock : TimeProvider
{
    private readonly object gate = new();
    private DateTimeOffset? heldAt;
    private TimeSpan lost;

    public override DateTimeOffset GetUtcNow()
    {
        lock (gate)
            return heldAt ?? System.GetUtcNow() - lost;
    }

    public void Hold()
    {
        lock (gate)
            heldAt ??= System.GetUtcNow() - lost;
    }

    public void Release()
    {
        lock (gate)
        {
            if (heldAt is { } at)
                lost = System.GetUtcNow() - at;
            heldAt = null;
        }
    }
}
