/*
 * Runs three scenarios against a fresh three-node cluster and leaves the choice of storage engine
 * to the two sealed subclasses at the end. xUnit makes a new instance for each test and calls
 * InitializeAsync before it and DisposeAsync after it, so the cluster field is set whenever a test
 * body runs and no node or account is carried from one test to the next. Players act over STOMP
 * connections, while gems, wins and losses are read over HTTP. Results that arrive after the event
 * that announces them are polled with a deadline.
 */
using System.Text.Json.Nodes;
using Hokm.Server.Storage;
using Hokm.Server.Tests.Api;
using Hokm.Server.Tests.Faults;

namespace Hokm.Server.Tests.Cluster;

/// <summary>
/// Three nodes of one cluster in this process: players on different nodes meet in one match and play it out, the
/// public chat reaches every node, and a node stopped under a running match leaves it refunded exactly once.
/// </summary>
public abstract class ClusterTests(StorageEngine engine) : IAsyncLifetime
{
    private const string Bronze = "1";
    private const int BronzeFee = 50;
    private const int BronzeWinGems = 90;

    private ClusterOfNodes cluster = null!;

    /// <summary>
    /// The lambda gets the cluster's temporary folder, and the path it answers becomes the
    /// ConfigPath of each node, so all of them run with the same chat settings. The node count
    /// stays at its default of 3, which the node numbers 0 to 2 in the tests rely on.
    /// </summary>
    public async Task InitializeAsync() =>
        cluster = await ClusterOfNodes.StartAsync(engine, config: folder => ConfigFiles.Write(folder, c => c["chat"]!["timeoutSec"] = 0));

    public async Task DisposeAsync() => await cluster.DisposeAsync();

