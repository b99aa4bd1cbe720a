namespace Hokm.Server.Game;

/// <summary>
/// Where the game's events leave it. Implementations must not block and must keep the order of calls per destination,
/// because the client relies on seeing events in the order they were produced.
/// </summary>
public interface IGameOutbox
{
    /// <summary>To one user's queue, named as the client subscribes it ("/user/queue/matches/{matchId}").</summary>
    void SendToUser(string userId, string destination, string body);

    /// <summary>To every subscriber of a topic ("/topic/matches/{matchId}", "/topic/rooms/{roomId}").</summary>
    void Publish(string destination, string body);
}
