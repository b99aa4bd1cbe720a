namespace Hokm.Server.Cluster;

/// <summary>
/// The batches of one sender to one inbox, put back in the order they were numbered from 0. A batch that arrives ahead
/// of its turn waits for the ones before it; if one of those is still missing after <see cref="Patience"/> (lost with a
/// dying node, or sent before this inbox came up), the waiting ones go on without it. A batch that arrives after its
/// turn was given up goes out at once rather than never.
/// </summary>
public sealed class InboxStream(TimeProvider clock)
{
    public static readonly TimeSpan Patience = TimeSpan.FromMilliseconds(500);

    private readonly SortedDictionary<long, Delivery[]> held = [];
    private long next;
    private long heldSince;

    /// <summary>When this stream last received a batch, as a timestamp of its clock.</summary>
    public long LastSeen { get; private set; }

    /// <summary>Takes a batch and hands on, in order, every batch whose turn has come.</summary>
    public void Receive(long sequence, Delivery[] batch, Action<Delivery[]> deliver)
    {
        LastSeen = clock.GetTimestamp();
        if (sequence < next)
        {
            deliver(batch);
            return;
        }
        if (held.Count == 0)
            heldSince = LastSeen;
        held[sequence] = batch;
        Release(deliver);
    }

    /// <summary>Gives up on a missing batch that kept the ones after it waiting too long.</summary>
    public void Expire(Action<Delivery[]> deliver)
    {
        if (held.Count == 0 || clock.GetElapsedTime(heldSince) < Patience)
            return;
        next = held.Keys.First();
        Release(deliver);
    }

    private void Release(Action<Delivery[]> deliver)
    {
        var released = false;
        while (held.Remove(next, out var batch))
        {
            deliver(batch);
            next++;
            released = true;
        }
        // A new gap starts waiting from now; an old one keeps its time.
        if (released && held.Count > 0)
            heldSince = clock.GetTimestamp();
    }
}
