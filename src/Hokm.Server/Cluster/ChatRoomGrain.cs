using Orleans;
using Orleans.Runtime;

namespace Hokm.Server.Cluster;

/// <summary>
/// A public chat room of the cluster. Every message passes this one grain, so all nodes show the room's messages in
/// the same order; it sends each to the inbox of every active node, which hands it to its own subscribers.
/// </summary>
public sealed class ChatRoomGrain(IClusterMembershipService membership) : Grain, IChatRoomGrain
{
    private readonly string sender = "chat:" + Guid.NewGuid().ToString("N");
    private readonly Dictionary<string, long> sequences = new(StringComparer.Ordinal);

    public Task Post(string destination, string body)
    {
        Delivery[] batch = [new Delivery(null, destination, body)];
        foreach (var node in ClusterNode.ActiveNodes(membership.CurrentSnapshot))
        {
            var sequence = sequences.GetValueOrDefault(node);
            sequences[node] = sequence + 1;
            _ = GrainFactory.GetGrain<INodeInboxGrain>(node).Deliver(sender, sequence, batch);
        }
        return Task.CompletedTask;
    }
}
