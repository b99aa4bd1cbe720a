using Orleans;
using Orleans.Runtime;

namespace Hokm.Server.Cluster;

/// <summary>
/// A public chat room of the cluster. Every message passes this one grain, so all nodes show the room's messages in
/// the same order; it sends each to the inbox of every active node, which hands it to its own subscribers.
/// </summary>
public sealed class ChatRoomGrain(IClusterMembershipService membership) : Grain, IChatRoomGrain
{
    public Task Post(string destination, string body)
    {
        Delivery[] batch = [new Delivery(null, destination, body)];
        foreach (var node in ClusterNode.ActiveNodes(membership.CurrentSnapshot))
            _ = GrainFactory.GetGrain<INodeInboxGrain>(node).Deliver(batch);
        return Task.CompletedTask;
    }
}
