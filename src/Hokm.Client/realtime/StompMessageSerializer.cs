using System.Text;

namespace Hokm.Client.Realtime;

/// <summary>
/// Writes and reads STOMP frames as the game server exchanges them: no header escaping, no content-length,
/// line feeds only on output, any line ending on input.
/// </summary>
public sealed class StompMessageSerializer
{
    private const char Nul = '\0';

    public string Serialize(StompMessage message)
    {
        var text = new StringBuilder(message.Command.Length + message.Body.Length + 64);
        text.Append(message.Command).Append('\n');
        foreach (var (name, value) in message.Headers)
            text.Append(name).Append(':').Append(value).Append('\n');
        text.Append('\n').Append(message.Body).Append(Nul);
        return text.ToString();
    }

    /// <summary>Never throws: whatever the text holds, it reads as some frame (a lone line feed reads as an empty one).</summary>
    public StompMessage Deserialize(string? text)
    {
        text ??= "";
        var position = 0;
        var command = ReadLine(text, ref position);
        var headers = new OrderedDictionary<string, string>();
        while (position < text.Length)
        {
            var line = ReadLine(text, ref position);
            if (line.Length == 0)
                break;
            AddHeader(headers, line);
        }

        var body = position < text.Length ? text[position..].TrimEnd('\r', '\n', Nul) : "";
        return new StompMessage(command, headers, body);
    }

    private static void AddHeader(OrderedDictionary<string, string> headers, string line)
    {
        var colon = line.IndexOf(':');
        if (colon < 0 || line.IndexOf(':', colon + 1) >= 0)
            return;
        headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
    }

    private static string ReadLine(string text, ref int position)
    {
        var start = position;
        var end = text.IndexOfAny(['\n', '\r'], start);
        if (end < 0)
        {
            position = text.Length;
            return text[start..];
        }

        position = end + 1;
        if (text[end] == '\r' && position < text.Length && text[position] == '\n')
            position++;
        return text[start..end];
    }
}
