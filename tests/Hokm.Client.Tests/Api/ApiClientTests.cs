/*
 * Exercises ApiClient over real HTTP against a scripted local server, or against a port where
 * nobody listens. Exchange sends one request and then steps the TestHost, because the client hands
 * its response to host.MainThread.Post and the handler runs only when the host is stepped. The
 * tests compare the response the handler received with the requests the server recorded, which
 * shows both the final outcome and how often a request was sent. Only status 408, whether from a
 * timeout, a failed connection or the server itself, leads to another attempt.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.Json.Nodes;
using Hokm.Client.Api;
using Hokm.Engine;

namespace Hokm.Client.Tests.Api;

public class ApiClientTests
{
    /// <summary>
    /// Handed to the client as its timeout. It keeps the hanging requests short: five attempts take
    /// about 1.5 seconds, well inside the 30 seconds Exchange waits.
    /// </summary>
    private const int ShortTimeoutMs = 300;

    private static readonly Dictionary<string, string> NoHeaders = new();

    /// <summary>Sends one request and steps the host until its handler ran; returns the response and the handler's thread.</summary>
    private static (ApiResponse Response, int Thread) Exchange(ApiClient client, TestHost host, Action<ApiClient, Action<ApiResponse>> send)
    {
        ApiResponse? response = null;
        var thread = 0;
        send(client, r =>
        {
            response = r;
            thread = Environment.CurrentManagedThreadId;
        });
        // The limit turns a handler that never runs into a failed test instead of an endless loop.
        var watch = Stopwatch.StartNew();
        while (response is null && watch.Elapsed < TimeSpan.FromSeconds(30))
        {
            // Runs the posted callbacks on this thread, which is why the recorded handler thread
            // can be compared with the test's own.
            host.Step();
            Thread.Sleep(1);
        }
        return (response ?? throw new TimeoutException("the handler never ran"), thread);
    }

    /// <summary>
    /// The limit counts the first send too, so 3 means three requests in total. A limit of 0 still
    /// sends once.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(3, 3)]
    [InlineData(5, 5)]
    public async Task A_timed_out_request_is_sent_again_until_the_attempt_limit(int limit, int attempts)
    {
        await using var server = await ScriptedApiServer.StartAsync();
        server.On("GET api/slow", ScriptedApiServer.Hang);
        var host = new TestHost();
        var client = new ApiClient(ShortTimeoutMs, limit, NoHeaders, host.MainThread.Post);

        var (response, _) = Exchange(client, host, (c, h) => c.Get(server.BaseAddress + "api/slow", h));

        Assert.Equal(408, response.StatusCode);
        Assert.NotEmpty(response.Error);
        // Counted on both sides, so the client's own counter cannot drift from what really went
        // over the wire.
        Assert.Equal(attempts, client.AttemptCount);
        Assert.Equal(attempts, server.To("GET api/slow").Count);
    }

    [Fact]
    public async Task The_servers_own_408_is_resent_and_a_later_answer_reaches_the_handler()
    {
        await using var server = await ScriptedApiServer.StartAsync();
        var calls = 0;
        // Increment returns the new count, so calls 1 and 2 get 408 and call 3 gets 200. It is
        // interlocked because the server may answer on different threads.
        server.On("POST api/flaky", _ => Interlocked.Increment(ref calls) < 3 ? (408, "") : (200, "{\"ok\":true}"));
        var host = new TestHost();
        var client = new ApiClient(ShortTimeoutMs, 5, NoHeaders, host.MainThread.Post);

        var (response, _) = Exchange(client, host, (c, h) => c.Post(server.BaseAddress + "api/flaky", new JsonObject { ["a"] = 1 }, h));

        Assert.Equal((200, "{\"ok\":true}"), (response.StatusCode, response.Text));
        Assert.Equal(3, server.To("POST api/flaky").Count);
        // A resend must carry the whole body again, not an empty or already consumed one.
        Assert.All(server.To("POST api/flaky"), r => Assert.Equal("{\"a\":1}", r.Body));
    }

    /// <summary>
    /// The limit of 5 leaves room for resends, so the single recorded request shows that the status
    /// alone ended the exchange.
    /// </summary>
    [Theory]
    [InlineData(500)]
    [InlineData(404)]
    [InlineData(401)]
    public async Task Any_other_failure_is_never_resent(int status)
    {
        await using var server = await ScriptedApiServer.StartAsync();
        server.On("GET api/broken", status, "{\"error\":1}");
        var host = new TestHost();
        var client = new ApiClient(ShortTimeoutMs, 5, NoHeaders, host.MainThread.Post);

        var (response, _) = Exchange(client, host, (c, h) => c.Get(server.BaseAddress + "api/broken", h));

        Assert.Equal(status, response.StatusCode);
        Assert.False(response.IsSuccess);
        Assert.Single(server.To("GET api/broken"));
    }

    [Fact]
    public void No_server_at_all_ends_as_408_after_every_attempt()
    {
        // Port 0 lets the system pick a free port; stopping the listener then leaves an address
        // where connecting fails.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        var host = new TestHost();
        var client = new ApiClient(ShortTimeoutMs, 3, NoHeaders, host.MainThread.Post);

        var (response, _) = Exchange(client, host, (c, h) => c.Get($"http://127.0.0.1:{port}/api/launch", h));

        Assert.Equal(408, response.StatusCode);
        Assert.Equal(3, client.AttemptCount);
    }

    [Fact]
    public async Task Requests_carry_exactly_the_given_headers_and_ordered_JSON_and_handlers_run_on_the_main_thread()
    {
        await using var server = await ScriptedApiServer.StartAsync();
        server.On("POST api/echo", 201, "{}");
        server.On("POST api/empty", 200, "{}");
        server.On("GET api/plain", 200, "{}");
        var host = new TestHost();
        var headers = new Dictionary<string, string> { ["Authorization"] = "Bearer t0k3n" };
        var client = new ApiClient(ShortTimeoutMs, 1, headers, host.MainThread.Post);
        var mainThread = Environment.CurrentManagedThreadId;

        var (echo, thread) = Exchange(client, host, (c, h) => c.Post(server.BaseAddress + "api/echo", new JsonObject { ["z"] = 1, ["a"] = "ب" }, h));
        // A null body on a POST is sent as an empty JSON object, while the GET below has neither
        // body nor content type.
        Exchange(client, host, (c, h) => c.Post(server.BaseAddress + "api/empty", null, h));
        Exchange(client, host, (c, h) => c.Get(server.BaseAddress + "api/plain", h));

        Assert.True(echo.IsSuccess);
        Assert.Equal(mainThread, thread);
        var post = server.To("POST api/echo").Single();
        Assert.Equal("{\"z\":1,\"a\":\"\\u0628\"}", post.Body);
        Assert.Equal("application/json", post.ContentType);
        Assert.Equal("Bearer t0k3n", post.Authorization);
        Assert.Equal("{}", server.To("POST api/empty").Single().Body);
        var get = server.To("GET api/plain").Single();
        Assert.Equal("", get.Body);
        Assert.Null(get.ContentType);
        // The exact list makes the test fail if the client adds a header of its own, such as
        // User-Agent. Ordinal sorting keeps the comparison independent of the culture.
        Assert.Equal(new[] { "Authorization", "Host" }, get.Headers.Keys.Order(StringComparer.Ordinal));
    }
}
