using System.Net.Sockets;
using System.Text;

namespace Hokm.Server.Tests.Security;

/// <summary>
/// HTTP/1.1 written byte by byte on a plain socket, for requests no HTTP client sends: broken chunk framing, bodies
/// that dribble in, invalid UTF-8. The answer is read until the server closes or its Content-Length is complete.
/// </summary>
public static class RawHttp
{
    /// <summary>One piece of the request and the pause before the next one.</summary>
    public sealed record Piece(byte[] Bytes, TimeSpan PauseAfter);

    /// <summary>The answer's status (0 when the server closed without one) and body.</summary>
    public sealed record Answer(int Status, string Body, string Head);

    public static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);

    public static byte[] Head(string method, string path, string? token, params string[] headers)
    {
        var lines = new StringBuilder().Append(method).Append(' ').Append('/').Append(path.TrimStart('/')).Append(" HTTP/1.1\r\nHost: 127.0.0.1\r\n");
        if (token is not null)
            lines.Append("Authorization: Bearer ").Append(token).Append("\r\n");
        foreach (var header in headers)
            lines.Append(header).Append("\r\n");
        return Ascii(lines.Append("\r\n").ToString());
    }

    public static async Task<Answer> SendAsync(Uri baseAddress, IEnumerable<Piece> pieces, TimeSpan timeout)
    {
        using var client = new TcpClient();
        using var deadline = new CancellationTokenSource(timeout);
        await client.ConnectAsync(baseAddress.Host, baseAddress.Port, deadline.Token);
        var stream = client.GetStream();
        var reading = ReadAnswerAsync(stream, deadline.Token);
        try
        {
            foreach (var piece in pieces)
            {
                if (reading.IsCompleted)
                    break;
                await stream.WriteAsync(piece.Bytes, deadline.Token);
                await Task.WhenAny(reading, Task.Delay(piece.PauseAfter, deadline.Token));
            }
        }
        catch (IOException)
        {
            // The server answered and closed while the rest was still being sent.
        }
        return await reading;
    }

    private static async Task<Answer> ReadAnswerAsync(NetworkStream stream, CancellationToken ct)
    {
        var received = new MemoryStream();
        var buffer = new byte[4096];
        try
        {
            int read;
            while ((read = await stream.ReadAsync(buffer, ct)) > 0)
            {
                received.Write(buffer, 0, read);
                if (Parse(received.ToArray()) is { Complete: true } answer)
                    return answer.Answer;
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // Reset or still silent at the deadline: whatever arrived is the answer.
        }
        return Parse(received.ToArray())?.Answer ?? new Answer(0, "", "");
    }

    private static (Answer Answer, bool Complete)? Parse(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        var end = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (end < 0)
            return null;
        var head = text[..end];
        var body = text[(end + 4)..];
        var status = int.Parse(head.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        var length = head.Split("\r\n").Select(l => l.Split(':', 2)).FirstOrDefault(p => p[0].Equals("Content-Length", StringComparison.OrdinalIgnoreCase));
        var complete = length is not null && Encoding.UTF8.GetByteCount(body) >= int.Parse(length[1].Trim(), System.Globalization.CultureInfo.InvariantCulture);
        return (new Answer(status, body, head), complete);
    }
}
