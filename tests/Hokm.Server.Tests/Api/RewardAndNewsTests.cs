/*
 * Checks the daily-bonus status and the news endpoints over HTTP against a running server. Each
 * test starts a server of its own on the given storage engine, registers a guest and sends that
 * guest's token with each request. Bonus timing is tested by writing rows straight into the
 * database and comparing the answer with a manual clock; the news tests depend on the
 * configuration the server starts with. The abstract class holds the tests, and the two sealed
 * classes at the end run the same set once per storage engine.
 */
using System.Net;
using System.Text.Json;
using Dapper;
using Hokm.Server.Storage;

namespace Hokm.Server.Tests.Api;

/// <summary>
/// xUnit does not run an abstract class, so a test added here runs only through the derived
/// classes, once for each engine they pass in.
/// </summary>
public abstract class RewardAndNewsTests(StorageEngine engine)
{
    [Fact]
    public async Task A_new_guest_has_every_daily_bonus_open()
    {
        await using var server = await RunningServer.StartAsync(engine: engine);
        var token = await server.RegisterAsync();

        var (status, body) = await server.SendAsync(HttpMethod.Get, "api/daily-bonus/claimed", token);

        Assert.Equal(HttpStatusCode.OK, status);
        // Comparing the JSON kind demands a literal false; a 0 or the text "false" would not pass.
        Assert.Equal(JsonValueKind.False, body!["wheel"]!["cooldown"]!.GetValueKind());
        Assert.Equal(0, body["wheel"]!["ttl"]!.GetValue<long>());
        Assert.Equal(0, body["wheel"]!["index"]!.GetValue<int>());
        Assert.Equal(0, body["ladder"]!["index"]!.GetValue<int>());
        Assert.Equal(0, body["ladder"]!["ttl"]!.GetValue<long>());
        Assert.Equal(0, body["streak"]!["index"]!.GetValue<int>());
        Assert.Equal(JsonValueKind.False, body["streak"]!["cooldown"]!.GetValueKind());
        Assert.Equal(0, body["bundle"]!["index"]!.GetValue<int>());
        Assert.Equal(0, body["bundle"]!["ttl"]!.GetValue<long>());
    }

    [Fact]
    public async Task Times_to_live_count_down_to_the_stored_reset_moments_in_milliseconds()
    {
        // The exact times to live expected below only hold if the server reads this clock, so it
        // is handed to the server before the guest registers.
        var clock = new ManualTimeProvider(new DateTimeOffset(2026, 5, 10, 8, 0, 0, TimeSpan.Zero));
        await using var server = await RunningServer.StartAsync(clock: clock, engine: engine);
        var token = await server.RegisterAsync();
        var now = clock.Now.ToUnixTimeMilliseconds();
        // The UPDATE has no WHERE clause and so changes each record; that works because this
        // server has a single registered guest. The bundle's reset lies one millisecond in the
        // past, and the connection is closed before the request is sent.
        using (var connection = server.Connect())
            connection.Execute(
                "UPDATE records SET wheel_index = 1, wheel_ready_at = @wheel, ladder_index = 2, ladder_reset_at = @ladder, bundle_index = 1, bundle_reset_at = @past, streak = 4, played_at = @played",
                new { wheel = now + 90_000, ladder = now + 3_600_000, past = now - 1, played = now - 60_000 });

        var (_, body) = await server.SendAsync(HttpMethod.Get, "api/daily-bonus/claimed", token);

        Assert.True(body!["wheel"]!["cooldown"]!.GetValue<bool>());
        Assert.Equal(90_000, body["wheel"]!["ttl"]!.GetValue<long>());
        Assert.Equal(1, body["wheel"]!["index"]!.GetValue<int>());
        Assert.Equal(2, body["ladder"]!["index"]!.GetValue<int>());
        Assert.Equal(3_600_000, body["ladder"]!["ttl"]!.GetValue<long>());
        // The stored moment is now - 1, so a plain subtraction would give -1; a reset that has
        // passed has to read as 0.
        Assert.Equal(0, body["bundle"]!["ttl"]!.GetValue<long>());
        Assert.Equal(4, body["streak"]!["index"]!.GetValue<int>());
        // The last play was 60 seconds before 08:00 UTC, still on the same day, so the streak of 4
        // stays and cannot advance again.
        Assert.True(body["streak"]!["cooldown"]!.GetValue<bool>(), "the streak already moved on today");
        // 08:00:00 minus 60,000 ms gives 07:59:00.000, written in UTC with three decimals.
        Assert.Equal("2026-05-10T07:59:00.000Z", (await server.AccountAsync(token))["played"]!.GetValue<string>());
    }

    [Fact]
    public async Task The_news_item_carries_title_body_and_id_and_no_empty_link()
    {
        await using var server = await RunningServer.StartAsync(engine: engine);
        var token = await server.RegisterAsync();

        var (status, news) = await server.SendAsync(HttpMethod.Get, "api/news/current", token);

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.False(string.IsNullOrEmpty(news!["title"]!.GetValue<string>()));
        Assert.False(string.IsNullOrEmpty(news["body"]!.GetValue<string>()));
        Assert.False(string.IsNullOrEmpty(news["id"]!.GetValue<string>()));
        // The indexer returns null both for a missing property and for a JSON null, so either form
        // passes.
        Assert.Null(news["link"]);
    }

    [Fact]
    public async Task The_banner_is_switched_off_by_its_image_text()
    {
        await using var server = await RunningServer.StartAsync(engine: engine);
        var token = await server.RegisterAsync();

        var (status, banner) = await server.SendAsync(HttpMethod.Get, "api/news/banner", token);

        Assert.Equal(HttpStatusCode.OK, status);
        // Both values are read as strings, so a JSON number 0 or a JSON false would throw here
        // instead of matching.
        Assert.Equal("0", banner!["title"]!.GetValue<string>());
        Assert.Equal("false", banner["image"]!.GetValue<string>());
    }

    [Fact]
    public async Task Without_news_in_the_configuration_both_news_requests_answer_404()
    {
        var folder = RunningServer.NewFolder();
        // The server reads its configuration at start, so the "news" section has to be gone from
        // the file before StartAsync gets the path.
        var path = ConfigFiles.Write(folder, root => root.Remove("news"));
        await using var server = await RunningServer.StartAsync(path, engine: engine);
        var token = await server.RegisterAsync();

        Assert.Equal(HttpStatusCode.NotFound, (await server.SendAsync(HttpMethod.Get, "api/news/current", token)).Status);
        Assert.Equal(HttpStatusCode.NotFound, (await server.SendAsync(HttpMethod.Get, "api/news/banner", token)).Status);
        Directory.Delete(folder, recursive: true);
    }
}

/// <summary>
/// Passing the engine to the base constructor is all this class does; the inherited tests then run
/// against it.
/// </summary>
public sealed class RewardAndNewsTestsOnSqlite() : RewardAndNewsTests(StorageEngine.Sqlite);

public sealed class RewardAndNewsTestsOnPostgres() : RewardAndNewsTests(StorageEngine.Postgres);
