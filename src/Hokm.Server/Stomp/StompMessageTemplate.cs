using System.Buffers.Text;
using System.Text;

namespace Hokm.Server.Stomp;

/// <summary>
/// The octets a fan-out shares: everything of a MESSAGE frame except its message-id and subscription lines, which
/// are spliced in per subscriber. Header order: destination, message-id, subscription, content-type, content-length.
/// </summary>
internal sealed class StompMessageTemplate
{
    private readonly byte[] head;
    private readonly byte[] tail;

    public StompMessageTemplate(string destination, string? contentType, ReadOnlySpan<byte> body)
    {
        head = Encoding.UTF8.GetBytes($"{StompCommand.Message}\ndestination:{StompHeaderEscaping.Escape(destination)}\n");
        var type = contentType is null ? "" : $"content-type:{StompHeaderEscaping.Escape(contentType)}\n";
        var tailHead = Encoding.UTF8.GetBytes($"{type}content-length:{body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture)}\n\n");
        tail = new byte[tailHead.Length + body.Length + 1];
        tailHead.CopyTo(tail, 0);
        body.CopyTo(tail.AsSpan(tailHead.Length));
    }

    /// <summary>"message-id:" and the escaped prefix of a session's message ids, up to the per-message number.</summary>
    public static byte[] MessageIdPrefix(string sessionId) =>
        Encoding.UTF8.GetBytes($"message-id:{StompHeaderEscaping.Escape(sessionId)}-");

    /// <summary>The whole "subscription:" line of one subscription.</summary>
    public static byte[] SubscriptionLine(string subscriptionId) =>
        Encoding.UTF8.GetBytes($"subscription:{StompHeaderEscaping.Escape(subscriptionId)}\n");

    public byte[] Write(ReadOnlySpan<byte> messageIdPrefix, long messageNumber, ReadOnlySpan<byte> subscriptionLine)
    {
        Span<byte> number = stackalloc byte[20];
        Utf8Formatter.TryFormat(messageNumber, number, out var digits);
        var frame = new byte[head.Length + messageIdPrefix.Length + digits + 1 + subscriptionLine.Length + tail.Length];
        var at = 0;
        Append(frame, ref at, head);
        Append(frame, ref at, messageIdPrefix);
        Append(frame, ref at, number[..digits]);
        frame[at++] = (byte)'\n';
        Append(frame, ref at, subscriptionLine);
        Append(frame, ref at, tail);
        return frame;
    }

    private static void Append(byte[] frame, ref int at, ReadOnlySpan<byte> part)
    {
        part.CopyTo(frame.AsSpan(at));
        at += part.Length;
    }
}
