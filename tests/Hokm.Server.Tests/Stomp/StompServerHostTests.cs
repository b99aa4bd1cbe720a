/*
 * Runs the STOMP endpoint inside the complete server host and checks what depends on its wiring:
 * token check, heart-beat settings, chat permissions, the shared broker and shutdown. Each test
 * gets its own RunningServer, registers players to obtain tokens, and opens a socket with the
 * token in the query string. The player id from RegisterAsync ties both sides together, since the
 * broker addresses sessions by user id and not by token.
 */
using System.Net;
using System.Net.WebSockets;
using Hokm.Server.Stomp;
using Hokm.Server.Tests.Api;
using Microsoft.Extensions.DependencyInjection;

namespace Hokm.Server.Tests.Stomp;

/// <summary>The endpoint as the real server host wires it: registered players, their tokens and the configuration tree.</summary>
public sealed class StompServerHostTests : IAsyncLifetime
{
    private RunningServer server = null!;

    public async Task InitializeAsync() => server = await RunningServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task ARegisteredPlayersTokenOpensASessionWithTheConfiguredHeartBeat()
    {
        var (token, userId) = await RegisterAsync();
        await using var client = await StompTestClient.OpenAsync(SocketUri(token));

        // CONNECT is sent by hand so that the raw CONNECTED answer, with its heart-beat header,
        // can be inspected.
        await client.SendTextAsync("CONNECT\naccept-version:1.2\nheart-beat:2000,2000\nhost:\n\n\0");
        var connected = await client.ReceiveFrameAsync();

        Assert.Equal("CONNECTED", connected.Command);
        Assert.Equal("2000,2000", connected.Headers["heart-beat"]);
        // The broker comes from the host's own services, so finding exactly one session under the
        // account id shows that the token was resolved to that player.
        var session = Assert.Single(server.Host.Services.GetRequiredService<IStompBroker>().SessionsOf(userId));
        Assert.Equal(new StompHeartBeat(2000, 2000), session.HeartBeat);
    }

    [Theory]
    [InlineData("")]
    [InlineData("made-up-token")]
    public async Task AnUnknownTokenIsRefusedBeforeTheUpgrade(string token)
    {
        // The refusal must be a plain HTTP 401 to the upgrade request, so no WebSocket and no
        // STOMP session ever exist for an unknown or empty token.
        Assert.Equal(HttpStatusCode.Unauthorized, await StompTestClient.RefusedStatusAsync(SocketUri(token)));
    }

    [Fact]
    public async Task TheGeneralChatAndOnesOwnPrivateChatsAreOpenButNotOthers()
    {
        var (aliceToken, alice) = await RegisterAsync();
        var (_, bob) = await RegisterAsync();
        var (_, carol) = await RegisterAsync();
        await using var client = await StompTestClient.OpenAsync(SocketUri(aliceToken));
        await client.ConnectAsync();

        await client.SubscribeAsync("/topic/chats/general", "general");
        await client.SubscribeAsync("/topic/chats/" + PrivateChatTopic.PairId(alice, bob), "with-bob");
        // Alice is the first argument for the chat with bob and the second for the one with carol,
        // so access must not depend on her position in the pair.
        await client.SubscribeAsync("/topic/chats/" + PrivateChatTopic.PairId(carol, alice), "with-carol");
        // The frame is sent directly because SubscribeAsync would insist on a receipt, while a
        // refusal is expected here. The earlier receipts are already consumed, so the ERROR is the
        // only frame left to read.
        await client.SendFrameAsync("SUBSCRIBE", "", ("id", "spy"), ("destination", "/topic/chats/" + PrivateChatTopic.PairId(bob, carol)));
        var (frames, status) = await client.ReadUntilClosedAsync();

        Assert.Equal("ERROR", Assert.Single(frames).Command);
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
    }

    [Fact]
    public async Task ServerCodeReachesAPlayerThroughTheHostsBroker()
    {
        var (token, userId) = await RegisterAsync();
        await using var client = await StompTestClient.OpenAsync(SocketUri(token));
        await client.ConnectAsync();
        // The subscription is confirmed by its receipt before the broker sends, otherwise the
        // message could find no subscriber.
        await client.SubscribeAsync("/user/queue/rooms", "rooms");

        server.Host.Services.GetRequiredService<IStompBroker>().SendToUser(userId, "/user/queue/rooms", """{"event":"Created","roomId":"r1"}""");

        Assert.Equal("""{"event":"Created","roomId":"r1"}""", (await client.ReceiveFrameAsync()).BodyText());
    }

    [Fact]
    public async Task StoppingTheServerEndsOpenSessionsPromptly()
    {
        var (token, _) = await RegisterAsync();
        var client = await StompTestClient.OpenAsync(SocketUri(token));
        await client.ConnectAsync();

        // The client does nothing to leave. The server has to close the socket itself while
        // stopping, and EndpointUnavailable tells the client that the server went away and not
        // that it broke a rule.
        await server.Host.StopAsync();
        var (_, status) = await client.ReadUntilClosedAsync();

        Assert.Equal(WebSocketCloseStatus.EndpointUnavailable, status);
        await client.DisposeAsync();
    }

    /// <summary>
    /// Registration yields only a token, so the account is fetched with it to learn the id that the
    /// broker and PrivateChatTopic work with.
    /// </summary>
    private async Task<(string Token, string UserId)> RegisterAsync()
    {
        var token = await server.RegisterAsync();
        var account = await server.AccountAsync(token);
        return (token, account["id"]!.GetValue<string>());
    }

    /// <summary>
    /// The token is put into the query as it stands, so it must consist of characters that need no
    /// URL escaping.
    /// </summary>
    private Uri SocketUri(string token) =>
        new($"ws://{server.Host.BaseAddress.Authority}/ws?access_token={token}");
}
