using Hokm.Server.Game;
using Hokm.Server.Stomp;

namespace Hokm.Server.Composition;

/// <summary>The game's events go out through the STOMP broker, which queues them per session without waiting.</summary>
public sealed class StompGameOutbox(IStompBroker broker) : IGameOutbox
{
    public void SendToUser(string userId, string destination, string body) => broker.SendToUser(userId, destination, body);

    public void Publish(string destination, string body) => broker.Publish(destination, body);
}
