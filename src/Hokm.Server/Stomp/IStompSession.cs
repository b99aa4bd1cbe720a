namespace Hokm.Server.Stomp;

/// <summary>One connected STOMP session: one socket of one player. A player may hold several at once.</summary>
public interface IStompSession
{
    string Id { get; }

    StompUser User { get; }

    /// <summary>The heart-beat intervals agreed in CONNECTED, seen from the server.</summary>
    StompHeartBeat HeartBeat { get; }
}
