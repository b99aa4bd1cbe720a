/*
 * Keeps the command words in exact upper case, since SocketHandler writes CONNECT from here and
 * finds CONNECTED in received text by case-sensitive search.
 */
namespace Hokm.Client.Realtime;

/// <summary>The STOMP commands the session writes or recognises.</summary>
public static class StompFrame
{
    public const string CONNECT = "CONNECT";
    public const string DISCONNECT = "DISCONNECT";
    public const string SUBSCRIBE = "SUBSCRIBE";
    public const string UNSUBSCRIBE = "UNSUBSCRIBE";
    public const string SEND = "SEND";
    public const string CONNECTED = "CONNECTED";
    public const string MESSAGE = "MESSAGE";
    public const string ERROR = "ERROR";
}
