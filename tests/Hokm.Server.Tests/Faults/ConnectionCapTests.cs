/*
 * Drives a real server past its limit on open connections and checks who is turned away and who
 * carries on. The main test starts a match on a WebSocket, fills the remaining places with idle
 * TCP sockets, then probes with a fresh HTTP client, a new WebSocket and the server's existing
 * client while the match is played. Closing the idle sockets must let new requests in again. Two
 * smaller tests cover how the default cap is computed and how the process raises its open-file
 * limit.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using Hokm.Server.Hosting;
using Hokm.Server.Tests.Api;

namespace Hokm.Server.Tests.Faults;

/// <summary>
/// The cap on open connections: sockets beyond it are answered 503 with a JSON body and closed, while the connections
/// already open, and the match played on one of them, go on.
/// </summary>
public sealed class ConnectionCapTests
{
    private const int Cap = 6;
    private const string Bronze = "1";

    [Fact]
    public async Task At_the_cap_new_sockets_get_a_json_503_while_the_match_in_progress_plays_to_its_end()
    {
        var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(logging: log.Attach, pace: ServerOptions.FastPace, maxConnections: Cap);
        var token = await server.RegisterAsync();
        var account = await server.AccountAsync(token);
        await using var client = await StompTestClient.ConnectAsync(server.Host.BaseAddress, token);
        var player = new MatchPlayer(client, (string)account["id"]!);
        await player.StartAsync(Bronze);

        // The player's WebSocket already holds one of the six places, so six more sockets must
        // overshoot the cap and the last one is sure to be refused.
        var held = await OpenIdleSocketsAsync(server.Host.BaseAddress, Cap);
        try
        {
            var (status, body) = await FreshRequestAsync(server.Host.BaseAddress);
            // Taken after a refusal was seen, so the frames counted against it arrived with the
            // cap already reached.
            var atTheCap = Stopwatch.GetTimestamp();
            // Started but not awaited yet, so the match goes on while the probes below run.
            var playing = player.PlayUntilAsync("GameEnded");
            var socketRefusal = await Assert.ThrowsAsync<WebSocketException>(() => OpenWebSocketAsync(server.Host.BaseAddress, token));
            // This can answer OK at the cap only over a connection that is already open; a new one
            // would get the 503.
            var reused = await server.SendAsync(HttpMethod.Get, "api/account", token);
            var refusedSocket = await ReadAnswerAsync(held[^1]);
            var ended = await playing.WaitAsync(TimeSpan.FromMinutes(2));
            var framesAtTheCap = client.MessageTimes.Count(t => t > atTheCap);

            Assert.StartsWith("HTTP/1.1 503 Service Unavailable", refusedSocket, StringComparison.Ordinal);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, status);
            Assert.Equal("the server is at its connection limit; try again shortly", (string?)body!["error"]);
            Assert.Contains("503", socketRefusal.Message, StringComparison.Ordinal);
            Assert.Equal(HttpStatusCode.OK, reused.Status);
            Assert.NotNull(StompTestClient.Body(ended)!["winner"]);
            Assert.True(framesAtTheCap >= 20, $"only {framesAtTheCap} match frames arrived while the server was at its cap");
            // Several connections were refused, yet the cap may be logged only once.
            Assert.Single(log.Lines, line => line.Contains("connections are open, the cap", StringComparison.Ordinal));
        }
        finally
        {
            foreach (var socket in held)
                socket.Dispose();
        }
        // The request carries no token, so 401 shows that it got past the connection cap and
        // reached the authorization check.
        Assert.Equal(HttpStatusCode.Unauthorized, await EventuallyAdmittedAsync(server.Host.BaseAddress));
    }

    /// <summary>
    /// The larger of a tenth and 256 is kept free: 20,000 leaves 18,000, while a tenth of 1024 is
    /// only 102, so 256 is kept and 768 remain. For 100 nothing would be left, and the floor of 64
    /// applies. With no known limit the cap is 10,000.
    /// </summary>
    [Theory]
    [InlineData(null, 10_000)]
    [InlineData(1024UL, 768)]
    [InlineData(20_000UL, 18_000)]
    [InlineData(100UL, 64)]
    public void The_default_cap_keeps_a_tenth_of_the_open_file_limit_and_at_least_256_descriptors_free(ulong? openFiles, int cap) =>
        Assert.Equal(cap, ConnectionCap.DefaultFor(openFiles));

    [Fact]
    public void The_soft_open_file_limit_is_raised_to_the_hard_limit()
    {
        var limit = OpenFileLimit.RaiseToHard();

        Assert.NotNull(limit);
        var line = File.ReadLines("/proc/self/limits").Single(l => l.StartsWith("Max open files", StringComparison.Ordinal));
        // After the label the line holds the soft limit, the hard limit and the unit, so equal
        // first and second values mean the soft limit was raised all the way.
        var values = line["Max open files".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(values[1], values[0]);
        Assert.Equal(values[0], limit.Value.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The caller owns the returned sockets; each keeps its place until it is disposed or the
    /// server closes it.
    /// </summary>
    private static async Task<List<TcpClient>> OpenIdleSocketsAsync(Uri address, int count)
    {
        var sockets = new List<TcpClient>();
        for (var i = 0; i < count; i++)
        {
            var socket = new TcpClient();
            await socket.ConnectAsync(address.Host, address.Port);
            sockets.Add(socket);
        }
        return sockets;
    }

    /// <summary>What the server writes to a socket that sends nothing, within a few seconds.</summary>
    private static async Task<string> ReadAnswerAsync(TcpClient socket)
    {
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var buffer = new byte[1024];
        // A socket closed without an answer reads zero bytes and yields an empty string, which
        // fails the caller's check; silence ends in a cancellation after ten seconds.
        var read = await socket.GetStream().ReadAsync(buffer, wait.Token);
        return Encoding.ASCII.GetString(buffer, 0, read);
    }

    /// <summary>
    /// A new HttpClient has no pooled connection, so each call has to open one and face the cap.
    /// </summary>
    private static async Task<(HttpStatusCode Status, JsonNode? Body)> FreshRequestAsync(Uri address)
    {
        using var http = new HttpClient { BaseAddress = address };
        using var response = await http.GetAsync("api/time");
        return (response.StatusCode, JsonNode.Parse(await response.Content.ReadAsStringAsync()));
    }

    private static async Task OpenWebSocketAsync(Uri address, string token)
    {
        using var socket = new ClientWebSocket();
        await socket.ConnectAsync(StompTestClient.SocketAddress(address, token), CancellationToken.None);
    }

    /// <summary>
    /// The server may need a moment to notice the closed sockets, so this retries up to 50 times,
    /// 100 ms apart, and returns the last status, still 503 if no request was let in.
    /// </summary>
    private static async Task<HttpStatusCode> EventuallyAdmittedAsync(Uri address)
    {
        var status = HttpStatusCode.ServiceUnavailable;
        for (var attempt = 0; attempt < 50 && status == HttpStatusCode.ServiceUnavailable; attempt++)
        {
            await Task.Delay(100);
            status = (await FreshRequestAsync(address)).Status;
        }
        return status;
    }
}
