/*
 * Claims wheel spins over HTTP on a server with a hand-set clock, and checks when a spin is due,
 * what it credits and what survives a restart. A window holds two spins, one free and one for an
 * advert, and each accepted spin sets when the window closes. Where a test needs a certain prize,
 * OnlySlot rewrites the weights in a configuration file before the server starts. Results are
 * checked from several sides: the claim's answer, the account, the status endpoint and the
 * bookings table. The sealed subclasses run the same tests on each storage engine.
 */
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;
using Hokm.Server.Storage;
using Hokm.Server.Tests.Api;

namespace Hokm.Server.Tests.Rewards;

public abstract class WheelClaimTests(StorageEngine engine)
{
    private const string Claim = "api/daily-bonus/wheel/claim";
    /// <summary>
    /// Must match the window the server uses: the tests compare it with the answer's ttl,
    /// 14,400,000 ms, and derive from it the moment one second before the window closes.
    /// </summary>
    private static readonly TimeSpan Interval = TimeSpan.FromHours(4);

    [Fact]
    public async Task Twenty_concurrent_claims_credit_one_free_and_one_advert_spin_only()
    {
        var clock = new ManualTimeProvider(ClaimServer.Start);
        await using var server = await ClaimServer.StartAsync(clock, engine: engine);
        var player = await Player.RegisterAsync(server);
        var gems = await player.GemsAsync();

        // The clock stands still during the burst, so no new window can open and 18 of the 20
        // claims have to be refused.
        var answers = await player.PostAtOnceAsync(Claim, 20);

        var booked = answers.Where(a => a.Status == HttpStatusCode.OK).ToList();
        Assert.Equal(2, booked.Count);
        Assert.All(answers.Where(a => a.Status != HttpStatusCode.OK), a =>
        {
            Assert.Equal(HttpStatusCode.Conflict, a.Status);
            Assert.False(string.IsNullOrEmpty(a.Body!["error"]!.GetValue<string>()));
        });
        // The balance must grow by exactly what the two accepted answers reported. A chat slot
        // reports 0 gems, so the sum holds whatever the draw gives.
        Assert.Equal(gems + booked.Sum(a => a.Body!["gem"]!.GetValue<int>()), await player.GemsAsync());
        Assert.Equal(2, Bookings(server, "wheel"));
    }

    [Fact]
    public async Task A_spin_is_due_again_only_when_the_window_the_last_spin_set_closes_and_the_clients_index_changes_nothing()
    {
        var clock = new ManualTimeProvider(ClaimServer.Start);
        await using var server = await ClaimServer.StartAsync(clock, engine: engine);
        var player = await Player.RegisterAsync(server);

        // Each After counts from the step before. The spins at 0:00 and 0:05 are accepted and the
        // claim at 0:06 is refused. The one at 4:04:59 is refused too and the one at 4:05:00
        // accepted, so the window runs four hours from the second spin and not from the first. The
        // indexes sent, -5 and 40 among them, have no effect.
        var steps = new (TimeSpan After, string Body, HttpStatusCode Status, int StatusIndex)[]
        {
            (TimeSpan.Zero, """{"index":1}""", HttpStatusCode.OK, 1),
            (TimeSpan.FromMinutes(5), """{"index":7}""", HttpStatusCode.OK, 2),
            (TimeSpan.FromMinutes(1), """{"index":1}""", HttpStatusCode.Conflict, 2),
            (Interval - TimeSpan.FromMinutes(1) - TimeSpan.FromSeconds(1), """{"index":-5}""", HttpStatusCode.Conflict, 2),
            (TimeSpan.FromSeconds(1), """{"index":40}""", HttpStatusCode.OK, 1),
        };
        foreach (var (after, body, expected, statusIndex) in steps)
        {
            clock.Now += after;
            var (status, answer) = await player.PostAsync(Claim, body);

            Assert.Equal(expected, status);
            if (status == HttpStatusCode.OK)
            {
                // This index is the slot drawn, from 0 to 7, while the status endpoint's index of
                // the same name, checked below, counts the spins used in the window.
                Assert.InRange(answer!["index"]!.GetValue<int>(), 0, 7);
                Assert.Equal((long)Interval.TotalMilliseconds, answer["ttl"]!.GetValue<long>());
            }
            else
                Assert.Contains("no spin is due", answer!["error"]!.GetValue<string>(), StringComparison.Ordinal);
            // Read after refused claims too, since a refusal must leave the count at 2.
            var (_, bonus) = await player.GetAsync("api/daily-bonus/claimed");
            Assert.Equal(statusIndex, bonus!["wheel"]!["index"]!.GetValue<int>());
            // True even after the first spin, while the second can still be claimed, so cooldown
            // alone does not mean that a claim will be refused.
            Assert.True(bonus["wheel"]!["cooldown"]!.GetValue<bool>());
        }
    }

