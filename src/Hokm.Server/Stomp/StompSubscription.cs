namespace Hokm.Server.Stomp;

/// <summary>One SUBSCRIBE of one session: the client's id for it and the destination it listens to.</summary>
internal sealed record StompSubscription(StompSession Session, string Id, string Destination)
{
    /// <summary>User queues are keyed per player, so two players' "/user/queue/rooms" never meet.</summary>
    public string RouteKey { get; } = StompBroker.RouteKey(Session.User.UserId, Destination);

    public byte[] SubscriptionLine { get; } = StompMessageTemplate.SubscriptionLine(Id);
}
