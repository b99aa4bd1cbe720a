using Hokm.Server.Storage;
using Hokm.Server.Tests.Faults;

namespace Hokm.Server.Tests.Cluster;

/// <summary>
/// Three server processes of one cluster, and the one whose silo holds a running match killed with SIGKILL: the
/// match's fee comes back exactly once, and its player, on any node left, learns the match is gone. The nodes share one
/// PostgreSQL, as nodes on several machines would.
/// </summary>
[Collection(ClusterOfNodes.Collection)]
public sealed class ClusterKillTests : IDisposable
{
    private const int BronzeFee = 50;

    private readonly string folder = RunningServer.NewFolder();

    [Fact]
    public async Task Killing_the_node_that_holds_a_match_refunds_it_once_on_the_nodes_left()
    {
        using var redis = await ThrowAwayRedis.StartAsync();
        await using var database = await TestDatabase.CreateAsync(StorageEngine.Postgres, folder);
        var nodes = new List<ServerProcess>();
        StompTestClient? client = null;
        try
        {
            // One after the other: silos joining at the same moment collide on the membership and retry seconds later.
            for (var i = 0; i < 3; i++)
                nodes.Add(await ServerProcess.StartAsync(database.Db, "--pace", "fast", "--cluster", redis.Url));
            Assert.Contains(await File.ReadAllLinesAsync("/proc/" + nodes[0].ProcessId + "/maps"), line => line.Contains("/Orleans.", StringComparison.Ordinal));

            var token = await nodes[0].RegisterAsync();
            var gemsBefore = (await nodes[0].AccountAsync(token))["gem"]!.GetValue<int>();
            client = await StompTestClient.ConnectAsync(nodes[0].BaseAddress, token);
            var player = new MatchPlayer(client, (string)(await nodes[0].AccountAsync(token))["id"]!);
            await player.StartAsync("1");
            await player.PlayUntilAsync("HokmSelected");
            Assert.Equal(gemsBefore - BronzeFee, (await nodes[1].AccountAsync(token))["gem"]!.GetValue<int>());

            var holder = nodes.FindIndex(n => n.Output.Contains("Match " + player.MatchId + " opened on this node", StringComparison.Ordinal));
            Assert.True(holder >= 0, "no node says it opened the match");
            nodes[holder].KillHard();
            var survivor = holder == 0 ? 1 : 0;
            if (holder == 0)
            {
                await client.DisposeAsync();
                client = await StompTestClient.ConnectAsync(nodes[survivor].BaseAddress, token);
                Assert.True(await client.SubscribeAsync("/user/queue/error"));
            }

            await ClusterOfNodes.FetchUntilGoneAsync(client, player.MatchId);
            Assert.Equal(gemsBefore, (await nodes[survivor].AccountAsync(token))["gem"]!.GetValue<int>());
            // Both nodes left check the dead node's matches once the membership declares it dead; the fee stays refunded once.
            await Task.Delay(TimeSpan.FromSeconds(5));
            var record = await nodes[3 - holder - survivor].AccountAsync(token);
            Assert.Equal(gemsBefore, record["gem"]!.GetValue<int>());
            Assert.Equal(0, record["win"]!.GetValue<int>() + record["loss"]!.GetValue<int>());
        }
        finally
        {
            if (client is not null)
                await client.DisposeAsync();
            foreach (var node in nodes)
                await node.DisposeAsync();
        }
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
