/*
 * Sends requests piece by piece through RawHttp, because an ordinary HTTP client would frame the
 * body correctly and could not break off or stall at a chosen byte. Each piece carries a pause,
 * which is how a test makes a body quick, dribbling or stuck. An answer with status 0 stands for a
 * connection that gave no response. The tests attach a captured log when the server starts and end
 * in AssertStillServingAsync, which makes one more request and searches that log for errors.
 */
using System.Text.Json.Nodes;
using Hokm.Server.Tests.Api;
using static Hokm.Server.Tests.Security.RawHttp;

namespace Hokm.Server.Tests.Security;

/// <summary>
/// Request bodies whose transfer is broken rather than their content: bad chunk framing is a 400, a body that does not
/// arrive in time a 408 (or a closed connection), and neither ever a 500; the server goes on serving afterwards.
/// </summary>
public sealed class BrokenTransferTests
{
    private static readonly TimeSpan Quick = TimeSpan.FromMilliseconds(10);

    /// <summary>
    /// The text is the raw body, chunk sizes and line ends included. In the second row the size
    /// says 2 but seven bytes follow, so the reader finds a letter where the chunk's closing line
    /// end belongs. In the third the size line never ends.
    /// </summary>
    public static TheoryData<string, string, int> Transfers => new()
    {
        { "chunk size that is not hex", "zz\r\n{}\r\n0\r\n\r\n", 400 },
        { "chunk longer than its size", "2\r\n{\"a\":1}\r\n0\r\n\r\n", 400 },
        { "chunk size without its line end", "7fffffffffffffffff", 400 },
        { "negative chunk size", "-2\r\n{}\r\n0\r\n\r\n", 400 },
        { "chunk extension with a bare line feed", "2;x\n{}\r\n0\r\n\r\n", 400 },
    };

    [Theory]
    [MemberData(nameof(Transfers))]
    public async Task A_broken_chunked_body_is_refused_with_a_json_4xx(string kind, string chunked, int expected)
    {
        var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(logging: log.Attach);
        var token = await server.RegisterAsync();

        // The three requests go to one server in turn, so a broken transfer must not spoil the
        // next request either.
        foreach (var (method, path) in new[] { ("POST", "api/launch"), ("POST", "api/account"), ("POST", "api/register") })
        {
            var answer = await SendAsync(server.Host.BaseAddress,
                [new Piece(Head(method, path, token, "Transfer-Encoding: chunked", "Content-Type: application/json"), Quick), new Piece(Ascii(chunked), Quick)],
                TimeSpan.FromSeconds(30));

            // Written with a message of its own, so that a failure names the broken framing and
            // the endpoint.
            Assert.True(answer.Status == expected, $"{kind} to {path} answered {answer.Status}: {answer.Head}\n{answer.Body}");
            Assert.False(string.IsNullOrEmpty((string?)JsonNode.Parse(answer.Body)!["error"]));
        }
        await AssertStillServingAsync(server, token, log);
    }

    /// <summary>
    /// The first two bodies keep coming, one character a second, and would need about 40 seconds
    /// (28 is hexadecimal for 40); a limit on silence alone would not stop them. The last two go
    /// silent for 30 seconds before they are complete.
    /// </summary>
    [Theory]
    [InlineData("Content-Length: 40", """{"market":"bazaar","version":1,"x":"abc"}""", 1)]
    [InlineData("Transfer-Encoding: chunked", "28\r\n                                        ", 1)]
    [InlineData("Content-Length: 40", "{", 30)]
    [InlineData("Transfer-Encoding: chunked", "9\r\n{\"a\"", 30)]
    public async Task A_body_that_dribbles_or_stalls_is_cut_with_408_or_a_close(string framing, string body, int secondsBetweenBytes)
    {
        var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(logging: log.Attach);
        var token = await server.RegisterAsync();
        var started = DateTime.UtcNow;
        var pause = TimeSpan.FromSeconds(secondsBetweenBytes);

        // Every character is a piece of its own, so the pause falls between single bytes. The
        // client's limit of 40 seconds lies well beyond the 20 allowed below, so a server that
        // never cuts the body fails the time check.
        var answer = await SendAsync(server.Host.BaseAddress,
            [new Piece(Head("POST", "api/launch", token, framing, "Content-Type: application/json"), pause), .. body.Select(c => new Piece(Ascii(c.ToString()), pause))],
            TimeSpan.FromSeconds(40));

        // Status 0 alone could also mean that the client gave up, which the time check on the next
        // line rules out.
        Assert.True(answer.Status is 408 or 0, $"a slow body answered {answer.Status}: {answer.Body}");
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(20), "the server waited for the whole dribble");
        if (answer.Status == 408)
            Assert.Equal("the body did not arrive in time", (string?)JsonNode.Parse(answer.Body)!["error"]);
        await AssertStillServingAsync(server, token, log);
    }

    [Fact]
    public async Task A_client_that_leaves_in_the_middle_of_its_body_costs_one_log_line()
    {
        var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(logging: log.Attach);
        var token = await server.RegisterAsync();

        // 100 bytes are announced and 8 are sent; the client then leaves after half a second.
        var answer = await SendAsync(server.Host.BaseAddress,
            [new Piece(Head("POST", "api/account", token, "Content-Length: 100", "Content-Type: application/json"), Quick), new Piece(Ascii("{\"name\":"), Quick)],
            TimeSpan.FromMilliseconds(500));

        Assert.Equal(0, answer.Status);
        // The request's line may be logged only after the client has gone, so the test polls for
        // up to 5 seconds (100 times 50 ms).
        for (var wait = 0; wait < 100 && !log.Lines.Any(IsAccountLine); wait++)
            await Task.Delay(50);
        Assert.Single(log.Lines, IsAccountLine);
        Assert.DoesNotContain(log.Lines, line => line.Contains("fail", StringComparison.OrdinalIgnoreCase));
        await AssertStillServingAsync(server, token, log);

        static bool IsAccountLine(string line) => line.Contains("POST /api/account", StringComparison.Ordinal);
    }

    /// <summary>
    /// The log is searched from the server's start, so an error hidden from the client still fails
    /// the test. The spaces around "at" match the lines of a stack trace.
    /// </summary>
    private static async Task AssertStillServingAsync(RunningServer server, string token, CapturedLog log)
    {
        Assert.Equal(System.Net.HttpStatusCode.OK, (await server.SendAsync(HttpMethod.Get, "api/time", token)).Status);
        Assert.DoesNotContain(log.Lines, line => line.Contains("-> 500", StringComparison.Ordinal) || line.Contains("   at ", StringComparison.Ordinal));
    }
}
