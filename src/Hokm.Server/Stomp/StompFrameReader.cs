/*
 * Decodes a byte stream as a two-state machine: while bodyStart is negative it looks for a head,
 * afterwards for the end of that head's body. Feed appends a slice, and Drain repeats skipping
 * line ends, reading a head and reading a body until the bytes run out. The frame in progress
 * starts at offset 0 of the buffer, and Consume moves whatever follows a finished frame there.
 * This state carries over between Feed calls, so one instance belongs to one stream, fed in order,
 * one call at a time.
 */
using System.Globalization;
using System.Text;

namespace Hokm.Server.Stomp;

/// <summary>
/// Incremental STOMP 1.2 decoder. Bytes arrive in whatever pieces the transport delivers: a frame may span several
/// WebSocket messages and one message may hold several frames. End-of-line octets between frames are heart-beats and
/// are skipped. Every violation surfaces as <see cref="StompFrameException"/>; after one, the reader is not used again.
/// </summary>
public sealed class StompFrameReader
{
    public const int DefaultMaxFrameBytes = 64 * 1024;

    private const byte Nul = 0;
    private const byte LineFeed = (byte)'\n';
    private const byte CarriageReturn = (byte)'\r';

    // Large inputs are taken in slices so the pending buffer never grows far past one frame.
    private const int SliceBytes = 4096;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private readonly int maxFrameBytes;
    private byte[] buffer;
    private int length;
    /// <summary>
    /// Offset where the next search resumes, so a frame arriving in small pieces is not searched
    /// from its start each time.
    /// </summary>
    private int scan;
    private int bodyStart = -1;
    /// <summary>
    /// -1 means no content-length was given and the first NUL ends the body; 0 is a real, empty
    /// length.
    /// </summary>
    private int contentLength = -1;
    private string command = "";
    private StompHeaders headers = new();

