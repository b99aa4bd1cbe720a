/*
 * Loads a child server with idle TCP connections and reports how it copes while they are held and
 * after they are closed. Run works out the numbers and blocks on RunAsync, which starts the
 * server, lets OpenAsync fill the shared socket list, samples at a fixed interval, closes the
 * sockets and probes once more. The exit code is 0 only if the server process was still running
 * just before it was disposed; the answers to the probes are printed for the reader and do not
 * affect it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using Hokm.Bench.Matches;
using Hokm.Server;
using Hokm.Server.Hosting;

namespace Hokm.Bench.Sockets;

/// <summary>
/// Holds more idle sockets open against a child server than its open-file limit allows and watches it: descriptors,
/// resident memory and what a fresh request is answered, every two seconds; then closes them all and checks that the
/// server serves again. Past the connection cap a fresh request must read 503, not time out, and the server must live.
/// Usage: sockets [--count N] [--seconds S]
/// </summary>
public static class OpenSocketsBench
{
    private const int ConnectConcurrency = 64;
    private static readonly TimeSpan SampleEvery = TimeSpan.FromSeconds(2);

    public static int Run(string[] args)
    {
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var ownLimit = OpenFileLimit.RaiseToHard() ?? 1024;
        // By default 64 descriptors are left for this process's own files and probe requests: with
        // the fallback limit of 1024 it opens 960 sockets. The Min keeps a huge limit within int
        // range.
        var count = Option(args, "--count") ?? (int)Math.Min(int.MaxValue, ownLimit - 64);
        var seconds = Option(args, "--seconds") ?? 20;
        return RunAsync(count, TimeSpan.FromSeconds(seconds)).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int count, TimeSpan watch)
    {
        var (server, address) = await ServerChild.StartAsync(Path.Combine(AppContext.BaseDirectory, "Hokm.Server.dll"), ServerOptions.FastPace);
        var sockets = new List<Socket>();
        var alive = true;
        try
        {
            Console.WriteLine($"server pid {server.Pid} at {address}: {Descriptors(server)} descriptors, RSS {server.MemoryMiB("VmRSS"):F0} MiB");
            var opening = Stopwatch.StartNew();
            var failed = await OpenAsync(address, count, sockets);
            Console.WriteLine($"opened {sockets.Count} idle sockets in {opening.Elapsed.TotalSeconds:F1} s ({failed} connects failed)");
            // Counts nominal steps, not clock time: 20 seconds give ten samples, and slow probes
            // stretch the run. The loop ends early once the server has exited.
            for (var watched = TimeSpan.Zero; watched < watch && alive; watched += SampleEvery)
            {
                await Task.Delay(SampleEvery);
                alive = !server.HasExited;
                Console.WriteLine(alive
                    ? $"t+{watched + SampleEvery:%s} s: {Descriptors(server)} descriptors, RSS {server.MemoryMiB("VmRSS"):F0} MiB, a fresh request: {await FreshRequestAsync(address)}"
                    : $"t+{watched + SampleEvery:%s} s: the server exited");
            }
            foreach (var socket in sockets)
                socket.Dispose();
            // Emptied so that the finally block, which covers an exception on the way here, has
            // nothing left to dispose.
            sockets.Clear();
            // Gives the server one interval to notice the closed connections before it is probed
            // again.
            await Task.Delay(SampleEvery);
            if (alive && !server.HasExited)
                Console.WriteLine($"all closed: {Descriptors(server)} descriptors, RSS {server.MemoryMiB("VmRSS"):F0} MiB, peak {server.MemoryMiB("VmHWM"):F0} MiB, a fresh request: {await FreshRequestAsync(address)}");
            Console.WriteLine($"server log: {server.Warnings} warnings, {server.Failures} failures, {server.Exceptions} lines naming an exception");
            foreach (var line in server.ProblemLines.Take(6))
                Console.WriteLine("  " + line);
        }
        finally
        {
            foreach (var socket in sockets)
                socket.Dispose();
            // Read before the server is disposed, and combined with the earlier result so that an
            // exit after the last sample also counts.
            alive &= !server.HasExited;
            await server.DisposeAsync();
        }
        return alive ? 0 : 1;
    }

    private static async Task<int> OpenAsync(Uri address, int count, List<Socket> sockets)
    {
        var failed = 0;
        await Parallel.ForEachAsync(Enumerable.Range(0, count), new ParallelOptions { MaxDegreeOfParallelism = ConnectConcurrency }, async (_, ct) =>
        {
            // Declared outside the try because the constructor itself can throw when no descriptor
            // is free, which leaves it null.
            Socket? socket = null;
            try
            {
                socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
                await socket.ConnectAsync(address.Host, address.Port, ct);
                // Up to 64 connects finish in parallel and List is not thread-safe.
                lock (sockets)
                    sockets.Add(socket);
            }
            catch (SocketException)
            {
                // This process ran out of descriptors itself; the figure says how many it got.
                socket?.Dispose();
                Interlocked.Increment(ref failed);
            }
        });
        return failed;
    }

    private static async Task<string> FreshRequestAsync(Uri address)
    {
        // A new HttpClient for each probe forces a new connection; a reused one could be answered
        // over a socket the server had accepted earlier. An error status such as 503 is returned
        // as text, while a timeout after three seconds becomes "no answer
        // (TaskCanceledException)".
        using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(3) };
        try
        {
            using var response = await http.GetAsync("api/time");
            return (int)response.StatusCode + " " + await response.Content.ReadAsStringAsync();
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
        {
            return "no answer (" + e.GetType().Name + ")";
        }
    }

    /// <summary>
    /// Linux lists one entry per open descriptor in this folder.
    /// </summary>
    private static int Descriptors(ServerChild server) => Directory.GetFiles("/proc/" + server.Pid.ToString(CultureInfo.InvariantCulture) + "/fd").Length;

    private static int? Option(string[] args, string name)
    {
        var at = Array.IndexOf(args, name);
        // Null, and so the caller's default, when the name is missing, has nothing after it, or is
        // followed by something other than a positive whole number: "--count 0" acts as if it were
        // not given.
        return at >= 0 && at + 1 < args.Length && int.TryParse(args[at + 1], CultureInfo.InvariantCulture, out var value) && value > 0 ? value : null;
    }
}
