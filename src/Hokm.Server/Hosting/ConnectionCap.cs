using System.Text;
using Hokm.Server.Http;
using Microsoft.AspNetCore.Connections;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Hosting;

/// <summary>
/// Bounds the connections held open at once, HTTP and realtime together, below the open-file limit: at that limit the
/// runtime can no longer accept, log or even open the database. A connection beyond the cap reads a 503 with a JSON
/// body and is closed, before any HTTP processing; the connections already open, and the games they play, go on.
/// </summary>
public sealed class ConnectionCap(int limit, ILogger<ConnectionCap> logger)
{
    /// <summary>How long a refused connection may take to send its request head before the 503 goes out anyway.</summary>
    private static readonly TimeSpan HeadWait = TimeSpan.FromSeconds(2);

    private const int MaxHeadBytes = 16 * 1024;

    private static readonly byte[] Refusal = BuildRefusal();

    private int open;
    private long refused;
    private int full;

    public int Limit => limit;

    /// <summary>Connections beyond the cap refused since the server started.</summary>
    public long Refused => Interlocked.Read(ref refused);

    /// <summary>Default cap: nine tenths of the open-file limit, keeping at least 256 descriptors for files, the database and logs.</summary>
    public static int DefaultFor(ulong? openFileLimit)
    {
        if (openFileLimit is not { } files)
            return 10_000;
        var reserve = Math.Max(256UL, files / 10);
        return (int)Math.Clamp(files > reserve ? files - reserve : 0, 64UL, int.MaxValue);
    }

    public ConnectionDelegate Wrap(ConnectionDelegate next) => async connection =>
    {
        try
        {
            if (Interlocked.Increment(ref open) > limit)
                await RefuseAsync(connection);
            else
            {
                if (Interlocked.Exchange(ref full, 0) == 1)
                    logger.LogWarning("below the cap of {Limit} connections again; {Refused} refused so far", limit, Refused);
                await next(connection);
            }
        }
        finally
        {
            Interlocked.Decrement(ref open);
        }
    };

    private async Task RefuseAsync(ConnectionContext connection)
    {
        Interlocked.Increment(ref refused);
        if (Interlocked.Exchange(ref full, 1) == 0)
            logger.LogWarning("{Limit} connections are open, the cap: further connections are answered 503", limit);
        using var wait = new CancellationTokenSource(HeadWait);
        try
        {
            await SkipRequestHeadAsync(connection, wait.Token);
            await connection.Transport.Output.WriteAsync(Refusal, wait.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or ConnectionResetException or IOException)
        {
            // A client that sends nothing, or leaves, gets the answer unread or not at all.
        }
        await connection.Transport.Output.CompleteAsync();
    }

    /// <summary>Reads up to the blank line ending the request head, so closing does not reset the connection before the client reads the answer.</summary>
    private static async Task SkipRequestHeadAsync(ConnectionContext connection, CancellationToken ct)
    {
        var input = connection.Transport.Input;
        var matched = 0;
        long seen = 0;
        while (seen < MaxHeadBytes)
        {
            var result = await input.ReadAsync(ct);
            foreach (var segment in result.Buffer)
                foreach (var b in segment.Span)
                {
                    matched = b == "\r\n\r\n"[matched] ? matched + 1 : b == '\r' ? 1 : 0;
                    if (matched == 4)
                    {
                        input.AdvanceTo(result.Buffer.End);
                        return;
                    }
                }
            seen += result.Buffer.Length;
            input.AdvanceTo(result.Buffer.End);
            if (result.IsCompleted)
                return;
        }
    }

    private static byte[] BuildRefusal()
    {
        var body = ApiError.Body("the server is at its connection limit; try again shortly");
        var head = "HTTP/1.1 503 Service Unavailable\r\nContent-Type: " + ApiError.ContentType + "\r\nContent-Length: " + body.Length +
            "\r\nRetry-After: 5\r\nConnection: close\r\n\r\n";
        return [.. Encoding.ASCII.GetBytes(head), .. body];
    }
}
