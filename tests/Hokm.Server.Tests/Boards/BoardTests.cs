/*
 * Tests the leaderboards: ordering and ties, the 50-row limit, the weekly reset and the refusal of
 * unknown boards. Players are registered through the API, and their points come from league games
 * booked at moments set on a manual clock. Standings are then read in two ways, from the compound
 * board and from the board/rank request, and the tests hold the two against each other. The
 * helpers for scoring and deactivating are internal because the weekly prize tests build their
 * standings with them too.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;
using Hokm.Server.Storage;
using Hokm.Server.Tests.Api;
using Hokm.Server.Tests.Rewards;

namespace Hokm.Server.Tests.Boards;

public abstract class BoardTests(StorageEngine engine)
{
    private static readonly DateTimeOffset T0 = ClaimServer.Start;

    /// <summary>
    /// Pairs a board's name in the URL with the level that selects the same board in a board/rank
    /// request, so one theory can check both views.
    /// </summary>
    public static TheoryData<string, string> Boards => new() { { "weekly", "1" }, { "total", "2" }, { "league", "3" } };

    /// <summary>
    /// B and D score 10 at the same moment, A scores 10 later, C scores 20; E scores most but is deactivated; F never
    /// scores. The board reads C, B, D, A: ties go to the earlier last booking, then to the older account.
    /// </summary>
    [Theory]
    [MemberData(nameof(Boards))]
    public async Task Ties_go_to_the_earlier_booking_then_the_older_account_and_deactivated_or_scoreless_players_have_no_place(
        string board, string level)
    {
        var clock = new ManualTimeProvider(T0);
        await using var server = await ClaimServer.StartAsync(clock, engine: engine);
        var players = new Dictionary<char, Player>();
        // Registration follows the alphabet, so an earlier letter is an older account; that is
        // what puts B ahead of D when points and time are equal.
        foreach (var name in "ABCDEF")
            players[name] = await Player.RegisterAsync(server);
        // Only A gets an avatar, so the 5 in the last row below shows that avatars go to the right
        // player.
        Assert.Equal(HttpStatusCode.OK, (await players['A'].PostAsync("api/account", """{"avatar":5}""")).Status);
        Scores(players['B'], clock, T0, 10);
        Scores(players['D'], clock, T0, 10);
        Scores(players['A'], clock, T0.AddMinutes(1), 10);
        Scores(players['C'], clock, T0.AddMinutes(2), 20);
        // E has the highest score and would lead the board; deactivating E after booking shows
        // that existing points no longer count for a place.
        Scores(players['E'], clock, T0.AddMinutes(3), 30);
        Deactivate(server, players['E']);

        var (status, answer) = await players['F'].GetAsync("api/leaderboard/" + board + "/compound");

        Assert.Equal(HttpStatusCode.OK, status);
        var rows = answer!["board"]!.AsArray();
        // Column 0 of a row is the user id. C leads with 20; B and D tie at 10 and at the same
        // moment, so account age decides; A also has 10 but booked a minute later.
        Assert.Equal("CBDA".Select(p => players[p].UserId), rows.Select(r => r![0]!.GetValue<string>()));
        Assert.Equal([0, 0, 0, 5], rows.Select(r => r![1]!.GetValue<int>()));
        Assert.All(rows, r => Assert.Equal(JsonValueKind.Number, r![1]!.GetValueKind()));
        Assert.Equal([20L, 10, 10, 10], rows.Select(r => r![3]!.GetValue<long>()));
        // F never scored, so the own row is an empty array, not null, and the rank request answers
        // -1.
        Assert.Empty(answer["me"]!.AsArray());
        Assert.Equal(-1, (await RankAsync(players['F'], level))["rank"]!.GetValue<int>());
        foreach (var (name, rank) in new[] { ('C', 1), ('B', 2), ('D', 3), ('A', 4) })
        {
            var me = (await players[name].GetAsync("api/leaderboard/" + board + "/compound")).Body!["me"]!.AsArray();
            Assert.Equal(players[name].UserId, me[0]!.GetValue<string>());
            Assert.Equal(rank, me[4]!.GetValue<int>());
            // The two views count differently: column 4 of the own row starts at 1, while
            // board/rank starts at 0. C is therefore 1 in one and 0 in the other.
            Assert.Equal(rank - 1, (await RankAsync(players[name], level))["rank"]!.GetValue<int>());
        }
    }

    [Fact]
    public async Task A_player_ranked_51st_is_not_on_the_board_but_gets_a_row_of_his_own()
    {
        var clock = new ManualTimeProvider(T0);
        await using var server = await ClaimServer.StartAsync(clock, engine: engine);
        var players = new List<Player>();
        for (var i = 0; i < 51; i++)
        {
            var player = await Player.RegisterAsync(server);
            // Scores fall from 100 to 50, all booked at T0, so no ties arise and the last
            // registered player is exactly 51st.
            Scores(player, clock, T0, 100 - i);
            players.Add(player);
        }

        var (_, answer) = await players[^1].GetAsync("api/leaderboard/weekly/compound");

        var rows = answer!["board"]!.AsArray();
        Assert.Equal(50, rows.Count);
        Assert.DoesNotContain(players[^1].UserId, rows.Select(r => r![0]!.GetValue<string>()));
        var me = answer["me"]!.AsArray();
        // The own row has five columns, and the fifth is the rank, which the player could not
        // otherwise learn from a board that stops at 50.
        Assert.Equal(5, me.Count);
        Assert.Equal(50, me[3]!.GetValue<long>());
        Assert.Equal(51, me[4]!.GetValue<int>());
        // Rank 51 on the compound board is 50 here, because board/rank counts from 0.
        Assert.Equal(50, (await RankAsync(players[^1], "1"))["rank"]!.GetValue<int>());
    }

    [Fact]
    public async Task The_weekly_board_starts_again_on_saturday_in_the_servers_zone_while_the_total_keeps_everything()
    {
        var clock = new ManualTimeProvider(T0);
        await using var server = await ClaimServer.StartAsync(clock, engine: engine);
        var player = await Player.RegisterAsync(server);
        // 20:30 UTC on Friday 15 May is midnight at the start of Saturday in a zone 3.5 hours
        // ahead of UTC, which is where the server's week turns.
        var saturday = new DateTimeOffset(2026, 5, 15, 20, 30, 0, TimeSpan.Zero);
        // The points one second before the boundary belong to the old week and those exactly on it
        // to the new one. The second call also leaves the clock in the new week, so the reads
        // below see that week's board.
        Scores(player, clock, saturday.AddSeconds(-1), 7);
        Scores(player, clock, saturday, 3);

        var weekly = (await player.GetAsync("api/leaderboard/weekly/compound")).Body!;
        var total = (await player.GetAsync("api/leaderboard/total/compound")).Body!;
        var rank = await RankAsync(player, "2");

        Assert.Equal(3, weekly["me"]![3]!.GetValue<long>());
        Assert.Equal(10, total["me"]![3]!.GetValue<long>());
        // The next reset is exactly seven days after the boundary, since the new week has only
        // just begun.
        Assert.Equal("2026-05-22T20:30:00.000Z", weekly["reset"]!.GetValue<string>());
        // tempXp holds only this week's 3 points, while xp and score hold 7 + 3 = 10, although the
        // request names the total board.
        Assert.Equal(3, rank["score"]!["tempXp"]!.GetValue<long>());
        Assert.Equal(10, rank["score"]!["xp"]!.GetValue<long>());
        Assert.Equal(10, rank["score"]!["score"]!.GetValue<long>());
    }

    /// <summary>
    /// The second path has a user id of 24 zeros, which belongs to no registered player.
    /// </summary>
    [Theory]
    [InlineData("api/leaderboard/monthly/compound", HttpStatusCode.NotFound)]
    [InlineData("api/users/000000000000000000000000", HttpStatusCode.NotFound)]
    public async Task Unknown_boards_and_players_answer_404_with_a_reason(string path, HttpStatusCode expected)
    {
        await using var server = await ClaimServer.StartAsync(new ManualTimeProvider(T0), engine: engine);
        var player = await Player.RegisterAsync(server);

        var (status, body) = await player.GetAsync(path);

        Assert.Equal(expected, status);
        Assert.Equal(JsonValueKind.String, body!["error"]!.GetValueKind());
    }

    [Fact]
    public async Task A_submitted_score_changes_no_board()
    {
        var clock = new ManualTimeProvider(T0);
        await using var server = await ClaimServer.StartAsync(clock, engine: engine);
        var player = await Player.RegisterAsync(server);

        // The request is accepted with an empty object, but its 99999 must not count: the player
        // still has no rank and no weekly points, as only booked games move the boards.
        var (status, body) = await player.PostAsync("board/submit", """{"gameKey":"hokm","level":"1","data":{"score":99999}}""");
        var rank = await RankAsync(player, "1");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Empty(body!.AsObject());
        Assert.Equal(-1, rank["rank"]!.GetValue<int>());
        Assert.Equal(0, rank["score"]!["tempXp"]!.GetValue<long>());
        // A null token sends the request without a login, which has to be answered with 401.
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(HttpMethod.Post, "board/rank", null, "{}")).Status);
    }

    /// <summary>
    /// One rule is broken at a time: a level outside 1 to 3, a foreign gameKey, and no gameKey at
    /// all.
    /// </summary>
    [Theory]
    [InlineData("""{"gameKey":"hokm","level":"4"}""")]
    [InlineData("""{"gameKey":"chess","level":"1"}""")]
    [InlineData("""{"level":"1"}""")]
    public async Task A_rank_request_for_no_board_is_refused(string body)
    {
        await using var server = await ClaimServer.StartAsync(new ManualTimeProvider(T0), engine: engine);
        var player = await Player.RegisterAsync(server);

        var (status, answer) = await player.PostAsync("board/rank", body);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(JsonValueKind.String, answer!["error"]!.GetValueKind());
    }

    /// <summary>
    /// Moves the shared clock to the given moment and leaves it there, so later steps of a test run
    /// at the time of the last call. A new GUID names each game, so no two bookings share an id,
    /// and xp and score get the same points so that the boards can be compared.
    /// </summary>
    internal static void Scores(Player player, ManualTimeProvider clock, DateTimeOffset at, int points)
    {
        clock.Now = at;
        player.PlaysLeagueGame(Guid.NewGuid().ToString("N"), xp: points, score: points);
    }

    /// <summary>
    /// Writes the flag straight into the database and keeps the user's row, with the points already
    /// booked to it left untouched.
    /// </summary>
    internal static void Deactivate(RunningServer server, Player player)
    {
        using var connection = server.Connect();
        connection.Execute("UPDATE users SET activated = 0 WHERE public_id = @UserId", new { player.UserId });
    }

    /// <summary>
    /// Asserts the 200 itself, so callers can read the body at once; refusals have to be tested
    /// with PostAsync directly.
    /// </summary>
    private static async Task<JsonNode> RankAsync(Player player, string level)
    {
        var (status, body) = await player.PostAsync("board/rank", $$"""{"gameKey":"hokm","level":"{{level}}"}""");
        Assert.Equal(HttpStatusCode.OK, status);
        return body!;
    }
}

public sealed class BoardTestsOnSqlite() : BoardTests(StorageEngine.Sqlite);

public sealed class BoardTestsOnPostgres() : BoardTests(StorageEngine.Postgres);
