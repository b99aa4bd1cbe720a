using System.Text;

namespace Hokm.Bench.Matches;

/// <summary>
/// The few STOMP 1.2 frames a player needs, written by hand the way the game client writes them (no header escapes:
/// no value here holds a colon, line break or backslash), and a reader that splits one WebSocket message into frames.
/// </summary>
internal static class StompWire
{
    public static string Connect() => "CONNECT\naccept-version:1.2\nheart-beat:0,0\nhost:localhost\n\n\0";

    public static string Subscribe(string id, string destination) =>
        "SUBSCRIBE\nid:" + id + "\nreceipt:" + id + "\ndestination:" + destination + "\n\n\0";

    public static string Unsubscribe(string id) => "UNSUBSCRIBE\nid:" + id + "\n\n\0";

    public static string Send(string destination, string json) =>
        "SEND\ndestination:" + destination + "\ncontent-type:application/json\ncontent-length:"
        + Encoding.UTF8.GetByteCount(json) + "\n\n" + json + "\0";

    public static string Disconnect() => "DISCONNECT\n\n\0";

    /// <summary>Every frame of one received message; heart-beat line feeds between frames are skipped.</summary>
    public static IEnumerable<StompInbound> Read(string text)
    {
        var at = 0;
        while (at < text.Length)
        {
            while (at < text.Length && text[at] is '\n' or '\r')
                at++;
            if (at >= text.Length)
                yield break;
            var end = text.IndexOf('\0', at);
            if (end < 0)
                end = text.Length;
            yield return Parse(text.AsSpan(at, end - at));
            at = end + 1;
        }
    }

    private static StompInbound Parse(ReadOnlySpan<char> frame)
    {
        var headEnd = frame.IndexOf("\n\n");
        var head = headEnd < 0 ? frame : frame[..headEnd];
        var body = headEnd < 0 ? "" : frame[(headEnd + 2)..].ToString();
        var lines = head.ToString().Split('\n');
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0)
                headers.TryAdd(line[..colon], line[(colon + 1)..].TrimEnd('\r'));
        }
        return new StompInbound(lines[0].TrimEnd('\r'), headers, body);
    }
}
