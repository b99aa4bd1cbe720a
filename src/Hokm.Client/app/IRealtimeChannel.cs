namespace Hokm.Client.App;

/// <summary>
/// What the API client and the connectivity monitor need of the realtime channel. The channel registers itself in
/// <see cref="Api.NetHandler.RealtimeChannel"/> when it is created; while none is registered these calls are skipped.
/// </summary>
public interface IRealtimeChannel
{
    /// <summary>The channel has been switched on (it connects, or is connected).</summary>
    bool IsRunning { get; }

    /// <summary>Seconds between the client's heart-beats, from the configuration.</summary>
    int heartbeat { get; set; }

    /// <summary>Seconds of silence after which the channel reconnects, from the configuration.</summary>
    int heartbeattimeOut { get; set; }

    /// <summary>Switches the channel on once the account has arrived; it connects with the stored token.</summary>
    void EnableChannel();

    /// <summary>The network came back during a game: stop taking match events and reconnect the table.</summary>
    void ReconnectGame();
}
