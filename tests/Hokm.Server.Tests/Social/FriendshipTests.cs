/*
 * Drives friend requests, friendships and blocks through the HTTP API and checks the answers
 * together with the lists and account counters they leave behind. A table of short scripts covers
 * the single moves; three further tests cover the shape of the lists, the last-seen time and the
 * limits on sending. Each test starts its own SocialBed on the engine handed to the base
 * constructor and creates its own players there, so no state passes between tests. The two sealed
 * classes at the end supply the engine.
 */
using System.Net;
using System.Text.Json.Nodes;
using Hokm.Server.Social;
using Hokm.Server.Storage;
using Hokm.Server.Tests.Api;
using Hokm.Testing;

namespace Hokm.Server.Tests.Social;

/// <summary>The friendship state machine over HTTP against the real server: every move, legal and illegal, and the lists it leaves.</summary>
public abstract class FriendshipTests(StorageEngine engine)
{
    /// <summary>
    /// Steps "actor action [target] status"; "send" goes by user id, "tag" by friend-code number; "accept" and
    /// "delete" use the id of the latest successful answer. Then the lists: A's and B's friends, incoming requests, blocks.
    /// </summary>
    public static TheoryData<string, string, string> Moves => new()
    {
        { "request and accept", "A send B 200; B accept 200", "1 1 0 0 0 0" },
        { "request by friend code", "A tag B 200; B accept 200", "1 1 0 0 0 0" },
        { "request to oneself", "A self 400", "0 0 0 0 0 0" },
        { "request to nobody", "A ghost 404", "0 0 0 0 0 0" },
        { "the same request twice", "A send B 200; A send B 409", "0 0 0 1 0 0" },
        { "a reverse pending request accepts", "A send B 200; B send A 200", "1 1 0 0 0 0" },
        { "the requester cannot accept", "A send B 200; A accept 404", "0 0 0 1 0 0" },
        { "an outsider can neither accept nor delete", "A send B 200; C accept 404; C delete 404", "0 0 0 1 0 0" },
        { "decline", "A send B 200; B delete 200", "0 0 0 0 0 0" },
        { "withdraw", "A send B 200; A delete 200", "0 0 0 0 0 0" },
        { "already friends both ways", "A send B 200; B accept 200; A send B 409; B send A 409", "1 1 0 0 0 0" },
        { "unfriending clears both lists", "A send B 200; B accept 200; A delete 200", "0 0 0 0 0 0" },
        { "a block ends the friendship", "A send B 200; B accept 200; B block A 200", "0 0 0 0 0 1" },
        { "a block ends a pending request", "A send B 200; B block A 200", "0 0 0 0 0 1" },
        { "a block hides both ways", "A block B 200; B send A 404; A send B 404; B block A 404; B tag A 404", "0 0 0 0 1 0" },
        { "blocking twice keeps one block", "A block B 200; A block B 200", "0 0 0 0 1 0" },
        { "only the blocker unblocks", "A block B 200; B delete 404", "0 0 0 0 1 0" },
        { "after unblocking a request goes through", "A block B 200; A delete 200; A send B 200", "0 0 0 1 0 0" },
    };

