using Hokm.Server.Stomp;
using Orleans;
using Orleans.Runtime;

namespace Hokm.Server.Cluster;

/// <summary>
/// A node's inbox, activated by the node itself on its own silo and kept there. Should it ever come up on another silo
/// (a call raced its node's start or followed its death), it delivers nothing and leaves, and its node attaches it
/// again at home.
/// </summary>
[NodeInboxPlacement]
public sealed class NodeInboxGrain(LocalNode node, IStompBroker broker) : Grain, INodeInboxGrain
{
    private static readonly TimeSpan KeepAlive = TimeSpan.FromMinutes(1);

    private bool AtHome => this.GetPrimaryKeyString() == node.Id;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        if (AtHome)
            this.RegisterGrainTimer(() => Task.CompletedTask, new GrainTimerCreationOptions(KeepAlive, KeepAlive) { KeepAlive = true });
        return Task.CompletedTask;
    }

    public Task<bool> Attach()
    {
        if (!AtHome)
            DeactivateOnIdle();
        return Task.FromResult(AtHome);
    }

    public Task Deliver(Delivery[] batch)
    {
        if (AtHome)
            ClusterOutbox.DeliverLocally(broker, batch);
        else
            DeactivateOnIdle();
        return Task.CompletedTask;
    }
}
