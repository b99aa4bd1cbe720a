using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Hokm.Server.Configuration;

namespace Hokm.Server.Tests.Api;

public sealed class ConfigurationTests
{
    private const string ClientKeys = "tables%2crewards%2cadvertisement%2cchat%2cclient%2cmarkets%2csplash%2cleaderboards";

    [Fact]
    public async Task The_subtree_request_the_client_sends_gets_every_shape_its_parsers_read()
    {
        await using var server = await RunningServer.StartAsync();
        var token = await server.RegisterAsync();

        var (status, tree) = await server.SendAsync(HttpMethod.Get, "api/configs/subtree?keys=" + ClientKeys, token);

        Assert.Equal(HttpStatusCode.OK, status);
        AssertTables(tree!["tables"]!.AsArray());
        AssertRewards(tree["rewards"]!);
        Assert.Equal(JsonValueKind.Number, tree["advertisement"]!["cpm"]!.GetValueKind());
        AssertBool(tree["advertisement"]!["banner"]!["enabled"]);
        AssertBool(tree["advertisement"]!["banner"]!["tapsell"]);
        AssertBool(tree["chat"]!["enabled"]);
        Assert.Equal(JsonValueKind.Number, tree["chat"]!["timeoutSec"]!.GetValueKind());
        Assert.True(tree["client"]!["heartbeat2"]!["intervalMs"]!.GetValue<int>() > 0);
        Assert.True(tree["client"]!["heartbeat2"]!["timeoutMs"]!.GetValue<int>() > tree["client"]!["heartbeat2"]!["intervalMs"]!.GetValue<int>());
        foreach (var market in new[] { "bazaar", "myket", "google" })
        {
            Assert.StartsWith("https://", tree["client"]!["markets"]![market]!["update"]!["url"]!.GetValue<string>());
            AssertBool(tree["client"]!["markets"]![market]!["rulePanel"]);
        }
        AssertBool(tree["splash"]!["enabled"]);
        var prizes = tree["leaderboards"]!["weekly"]!["prizes"]!.AsArray();
        Assert.True(prizes.Count >= 3);
        Assert.All(prizes.Take(3), p => Assert.True(p!["gem"]!.GetValue<int>() > 0));
    }

    [Fact]
    public async Task Only_the_requested_subtrees_come_back_and_the_server_section_stays_private()
    {
        await using var server = await RunningServer.StartAsync();
        var token = await server.RegisterAsync();

        var (_, tree) = await server.SendAsync(HttpMethod.Get, "api/configs/subtree?keys=chat,server,nothing,chat", token);

        Assert.Equal(["chat"], tree!.AsObject().Select(p => p.Key));
    }

    [Fact]
    public async Task A_subtree_request_without_keys_is_refused()
    {
        await using var server = await RunningServer.StartAsync();
        var token = await server.RegisterAsync();

        var (status, body) = await server.SendAsync(HttpMethod.Get, "api/configs/subtree", token);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.NotNull(body!["error"]);
    }

    [Fact]
    public async Task A_configuration_file_replaces_the_built_in_tree()
    {
        var folder = RunningServer.NewFolder();
        var path = ConfigFiles.Write(folder, root =>
        {
            root["tables"]![0]!["fee"] = 75;
            root["server"]!["newPlayer"]!["gem"] = 1234;
        });
        await using var server = await RunningServer.StartAsync(path);
        var token = await server.RegisterAsync();

        var (_, tree) = await server.SendAsync(HttpMethod.Get, "api/configs/subtree?keys=tables", token);

        Assert.Equal(75, tree!["tables"]![0]!["fee"]!.GetValue<int>());
        Assert.Equal(1234, (await server.AccountAsync(token))["gem"]!.GetValue<int>());
        Directory.Delete(folder, recursive: true);
    }

