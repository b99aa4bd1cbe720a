namespace Hokm.Server.Stomp;

/// <summary>
/// Limits and timings of the STOMP endpoint. The heart-beat numbers are what the server puts in CONNECTED; the
/// client's "client"."heartbeat2" configuration has to agree with them (see <see cref="HeartBeatSendMs"/>).
/// </summary>
public sealed class StompOptions
{
    /// <summary>
    /// How often the server can send heart-beats. The server actually sends at the slower of this and what the client
    /// asks for, so a client that asks for "intervalMs" hears from the server at least every max(this, intervalMs) ms
    /// and its "timeoutMs" must be comfortably above that.
    /// </summary>
    public int HeartBeatSendMs { get; set; } = 10_000;

    /// <summary>How often the server wants to hear from the client; the client sends at the slower of this and its offer.</summary>
    public int HeartBeatReceiveMs { get; set; } = 10_000;

    /// <summary>Extra silence tolerated beyond the agreed client interval before the session is closed as dead.</summary>
    public int HeartBeatGraceMs { get; set; } = 10_000;

    public int MaxFrameBytes { get; set; } = StompFrameReader.DefaultMaxFrameBytes;

    /// <summary>Frames waiting for one slow socket; past this the session is dropped rather than holding memory or others up.</summary>
    public int MaxPendingFrames { get; set; } = 1024;

    /// <summary>Bytes waiting for one slow socket, the other bound of its queue.</summary>
    public long MaxPendingBytes { get; set; } = 1024 * 1024;

    /// <summary>
    /// Topics whose messages a lagging session may lose: once its queue is half full, the oldest of them still waiting
    /// make room for newer frames. Frames of every other destination are never dropped.
    /// </summary>
    public ISet<string> SheddableTopics { get; } = new HashSet<string>(StringComparer.Ordinal);

    /// <summary>A session whose socket takes longer than this to accept one frame has stopped reading and is dropped.</summary>
    public TimeSpan DrainTimeout { get; set; } = TimeSpan.FromSeconds(5);

    /// <summary>Sessions one account may hold at once; when one more connects, the oldest is closed.</summary>
    public int MaxSessionsPerUser { get; set; } = 5;

    /// <summary>Time an accepted socket has to send CONNECT.</summary>
    public TimeSpan ConnectTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Time a frame has from its first byte to its last; heart-beats between frames do not count.</summary>
    public TimeSpan FrameTimeout { get; set; } = TimeSpan.FromSeconds(10);

    /// <summary>Time the peer gets to answer the closing handshake before the socket is aborted.</summary>
    public TimeSpan CloseTimeout { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Drives heart-beats and time-outs. Kept apart from the host's game clock on purpose: sockets live in real time
    /// even when a test steps the game's time by hand.
    /// </summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    internal StompHeartBeat ServerHeartBeat => new(HeartBeatSendMs, HeartBeatReceiveMs);
}
