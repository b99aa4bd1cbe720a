namespace Hokm.Server.Stomp;

/// <summary>
/// How the rest of the server reaches connected players: deliver to a player's own queue, publish to a topic, end
/// sessions, and learn when sessions come and go. All members are safe to call from any thread and never wait for a
/// socket: frames are queued on each session's own writer.
/// </summary>
public interface IStompBroker
{
    /// <summary>Raised after a session's CONNECTED has been queued.</summary>
    event Action<IStompSession>? SessionConnected;

    /// <summary>Raised once when a connected session has ended, however it ended; its subscriptions are gone by then.</summary>
    event Action<IStompSession>? SessionDisconnected;

    /// <summary>The sessions past CONNECT, of every player.</summary>
    IReadOnlyCollection<IStompSession> Sessions { get; }

    /// <summary>The connected sessions of one player, oldest first; empty when the player has none.</summary>
    IReadOnlyList<IStompSession> SessionsOf(string userId);

    /// <summary>Whether the player has at least one connected session.</summary>
    bool IsConnected(string userId);

    /// <summary>
    /// Delivers to every session of the player subscribed to <paramref name="destination"/> (a "/user/queue/..."
    /// path, written as the player subscribed it). Returns the number of sessions it was queued for.
    /// </summary>
    int SendToUser(string userId, string destination, string body, string? contentType = "application/json");

    /// <summary>Delivers to every subscriber of a "/topic/..." destination. Returns the number of subscriptions reached.</summary>
    int Publish(string destination, string body, string? contentType = "application/json");

    /// <summary>Ends a session with a normal closing handshake. False when no such session is open.</summary>
    bool CloseSession(string sessionId, string? reason = null);

    /// <summary>Ends every session of a player, e.g. when their token is revoked. Returns how many were open.</summary>
    int CloseUserSessions(string userId, string? reason = null);
}
