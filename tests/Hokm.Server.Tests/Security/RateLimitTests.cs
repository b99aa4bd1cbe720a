using System.Text.Json.Nodes;
using Hokm.Server.Composition;
using Hokm.Server.Tests.Api;
using Hokm.Server.Tests.Faults;

namespace Hokm.Server.Tests.Security;

/// <summary>
/// Flooding over the socket: the request past the allowance is refused on the error queue before it reaches the game
/// or the chat (the allowed ones may be refused for their own reasons), and the session stays up.
/// </summary>
public sealed class RateLimitTests
{
    private static readonly RateLimit Three = new(Burst: 3, Refill: TimeSpan.FromHours(1));

    public static TheoryData<string, string, string> Floods => new()
    {
        { "/app/rooms/create", """{"type":"1"}""", "too many rooms created" },
        { "/app/chats/general/send", """{"text":"hello"}""", "too many chat messages" },
        { "/app/chats/general/send", """{"emoji":"2"}""", "too many chat messages" },
        { "/app/chats/direct/send", """{"userId":"{other}","text":"hi"}""", "too many chat messages" },
        { "/app/chats/general/invite", """{"tableType":"1","roomId":"r"}""", "too many chat messages" },
        { "/app/matches/m/emoji", """{"emoji":1}""", "too many table messages" },
        { "/app/matches/m/dialog", """{"dialog":1}""", "too many table messages" },
    };

    [Theory]
    [MemberData(nameof(Floods))]
    public async Task Past_the_allowance_a_request_is_refused_with_a_clear_error_and_the_session_stays_up(string destination, string body, string error)
    {
        await using var server = await RunningServer.StartAsync(limits: new RateLimits { RoomCreation = Three, Chat = Three, TableMessage = Three });
        var host = server.Host;
        var http = server.Http;
        var token = await RegisterAsync(http);
        var other = (string)(await AccountAsync(http, await RegisterAsync(http)))["id"]!;
        await using var client = await StompTestClient.ConnectAsync(host.BaseAddress, token);
        Assert.True(await client.SubscribeAsync("/user/queue/error"));

        for (var i = 0; i < 4; i++)
            await client.SendAsync(destination, body.Replace("{other}", other, StringComparison.Ordinal));
        var refusal = await client.WaitForAsync(f => f.Text.Contains("\"error\":\"too many", StringComparison.Ordinal));
        var receipt = await client.SendSubscribeAsync("/user/queue/rooms");
        var next = await client.NextFrameAsync();
        // An allowed request's own refusal may be decided later than the rate limit's (an invitation's room is checked
        // off the socket's path), so it can still arrive here; a second "too many" may not.
        while (!StompTestClient.IsReceipt(next.Text, receipt) && !next.Text.Contains("\"error\":\"too many", StringComparison.Ordinal))
            next = await client.NextFrameAsync();

        var message = StompTestClient.Body(refusal.Text)!;
        Assert.Equal("/user/queue/error", StompTestClient.Header(refusal.Text, "destination"));
        Assert.StartsWith(error + "; try again in ", (string?)message["error"], StringComparison.Ordinal);
        Assert.True(message["retryAfterMs"]!.GetValue<long>() > 0);
        Assert.True(StompTestClient.IsReceipt(next.Text, receipt), "only one request was refused; then came: " + next.Text);
        Assert.False(client.IsClosed);
    }

    private static async Task<string> RegisterAsync(HttpClient http)
    {
        using var response = await http.PostAsync("api/register", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
        return (string)JsonNode.Parse(await response.Content.ReadAsStringAsync())!["id_token"]!;
    }

    private static async Task<JsonNode> AccountAsync(HttpClient http, string token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, "api/account");
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        using var response = await http.SendAsync(request);
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!;
    }
}
