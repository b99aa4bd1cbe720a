/*
 * Follows a player who leaves a running match and returns after it has ended. The first client
 * only starts the match and is then disposed; the test polls GameHub until it no longer knows the
 * match, and a second client with the same token subscribes and fetches. A newly registered
 * outsider must still be refused.
 */
using Hokm.Server.Game;
using Microsoft.Extensions.DependencyInjection;

namespace Hokm.Server.Tests.Faults;

/// <summary>
/// A player away while the match ended comes back the way the client reconnects: the match's subscriptions are
/// accepted, the fetch answers the final state, and the session stays open.
/// </summary>
public sealed class EndedMatchReturnTests
{
    private const string Bronze = "1";

    [Fact]
    public async Task A_player_who_was_away_when_the_match_ended_may_follow_it_again_and_fetches_its_end()
    {
        await using var server = await RunningServer.StartAsync(pace: ServerOptions.FastPace);
        var token = await server.RegisterAsync();
        var userId = (string)(await server.AccountAsync(token))["id"]!;
        string matchId;
        await using (var client = await StompTestClient.ConnectAsync(server, token))
        {
            var player = new MatchPlayer(client, userId);
            await player.StartAsync(Bronze);
            // Kept outside the block, because the client and its player are gone by the time the
            // match is asked for again.
            matchId = player.MatchId;
        }
        var hub = server.Host.Services.GetRequiredService<GameHub>();
        using (var patience = new CancellationTokenSource(TimeSpan.FromMinutes(3)))
        {
            // The match has to finish without this player; after three minutes the token cancels
            // the delay and fails the test.
            while (hub.FindMatch(matchId) is not null)
                await Task.Delay(200, patience.Token);
        }

        await using var back = await StompTestClient.ConnectAsync(server, token);
        Assert.True(await back.SubscribeAsync("/user/queue/error"));
        Assert.True(await back.SubscribeAsync("/topic/matches/" + matchId), "the seated player may follow the ended match again");
        Assert.True(await back.SubscribeAsync("/user/queue/matches/" + matchId));
        await back.SendAsync("/app/matches/" + matchId + "/fetch", "{}");
        // An ERROR frame also ends the wait, so a refused fetch fails at the checks below.
        var fetched = await back.WaitForAsync(f => StompTestClient.EventOf(f.Text) is not null || f.Text.StartsWith("ERROR", StringComparison.Ordinal));

        Assert.Equal("fetch", (string?)StompTestClient.Body(fetched.Text)!["action"]);
        Assert.Equal("GameEnded", StompTestClient.EventOf(fetched.Text));
        Assert.True(await back.SubscribeAsync("/user/queue/rooms"), "the session stays open");
        Assert.False(back.IsClosed);
        await using var outsider = await StompTestClient.ConnectAsync(server, await server.RegisterAsync());
        Assert.False(await outsider.SubscribeAsync("/topic/matches/" + matchId), "a player who was not seated may not follow it");
    }
}
