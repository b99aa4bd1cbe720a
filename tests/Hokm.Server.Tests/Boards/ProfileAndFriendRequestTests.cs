/*
 * Tests public player profiles and the sending of friend requests. Each test starts a server and
 * registers its own players, who then act through the API; one check also counts rows in the
 * friendships table. A friendship comes about without a separate accept call: a request sent back
 * to the first sender accepts the pending one.
 */
using System.Net;
using System.Text.Json;
using Dapper;
using Hokm.Server.Storage;
using Hokm.Server.Tests.Rewards;

namespace Hokm.Server.Tests.Boards;

public abstract class ProfileAndFriendRequestTests(StorageEngine engine)
{
    [Fact]
    public async Task A_profile_shows_the_public_record_in_the_clients_order_without_phone_or_gems()
    {
        await using var server = await ClaimServer.StartAsync(new(ClaimServer.Start), engine: engine);
        var (viewer, shown) = (await Player.RegisterAsync(server), await Player.RegisterAsync(server));
        // One league game gives the profile something to show: the single win and the league of 1
        // checked below come from it.
        shown.PlaysLeagueGame("m1", xp: 3, score: 260);
        Assert.Equal(HttpStatusCode.OK, (await shown.PostAsync("api/account", """{"name":"  Sara  "}""")).Status);

        var (status, profile) = await viewer.GetAsync("api/users/" + shown.UserId);

        Assert.Equal(HttpStatusCode.OK, status);
        // The comparison covers both order and completeness, so an added key, such as a phone
        // number or gems, fails the test just as a moved one does.
        Assert.Equal(["name", "avatar", "xp", "win", "loss", "league", "level", "friends", "medal"],
            profile!.AsObject().Select(m => m.Key));
        // The name was sent with two spaces on either side and comes back trimmed.
        Assert.Equal("Sara", profile["name"]!.GetValue<string>());
        // An unset avatar is an empty string in a profile, whereas a leaderboard row shows it as
        // the number 0.
        Assert.Equal("", profile["avatar"]!.GetValue<string>());
        Assert.Equal(1, profile["win"]!.GetValue<int>());
        Assert.Equal(1, profile["league"]!.GetValue<int>());
        Assert.Equal(JsonValueKind.Number, profile["medal"]!["items"]!["3"]!.GetValueKind());
    }

    [Fact]
    public async Task A_friend_request_is_pending_once_and_the_friendship_counts_on_both_records_and_profiles()
    {
        await using var server = await ClaimServer.StartAsync(new(ClaimServer.Start), engine: engine);
        var (a, b) = (await Player.RegisterAsync(server), await Player.RegisterAsync(server));
        static string Send(Player to) => "api/friendships/requests/users/" + to.UserId + "/send";

        var first = await a.PostAsync(Send(b));
        // The repeat has to come before the answer from b: at this point the request is still
        // pending, and asking again is a conflict.
        var again = await a.PostAsync(Send(b));
        var back = await b.PostAsync(Send(a));

        Assert.Equal((HttpStatusCode.OK, HttpStatusCode.Conflict, HttpStatusCode.OK), (first.Status, again.Status, back.Status));
        // The same id in both answers shows that the request from b accepted the existing row and
        // did not open a second one.
        Assert.Equal((string?)first.Body!["id"], (string?)back.Body!["id"]);
        using (var connection = server.Connect())
            Assert.Equal(1, connection.ExecuteScalar<long>("SELECT COUNT(*) FROM friendships WHERE state = 'accepted'"));
        // A request between players who are already friends is also a conflict, so the counts
        // below stay at 1 on both sides.
        Assert.Equal(HttpStatusCode.Conflict, (await a.PostAsync(Send(b))).Status);
        Assert.Equal(1, (await a.GetAsync("api/users/" + b.UserId)).Body!["friends"]!.GetValue<int>());
        Assert.Equal(1, (await a.AccountAsync())["friends"]!.GetValue<int>());
        Assert.Equal(1, (await b.AccountAsync())["friends"]!.GetValue<int>());
    }

    /// <summary>
    /// Attribute arguments must be constants, so "self" marks the case where the test puts in the
    /// player's own id, known only after registration. The row of zeros is an id that no player
    /// has.
    /// </summary>
    [Theory]
    [InlineData("self", HttpStatusCode.BadRequest)]
    [InlineData("000000000000000000000000", HttpStatusCode.NotFound)]
    public async Task A_friend_request_to_nobody_or_to_oneself_is_refused(string target, HttpStatusCode expected)
    {
        await using var server = await ClaimServer.StartAsync(new(ClaimServer.Start), engine: engine);
        var player = await Player.RegisterAsync(server);

        var (status, body) = await player.PostAsync("api/friendships/requests/users/" + (target == "self" ? player.UserId : target) + "/send");

        Assert.Equal(expected, status);
        Assert.Equal(JsonValueKind.String, body!["error"]!.GetValueKind());
    }
}

public sealed class ProfileAndFriendRequestTestsOnSqlite() : ProfileAndFriendRequestTests(StorageEngine.Sqlite);

public sealed class ProfileAndFriendRequestTestsOnPostgres() : ProfileAndFriendRequestTests(StorageEngine.Postgres);
