/*
 * Lists the stages of a connection, with Connecting as the zero default.
 */
namespace Hokm.Client.Platform;

public enum WebSocketConnectionState
{
    Connecting,
    Open,
    Closing,
    Closed,
}
