/*
 * Tests that the three best players of a finished week get their gems exactly once and are told
 * about it once. FinishWeekAsync builds the standings and moves the clock into the next week; the
 * week is then closed either by calling WeeklyPrizes or by restarting the server, which also
 * closes weeks that are due. The tests compare gem balances from before and after closing. The
 * order is fixed: the balances must be read after the games but before the closing.
 */
using System.Net;
using System.Text.Json.Nodes;
using Hokm.Server.Boards;
using Hokm.Server.Storage;
using Hokm.Server.Tests.Api;
using Hokm.Server.Tests.Rewards;
using Microsoft.Extensions.DependencyInjection;

namespace Hokm.Server.Tests.Boards;

public abstract class WeeklyPrizeTests(StorageEngine engine)
{
    /// <summary>The week of Saturday 9 May 2026 in Tehran: 8 May 20:30 UTC to 15 May 20:30 UTC.</summary>
    private static readonly DateTimeOffset WeekStart = new(2026, 5, 8, 20, 30, 0, TimeSpan.Zero);
    /// <summary>
    /// The end of the week is also the start of the next one, so a clock at or past this moment
    /// makes the week due.
    /// </summary>
    private static readonly DateTimeOffset NextWeek = WeekStart.AddDays(7);
    /// <summary>
    /// Indexed by place minus one: first place gets 1000 gems, second 500 and third 250.
    /// </summary>
    private static readonly int[] Prizes = [1000, 500, 250];

    [Fact]
    public async Task Closing_a_week_twice_and_restarting_twice_books_the_top_three_prizes_once()
    {
        var clock = new ManualTimeProvider(ClaimServer.Start);
        await using var server = await ClaimServer.StartAsync(clock, engine: engine);
        var players = await FinishWeekAsync(server, clock);
        var gems = await GemsAsync(players);

        // Only the first call finds a week to close and returns 1; the second returns 0. The
        // restarts and the last call must add nothing, so the sum stays 1.
        var closed = Close(server) + Close(server);
        await server.RestartAsync();
        await server.RestartAsync();
        closed += Close(server);

        Assert.Equal(1, closed);
        // The players are listed by place, so each balance is paired with its prize; the appended
        // 0 says that the fourth player gets nothing.
        Assert.Equal(gems.Zip(Prizes.Append(0), (g, p) => g + p), await GemsAsync(players));
        // Counting the bookings catches a double entry that the balances alone might not show.
        Assert.Equal(3, WheelClaimTests.Bookings(server, WeeklyPrizes.Kind));
    }

    [Fact]
    public async Task A_week_that_ended_while_the_server_was_stopped_is_closed_at_start_up()
    {
        var clock = new ManualTimeProvider(ClaimServer.Start);
        await using var server = await ClaimServer.StartAsync(clock, engine: engine);
        var players = await FinishWeekAsync(server, clock);
        // FinishWeekAsync left the clock past the week's end, so it is turned back before this
        // restart; otherwise the restart would already pay the prizes and the balances read next
        // would include them.
        clock.Now = ClaimServer.Start;
        await server.RestartAsync();
        var gems = await GemsAsync(players);

        clock.Now = NextWeek.AddHours(3);
        await server.RestartAsync();

        Assert.Equal(gems.Zip(Prizes.Append(0), (g, p) => g + p), await GemsAsync(players));
        // The restart has already closed the week, so an explicit call finds nothing due.
        Assert.Equal(0, Close(server));
    }

    [Fact]
    public async Task The_launch_announces_each_prize_once_with_its_place_and_gems()
    {
        var clock = new ManualTimeProvider(ClaimServer.Start);
        await using var server = await ClaimServer.StartAsync(clock, engine: engine);
        var players = await FinishWeekAsync(server, clock);
        Close(server);

        foreach (var (player, place) in players.Take(3).Select((p, i) => (p, i + 1)))
        {
            var wonWeek = (await LaunchAsync(player))["wonWeek"]!.AsArray();
            Assert.Equal(
                [WeekStart.ToUnixTimeMilliseconds(), NextWeek.ToUnixTimeMilliseconds(), 4, 0, place, Prizes[place - 1]],
                wonWeek.Select(e => e!.GetValue<long>()));
            // The first launch used up the announcement, so the same launch sent again no longer
            // has the property.
            Assert.Null((await LaunchAsync(player))["wonWeek"]);
        }
        Assert.Null((await LaunchAsync(players[3]))["wonWeek"]);
    }

    /// <summary>Four players score 40, 30, 20 and 10 in the week; a deactivated one scored most; the clock ends in the next week.</summary>
    private static async Task<List<Player>> FinishWeekAsync(RunningServer server, ManualTimeProvider clock)
    {
        var players = new List<Player>();
        for (var i = 0; i < 4; i++)
        {
            var player = await Player.RegisterAsync(server);
            // Points fall with the index, 40 - 10 * i, so the list is already in order of place,
            // which the tests rely on when they match players to prizes.
            BoardTests.Scores(player, clock, WeekStart.AddDays(1).AddMinutes(i), 40 - 10 * i);
            players.Add(player);
        }
        // This player's 90 points would take first place if deactivated accounts counted. It is
        // left out of the returned list, so a prize paid to it would show up as a wrong balance
        // for the others.
        var gone = await Player.RegisterAsync(server);
        BoardTests.Scores(gone, clock, WeekStart.AddDays(2), 90);
        BoardTests.Deactivate(server, gone);
        clock.Now = NextWeek.AddMinutes(1);
        return players;
    }

    /// <summary>
    /// The service is looked up on each call, so after a restart it comes from the host that is
    /// running now. The result is the number of weeks closed by this call.
    /// </summary>
    private static int Close(RunningServer server) => server.Host.Services.GetRequiredService<WeeklyPrizes>().CloseDueWeeks();

    /// <summary>
    /// Keeps the order of the players, so the result can be zipped with the prizes by place.
    /// </summary>
    private static async Task<List<int>> GemsAsync(List<Player> players)
    {
        var gems = new List<int>();
        foreach (var player in players)
            gems.Add(await player.GemsAsync());
        return gems;
    }

    /// <summary>
    /// Launching has a side effect, since it uses up a waiting prize announcement; a test has to
    /// keep the body of the first call if it wants to check it.
    /// </summary>
    private static async Task<JsonNode> LaunchAsync(Player player)
    {
        var (status, body) = await player.PostAsync("api/launch", """{"market":"bazaar","version":1}""");
        Assert.Equal(HttpStatusCode.OK, status);
        return body!;
    }
}

public sealed class WeeklyPrizeTestsOnSqlite() : WeeklyPrizeTests(StorageEngine.Sqlite);

public sealed class WeeklyPrizeTestsOnPostgres() : WeeklyPrizeTests(StorageEngine.Postgres);