    /// <summary>
    /// Plays one row as a small interpreter. In "A send B 200" the first word picks the actor, the
    /// second the route, and the last the expected status. The first column only labels the failure
    /// message, so renaming a row changes nothing in the run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Moves))]
    public async Task A_friendship_moves_as_the_table_says(string name, string steps, string lists)
    {
        await using var bed = await SocialBed.StartAsync(engine: engine);
        var players = new Dictionary<string, Player>
        {
            ["A"] = await bed.PlayerAsync(),
            ["B"] = await bed.PlayerAsync(),
            ["C"] = await bed.PlayerAsync(),
        };
        // Holds the id that "accept" and "delete" act on. It is null until a step succeeds, so a
        // row has to begin with a move that needs no id.
        string? lastId = null;
        foreach (var step in steps.Split("; "))
        {
            var words = step.Split(' ');
            var actor = players[words[0]];
            // The default arm takes the verb itself as the last path segment, so a misspelt verb
            // is posted as a route instead of being reported as a bad script. "self" and "ghost"
            // have no target word: for them words[2] is already the status and must not be looked
            // up among the players.
            var path = words[1] switch
            {
                "send" => "api/friendships/requests/users/" + players[words[2]].UserId + "/send",
                "tag" => "api/friendships/requests/tags/" + players[words[2]].Tag + "/send",
                "self" => "api/friendships/requests/users/" + actor.UserId + "/send",
                "ghost" => "api/friendships/requests/users/0123456789abcdef01234567/send",
                "block" => "api/friendships/requests/" + players[words[2]].UserId + "/block",
                _ => "api/friendships/requests/" + lastId + "/" + words[1],
            };
            var (status, body) = await bed.PostAsync(actor, path);
            Assert.True((int)status == int.Parse(words[^1], System.Globalization.CultureInfo.InvariantCulture), name + ": " + step + " answered " + (int)status);
            // An answer must carry either an "error" or an "id", whichever way the step went.
            Assert.NotNull(body?["error"] ?? body?["id"]);
            // Refused steps leave the id alone. In "A send B 200; C accept 404; C delete 404" both
            // of C's tries therefore aim at the request A made, and in "A block B 200; A delete
            // 200" the delete aims at the block.
            if (status == HttpStatusCode.OK)
                lastId = (string)body!["id"]!;
        }

        var counts = new List<int>();
        // The outer loop runs over the lists and the inner one over the players, which fixes the
        // order of the six numbers: friends of A and B, requests of A and B, blocks of A and B. "0
        // 0 0 1 0 0" thus means a single request waiting for B. Swapping the loops would misread
        // the whole table.
        foreach (var path in new[] { "friends", "requests", "blocklist" })
            foreach (var who in new[] { "A", "B" })
                counts.Add((await bed.ListAsync(players[who], "api/friendships/me/" + path)).Count);
        Assert.Equal(lists, string.Join(' ', counts[0], counts[1], counts[2], counts[3], counts[4], counts[5]));
        var accountA = await bed.Server.AccountAsync(players["A"].Token);
        var accountB = await bed.Server.AccountAsync(players["B"].Token);
        // The account document carries its own counts of friends and incoming requests; they must
        // agree with the lists just read, after illegal moves as well as legal ones.
        Assert.Equal((counts[0], counts[1]), (accountA["friends"]!.GetValue<int>(), accountB["friends"]!.GetValue<int>()));
        Assert.Equal((counts[2], counts[3]), (accountA["reqNotifs"]!.GetValue<int>(), accountB["reqNotifs"]!.GetValue<int>()));
    }

    /// <summary>
    /// Gives player A exactly one entry in each list: B as a friend, C as a requester and D as a
    /// blocked player. Single() then fails if an entry is missing or turns up in a second copy.
    /// </summary>
    [Fact]
    public async Task Lists_keep_the_member_order_the_client_reads_by_position_and_show_who_is_online()
    {
        await using var bed = await SocialBed.StartAsync(engine: engine);
        var a = await bed.PlayerAsync();
        var b = await bed.PlayerAsync();
        var c = await bed.PlayerAsync();
        var d = await bed.PlayerAsync();
        await bed.BefriendAsync(a, b);
        Assert.Equal(HttpStatusCode.OK, (await bed.PostAsync(c, "api/friendships/requests/users/" + a.UserId + "/send")).Status);
        Assert.Equal(HttpStatusCode.OK, (await bed.PostAsync(a, "api/friendships/requests/" + d.UserId + "/block")).Status);
        // Only B opens a socket, which is what should make B show as online to A.
        await bed.ConnectAsync(b);

        var friend = (await bed.ListAsync(a, "api/friendships/me/friends")).Single()!.AsObject();
        var request = (await bed.ListAsync(a, "api/friendships/me/requests")).Single()!.AsObject();
        var block = (await bed.ListAsync(a, "api/friendships/me/blocklist")).Single()!.AsObject();

        // A JsonObject enumerates its members in document order, so comparing the key sequences
        // catches a reordered member as well as a missing or added one. Friends have two members
        // more than the other lists, and they come last.
        Assert.Equal(["id", "userId", "name", "league", "avatar", "lastSeen", "online"], friend.Select(m => m.Key));
        Assert.Equal(["id", "userId", "name", "league", "avatar"], request.Select(m => m.Key));
        Assert.Equal(["id", "userId", "name", "league", "avatar"], block.Select(m => m.Key));
        Assert.Equal((b.UserId, true, 0), ((string)friend["userId"]!, friend["online"]!.GetValue<bool>(), friend["avatar"]!.GetValue<int>()));
        Assert.Equal(c.UserId, (string)request["userId"]!);
        Assert.Equal(d.UserId, (string)block["userId"]!);
        Assert.Equal(24, ((string)friend["id"]!).Length);
        // Seen from the other side, A is offline: A has made HTTP requests only, and those do not
        // count as being online.
        Assert.False((await bed.ListAsync(b, "api/friendships/me/friends")).Single()!["online"]!.GetValue<bool>());
    }