    [Fact]
    public async Task Four_players_on_three_nodes_play_one_league_match_to_the_end_and_each_is_booked_once()
    {
        // Two players share node 0 and the others sit on nodes 1 and 2, so whichever silo holds
        // the match, some of its players are connected elsewhere.
        int[] homes = [0, 0, 1, 2];
        var seated = new List<(int Node, string Token, int Gems, StompTestClient Client, MatchPlayer Player)>();
        try
        {
            foreach (var node in homes)
            {
                var token = await cluster.RegisterAsync(node);
                var account = await cluster.AccountAsync(node, token);
                var client = await StompTestClient.ConnectAsync(cluster[node].BaseAddress, token);
                // The gems are read before any fee is taken, as the base for the final sum.
                seated.Add((node, token, account["gem"]!.GetValue<int>(), client, new MatchPlayer(client, (string)account["id"]!)));
            }
            var rooms = await Task.WhenAll(seated.Select(s => s.Player.CreateRoomAsync(Bronze)));
            // Task.WhenAll keeps the order of its inputs, so rooms[i] is the room that seated[i]
            // created.
            await Task.WhenAll(seated.Select((s, i) => s.Player.StartRoomAsync(rooms[i], Bronze)));
            Assert.Single(seated.Select(s => s.Player.MatchId).Distinct());

            var endings = await Task.WhenAll(seated.Select(s => s.Player.PlayUntilAsync("GameEnded")));
            // The winner is a team's id, not a player's, so one ending is enough to judge all four
            // seats by their TeamId.
            var winner = (string)StompTestClient.Body(endings[0])!["winner"]!["id"]!;
            foreach (var (node, token, gems, _, player) in seated)
            {
                var won = player.TeamId == winner;
                var record = await BookedAsync(node, token);
                Assert.Equal(won ? 1 : 0, record["win"]!.GetValue<int>());
                Assert.Equal(won ? 0 : 1, record["loss"]!.GetValue<int>());
                // Both sides pay the fee and get the first streak day's gems; the winners also get
                // the prize. Leaving the streak aside, a winner ends at -50 + 90 = 40 gems up and
                // a loser 50 down.
                Assert.Equal(gems - BronzeFee + (won ? BronzeWinGems : 0) + ConfigFiles.FirstStreakDayGems, record["gem"]!.GetValue<int>());
            }
        }
        finally
        {
            foreach (var s in seated)
                await s.Client.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_public_chat_message_reaches_the_subscribers_of_every_node()
    {
        var readers = new List<StompTestClient>();
        try
        {
            for (var node = 0; node < 3; node++)
            {
                var reader = await StompTestClient.ConnectAsync(cluster[node].BaseAddress, await cluster.RegisterAsync(node));
                readers.Add(reader);
                // The subscription has to be confirmed on each node before the message is sent, or
                // a reader could miss it.
                Assert.True(await reader.SubscribeAsync("/topic/chats/general"));
            }
            var token = await cluster.RegisterAsync(1);
            await cluster.ConfirmPhoneAsync(1, token, "09120000001");
            await using var writer = await StompTestClient.ConnectAsync(cluster[1].BaseAddress, token);
            await writer.SendAsync("/app/chats/general/send", new JsonObject { ["text"] = "hello from node 1" }.ToJsonString());

            // The reader on node 1 shows delivery on the writer's own node; those on nodes 0 and 2
            // show that the message crossed between nodes.
            foreach (var reader in readers)
            {
                var frame = await reader.WaitForAsync(f => f.Text.Contains("hello from node 1", StringComparison.Ordinal));
                Assert.Equal("/topic/chats/general", StompTestClient.Header(frame.Text, "destination"));
            }
        }
        finally
        {
            foreach (var reader in readers)
                await reader.DisposeAsync();
        }
    }

    [Fact]
    public async Task A_match_whose_node_stops_is_refunded_exactly_once_and_its_player_told_on_another_node()
    {
        var token = await cluster.RegisterAsync(0);
        var gemsBefore = (await cluster.AccountAsync(0, token))["gem"]!.GetValue<int>();
        // Not an await using, because the client may be replaced below; the finally block disposes
        // whichever one is current.
        var client = await StompTestClient.ConnectAsync(cluster[0].BaseAddress, token);
        try
        {
            var player = new MatchPlayer(client, (string)(await cluster.AccountAsync(0, token))["id"]!);
            await player.StartAsync(Bronze);
            await player.PlayUntilAsync("HokmSelected");
            // Shows that the fee was really taken. Without this, the later check for the old
            // balance would also pass if nothing had ever been charged.
            Assert.Equal(gemsBefore - BronzeFee, (await cluster.AccountAsync(0, token))["gem"]!.GetValue<int>());

            // The holder must be found while all nodes run: the lookup goes through node 0, which
            // may be the very one to stop.
            var holder = await cluster.NodeOfMatchAsync(player.MatchId);
            await cluster.StopAsync(holder);
            // Holder 0 gives survivor 1; holder 1 or 2 gives survivor 0, where the player is
            // already connected, so only the first case needs a new connection.
            var survivor = holder == 0 ? 1 : 0;
            if (holder == 0)
            {
                await client.DisposeAsync();
                client = await StompTestClient.ConnectAsync(cluster[survivor].BaseAddress, token);
                // FetchUntilGoneAsync reads its answers from this queue, and a new connection
                // starts without subscriptions.
                Assert.True(await client.SubscribeAsync("/user/queue/error"));
            }

            await ClusterOfNodes.FetchUntilGoneAsync(client, player.MatchId);
            Assert.Equal(gemsBefore, (await cluster.AccountAsync(survivor, token))["gem"]!.GetValue<int>());

            // The other nodes check the lost node's matches too once the membership has it dead; none refunds again.
            await Task.Delay(TimeSpan.FromSeconds(4));
            await ClusterOfNodes.FetchUntilGoneAsync(client, player.MatchId);
            var record = await cluster.AccountAsync(survivor, token);
            Assert.Equal(gemsBefore, record["gem"]!.GetValue<int>());
            Assert.Equal(0, record["win"]!.GetValue<int>() + record["loss"]!.GetValue<int>());
        }
        finally
        {
            await client.DisposeAsync();
        }
    }

    /// <summary>The record once the match's result is booked; the booking follows "GameEnded" on its own lane.</summary>
    private async Task<JsonObject> BookedAsync(int node, string token)
    {
        // Polling ends at the first win or loss, which works because the account is new and has
        // played only this match. Past the deadline the unbooked record is returned, so the
        // caller's assertion fails with the actual numbers.
        var deadline = DateTime.UtcNow + StompTestClient.Patience;
        while (true)
        {
            var record = await cluster.AccountAsync(node, token);
            if (record["win"]!.GetValue<int>() + record["loss"]!.GetValue<int>() > 0 || DateTime.UtcNow > deadline)
                return record;
            await Task.Delay(50);
        }
    }
}

/// <summary>
/// The base class is abstract, so its tests run only through subclasses such as this one.
/// </summary>
[Collection(ClusterOfNodes.Collection)]
public sealed class ClusterTestsOnSqlite() : ClusterTests(StorageEngine.Sqlite);

[Collection(ClusterOfNodes.Collection)]
public sealed class ClusterTestsOnPostgres() : ClusterTests(StorageEngine.Postgres);
