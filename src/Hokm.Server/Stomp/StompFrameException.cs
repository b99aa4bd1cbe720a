namespace Hokm.Server.Stomp;

/// <summary>A frame broke the STOMP 1.2 grammar or a limit of this endpoint; the session answers with ERROR and closes.</summary>
public sealed class StompFrameException(string message, bool tooLarge = false) : Exception(message)
{
    /// <summary>The frame was over the size limit (closed as "message too big" rather than as a protocol error).</summary>
    public bool TooLarge { get; } = tooLarge;
}
