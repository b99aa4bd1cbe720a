/*
 * Sends undecodable bodies to the destinations of a running server, and checks separately that the
 * body reader keeps valid content. The list of destinations comes from the server's own router,
 * and Concrete fills their placeholders with the id of a match the player really sits in. One
 * session carries all the sends of a case, so a body that closed it would also fail the
 * destinations after it.
 */
using System.Text;
using Hokm.Server.Accounts;
using Hokm.Server.Composition;
using Hokm.Server.Stomp;
using Hokm.Server.Tests.Faults;
using Hokm.Testing;
using Microsoft.Extensions.DependencyInjection;

namespace Hokm.Server.Tests.Stomp;

/// <summary>
/// Every destination the running server serves, walked from its router, against bodies that cannot be decoded: each
/// one is refused on the sender's error queue and the session, with its match, stays open.
/// </summary>
public sealed class BadSendBodyTests
{
    /// <summary>
    /// Limits this wide keep the quick run of sends from being refused for its rate, which would
    /// also land on the error queue and hide what the body did.
    /// </summary>
    private static readonly RateLimits Unlimited = new()
    {
        RoomCreation = new(1000, TimeSpan.FromMilliseconds(1)),
        Chat = new(1000, TimeSpan.FromMilliseconds(1)),
        TableMessage = new(1000, TimeSpan.FromMilliseconds(1)),
        PublicChat = new(1000, TimeSpan.FromMilliseconds(1)),
    };

    /// <summary>
    /// The surrogate cases are plain ASCII and fail only once the escape is decoded to half a pair.
    /// In the cut-off case 0xD8 opens a two-byte sequence, but the quote that follows cannot
    /// continue it. The field names are of several kinds, so that handlers reading different fields
    /// meet a bad value.
    /// </summary>
    public static TheoryData<string, byte[]> BadBodies => new()
    {
        { "lone high surrogate", Encoding.ASCII.GetBytes("""{"type":"\ud800","text":"\ud800","card":"\ud800","userId":"\ud800"}""") },
        { "lone low surrogate in a name", Encoding.ASCII.GetBytes("""{"\udc00":1}""") },
        { "duplicated member", Encoding.ASCII.GetBytes("""{"type":"1","type":"2","text":"a","text":"b","card":"d2","card":"d3"}""") },
        { "raw 0xFF byte", [.. "{\"text\":\""u8, 0xFF, .. "\"}"u8] },
        { "cut-off UTF-8 sequence", [.. "{\"text\":\""u8, 0xD8, .. "\"}"u8] },
        { "not JSON", Encoding.ASCII.GetBytes("type=1") },
        { "an array", Encoding.ASCII.GetBytes("[1,2]") },
        { "unclosed object", Encoding.ASCII.GetBytes("""{"type":"1" """) },
    };

    [Theory]
    [MemberData(nameof(BadBodies))]
    public async Task A_bad_body_on_any_destination_is_refused_on_the_error_queue_and_the_session_stays(string why, byte[] body)
    {
        await using var server = await RunningServer.StartAsync(pace: ServerOptions.FastPace, limits: Unlimited);
        var token = await server.Host.Services.GetRequiredService<AccountStore>().RegisterGuestAsync();
        await using var client = await StompTestClient.ConnectAsync(server.Host.BaseAddress, token);
        var player = new MatchPlayer(client, "me");
        // The match has to be running first, because its id goes into the destinations below.
        await player.StartAsync("friendly");
        var destinations = server.Host.Services.GetRequiredService<StompRouter>().Patterns
            .Select(p => Concrete(p, player.MatchId)).ToList();
        // An empty list would let the loop pass without testing anything.
        Assert.True(destinations.Count >= 6, why);

        foreach (var destination in destinations)
        {
            // Sent as binary because some of these bytes are not valid UTF-8 and could not travel
            // as text.
            await client.SendBinaryAsync(destination, body);
            // Ordinary messages of the running match are skipped. The wait ends on an error-queue
            // message or on a frame that is not a MESSAGE, which the next check reports as a
            // failure.
            var answer = await client.WaitForAsync(f => !f.Text.StartsWith("MESSAGE\n", StringComparison.Ordinal)
                || StompTestClient.Header(f.Text, "destination") == "/user/queue/error");
            Assert.True(answer.Text.StartsWith("MESSAGE\n", StringComparison.Ordinal), why + " on " + destination + ": " + answer.Text);
            Assert.NotNull(StompTestClient.Body(answer.Text)!["error"]);
        }

        // A confirmed new subscription proves the session still works after all the refusals.
        Assert.True(await client.SubscribeAsync("/user/queue/rooms/still-open"), why);
    }

    [Fact]
    public void The_reader_keeps_what_a_sound_body_says()
    {
        // The escaped pair must join into one character, a number reads as its text, an object
        // gives null, and an empty body counts as an empty object.
        var body = StompJsonBody.ReadObject("""{"text":"سلام \ud83c\udccf","emoji":3,"nested":{"a":["\u200c"]}}""")!;

        Assert.Equal("سلام 🃏", StompJsonBody.Text(body, "text"));
        Assert.Equal("3", StompJsonBody.Text(body, "emoji"));
        Assert.Null(StompJsonBody.Text(body, "nested"));
        Assert.Empty(StompJsonBody.ReadObject("")!);
    }

    // Route values become a seated match's id and a real action, so that each SEND reaches its handler's own checks.
    private static string Concrete(string pattern, string matchId) => pattern
        .Replace("{matchId}", matchId, StringComparison.Ordinal)
        .Replace("{roomId}", "no-such-room", StringComparison.Ordinal)
        .Replace("/matches/" + matchId + "/{action}", "/matches/" + matchId + "/play", StringComparison.Ordinal)
        .Replace("{action}", "start", StringComparison.Ordinal);
}
