namespace Hokm.Server.Stomp;

/// <summary>
/// Handles one SEND frame routed to it; runs on the sender's session, one frame after another. A handler refuses a
/// frame as the client's fault by throwing <see cref="StompFrameException"/>: the client gets an ERROR frame with its
/// message. Any other exception is logged as a server fault and the client is told only that handling failed.
/// </summary>
public delegate ValueTask StompHandler(StompMessageContext context);