    public StompFrameReader(int maxFrameBytes = DefaultMaxFrameBytes)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxFrameBytes, 16);
        this.maxFrameBytes = maxFrameBytes;
        buffer = new byte[Math.Min(maxFrameBytes, SliceBytes) + SliceBytes];
    }

    /// <summary>Whether bytes of a frame not yet complete are held (heart-beats between frames are never held).</summary>
    public bool HasPartialFrame => length > 0;

    /// <summary>Appends received bytes and adds every frame they complete to <paramref name="frames"/>.</summary>
    public void Feed(ReadOnlySpan<byte> data, ICollection<StompFrame> frames)
    {
        while (!data.IsEmpty)
        {
            var slice = data[..Math.Min(SliceBytes, data.Length)];
            data = data[slice.Length..];
            Append(slice);
            // Draining per slice applies the size limit after at most 4096 new bytes. Frames
            // completed before a malformed one are already in the collection when the exception
            // leaves.
            Drain(frames);
        }
    }

    private void Append(ReadOnlySpan<byte> data)
    {
        if (length + data.Length > buffer.Length)
        {
            Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + data.Length));
        }
        data.CopyTo(buffer.AsSpan(length));
        length += data.Length;
    }

    private void Drain(ICollection<StompFrame> frames)
    {
        while (true)
        {
            // With a body pending, line ends are not skipped, since they may be its content.
            if (bodyStart < 0)
            {
                SkipHeartBeats();
                if (length == 0 || !TryReadHead())
                {
                    return;
                }
            }
            if (!TryReadBody(frames))
            {
                return;
            }
        }
    }

    private void SkipHeartBeats()
    {
        var i = 0;
        while (i < length)
        {
            if (buffer[i] == LineFeed)
            {
                i++;
            }
            else if (buffer[i] == CarriageReturn && i + 1 < length && buffer[i + 1] == LineFeed)
            {
                i += 2;
            }
            else if (buffer[i] == CarriageReturn && i + 1 == length)
            {
                // This may be the first half of \r\n, so it is kept until the next byte decides.
                break;
            }
            else if (buffer[i] == CarriageReturn)
            {
                throw new StompFrameException("A carriage return must be followed by a line feed.");
            }
            else
            {
                break;
            }
        }
        Consume(i);
    }

    private bool TryReadHead()
    {
        if (!TryFindHeadEnd(out var headEnd))
        {
            ThrowIfOverLimit(length);
            return false;
        }
        ThrowIfOverLimit(headEnd);
        ParseHead(buffer.AsSpan(0, headEnd));
        bodyStart = headEnd;
        scan = headEnd;
        if (contentLength >= 0)
        {
            // An announced size is refused before the whole body is buffered: with the default
            // limit, a 30-byte head and content-length 70000 make 70031 with the NUL, over 65536.
            // The sum is taken as long so it cannot overflow, and passing the check means
            // TryReadBody's int sum fits.
            ThrowIfOverLimit((long)bodyStart + contentLength + 1);
        }
        return true;
    }

    // The head ends at the first empty line: "\n\n" or "\n\r\n". A NUL before it means the frame is cut short.
    private bool TryFindHeadEnd(out int headEnd)
    {
        headEnd = 0;
        for (var i = scan; i < length; i++)
        {
            var b = buffer[i];
            if (b == Nul)
            {
                throw new StompFrameException("The frame ended before the blank line that closes its headers.");
            }
            if (b != LineFeed)
            {
                continue;
            }
            // Telling a blank line from a header needs the one or two bytes after the line feed.
            // scan stays on it, so the sequence is examined again once more bytes arrive.
            if (i + 1 >= length || (buffer[i + 1] == CarriageReturn && i + 2 >= length))
            {
                scan = i;
                return false;
            }
            if (buffer[i + 1] == LineFeed)
            {
                headEnd = i + 2;
                return true;
            }
            // Index i + 2 is in range because the check above has already returned otherwise. For
            // "SEND\n\r\n" the line feed is at 4, so the body starts at 7.
            if (buffer[i + 1] == CarriageReturn && buffer[i + 2] == LineFeed)
            {
                headEnd = i + 3;
                return true;
            }
        }
        scan = length;
        return false;
    }

    private void ParseHead(ReadOnlySpan<byte> head)
    {
        string text;
        try
        {
            text = StrictUtf8.GetString(head);
        }
        catch (DecoderFallbackException)
        {
            throw new StompFrameException("The frame headers are not valid UTF-8.");
        }
        var lines = text.Split('\n');
        command = ParseCommand(StripCarriageReturn(lines[0]));
        headers = new StompHeaders();
        contentLength = -1;
        var unescape = StompCommand.UsesHeaderEscapes(command);
        for (var i = 1; i < lines.Length; i++)
        {
            var line = StripCarriageReturn(lines[i]);
            if (line.Length > 0)
            {
                AddHeader(line, unescape);
            }
        }
    }

    private static string StripCarriageReturn(string line)
    {
        var stripped = line.EndsWith('\r') ? line[..^1] : line;
        if (stripped.Contains('\r'))
        {
            throw new StompFrameException("A carriage return must be followed by a line feed.");
        }
        return stripped;
    }

    private static string ParseCommand(string line)
    {
        if (line.Length == 0 || line.Length > 32 || !line.All(c => c is >= 'A' and <= 'Z'))
        {
            throw new StompFrameException("The frame command is malformed.");
        }
        return line;
    }

    private void AddHeader(string line, bool unescape)
    {
        var colon = line.IndexOf(':');
        // Covers both no colon (-1) and an empty name (0). Only the first colon splits, so
        // "destination:/a:b" has the value "/a:b"; unescaping waits until after the split so that
        // a decoded \c cannot act as the separator.
        if (colon <= 0)
        {
            throw new StompFrameException("A header line has no name or no colon.");
        }
        var name = line[..colon];
        var value = line[(colon + 1)..];
        if (unescape)
        {
            name = StompHeaderEscaping.Unescape(name);
            value = StompHeaderEscaping.Unescape(value);
        }
        // Checked before Add, so only the first content-length sets where the body ends, in line
        // with StompHeaders.TryGet. A repeat is stored but not parsed.
        if (name == "content-length" && !headers.TryGet(name, out _))
        {
            contentLength = ParseContentLength(value);
        }
        headers.Add(name, value);
    }

    private int ParseContentLength(string value)
    {
        if (value.Length == 0 || !value.All(char.IsAsciiDigit))
        {
            throw new StompFrameException("The content-length header is not a byte count.");
        }
        var digits = value.TrimStart('0');
        if (digits.Length > 9)
        {
            // More than nine significant digits might not fit an int; long.MaxValue exceeds any
            // int limit, so this call always throws, marked as too large. Leading zeros do not
            // count: "0005" is 5.
            ThrowIfOverLimit(long.MaxValue);
        }
        return digits.Length == 0 ? 0 : int.Parse(digits, NumberStyles.None, CultureInfo.InvariantCulture);
    }

    private bool TryReadBody(ICollection<StompFrame> frames)
    {
        int end;
        if (contentLength >= 0)
        {
            end = bodyStart + contentLength;
            // The NUL at index end must have arrived too: bodyStart 6 and contentLength 3 need ten
            // bytes.
            if (length <= end)
            {
                return false;
            }
            // NULs inside a counted body are content; only the octet right after it is tested.
            if (buffer[end] != Nul)
            {
                throw new StompFrameException("The body is longer than its content-length header says.");
            }
        }
        else
        {
            var found = buffer.AsSpan(scan, length - scan).IndexOf(Nul);
            if (found < 0)
            {
                scan = length;
                ThrowIfOverLimit(length);
                return false;
            }
            end = scan + found;
        }
        ThrowIfOverLimit(end + 1L);
        // The body is copied because Consume overwrites these bytes.
        frames.Add(new StompFrame(command, headers, buffer.AsSpan(bodyStart, end - bodyStart).ToArray()));
        Consume(end + 1);
        bodyStart = -1;
        contentLength = -1;
        scan = 0;
        return true;
    }

    private void ThrowIfOverLimit(long frameBytes)
    {
        if (frameBytes > maxFrameBytes)
        {
            throw new StompFrameException(
                string.Create(CultureInfo.InvariantCulture, $"The frame is larger than {maxFrameBytes} bytes."),
                tooLarge: true);
        }
    }

    private void Consume(int count)
    {
        if (count == 0)
        {
            return;
        }
        buffer.AsSpan(count, length - count).CopyTo(buffer);
        length -= count;
        // Clamped because skipped line ends may reach past scan: a held \r leaves scan at 1, and
        // consuming the completed \r\n takes two bytes.
        scan = Math.Max(0, scan - count);
    }
}
