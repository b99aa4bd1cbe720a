/*
 * Plays league games on a running server whose clock the test sets by hand, and checks what the
 * daily streak pays and what the status endpoint reports. A test moves the clock first and then
 * books a game, because the booking's moment decides which local day it counts for. Gems are
 * compared with a balance read beforehand, and the games themselves bring none, so the difference
 * is the streak's pay. The abstract class holds the tests and each sealed subclass runs them on
 * one storage engine.
 */
using System.Globalization;
using Dapper;
using Hokm.Server.Storage;
using Hokm.Server.Tests.Api;

namespace Hokm.Server.Tests.Rewards;

/// <summary>Tehran is UTC+3:30 all year, so its day turns at 20:30 UTC.</summary>
public abstract class StreakRewardTests(StorageEngine engine)
{
    /// <summary>
    /// This and the next amount must equal the first two steps of the streak the server runs with.
    /// </summary>
    private const int Day1Gems = 10;
    private const int Day2Gems = 20;

    /// <summary>
    /// Times are UTC. 20:00 and 21:00 on 10 May are 23:30 and 00:30 in Tehran, so they fall on two
    /// days and pay 10 + 20 = 30. 21:00 and the next day's 20:00 are 00:30 and 23:30 of one local
    /// day, so they pay 10 once. Leaving out 11 May breaks the chain, so the second game pays the
    /// first step again.
    /// </summary>
    [Theory]
    [InlineData(new[] { "05-10 08:00" }, 1, Day1Gems)]
    [InlineData(new[] { "05-10 08:00", "05-10 19:00" }, 1, Day1Gems)]
    [InlineData(new[] { "05-10 20:00", "05-10 21:00" }, 2, Day1Gems + Day2Gems)]
    [InlineData(new[] { "05-10 00:00", "05-10 23:00" }, 2, Day1Gems + Day2Gems)]
    [InlineData(new[] { "05-10 21:00", "05-11 20:00" }, 1, Day1Gems)]
    [InlineData(new[] { "05-10 08:00", "05-12 08:00" }, 1, Day1Gems + Day1Gems)]
    public async Task The_streak_day_turns_at_midnight_in_the_servers_zone_and_pays_its_step_once(string[] games, int streak, int streakGems)
    {
        var clock = new ManualTimeProvider(ClaimServer.Start);
        await using var server = await ClaimServer.StartAsync(clock, engine: engine);
        var player = await Player.RegisterAsync(server);
        var gems = await player.GemsAsync();

        for (var i = 0; i < games.Length; i++)
        {
            clock.Now = Utc(games[i]);
            // Each game needs its own match id, or the second could be taken for a repeat of the
            // first.
            player.PlaysLeagueGame("m" + i);
        }

        Assert.Equal(gems + streakGems, await player.GemsAsync());
        var (_, bonus) = await player.GetAsync("api/daily-bonus/claimed");
        Assert.Equal(streak, bonus!["streak"]!["index"]!.GetValue<int>());
        Assert.True(bonus["streak"]!["cooldown"]!.GetValue<bool>());
    }

    [Fact]
    public async Task A_streak_day_is_paid_once_across_a_restart_and_the_next_day_pays_the_next_step()
    {
        var clock = new ManualTimeProvider(Utc("05-10 08:00"));
        await using var server = await ClaimServer.StartAsync(clock, engine: engine);
        var player = await Player.RegisterAsync(server);
        var gems = await player.GemsAsync();
        player.PlaysLeagueGame("m1");

        await server.RestartAsync();
        // 23:59 in Tehran, still the day already paid before the restart. Neither the new match m2
        // nor the repeated m1 may pay again.
        clock.Now = Utc("05-10 20:29");
        player.PlaysLeagueGame("m2");
        player.PlaysLeagueGame("m1");
        Assert.Equal(gems + Day1Gems, await player.GemsAsync());

        // 00:01 of the next local day, two minutes later, so the second step is due.
        clock.Now = Utc("05-10 20:31");
        player.PlaysLeagueGame("m3");
        Assert.Equal(gems + Day1Gems + Day2Gems, await player.GemsAsync());
        Assert.Equal(2, WheelClaimTests.Bookings(server, "streak"));
    }

    /// <summary>
    /// The game at 20:45 UTC is played at 00:15 on 11 May in Tehran. The three readings fall on 11,
    /// 12 and 13 May there: played today, still unbroken but open for today's game, and broken
    /// because 12 May went by without one.
    /// </summary>
    [Theory]
    [InlineData("05-10 21:00", 1, true)]
    [InlineData("05-11 21:00", 1, false)]
    [InlineData("05-12 21:00", 0, false)]
    public async Task The_status_reports_a_broken_streak_as_0_and_today_by_the_zones_date(string at, int index, bool cooldown)
    {
        var clock = new ManualTimeProvider(Utc("05-10 20:45"));
        await using var server = await ClaimServer.StartAsync(clock, engine: engine);
        var player = await Player.RegisterAsync(server);
        player.PlaysLeagueGame("m1");

        // No game follows the move of the clock, so the status itself must work out that the
        // stored streak has lapsed.
        clock.Now = Utc(at);
        var (_, bonus) = await player.GetAsync("api/daily-bonus/claimed");

        Assert.Equal(index, bonus!["streak"]!["index"]!.GetValue<int>());
        Assert.Equal(cooldown, bonus["streak"]!["cooldown"]!.GetValue<bool>());
    }

    [Fact]
    public async Task After_the_last_configured_day_the_chain_starts_again_at_day_1()
    {
        var clock = new ManualTimeProvider(Utc("05-10 08:00"));
        await using var server = await ClaimServer.StartAsync(clock, engine: engine);
        var player = await Player.RegisterAsync(server);
        var lastDay = ConfigFiles.BuiltIn()["rewards"]!["dailyStreak"]!.AsArray()[^1]!["day"]!.GetValue<int>();
        // Puts the player at the end of the chain with a game on the day before, so the streak is
        // unbroken and only the end of the chain can bring it back to 1. The update has no WHERE
        // clause and relies on this player being the only one.
        using (var connection = server.Connect())
            connection.Execute("UPDATE records SET streak = @lastDay, played_at = @yesterday",
                new { lastDay, yesterday = Utc("05-09 08:00").ToUnixTimeMilliseconds() });
        var gems = await player.GemsAsync();

        player.PlaysLeagueGame("m1");

        Assert.Equal(1, (await player.AccountAsync())["streak"]!.GetValue<int>());
        Assert.Equal(gems + Day1Gems, await player.GemsAsync());
    }

    /// <summary>
    /// AssumeUniversal makes the text UTC; without it the zone of the machine running the tests
    /// would shift each local day.
    /// </summary>
    private static DateTimeOffset Utc(string monthDayTime) =>
        DateTimeOffset.ParseExact("2026-" + monthDayTime, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal);
}

/// <summary>
/// The test runner skips the abstract base, so an engine is covered only if it has a subclass like
/// this one.
/// </summary>
public sealed class StreakRewardTestsOnSqlite() : StreakRewardTests(StorageEngine.Sqlite);

public sealed class StreakRewardTestsOnPostgres() : StreakRewardTests(StorageEngine.Postgres);