    /// <summary>
    /// Uses the manual clock so that the expected time can be compared to the millisecond.
    /// </summary>
    [Fact]
    public async Task A_friend_is_last_seen_when_a_session_of_theirs_was_open()
    {
        await using var bed = await SocialBed.StartAsync(manualClock: true, engine: engine);
        var a = await bed.PlayerAsync();
        var b = await bed.PlayerAsync();
        await bed.BefriendAsync(a, b);
        // Moves the clock away from the moment the accounts were made and befriended, so a
        // lastSeen left over from then would be three hours off and fail.
        bed.Advance(TimeSpan.FromHours(3));
        var seen = bed.Clock!.Now;

        // The session is disposed at the end of this statement, before the list is read. The
        // successful subscription shows that it was really open.
        await using (var session = await StompTestClient.ConnectAsync(bed.Server.Host.BaseAddress, b.Token))
            Assert.True(await session.SubscribeAsync("/user/queue/error"));

        var friend = (await bed.ListAsync(a, "api/friendships/me/friends")).Single()!;
        Assert.Equal(seen.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture), (string?)friend["lastSeen"]);
    }

    /// <summary>
    /// Two limits guard the same route and are told apart by status: 409 for too many outgoing
    /// requests, 429 for sending too fast. Each limit gets its own server.
    /// </summary>
    [Fact]
    public async Task Outgoing_requests_stop_at_their_limit_and_friend_requests_at_ten_a_minute()
    {
        // Raises only the friend-request rate and keeps the other test limits, so that the rate
        // limit does not answer before the outgoing limit is reached.
        var generous = RunningServer.TestLimits with { FriendRequest = new Composition.RateLimit(1000, TimeSpan.FromMilliseconds(1)) };
        await using var bed = await SocialBed.StartAsync(limits: generous, engine: engine);
        var sender = await bed.PlayerAsync();
        var statuses = new List<HttpStatusCode>();
        // The "<=" sends one request more than the limit, and only that last one may be refused.
        // Every request goes to a newly made player, because a repeated target would answer 409
        // for being a duplicate.
        for (var i = 0; i <= FriendshipStore.MaxOutgoingRequests; i++)
            statuses.Add((await bed.PostAsync(sender, "api/friendships/requests/tags/" + (await bed.PlayerAsync()).Tag + "/send")).Status);

        Assert.All(statuses[..^1], s => Assert.Equal(HttpStatusCode.OK, s));
        Assert.Equal(HttpStatusCode.Conflict, statuses[^1]);

        await using var strict = await SocialBed.StartAsync(engine: engine);
        var eager = await strict.PlayerAsync();
        var answers = new List<HttpStatusCode>();
        // Eleven requests under the bed's default limits: the first ten must pass and the eleventh
        // must be refused.
        for (var i = 0; i < 11; i++)
            answers.Add((await strict.PostAsync(eager, "api/friendships/requests/tags/" + (await strict.PlayerAsync()).Tag + "/send")).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, answers[^1]);
        Assert.All(answers[..^1], s => Assert.Equal(HttpStatusCode.OK, s));
    }
}

/// <summary>
/// xUnit does not run tests on an abstract class, so this subclass is what makes the inherited
/// tests run on SQLite.
/// </summary>
public sealed class FriendshipTestsOnSqlite() : FriendshipTests(StorageEngine.Sqlite);

/// <summary>
/// Runs the same inherited tests on Postgres; a test added to the base class is picked up by both
/// engines.
/// </summary>
public sealed class FriendshipTestsOnPostgres() : FriendshipTests(StorageEngine.Postgres);
