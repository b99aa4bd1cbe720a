/*
 * Plays a match up to the choice of hokm on a server started without the cluster option, then
 * reads that process's memory map from Linux's /proc to see which assemblies it loaded. The server
 * needs a process of its own, since the test process uses Orleans itself.
 */
using Hokm.Server.Tests.Faults;

namespace Hokm.Server.Tests.Cluster;

/// <summary>A server started without a cluster keeps to itself: not one assembly of Orleans is mapped into its process.</summary>
public sealed class SingleServerTests : IDisposable
{
    private readonly string folder = RunningServer.NewFolder();

    [Fact]
    public async Task A_single_server_that_played_a_match_has_loaded_nothing_of_orleans()
    {
        await using var server = await ServerProcess.StartAsync(Path.Combine(folder, "server.db"), "--pace", "fast");
        var token = await server.RegisterAsync();
        await using (var client = await StompTestClient.ConnectAsync(server.BaseAddress, token))
        {
            var player = new MatchPlayer(client, (string)(await server.AccountAsync(token))["id"]!);
            await player.StartAsync("1");
            await player.PlayUntilAsync("HokmSelected");
        }

        var mapped = await File.ReadAllLinesAsync("/proc/" + server.ProcessId + "/maps");
        // Proves that the map lists loaded assemblies; otherwise an empty or unreadable listing
        // would satisfy the next check.
        Assert.Contains(mapped, line => line.EndsWith("/Hokm.Server.dll", StringComparison.Ordinal));
        Assert.DoesNotContain(mapped, line => line.Contains("/Orleans.", StringComparison.Ordinal));
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);
}
