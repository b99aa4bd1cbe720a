using Hokm.Server.Stomp;
using Orleans;
using Orleans.Runtime;

namespace Hokm.Server.Cluster;

/// <summary>
/// A node's inbox, activated by the node itself on its own silo and kept there. Should it ever come up on another silo
/// (a call raced its node's start or followed its death), it delivers nothing and leaves, and its node attaches it
/// again at home. Batches go out in the order each sender numbered them (<see cref="InboxStream"/>).
/// </summary>
[NodeInboxPlacement]
public sealed class NodeInboxGrain(LocalNode node, IStompBroker broker, TimeProvider clock) : Grain, INodeInboxGrain
{
    private static readonly TimeSpan ExpiryCheck = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan ForgetSender = TimeSpan.FromMinutes(5);

    private readonly Dictionary<string, InboxStream> streams = new(StringComparer.Ordinal);

    private bool AtHome => this.GetPrimaryKeyString() == node.Id;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (AtHome)
            this.RegisterGrainTimer(Expire, new GrainTimerCreationOptions(ExpiryCheck, ExpiryCheck) { KeepAlive = true });
        return Task.CompletedTask;
    }

    public Task<bool> Attach()
    {
        if (!AtHome)
            DeactivateOnIdle();
        return Task.FromResult(AtHome);
    }

    public Task Deliver(string sender, long sequence, Delivery[] batch)
    {
        if (!AtHome)
        {
            DeactivateOnIdle();
            return Task.CompletedTask;
        }
        if (!streams.TryGetValue(sender, out var stream))
            streams[sender] = stream = new InboxStream(clock);
        stream.Receive(sequence, batch, DeliverLocally);
        return Task.CompletedTask;
    }

    private Task Expire()
    {
        foreach (var (sender, stream) in streams.ToList())
        {
            stream.Expire(DeliverLocally);
            if (clock.GetElapsedTime(stream.LastSeen) > ForgetSender)
                streams.Remove(sender);
        }
        return Task.CompletedTask;
    }

    private void DeliverLocally(Delivery[] batch) => ClusterOutbox.DeliverLocally(broker, batch);
}
