namespace Hokm.Server.Stomp;

/// <summary>Decides whether a player may subscribe to a destination. A refusal ends the session with an ERROR frame.</summary>
public interface ISubscriptionPolicy
{
    ValueTask<bool> CanSubscribeAsync(StompUser user, string destination, CancellationToken cancellationToken);
}
