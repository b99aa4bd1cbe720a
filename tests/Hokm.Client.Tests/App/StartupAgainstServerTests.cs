/*
 * Runs the client against a real server started from a configuration file that the test writes.
 * InitializeAsync changes chosen values in a loaded configuration tree and starts the server from
 * the result; the same tree, kept in a field, later supplies the expected rooms. The test starts
 * two clients in turn, and the token that the first one is given is seeded into the second.
 * DisposeAsync stops the server and removes the folder.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Hokm.Server.Configuration;
using Microsoft.Extensions.Logging;

namespace Hokm.Client.Tests.App;

/// <summary>
/// The start-up road against the real server: launch, registration, configuration, account and the server's time, with a configuration
/// file whose client values all differ from the client's defaults, so a member renamed on either side shows as a
/// value the client fell back on.
/// </summary>
public sealed class StartupAgainstServerTests : IAsyncLifetime
{
    private const string UpdateUrl = "https://store.example/bazaar";
    private readonly string configFolder = RunningServer.NewFolder();
    private JsonObject config = null!;
    private RunningServer server = null!;

    public async Task InitializeAsync()
    {
        // Goes through text because a JsonElement is read-only, while the lines below need a tree
        // they can change.
        config = JsonNode.Parse(ConfigTree.Load(null).Root.GetRawText())!.AsObject();
        config["server"]!["httpTimeout"] = 4000;
        config["server"]!["httpRetryLimit"] = 3;
        // Set in milliseconds here and expected in seconds on the client: 7000 and 21000 must
        // arrive as 7 and 21.
        config["client"]!["heartbeat2"] = new JsonObject { ["intervalMs"] = 7000, ["timeoutMs"] = 21000 };
        config["client"]!["markets"]!["bazaar"]!["update"]!["url"] = UpdateUrl;
        var path = Path.Combine(configFolder, "config.json");
        await File.WriteAllTextAsync(path, config.ToJsonString());
        server = await RunningServer.StartAsync(path, logging: l => l.ClearProviders());
    }

    public async Task DisposeAsync()
    {
        // The server goes first, as its configuration file lies in the folder deleted next.
        await server.DisposeAsync();
        Directory.Delete(configFolder, recursive: true);
    }

    /// <summary>Every table but the last (the friendly one, which is no room of the menu), member by member.</summary>
    private void AssertRoomsAreTheServersTables(List<Hokm.Client.Api.RoomInfo> rooms)
    {
        var tables = config["tables"]!.AsArray();
        Assert.Equal(tables.Count - 1, rooms.Count);
        for (var i = 0; i < rooms.Count; i++)
        {
            var t = tables[i]!;
            // Reads t[a], or t[a][b] when b is given; a missing member throws and so fails the
            // test.
            int Of(string a, string? b = null) => (b is null ? t[a] : t[a]![b])!.GetValue<int>();
            Assert.Equal(Of("turns"), rooms[i].roomturns);
            // A table without a fee is compared by its turns alone.
            if (t["fee"] is null)
                continue;
            // The names differ between the sides: xp becomes point, gem becomes reward, and score
            // stays score.
            Assert.Equal((Of("fee"), Of("win", "xp"), Of("win", "gem"), Of("win", "score"), Of("lose", "xp"), Of("lose", "gem"), Of("lose", "score")),
                (rooms[i].roomfee, rooms[i].roomwinpoint, rooms[i].roomwinreward, rooms[i].roomwinscore, rooms[i].roomlosepoint, rooms[i].roomlosereward, rooms[i].roomlosescore));
        }
    }

    [Fact]
    public async Task First_start_registers_a_guest_mirrors_its_account_and_the_next_start_launches_with_that_token()
    {
        string token;
        using (var client = new ClientHarness(server.Http.BaseAddress!.AbsoluteUri))
        {
            client.Start();
            Assert.True(client.RunUntil(() => client.Host.Screens.ActiveName == "Menu"));

            token = client.Store.GetString("Token");
            var account = await server.AccountAsync(token);
            Assert.Equal(account["name"]!.GetValue<string>(), client.Infos.PlayerName);
            Assert.Equal((account["gem"]!.GetValue<int>(), account["level"]!.GetValue<int>(), account["league"]!.GetValue<int>()),
                (client.Infos.gem, client.Infos.level, client.Infos.league));
            // The server is configured with 4000 and 3, but a first start stays on the client's
            // defaults; the second start below takes the server's values.
            Assert.Equal((Hokm.Client.Api.ApiClient.DefaultTimeoutMs, 1), (client.Api.client!.TimeoutMs, client.Api.client.RetryLimit));
            AssertRoomsAreTheServersTables(client.Api.Rooms);
            Assert.Equal((7, 21), (client.Api.heartbeat, client.Api.heartbeattimeOut));
            Assert.Equal((1, 7, 21), (client.Channel.Enabled, client.Channel.heartbeat, client.Channel.heartbeattimeOut));
            Assert.Equal(UpdateUrl, client.Store.GetString("updateUrl"));
            Assert.Equal((1, 0), (client.Store.GetInt("LoginCounter"), client.Store.GetInt("kicked")));
            Assert.True(DateTime.TryParseExact(client.Store.GetString("FirstEnter"), "MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out _));
            Assert.Empty(client.Host.Errors);

            // Taken before the request, so a ServerTime at or past it must come from this answer,
            // and a second reading afterwards bounds it from above.
            var asked = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
            client.Api.CheckTime();
            Assert.True(client.RunUntil(() => client.Infos.ServerTime >= asked));
            Assert.InRange(client.Infos.ServerTime, asked, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        }

        using (var again = new ClientHarness(server.Http.BaseAddress!.AbsoluteUri))
        {
            // The second harness gets its state by hand. ChangeServer beside the token marks it as
            // current, so the launch sends it as a header instead of offering it for exchange.
            again.Store.SetString("Token", token);
            again.Store.SetInt("ChangeServer", 1);
            again.Store.SetInt("LoginCounter", 4);
            again.Start();
            Assert.True(again.RunUntil(() => again.Host.Screens.ActiveName == "Menu"));

            Assert.Equal(token, again.Store.GetString("Token"));
            Assert.Equal((await server.AccountAsync(token))["name"]!.GetValue<string>(), again.Infos.PlayerName);
            Assert.Equal((4000, 3), (again.Api.client!.TimeoutMs, again.Api.client.RetryLimit));
            // Seeding 4 and expecting 5 shows that the counter is raised, not set to 1.
            Assert.Equal(5, again.Store.GetInt("LoginCounter"));
            Assert.Empty(again.Host.Errors);
        }
    }
}