    public static TheoryData<string, string> BadFiles => new()
    {
        { "{ not json", "not valid JSON" },
        { "[]", "top level must be a JSON object" },
        { Without(r => r.Remove("tables")), "tables is missing" },
        { Without(r => r["tables"]![2]!["win"]!.AsObject().Remove("xp")), "tables[2].win.xp is missing" },
        { Without(r => r["tables"]![1]!.AsObject().Remove("fee")), "tables[1].fee is missing" },
        { Without(r => r["tables"]![0]!["turns"] = "three"), "tables[0].turns must be a whole number" },
        { Without(r => r["rewards"]!["chanceWheel"]!["showAd"] = 1), "rewards.chanceWheel.showAd must be true or false" },
        { Without(r => r["rewards"]!["ladder"]!["steps"]![3]!["gem"] = 2.5), "rewards.ladder.steps[3].gem must be a whole number" },
        { Without(r => r["client"]!["heartbeat2"]!.AsObject().Remove("timeoutMs")), "client.heartbeat2.timeoutMs is missing" },
        { Without(r => r["client"]!["markets"]!["myket"]!["update"]!["url"] = 3), "client.markets.myket.update.url must be a text" },
        { Without(r => r["leaderboards"]!["weekly"]!["prizes"]!.AsArray().RemoveAt(0)), "leaderboards.weekly.prizes must have at least 3 entries" },
        { Without(r => r["server"]!["httpRetryLimit"] = 0), "server.httpRetryLimit must be between 1" },
        { Without(r => r["news"]!["current"]!.AsObject().Remove("title")), "news.current.title is missing" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public async Task A_bad_configuration_file_stops_the_start_with_the_member_named(string text, string expected)
    {
        var folder = RunningServer.NewFolder();
        var path = ConfigFiles.WriteText(folder, text);

        var error = await Assert.ThrowsAsync<ServerConfigurationException>(() => RunningServer.StartAsync(path));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
        Assert.Contains(path, error.Message, StringComparison.Ordinal);
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task A_missing_configuration_file_stops_the_start()
    {
        var path = Path.Combine(Path.GetTempPath(), "hokm-no-such-config-" + Guid.NewGuid().ToString("N") + ".json");

        var error = await Assert.ThrowsAsync<ServerConfigurationException>(() => RunningServer.StartAsync(path));

        Assert.Contains("cannot read configuration file", error.Message, StringComparison.Ordinal);
    }

    private static string Without(Action<JsonObject> change)
    {
        var root = ConfigFiles.BuiltIn();
        change(root);
        return root.ToJsonString();
    }

    private static void AssertTables(JsonArray tables)
    {
        Assert.Equal(7, tables.Count);
        for (var i = 0; i < 5; i++)
        {
            var table = tables[i]!;
            Assert.True(table["fee"]!.GetValue<int>() > 0);
            Assert.True(table["turns"]!.GetValue<int>() >= 1);
            foreach (var outcome in new[] { "win", "lose" })
                foreach (var member in new[] { "xp", "gem", "score" })
                    Assert.Equal(JsonValueKind.Number, table[outcome]![member]!.GetValueKind());
        }
        Assert.True(tables[5]!.AsObject().TryGetPropertyValue("fee", out var free), "the free table has a \"fee\" member");
        Assert.Null(free);
        Assert.True(tables[5]!["turns"]!.GetValue<int>() >= 1);
        var fees = tables.Take(5).Select(t => t!["fee"]!.GetValue<int>()).ToList();
        Assert.Equal(fees.Order(), fees);
    }

    private static void AssertRewards(JsonNode rewards)
    {
        var slots = rewards["chanceWheel"]!["items"]!.AsArray();
        Assert.Equal(8, slots.Count);
        Assert.All(slots, s => Assert.True(s!["gem"]?.GetValue<int>() > 0 || s["chat"]?.GetValue<int>() > 0));
        AssertBool(rewards["chanceWheel"]!["showAd"]);
        Assert.InRange(rewards["chanceWheel"]!["intervalHour"]!.GetValue<int>(), 0, short.MaxValue);
        var steps = rewards["ladder"]!["steps"]!.AsArray();
        Assert.Equal(4, steps.Count);
        Assert.All(steps, s => Assert.True(s!["gem"]!.GetValue<int>() > 0));
        var days = rewards["dailyStreak"]!.AsArray().Select(d => d!["day"]!.GetValue<int>()).ToList();
        Assert.NotEmpty(days);
        Assert.Equal(days.Order().Distinct(), days);
        foreach (var path in new[] { "bundle.count", "bundle.gem", "endGame.gem", "banner.gem" })
        {
            var node = path.Split('.').Aggregate(rewards["advertisement"]!, (n, name) => n[name]!);
            Assert.True(node.GetValue<int>() > 0, path);
        }
    }

    private static void AssertBool(JsonNode? node) =>
        Assert.Contains(node!.GetValueKind(), new[] { JsonValueKind.True, JsonValueKind.False });
}
