/*
 * Drives a live test server over a WebSocket to pin down how a STOMP session starts and ends: the
 * token check at the upgrade, the CONNECT exchange with its heart-beat and version rules, and the
 * close. xUnit builds a new instance for each test case, so InitializeAsync starts a server for
 * that case alone and DisposeAsync stops it. OpenAsync yields a socket on which CONNECT has yet to
 * be sent, while server.ConnectAsync yields one that has already connected. Refusal tests read
 * until the server closes, then check the frames collected on the way.
 */
using System.Net;
using System.Net.WebSockets;

namespace Hokm.Server.Tests.Stomp;

public sealed class StompConnectTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before the test body, so tests can use it
    /// without a null check.
    /// </summary>
    private StompTestServer server = null!;

    /// <summary>
    /// Both directions are set to 10 seconds because the expected heart-beat values below are
    /// worked out from that figure.
    /// </summary>
    public async Task InitializeAsync() => server = await StompTestServer.StartAsync(o =>
    {
        o.HeartBeatSendMs = 10_000;
        o.HeartBeatReceiveMs = 10_000;
    });

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Theory]
    [InlineData(null, "0,0")]
    [InlineData("0,0", "0,0")]
    [InlineData("10000,10000", "10000,10000")]
    [InlineData("5000,20000", "10000,10000")]
    [InlineData("1000,0", "0,10000")]
    [InlineData("0,1000", "10000,0")]
    public async Task ConnectedStatesTheServersHeartBeatForEachDirectionTheClientTookUp(string? clientHeartBeat, string expected)
    {
        await using var client = await server.OpenAsync("u1", "Sara");
        var headers = new List<(string, string)> { ("accept-version", "1.2"), ("host", "") };
        // A null case leaves the header out altogether, which must act like "0,0".
        if (clientHeartBeat is not null)
        {
            headers.Add(("heart-beat", clientHeartBeat));
        }
        await client.SendFrameAsync("CONNECT", "", [.. headers]);

        var connected = await client.ReceiveFrameAsync();

        Assert.Equal("CONNECTED", connected.Command);
        Assert.Equal("1.2", connected.Headers["version"]);
        Assert.Equal(expected, connected.Headers["heart-beat"]);
        Assert.Equal("Sara", connected.Headers["user-name"]);
    }

    /// <summary>
    /// The session, unlike the header, keeps the slower of both sides for each direction. For
    /// "5000,20000" the server sends every max(10000, 20000) = 20000 ms and expects a beat every
    /// max(5000, 10000) = 10000 ms.
    /// </summary>
    [Theory]
    [InlineData("10000,10000", 10000, 10000)]
    [InlineData("5000,20000", 20000, 10000)]
    [InlineData("30000,1000", 10000, 30000)]
    [InlineData("0,0", 0, 0)]
    public async Task TheSessionKeepsTheNegotiatedIntervals(string clientHeartBeat, int serverSends, int serverExpects)
    {
        await using var client = await server.OpenAsync("u1");
        await client.ConnectAsync(clientHeartBeat);

        var session = Assert.Single(server.Broker.SessionsOf("u1"));

        Assert.Equal(serverSends, session.HeartBeat.SendMs);
        Assert.Equal(serverExpects, session.HeartBeat.ReceiveMs);
    }

    [Fact]
    public async Task TheGameClientsExactConnectFrameIsAnswered()
    {
        await using var client = await server.OpenAsync("u1", "Ali");
        // Sent as raw text so that the test does not depend on the frame helper: the empty host
        // value and the missing content-length must both be accepted.
        await client.SendTextAsync("CONNECT\naccept-version:1.2\nheart-beat:10000,10000\nhost:\n\n\0");

        var connected = await client.ReceiveFrameAsync();

        Assert.Equal("CONNECTED", connected.Command);
        Assert.Equal("10000,10000", connected.Headers["heart-beat"]);
        Assert.Equal("Ali", connected.Headers["user-name"]);
    }

    [Fact]
    public async Task TheStompCommandConnectsLikeConnect()
    {
        await using var client = await server.OpenAsync("u1");
        // The list offers several versions, and it is enough that 1.2 is among them.
        await client.SendFrameAsync("STOMP", "", ("accept-version", "1.0,1.1,1.2"), ("host", "hokm"));

        Assert.Equal("CONNECTED", (await client.ReceiveFrameAsync()).Command);
    }

    /// <summary>
    /// CONNECTED headers are written without escaping, so a raw line break in the name would start
    /// a new header line. The break is dropped instead, which leaves "Eveversion:9.9" as one value
    /// and the real version header untouched.
    /// </summary>
    [Fact]
    public async Task AUserNameWithLineBreaksCannotForgeConnectedHeaders()
    {
        await using var client = await server.OpenAsync("u1", "Eve\nversion:9.9");
        var connected = await client.ConnectAsync();

        Assert.Equal("1.2", connected.Headers["version"]);
        Assert.Equal("Eveversion:9.9", connected.Headers["user-name"]);
    }

    [Theory]
    [InlineData("1.0,1.1")]
    [InlineData(null)]
    public async Task AClientWithoutVersion12GetsAnErrorNamingTheSupportedVersion(string? acceptVersion)
    {
        await using var client = await server.OpenAsync("u1");
        // The null case sends CONNECT with no headers at all, so a missing accept-version is
        // refused just like one that lists only older versions.
        await client.SendFrameAsync("CONNECT", "", acceptVersion is null ? [] : [("accept-version", acceptVersion)]);

        var (frames, status) = await client.ReadUntilClosedAsync();

        var error = Assert.Single(frames);
        Assert.Equal("ERROR", error.Command);
        Assert.Equal("1.2", error.Headers["version"]);
        Assert.Equal(WebSocketCloseStatus.ProtocolError, status);
    }

    /// <summary>
    /// The cases are one number, non-digits, a negative count and three numbers. A bad value ends
    /// the connection instead of falling back to "0,0", which is reserved for an absent header.
    /// </summary>
    [Theory]
    [InlineData("10000")]
    [InlineData("a,b")]
    [InlineData("-1,10")]
    [InlineData("1,2,3")]
    public async Task AMalformedHeartBeatIsRefused(string heartBeat)
    {
        await using var client = await server.OpenAsync("u1");
        await client.SendFrameAsync("CONNECT", "", ("accept-version", "1.2"), ("heart-beat", heartBeat));

        var (frames, _) = await client.ReadUntilClosedAsync();

        Assert.Equal("ERROR", Assert.Single(frames).Command);
    }

    [Theory]
    [InlineData("SUBSCRIBE")]
    [InlineData("SEND")]
    public async Task AFrameBeforeConnectIsRefused(string command)
    {
        await using var client = await server.OpenAsync("u1");
        await client.SendFrameAsync(command, "", ("destination", "/user/queue/rooms"), ("id", "1"));

        var (frames, _) = await client.ReadUntilClosedAsync();

        Assert.Equal("ERROR", Assert.Single(frames).Command);
    }

    [Fact]
    public async Task ASecondConnectIsRefused()
    {
        // This client has already completed its CONNECT, so the frame sent next is the second one
        // on the same session.
        await using var client = await server.ConnectAsync("u1");
        await client.SendFrameAsync("CONNECT", "", ("accept-version", "1.2"));

        var (frames, _) = await client.ReadUntilClosedAsync();

        Assert.Equal("ERROR", Assert.Single(frames).Command);
    }

    /// <summary>
    /// The refusal comes as an HTTP status, before any WebSocket exists, so the broker must hold no
    /// session afterwards.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not-a-token")]
    public async Task TheUpgradeIsRefusedWith401WithoutAValidToken(string? token)
    {
        var status = await StompTestClient.RefusedStatusAsync(server.SocketUri(token));

        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Empty(server.Broker.Sessions);
    }

    [Fact]
    public async Task APlainHttpRequestIsTurnedAway()
    {
        using var http = new HttpClient();

        // The token is a valid one, so the 400 can only come from the request not being a
        // WebSocket upgrade; a bad token would give 401.
        var response = await http.GetAsync(new Uri(server.Address, "/ws?access_token=" + server.Tokens.Issue("u1", "u1")));

        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
    }

    [Fact]
    public async Task TheStompSubProtocolIsSelectedWhenOffered()
    {
        await using var client = await StompTestClient.OpenAsync(server.SocketUri(server.Tokens.Issue("u1", "u1")), "v12.stomp");

        Assert.Equal("v12.stomp", client.SubProtocol);
    }

    [Fact]
    public async Task DisconnectWithAReceiptIsConfirmedAndTheSocketClosed()
    {
        await using var client = await server.ConnectAsync("u1");
        await client.SendFrameAsync("DISCONNECT", "", ("receipt", "bye-1"));

        var (frames, status) = await client.ReadUntilClosedAsync();

        // Exactly one frame may precede the close: the receipt has to leave before the socket is
        // shut, or the client could not tell that its DISCONNECT was handled.
        var receipt = Assert.Single(frames);
        Assert.Equal("RECEIPT", receipt.Command);
        Assert.Equal("bye-1", receipt.Headers["receipt-id"]);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, status);
    }

    [Fact]
    public async Task ConnectAndDisconnectEventsFollowTheSession()
    {
        // Asynchronous continuations keep the rest of the test from running inside the broker's
        // event call. The handlers are attached before connecting so that the event cannot be
        // missed.
        var connected = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        var disconnected = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Broker.SessionConnected += s => connected.TrySetResult(s.User.UserId);
        server.Broker.SessionDisconnected += s => disconnected.TrySetResult(s.User.UserId);

        // Held without "await using" because disposing the client midway is the step under test.
        var client = await server.ConnectAsync("u7");
        Assert.Equal("u7", await connected.Task.WaitAsync(StompTestClient.Patience));
        Assert.True(server.Broker.IsConnected("u7"));

        await client.DisposeAsync();

        Assert.Equal("u7", await disconnected.Task.WaitAsync(StompTestClient.Patience));
        // The broker must have dropped the user by the time the event is seen, so the lookup is
        // made without any retry.
        Assert.False(server.Broker.IsConnected("u7"));
    }
}
