using System.Globalization;
using System.Text;

namespace Hokm.Server.Stomp;

/// <summary>
/// Encodes frames as UTF-8 octets: command, headers (escaped except on CONNECTED), a blank line, the body and a NUL.
/// Lines end with a bare line feed. Every frame with a body says its byte length in "content-length".
/// </summary>
public static class StompFrameWriter
{
    public static byte[] Write(StompFrame frame)
    {
        var head = new StringBuilder(128);
        head.Append(frame.Command).Append('\n');
        var escape = StompCommand.UsesHeaderEscapes(frame.Command);
        foreach (var (name, value) in frame.Headers)
        {
            AppendHeader(head, name, value, escape);
        }
        if (!frame.Body.IsEmpty && !frame.Headers.TryGet("content-length", out _))
        {
            AppendHeader(head, "content-length", frame.Body.Length.ToString(CultureInfo.InvariantCulture), escape);
        }
        return Assemble(head, frame.Body.Span);
    }

    /// <summary>A MESSAGE frame for one subscription, with a message id of the form "{prefix}-{number}".</summary>
    public static byte[] WriteMessage(string destination, string messageIdPrefix, long messageNumber, string subscriptionId,
        string? contentType, ReadOnlySpan<byte> body) =>
        new StompMessageTemplate(destination, contentType, body).Write(
            StompMessageTemplate.MessageIdPrefix(messageIdPrefix), messageNumber, StompMessageTemplate.SubscriptionLine(subscriptionId));

    private static void AppendHeader(StringBuilder head, string name, string value, bool escape)
    {
        if (escape)
        {
            head.Append(StompHeaderEscaping.Escape(name)).Append(':').Append(StompHeaderEscaping.Escape(value));
        }
        else
        {
            head.Append(StripLineBreaks(name)).Append(':').Append(StripLineBreaks(value));
        }
        head.Append('\n');
    }

    // CONNECTED cannot escape, so a line break inside a value would start a forged header and a NUL would end the
    // frame early; such characters are dropped instead.
    private static string StripLineBreaks(string text) =>
        text.AsSpan().IndexOfAny("\r\n\0") < 0 ? text : string.Concat(text.Where(c => c is not ('\r' or '\n' or '\0')));

    private static byte[] Assemble(StringBuilder head, ReadOnlySpan<byte> body)
    {
        head.Append('\n');
        var headText = head.ToString();
        var headBytes = Encoding.UTF8.GetByteCount(headText);
        var frame = new byte[headBytes + body.Length + 1];
        Encoding.UTF8.GetBytes(headText, frame);
        body.CopyTo(frame.AsSpan(headBytes));
        frame[^1] = 0;
        return frame;
    }
}
