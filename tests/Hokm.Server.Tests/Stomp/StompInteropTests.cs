/*
 * Runs an independent STOMP client in a node process against a live server, so that a misreading
 * of the protocol shared by the server and its own test client would still show up. The test
 * starts the server, hands the script two socket addresses with tokens, and judges the run by exit
 * code and printed lines.
 */
using System.Diagnostics;

namespace Hokm.Server.Tests.Stomp;

/// <summary>Runs tools/stomp-interop, a @stomp/stompjs client on node, against the endpoint.</summary>
public sealed class StompInteropTests
{
    [NodeFact]
    public async Task AThirdPartyStompClientConnectsSubscribesSendsAndReceives()
    {
        var tool = Path.Combine(RepositoryRoot(), "tools", "stomp-interop");
        // Checked first so that a missing install fails with instructions instead of a module
        // error from node.
        Assert.True(Directory.Exists(Path.Combine(tool, "node_modules", "@stomp", "stompjs")),
            $"run `npm ci` in {tool} first (test.sh does it when node_modules is missing)");
        await using var server = await StompTestServer.StartAsync(o =>
        {
            // Short intervals let beats arrive within the brief run, which the script reports as a
            // line checked below.
            o.HeartBeatSendMs = 100;
            o.HeartBeatReceiveMs = 100;
            o.HeartBeatGraceMs = 1500;
        });
        var alice = server.SocketUri(server.Tokens.Issue("alice", "Alice"));
        var bob = server.SocketUri(server.Tokens.Issue("bob", "Bob"));

        var (exitCode, output) = await RunNodeAsync(tool, "interop.mjs", alice.ToString(), bob.ToString());

        Assert.True(exitCode == 0, output);
        // These texts must match what interop.mjs prints, so change both together.
        Assert.Contains("ok server heart-beats arrive", output);
        Assert.Contains("ok both clients disconnected", output);
    }

    private static async Task<(int ExitCode, string Output)> RunNodeAsync(string folder, params string[] arguments)
    {
        var start = new ProcessStartInfo("node")
        {
            WorkingDirectory = folder,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using var node = Process.Start(start)!;
        // Both pipes are read from the start; if they were read only after the exit, a full pipe
        // buffer could block node and the wait would never end.
        var stdout = node.StandardOutput.ReadToEndAsync();
        var stderr = node.StandardError.ReadToEndAsync();
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        try
        {
            await node.WaitForExitAsync(timeout.Token);
        }
        catch (OperationCanceledException)
        {
            // Disposing a Process does not end it, so on a timeout the whole tree is killed before
            // the exception goes on.
            node.Kill(entireProcessTree: true);
            throw;
        }
        return (node.ExitCode, await stdout + await stderr);
    }

    /// <summary>
    /// Climbs from the test binaries to the first folder that holds the solution file, so the
    /// result does not depend on the working directory.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Hokm.sln")))
            {
                return folder.FullName;
            }
        }
        throw new DirectoryNotFoundException("Hokm.sln was not found above the test binaries.");
    }
}