    /// <summary>
    /// The days are those the built-in wheel gives on its two chat slots; OnlySlot changes nothing
    /// but the weights.
    /// </summary>
    [Theory]
    [InlineData(3, 1)]
    [InlineData(7, 3)]
    public async Task A_chat_slot_extends_chat_from_its_end_or_from_now(int slot, int days)
    {
        var clock = new ManualTimeProvider(ClaimServer.Start);
        var folder = RunningServer.NewFolder();
        var path = ConfigFiles.Write(folder, root => OnlySlot(root, slot));
        await using var server = await ClaimServer.StartAsync(clock, path, engine: engine);
        var player = await Player.RegisterAsync(server);
        var before = await player.AccountAsync();

        var (status, answer) = await player.PostAsync(Claim);
        var after = await player.AccountAsync();

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(slot, answer!["index"]!.GetValue<int>());
        Assert.Equal(0, answer["gem"]!.GetValue<int>());
        Assert.Equal(days, answer["chat"]!.GetValue<int>());
        Assert.Equal(before["gem"]!.GetValue<int>(), after["gem"]!.GetValue<int>());
        var chatBefore = DateTimeOffset.Parse(before["chat"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
        var chatAfter = DateTimeOffset.Parse(after["chat"]!.GetValue<string>(), System.Globalization.CultureInfo.InvariantCulture);
        // The days are added to the later of the current end and now. With two days of chat left,
        // slot 7 would bring the end to five days from now; with chat already over, to three.
        Assert.Equal((chatBefore > clock.Now ? chatBefore : clock.Now).AddDays(days), chatAfter);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_gem_slot_books_its_configured_gems()
    {
        var clock = new ManualTimeProvider(ClaimServer.Start);
        var folder = RunningServer.NewFolder();
        var path = ConfigFiles.Write(folder, root => OnlySlot(root, 5));
        await using var server = await ClaimServer.StartAsync(clock, path, engine: engine);
        var player = await Player.RegisterAsync(server);
        var gems = await player.GemsAsync();
        // Read from the built-in tree, which still holds for this server because only the weights
        // in its file were changed.
        var slotGems = ConfigFiles.BuiltIn()["rewards"]!["chanceWheel"]!["items"]![5]!["gem"]!.GetValue<int>();

        var (_, answer) = await player.PostAsync(Claim);

        Assert.Equal(5, answer!["index"]!.GetValue<int>());
        Assert.Equal(slotGems, answer["gem"]!.GetValue<int>());
        Assert.Equal(gems + slotGems, await player.GemsAsync());
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_used_window_stays_used_across_a_restart()
    {
        var clock = new ManualTimeProvider(ClaimServer.Start);
        await using var server = await ClaimServer.StartAsync(clock, engine: engine);
        var player = await Player.RegisterAsync(server);
        // Both spins of the window are used up, so that the claim after the restart can only be
        // refused.
        Assert.Equal(HttpStatusCode.OK, (await player.PostAsync(Claim)).Status);
        Assert.Equal(HttpStatusCode.OK, (await player.PostAsync(Claim)).Status);

        // The clock does not move, so a spin granted after this would mean that the used window
        // was lost with the process.
        await server.RestartAsync();
        var (status, body) = await player.PostAsync(Claim);

        Assert.Equal(HttpStatusCode.Conflict, status);
        Assert.Equal(JsonValueKind.String, body!["error"]!.GetValueKind());
    }

    /// <summary>Gives every slot but one a weight of 0, so the draw must land on that slot.</summary>
    private static void OnlySlot(JsonObject root, int slot)
    {
        var items = root["rewards"]!["chanceWheel"]!["items"]!.AsArray();
        // The one remaining weight is the whole total, so its size does not matter as long as it
        // is above 0.
        for (var i = 0; i < items.Count; i++)
            items[i]!["weight"] = i == slot ? 1 : 0;
    }

    /// <summary>
    /// Counts the rows of one kind for all players together, so a caller should have only one
    /// player on the server. The streak tests use it as well.
    /// </summary>
    internal static long Bookings(RunningServer server, string kind)
    {
        using var connection = server.Connect();
        return connection.ExecuteScalar<long>("SELECT COUNT(*) FROM bookings WHERE kind = @kind", new { kind });
    }
}

/// <summary>
/// Supplies the engine that the inherited tests pass to ClaimServer.StartAsync.
/// </summary>
public sealed class WheelClaimTestsOnSqlite() : WheelClaimTests(StorageEngine.Sqlite);

public sealed class WheelClaimTestsOnPostgres() : WheelClaimTests(StorageEngine.Postgres);
