/*
 * Runs the soak from command line to exit code. Run parses the options, checks that both Release
 * builds exist and then blocks on RunAsync, which starts the server first and then, for each
 * client, a trace, a socket tap and a process tied together by that trace. WatchAsync polls them
 * until the run is over, and the finally block tears everything down in a fixed order before the
 * report reads what is left. The exit code is 0 for a pass, 1 for a failed soak and 2 when the run
 * could not begin.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Hokm.Bench.Soak;

/// <summary>
/// Soak run of the real desktop client under network faults: one child server with its fault injection on, K headless
/// desktop clients on autopilot playing G games each against it, each through its own <see cref="SocketTap"/> so that
/// its connections and STOMP frames can be counted. A client that does nothing for the freeze limit is stopped and
/// reported; everything is stopped at the time limit, on Ctrl+C and on SIGTERM. Prints the summary of
/// <see cref="ClientSoakReport"/> and keeps the run folder when anything went wrong.
/// </summary>
public static class ClientSoak
{
    private static readonly TimeSpan StartGap = TimeSpan.FromMilliseconds(300);
    private static readonly TimeSpan WatchEvery = TimeSpan.FromSeconds(1);
    private static readonly TimeSpan ProgressEvery = TimeSpan.FromSeconds(30);

    public static int Run(string[] args)
    {
        // The report formats many numbers through plain interpolated strings, which follow the
        // current culture; without this, 1.5 would print as 1,5 on some machines. The setting
        // flows through the awaits below.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var options = ClientSoakOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(ClientSoakOptions.Usage);
            return 2;
        }
        var root = RepositoryRoot();
        var dll = Path.Combine(root, "src", "Hokm.Server", "bin", "Release", "net10.0", "Hokm.Server.dll");
        var desktop = Path.Combine(root, "src", "Hokm.Desktop", "bin", "Release", "net10.0", "Hokm.Desktop");
        // Both builds are checked before any folder or process is created, so a missing one costs
        // nothing to clean up.
        foreach (var (file, project) in new[] { (dll, "src/Hokm.Server"), (desktop, "src/Hokm.Desktop") })
        {
            if (File.Exists(file))
                continue;
            Console.Error.WriteLine("no build at " + file + "; build it with: dotnet build " + project + " -c Release");
            return 2;
        }
        return RunAsync(options, dll, desktop).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(ClientSoakOptions options, string dll, string desktop)
    {
        // The process id keeps soaks that run at the same time in separate folders.
        var folder = Path.Combine(Path.GetTempPath(), "hokm-client-soak-" + Environment.ProcessId.ToString(CultureInfo.InvariantCulture));
        Directory.CreateDirectory(folder);
        using var stop = new CancellationTokenSource();
        // All three signals cancel the same source, so the loops below have one token to look at.
        // The registrations last until this method returns.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Interrupt(c, stop, "SIGINT"));
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Interrupt(c, stop, "SIGTERM"));
        using var hangUp = PosixSignalRegistration.Create(PosixSignal.SIGHUP, c => Interrupt(c, stop, "SIGHUP"));
        var (server, address) = await ChaosServer.StartAsync(dll, folder, options);
        var clients = new List<DesktopClient>();
        var taps = new List<SocketTap>();
        // Last resort for a process exit that bypasses the finally block. An exit handler cannot
        // await, so it uses KillNow instead of the Stop and WaitAsync sequence.
        void KillAll(object? sender, EventArgs e)
        {
            clients.ForEach(c => c.KillNow());
            server.KillNow();
        }
        AppDomain.CurrentDomain.ProcessExit += KillAll;
        var started = DateTime.UtcNow;
        var interrupted = false;
        try
        {
            Console.WriteLine($"run folder {folder}; server pid {server.Pid} on port {address.Port}, pace {options.Pace}, faults: {string.Join(' ', options.ChaosArguments())}");
            // A signal during start-up ends the loop early, so the list may hold fewer clients
            // than the options ask for.
            for (var i = 0; i < options.Clients && !stop.IsCancellationRequested; i++)
            {
                var clientFolder = Path.Combine(folder, "client-" + (i + 1).ToString(CultureInfo.InvariantCulture));
                Directory.CreateDirectory(clientFolder);
                var trace = new ClientTrace(i + 1, clientFolder);
                // The client gets the tap's port, not the server's, and the tap and the client
                // process write to the same trace.
                var tap = new SocketTap(address, trace);
                taps.Add(tap);
                clients.Add(DesktopClient.Start(desktop, clientFolder, trace, tap.Port, options.Games));
                // Deliberately not cancellable: a cancelled delay would throw past WatchAsync and
                // the report. The loop condition notices the signal at most one gap later.
                await Task.Delay(StartGap, CancellationToken.None);
            }
            // If the signal came during start-up, WatchAsync returns false without a single pass.
            interrupted = !await WatchAsync(clients, server, options, started, stop.Token);
        }
        finally
        {
            // The order matters. Every client is told to stop before any is awaited, so they wind
            // down side by side, and the traces are disposed last because the clients and taps
            // were handed them to write to.
            clients.ForEach(c => c.Stop("the soak ended"));
            await Task.WhenAll(clients.Select(c => c.WaitAsync(CancellationToken.None)));
            clients.ForEach(c => c.Close());
            taps.ForEach(t => t.Dispose());
            await server.DisposeAsync();
            clients.ForEach(c => c.Trace.Dispose());
            AppDomain.CurrentDomain.ProcessExit -= KillAll;
        }
        var report = new ClientSoakReport(options, server, clients, DateTime.UtcNow - started, interrupted);
        // Lines must run before Passed is read, since it is what sets Passed.
        var lines = report.Lines();
        foreach (var line in lines)
            Console.WriteLine(line);
        File.WriteAllLines(Path.Combine(folder, "summary.txt"), lines);
        // Deleting the folder also removes the summary just written, so a clean run without --keep
        // leaves only the console output.
        if (report.Passed && !options.Keep)
            Directory.Delete(folder, recursive: true);
        else
            Console.WriteLine("run folder kept: " + folder);
        return report.Passed ? 0 : 1;
    }

    /// <summary>
    /// Until every client has exited, the time is up, the server is gone or the run is interrupted: once a second a
    /// client silent past the freeze limit is stopped. False when interrupted.
    /// </summary>
    private static async Task<bool> WatchAsync(List<DesktopClient> clients, ChaosServer server, ClientSoakOptions options,
        DateTime started, CancellationToken stop)
    {
        var nextProgress = started + ProgressEvery;
        while (!stop.IsCancellationRequested)
        {
            var now = DateTime.UtcNow;
            if (clients.All(c => c.HasExited))
                return true;
            // Reaching the limit is not an interruption; the report then judges the run by its
            // unfinished games.
            if (now - started > options.TimeLimit)
            {
                clients.Where(c => !c.HasExited).ToList().ForEach(c => c.Stop("the time limit was reached"));
                return true;
            }
            if (server.HasExited)
            {
                clients.ForEach(c => c.Stop("the server exited early"));
                return true;
            }
            // Only the frozen client is stopped and the others play on. The report finds these
            // clients by the word "frozen" at the start of the reason, so the two must change
            // together.
            foreach (var client in clients.Where(c => !c.HasExited && now - c.Trace.LastProgress > options.FreezeAfter))
                client.Stop(string.Create(CultureInfo.InvariantCulture, $"frozen: no SEND frame and no output for {(now - client.Trace.LastProgress).TotalSeconds:F0} s"));
            if (now >= nextProgress)
            {
                // Stepping from the previous mark and not from now keeps the lines from drifting
                // by the length of each pass.
                nextProgress += ProgressEvery;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"  {(now - started).TotalSeconds,5:F0} s: games finished {clients.Sum(c => c.Won + c.Lost)} of {options.Clients * options.Games}, "
                    + $"faults {server.Faults().Count}, clients running {clients.Count(c => !c.HasExited)}"));
            }
            try
            {
                await Task.Delay(WatchEvery, stop);
            }
            catch (OperationCanceledException)
            {
                break;
            }
        }
        return false;
    }

    private static void Interrupt(PosixSignalContext context, CancellationTokenSource stop, string signal)
    {
        // Suppresses the default action of the signal, which would end the process before the
        // finally block and the summary could run.
        context.Cancel = true;
        Console.WriteLine(signal + ": stopping every process of the soak");
        stop.Cancel();
    }

    /// <summary>
    /// Walks up from the folder of the running binary to the nearest one holding Hokm.sln, and
    /// falls back to the working directory when it reaches the top without finding it.
    /// </summary>
    private static string RepositoryRoot()
    {
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Hokm.sln")))
            folder = folder.Parent;
        return folder?.FullName ?? Directory.GetCurrentDirectory();
    }
}
