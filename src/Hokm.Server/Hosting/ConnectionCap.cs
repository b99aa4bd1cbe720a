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

    /// <summary>
    /// Refusals answered at once. Each holds a descriptor for up to <see cref="HeadWait"/>; in a flood beyond this the
    /// rest are closed unanswered, so refusing never eats the descriptors the cap keeps free.
    /// </summary>
    private const int MaxAnswering = 64;

    private static readonly byte[] Refusal = BuildRefusal();

    /// <summary>While connections keep being refused, the log hears of it at most this often.</summary>
    private static readonly TimeSpan LogInterval = TimeSpan.FromMinutes(1);

    private int open;
    private long refused;
    private long loggedAt = -1;
    private int answering;

    public int Limit => limit;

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
            if (Interlocked.Increment(ref open) <= limit)
                await next(connection);
            else
                await RefuseAsync(connection);
        }
        finally
        {
            Interlocked.Decrement(ref open);
        }
    };

    private async Task RefuseAsync(ConnectionContext connection)
    {
        var count = Interlocked.Increment(ref refused);
        var now = Environment.TickCount64;
        var last = Interlocked.Read(ref loggedAt);
        if ((last < 0 || now - last >= LogInterval.TotalMilliseconds) && Interlocked.CompareExchange(ref loggedAt, now, last) == last)
            logger.LogWarning("{Limit} connections are open, the cap: further connections are answered 503 ({Refused} refused so far)", limit, count);
        try
        {
            if (Interlocked.Increment(ref answering) <= MaxAnswering)
                await AnswerRefusalAsync(connection);
        }
        finally
        {
            Interlocked.Decrement(ref answering);
        }
        await connection.Transport.Output.CompleteAsync();
    }

    private static async Task AnswerRefusalAsync(ConnectionContext connection)
    {
        try
        {
            using (var headWait = new CancellationTokenSource(HeadWait))
                await SkipRequestHeadAsync(connection, headWait.Token);
        }
        catch (OperationCanceledException)
        {
            // A client that sends nothing gets the answer all the same.
        }
        try
        {
            using var writeWait = new CancellationTokenSource(HeadWait);
            await connection.Transport.Output.WriteAsync(Refusal, writeWait.Token);
        }
        catch (Exception e) when (e is OperationCanceledException or ConnectionResetException or IOException)
        {
            // The client left, or does not read.
        }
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
