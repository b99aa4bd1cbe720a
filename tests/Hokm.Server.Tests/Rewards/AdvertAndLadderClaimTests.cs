/*
 * Exercises the ladder, bundle, end-of-game and banner claims over HTTP against a running server
 * with a hand-set clock. Each test registers a player, claims, and compares status, body and gem
 * balance; a refused claim answers 409 with a JSON reason and pays nothing. The abstract class
 * holds the tests and the two sealed classes at the end run them on SQLite and PostgreSQL. Time
 * moves only when a test sets the clock, so windows and waits can be checked to the millisecond.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Hokm.Server.Composition;
using Hokm.Server.Storage;
using Hokm.Server.Tests.Api;

namespace Hokm.Server.Tests.Rewards;

public abstract class AdvertAndLadderClaimTests(StorageEngine engine)
{
    private const string Ladder = "api/daily-bonus/ladder/claim";
    private const string Bundle = "api/daily-bonus/ads/bundle/claim";
    private const string EndGame = "api/daily-bonus/ads/endGame/claim";
    private const string Banner = "api/daily-bonus/ads/banner/claim";
    private const string BannerLink = "https://example.org/tournament";

    /// <summary>Tehran midnight after <see cref="ClaimServer.Start"/>: 20:30 UTC the same day.</summary>
    private static readonly DateTimeOffset Midnight = new(2026, 5, 10, 20, 30, 0, TimeSpan.Zero);

    /// <summary>
    /// Claim path and the number of claims one player can be paid for within a single window.
    /// </summary>
    public static TheoryData<string, int> Caps => new()
    {
        { Ladder, 4 },
        { Bundle, 3 },
        { EndGame, 1 },
        { Banner, 1 },
    };

    [Theory]
    [MemberData(nameof(Caps))]
    public async Task Concurrent_claims_never_pay_more_than_the_windows_cap(string path, int cap)
    {
        var (server, folder, player) = await StartWithBannerAsync();
        // The server arrives in a tuple, which can't be declared with await using, so this discard
        // variable takes over its disposal.
        await using var _ = server;
        // Needed by the end-of-game claim, which requires a recent league game; the other paths
        // run with it too. The balance is read afterwards so that only claims can change it.
        player.PlaysLeagueGame("league-1");
        var gems = await player.GemsAsync();

        var answers = await player.PostAtOnceAsync(path, 20);

        // Which of the 20 requests win is up to timing, so only their number is fixed: for the
        // bundle 3 are paid and 17 get a conflict.
        var paid = answers.Where(a => a.Status == HttpStatusCode.OK).ToList();
        Assert.Equal(cap, paid.Count);
        Assert.All(answers.Except(paid), a => Assert.Equal(HttpStatusCode.Conflict, a.Status));
        Assert.All(answers.Except(paid), a => Assert.Equal(JsonValueKind.String, a.Body!["error"]!.GetValueKind()));
        // The balance must grow by exactly what the paid answers promised, which exposes a double
        // payment or a lost one.
        Assert.Equal(gems + paid.Sum(a => a.Body!["gem"]!.GetValue<int>()), await player.GemsAsync());
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task The_ladder_pays_its_four_steps_in_order_until_the_zones_midnight_and_keeps_the_final_step_across_a_restart()
    {
        var clock = new ManualTimeProvider(ClaimServer.Start);
        await using var server = await ClaimServer.StartAsync(clock, engine: engine);
        var player = await Player.RegisterAsync(server);
        // Read from the built-in configuration, so changed amounts need no edit here; the loop
        // still expects four steps.
        var steps = ConfigFiles.BuiltIn()["rewards"]!["ladder"]!["steps"]!.AsArray().Select(s => s!["gem"]!.GetValue<int>()).ToList();
        var gems = await player.GemsAsync();

        for (var step = 0; step < 4; step++)
        {
            // Restarts with three steps claimed. The index must come back as 3 from storage, so
            // the next claim pays the fourth step and not the first.
            if (step == 3)
            {
                await server.RestartAsync();
                var (_, status) = await player.GetAsync("api/daily-bonus/claimed");
                Assert.Equal(3, status!["ladder"]!["index"]!.GetValue<int>());
            }
            clock.Now += TimeSpan.FromMinutes(10);
            var (code, answer) = await player.PostAsync(Ladder);
            Assert.Equal(HttpStatusCode.OK, code);
            Assert.Equal(step + 1, answer!["index"]!.GetValue<int>());
            Assert.Equal(steps[step], answer["gem"]!.GetValue<int>());
            // The time left until Tehran midnight. The first claim is at 08:10 UTC, 12 hours 20
            // minutes before 20:30, which gives 44,400,000 ms.
            Assert.Equal((long)(Midnight - clock.Now).TotalMilliseconds, answer["ttl"]!.GetValue<long>());
        }
        Assert.Equal(gems + steps.Sum(), await player.GemsAsync());
        Assert.Equal(HttpStatusCode.Conflict, (await player.PostAsync(Ladder)).Status);

        // Exactly midnight already belongs to the new day: the status shows no claims and no
        // running window, and the next claim starts at step 1 with a full day to go.
        clock.Now = Midnight;
        var (_, reset) = await player.GetAsync("api/daily-bonus/claimed");
        Assert.Equal(0, reset!["ladder"]!["index"]!.GetValue<int>());
        Assert.Equal(0, reset["ladder"]!["ttl"]!.GetValue<long>());
        var (again, first) = await player.PostAsync(Ladder);
        Assert.Equal(HttpStatusCode.OK, again);
        Assert.Equal(1, first!["index"]!.GetValue<int>());
        Assert.Equal((long)TimeSpan.FromDays(1).TotalMilliseconds, first["ttl"]!.GetValue<long>());
    }

    [Fact]
    public async Task The_bundle_reports_its_window_and_opens_again_after_midnight()
    {
        var clock = new ManualTimeProvider(ClaimServer.Start);
        await using var server = await ClaimServer.StartAsync(clock, engine: engine);
        var player = await Player.RegisterAsync(server);
        for (var i = 1; i <= 3; i++)
            Assert.Equal(i, (await player.PostAsync(Bundle)).Body!["index"]!.GetValue<int>());

        // The refusal and the status are both taken before the clock moves, so they describe the
        // used-up window: index 3 and 12.5 hours, or 45,000,000 ms, left.
        var (refused, reason) = await player.PostAsync(Bundle);
        var (_, status) = await player.GetAsync("api/daily-bonus/claimed");
        clock.Now = Midnight;
        var (reopened, answer) = await player.PostAsync(Bundle);

        Assert.Equal(HttpStatusCode.Conflict, refused);
        Assert.Contains("bundle", reason!["error"]!.GetValue<string>(), StringComparison.Ordinal);
        Assert.Equal(3, status!["bundle"]!["index"]!.GetValue<int>());
        Assert.Equal((long)(Midnight - ClaimServer.Start).TotalMilliseconds, status["bundle"]!["ttl"]!.GetValue<long>());
        Assert.Equal(HttpStatusCode.OK, reopened);
        Assert.Equal(1, answer!["index"]!.GetValue<int>());
    }

    /// <summary>
    /// The first value selects the setup inside the test by exact text, so a reworded case must be
    /// changed there too. The first and last cases need no setup.
    /// </summary>
    public static TheoryData<string, string> Refusals => new()
    {
        { "no game at all", EndGame },
        { "a game older than ten minutes", EndGame },
        { "a game without a fee", EndGame },
        { "a banner that is switched off", Banner },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task Claims_out_of_their_window_are_refused_with_a_json_reason(string situation, string path)
    {
        var clock = new ManualTimeProvider(ClaimServer.Start);
        await using var server = await ClaimServer.StartAsync(clock, engine: engine);
        var player = await Player.RegisterAsync(server);
        if (situation == "a game older than ten minutes")
        {
            player.PlaysLeagueGame("old");
            // One second beyond the ten minutes, so the game has just dropped out of the claim
            // window.
            clock.Now += TimeSpan.FromMinutes(10) + TimeSpan.FromSeconds(1);
        }
        if (situation == "a game without a fee")
            player.PlaysFreeGame("friendly");
        var gems = await player.GemsAsync();

        var (status, body) = await player.PostAsync(path);

        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.False(string.IsNullOrWhiteSpace(body!["error"]!.GetValue<string>()), situation);
        Assert.Equal(gems, await player.GemsAsync());
    }

    [Fact]
    public async Task Claimed_keys_survive_a_restart()
    {
        var (server, folder, player) = await StartWithBannerAsync();
        await using var _ = server;
        player.PlaysLeagueGame("league-1");
        foreach (var path in new[] { EndGame, Banner })
            Assert.Equal(HttpStatusCode.OK, (await player.PostAsync(path)).Status);
        var gems = await player.GemsAsync();

        await server.RestartAsync();

        foreach (var path in new[] { EndGame, Banner })
            Assert.Equal(HttpStatusCode.Conflict, (await player.PostAsync(path)).Status);
        Assert.Equal(gems, await player.GemsAsync());
        // The clock has not moved, so the refusals above come from the stored claims and not from
        // an expired window. A new game has its own claim, which makes the end-of-game path
        // payable again on the same day.
        player.PlaysLeagueGame("league-2");
        Assert.Equal(HttpStatusCode.OK, (await player.PostAsync(EndGame)).Status);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_player_over_the_claim_allowance_gets_429_with_the_wait()
    {
        var clock = new ManualTimeProvider(ClaimServer.Start);
        // One claim empties the allowance and, with the clock standing still, nothing refills it.
        var limits = RateLimits.Default with { RewardClaim = new RateLimit(Burst: 1, Refill: TimeSpan.FromMinutes(1)) };
        await using var server = await ClaimServer.StartAsync(clock, limits: limits, engine: engine);
        var player = await Player.RegisterAsync(server);

        Assert.Equal(HttpStatusCode.OK, (await player.PostAsync(Bundle)).Status);
        // A different path from the first claim, which shows that the claims share one allowance
        // per player.
        var (status, body) = await player.PostAsync(Ladder);

        Assert.Equal(HttpStatusCode.TooManyRequests, status);
        Assert.Contains("too many", body!["error"]!.GetValue<string>(), StringComparison.Ordinal);
        // The wait can't be longer than the one-minute refill and must be above zero, or the
        // client would retry at once.
        Assert.InRange(body["retryAfterMs"]!.GetValue<long>(), 1, 60_000);
    }

    /// <summary>
    /// Starts a server from a configuration with the banner switched on and registers a player. The
    /// caller owns what it gets back: it must dispose the server and delete the folder.
    /// </summary>
    private async Task<(RunningServer Server, string Folder, Player Player)> StartWithBannerAsync()
    {
        var folder = RunningServer.NewFolder();
        var path = ConfigFiles.Write(folder, root =>
        {
            var banner = root["advertisement"]!["banner"]!.AsObject();
            banner["enabled"] = true;
            banner["link"] = BannerLink;
            banner["image"] = "https://example.org/banner.png";
        });
        var server = await ClaimServer.StartAsync(new ManualTimeProvider(ClaimServer.Start), path, engine: engine);
        return (server, folder, await Player.RegisterAsync(server));
    }
}

/// <summary>
/// xUnit doesn't run an abstract class itself, so each storage engine needs a sealed subclass such
/// as this to run the inherited tests.
/// </summary>
public sealed class AdvertAndLadderClaimTestsOnSqlite() : AdvertAndLadderClaimTests(StorageEngine.Sqlite);

public sealed class AdvertAndLadderClaimTestsOnPostgres() : AdvertAndLadderClaimTests(StorageEngine.Postgres);
