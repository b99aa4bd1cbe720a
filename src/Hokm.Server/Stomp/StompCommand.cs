namespace Hokm.Server.Stomp;

/// <summary>The frame commands of STOMP 1.2 that this endpoint reads or writes.</summary>
public static class StompCommand
{
    public const string Connect = "CONNECT";
    public const string Stomp = "STOMP";
    public const string Connected = "CONNECTED";
    public const string Send = "SEND";
    public const string Subscribe = "SUBSCRIBE";
    public const string Unsubscribe = "UNSUBSCRIBE";
    public const string Ack = "ACK";
    public const string Nack = "NACK";
    public const string Begin = "BEGIN";
    public const string Commit = "COMMIT";
    public const string Abort = "ABORT";
    public const string Disconnect = "DISCONNECT";
    public const string Message = "MESSAGE";
    public const string Receipt = "RECEIPT";
    public const string Error = "ERROR";

    /// <summary>CONNECT and CONNECTED keep their header octets as they are, for STOMP 1.0 compatibility.</summary>
    public static bool UsesHeaderEscapes(string command) =>
        command is not (Connect or Stomp or Connected);
}
