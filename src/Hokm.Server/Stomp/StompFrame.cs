using System.Text;

namespace Hokm.Server.Stomp;

/// <summary>One STOMP frame: command, headers (already unescaped) and the raw body octets.</summary>
public sealed class StompFrame(string command, StompHeaders headers, ReadOnlyMemory<byte> body)
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    public StompFrame(string command)
        : this(command, new StompHeaders(), ReadOnlyMemory<byte>.Empty)
    {
    }

    public StompFrame(string command, StompHeaders headers, string body)
        : this(command, headers, Encoding.UTF8.GetBytes(body))
    {
    }

    public string Command { get; } = command;

    public StompHeaders Headers { get; } = headers;

    public ReadOnlyMemory<byte> Body { get; } = body;

    /// <summary>The body as text; false (and an empty text) when it is not valid UTF-8.</summary>
    public bool TryGetBodyText(out string text)
    {
        try
        {
            text = StrictUtf8.GetString(Body.Span);
            return true;
        }
        catch (DecoderFallbackException)
        {
            text = "";
            return false;
        }
    }

    /// <summary>The body as text; throws <see cref="StompFrameException"/> when it is not valid UTF-8.</summary>
    public string BodyText()
    {
        try
        {
            return StrictUtf8.GetString(Body.Span);
        }
        catch (DecoderFallbackException)
        {
            throw new StompFrameException("The frame body is not valid UTF-8.");
        }
    }
}
