namespace Hokm.Server.Stomp;

/// <summary>Handles one SEND frame routed to it; runs on the sender's session, one frame after another.</summary>
public delegate ValueTask StompHandler(StompMessageContext context);
