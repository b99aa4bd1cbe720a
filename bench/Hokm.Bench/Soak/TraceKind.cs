namespace Hokm.Bench.Soak;

/// <summary>What a client's trace line records.</summary>
internal enum TraceKind
{
    /// <summary>A WebSocket upgrade was asked for on a new connection.</summary>
    Open,

    /// <summary>The server's CONNECTED frame; the name is the user it names.</summary>
    Connected,

    /// <summary>The connection ended; the detail says which side ended it and how.</summary>
    Closed,

    /// <summary>A SEND frame from the client; the name is its destination.</summary>
    Send,

    /// <summary>A MESSAGE frame to the client; the name is its "event", the detail its "action" when it has one.</summary>
    Message,

    /// <summary>A line the client wrote on its standard output.</summary>
    Output,
}
