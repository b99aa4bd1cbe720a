using System.Threading.Channels;
using Hokm.Protocol;
using Hokm.Server.Game;
using Hokm.Server.Stomp;
using Microsoft.Extensions.Logging;
using Orleans;

namespace Hokm.Server.Cluster;

/// <summary>
/// The game's outbox on a cluster node, for the grains it hosts and for its own chat. Whatever leaves here reaches the
/// sockets of every node: this node's at once, the others' as one batch per node of all that piled up meanwhile, in
/// the order it was given. The public chat goes through its chat room grain instead, one message after the other, so
/// that every node shows it in the same order.
/// </summary>
public sealed class ClusterOutbox : IGameOutbox, IDisposable
{
    private readonly Channel<Delivery> events = Channel.CreateUnbounded<Delivery>(new UnboundedChannelOptions { SingleReader = true });
    private readonly Channel<Delivery> chat = Channel.CreateUnbounded<Delivery>(new UnboundedChannelOptions { SingleReader = true });
    private readonly IGrainFactory grains;
    private readonly IStompBroker broker;
    private readonly ILogger<ClusterOutbox> logger;
    private readonly Dictionary<string, long> sequences = new(StringComparer.Ordinal);
    private readonly string sender = Guid.NewGuid().ToString("N");
    private string[] others = [];

    public ClusterOutbox(IGrainFactory grains, IStompBroker broker, ILogger<ClusterOutbox> logger)
    {
        this.grains = grains;
        this.broker = broker;
        this.logger = logger;
        _ = Task.Run(SendEventsAsync);
        _ = Task.Run(PostChatAsync);
    }

    public void SendToUser(string userId, string destination, string body) => events.Writer.TryWrite(new Delivery(userId, destination, body));

    public void Publish(string destination, string body) =>
        (destination == Destinations.GeneralChatTopic ? chat : events).Writer.TryWrite(new Delivery(null, destination, body));

    /// <summary>The other nodes, as the node directory last listed them.</summary>
    internal void UseNodes(IEnumerable<string> nodes) => Volatile.Write(ref others, [.. nodes]);

    /// <summary>Hands a batch to this node's own sessions.</summary>
    internal static void DeliverLocally(IStompBroker broker, IEnumerable<Delivery> batch)
    {
        foreach (var delivery in batch)
        {
            if (delivery.UserId is { } userId)
                broker.SendToUser(userId, delivery.Destination, delivery.Body);
            else
                broker.Publish(delivery.Destination, delivery.Body);
        }
    }

    public void Dispose()
    {
        events.Writer.TryComplete();
        chat.Writer.TryComplete();
    }

    private async Task SendEventsAsync()
    {
        var batch = new List<Delivery>();
        while (await events.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            batch.Clear();
            while (events.Reader.TryRead(out var delivery))
                batch.Add(delivery);
            DeliverLocally(broker, batch);
            Delivery[] wire = [.. batch];
            foreach (var node in Volatile.Read(ref others))
            {
                var sequence = sequences.GetValueOrDefault(node);
                sequences[node] = sequence + 1;
                Send(grains.GetGrain<INodeInboxGrain>(node), sequence, wire);
            }
        }
    }

    private void Send(INodeInboxGrain node, long sequence, Delivery[] wire)
    {
        try
        {
            _ = node.Deliver(sender, sequence, wire);
        }
        catch (Exception e)
        {
            logger.LogDebug(e, "A node did not take a batch of events");
        }
    }

    private async Task PostChatAsync()
    {
        var room = grains.GetGrain<IChatRoomGrain>(Destinations.GeneralChatTopic);
        while (await chat.Reader.WaitToReadAsync().ConfigureAwait(false))
        {
            while (chat.Reader.TryRead(out var message))
            {
                try
                {
                    await room.Post(message.Destination, message.Body).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    logger.LogWarning(e, "A public chat message did not reach the chat room");
                }
            }
        }
    }
}
