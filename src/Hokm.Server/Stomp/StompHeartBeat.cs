using System.Globalization;

namespace Hokm.Server.Stomp;

/// <summary>
/// The two numbers of a "heart-beat" header, in milliseconds: how often its sender can send, and how often it wants
/// to receive. Zero means "not at all".
/// </summary>
public readonly record struct StompHeartBeat(int SendMs, int ReceiveMs)
{
    public static readonly StompHeartBeat None = new(0, 0);

    /// <summary>An absent header means no heart-beats; anything but two non-negative integers is malformed.</summary>
    public static bool TryParse(string? value, out StompHeartBeat heartBeat)
    {
        heartBeat = None;
        if (value is null)
        {
            return true;
        }
        var parts = value.Split(',');
        if (parts.Length != 2 || !TryParseMs(parts[0], out var send) || !TryParseMs(parts[1], out var receive))
        {
            return false;
        }
        heartBeat = new StompHeartBeat(send, receive);
        return true;
    }

    /// <summary>
    /// Negotiates the two directions as STOMP 1.2 does: each flows at the slower of what one side offers and the other
    /// asks for, and not at all when either side says zero. The result is seen from the server: <c>SendMs</c> is how
    /// often the server sends, <c>ReceiveMs</c> how often it can expect the client to send.
    /// </summary>
    public static StompHeartBeat Negotiate(StompHeartBeat client, StompHeartBeat server) => new(
        client.ReceiveMs == 0 || server.SendMs == 0 ? 0 : Math.Max(client.ReceiveMs, server.SendMs),
        client.SendMs == 0 || server.ReceiveMs == 0 ? 0 : Math.Max(client.SendMs, server.ReceiveMs));

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{SendMs},{ReceiveMs}");

    private static bool TryParseMs(string text, out int ms)
    {
        ms = 0;
        return text.Length is > 0 and <= 9 && text.All(char.IsAsciiDigit)
            && int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ms);
    }
}
