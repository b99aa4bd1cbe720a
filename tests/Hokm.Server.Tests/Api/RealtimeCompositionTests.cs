using System.Net;
using System.Net.WebSockets;
using System.Text;

namespace Hokm.Server.Tests.Api;

public sealed class RealtimeCompositionTests
{
    [Fact]
    public async Task The_socket_signs_in_with_the_token_the_api_issued()
    {
        await using var server = await RunningServer.StartAsync();
        var token = await server.RegisterAsync();
        using var socket = new ClientWebSocket();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(30));

        await socket.ConnectAsync(SocketAddress(server, token), timeout.Token);
        await socket.SendAsync(Encoding.UTF8.GetBytes("CONNECT\naccept-version:1.2\nhost:localhost\nheart-beat:0,0\n\n\0"),
            WebSocketMessageType.Text, endOfMessage: true, timeout.Token);
        var answer = await ReceiveFrameAsync(socket, timeout.Token);

        Assert.StartsWith("CONNECTED\n", answer, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_league_match_started_over_the_socket_charges_the_fee_on_the_account()
    {
        await using var server = await RunningServer.StartAsync(pace: ServerOptions.FastPace);
        var token = await server.RegisterAsync();
        var gems = (await server.AccountAsync(token))["gem"]!.GetValue<int>();
        var (_, tree) = await server.SendAsync(HttpMethod.Get, "api/configs/subtree?keys=tables", token);
        var fee = tree!["tables"]![0]!["fee"]!.GetValue<int>();
        await using var stomp = await StompTestClient.ConnectAsync(server, token);
        Assert.True(await stomp.SubscribeAsync("/user/queue/rooms"));

        await stomp.SendAsync("/app/rooms/create", """{"type":"1"}""");
        var created = await stomp.WaitForAsync(f => StompTestClient.EventOf(f.Text) == "Created");
        var roomId = StompTestClient.Body(created.Text)!["roomId"]!.GetValue<string>();
        Assert.True(await stomp.SubscribeAsync("/topic/rooms/" + roomId));
        Assert.True(await stomp.SubscribeAsync("/user/queue/rooms/" + roomId));
        await stomp.SendAsync("/app/rooms/" + roomId + "/start", "{}");
        var starting = await stomp.WaitForAsync(f => StompTestClient.EventOf(f.Text) == "Starting");
        var matchId = StompTestClient.Body(starting.Text)!["matchId"]!.GetValue<string>();
        Assert.True(await stomp.SubscribeAsync("/topic/matches/" + matchId), "a seated player follows the match");
        await using (var outsider = await StompTestClient.ConnectAsync(server, await server.RegisterAsync()))
            Assert.False(await outsider.SubscribeAsync("/topic/matches/" + matchId), "a player who is not seated may not follow the match");

        var charged = false;
        for (var attempt = 0; attempt < 200 && !charged; attempt++)
        {
            charged = (await server.AccountAsync(token))["gem"]!.GetValue<int>() == gems - fee;
            if (!charged)
                await Task.Delay(50);
        }
        Assert.True(charged, "the table's fee was taken from the account's gems");
    }

    [Theory]
    [InlineData("unknown-token")]
    [InlineData("")]
    public async Task The_socket_refuses_a_token_the_api_does_not_know(string token)
    {
        await using var server = await RunningServer.StartAsync();
        using var socket = new ClientWebSocket();

        var error = await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(SocketAddress(server, token), CancellationToken.None));

        Assert.Contains("401", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_withdrawn_token_no_longer_opens_the_socket()
    {
        await using var server = await RunningServer.StartAsync();
        var old = await server.RegisterAsync();
        var (status, _) = await server.SendAsync(HttpMethod.Post, "api/launch", token: null, $$"""{"market":"bazaar","version":1,"oldToken":"{{old}}"}""");
        Assert.Equal(HttpStatusCode.OK, status);
        using var socket = new ClientWebSocket();

        await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(SocketAddress(server, old), CancellationToken.None));
    }

    private static Uri SocketAddress(RunningServer server, string token) =>
        new("ws://" + server.Host.BaseAddress.Authority + "/ws?access_token=" + Uri.EscapeDataString(token));

    private static async Task<string> ReceiveFrameAsync(ClientWebSocket socket, CancellationToken ct)
    {
        var text = new StringBuilder();
        var buffer = new byte[4096];
        while (!text.ToString().Contains('\0', StringComparison.Ordinal))
        {
            var result = await socket.ReceiveAsync(buffer, ct);
            Assert.NotEqual(WebSocketMessageType.Close, result.MessageType);
            text.Append(Encoding.UTF8.GetString(buffer, 0, result.Count));
        }
        return text.ToString();
    }
}
