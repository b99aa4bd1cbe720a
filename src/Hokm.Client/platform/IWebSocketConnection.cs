namespace Hokm.Client.Platform;

/// <summary>
/// One WebSocket connection carrying text messages. Events are raised on the thread chosen by the dispatcher the
/// connection was created with (the main thread in the game), in arrival order.
/// </summary>
public interface IWebSocketConnection
{
    WebSocketConnectionState State { get; }

    event Action? Opened;

    /// <summary>One whole received text message, UTF-8 encoded.</summary>
    event Action<byte[]>? MessageReceived;

    event Action<string>? Error;

    event Action<int>? Closed;

    /// <summary>Opens the socket and receives until the connection ends; the task completes only then, and never faults.</summary>
    Task Connect();

    /// <summary>Queues a text message; sends are serialised. A message given while the socket is not open is dropped.</summary>
    void Send(string text);

    /// <summary>Starts the closing handshake; the connection ends when the peer answers or a short grace period passes.</summary>
    void Close();

    /// <summary>Ends the connection at once. No event of this connection is raised afterwards.</summary>
    void CancelConnection();
}
