/*
 * Puts a game server in a child process under load from many simulated players and reports how it
 * held up. Run reads the options and calls RunAsync once, or once per core count to compare them
 * in a table. RunAsync registers the guests, connects them, watches them until they finish, stall
 * or run out of time, and then prints the report. The players write into one shared SoakFigures,
 * which the progress lines, the report and the exit code read. Counters are sampled before and
 * after play, so that registration is not charged to it.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Hokm.Server;
using Hokm.Server.Game;

namespace Hokm.Bench.Matches;

/// <summary>
/// Soak run of the reference server: a child server process at fast pace, many guests registered over HTTP, each on
/// its own STOMP session playing league matches to the end against whoever matchmaking seats with it (other players
/// of the run or bots). Bounded by a total time limit and a per-player stall detector. Reports matches, throughput,
/// the server's CPU time and peak memory, request-to-event latencies and every fault it saw.
/// Usage: see <see cref="SoakOptions.Usage"/>.
/// </summary>
public static class MatchSoak
{
    private const int HttpConcurrency = 16;
    private const int ConnectConcurrency = 32;
    /// <summary>
    /// Caps the stalled list and the unfinished list separately, so a run that goes badly wrong
    /// still gives a readable report.
    /// </summary>
    private const int ListedPlayers = 20;

    public static int Run(string[] args)
    {
        // The report's figures are written with interpolated strings; they follow the invariant culture on every thread.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        var options = SoakOptions.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(SoakOptions.Usage);
            return 2;
        }
        var dll = options.ServerDll ?? DefaultServerDll();
        if (!File.Exists(dll))
        {
            Console.Error.WriteLine("no server build at " + dll + "; build it with: dotnet build src/Hokm.Server -c Release");
            return 2;
        }
        // Without core counts there is one run and its exit code is the answer. With them each
        // count gets a new server and new guests, and one failed run makes the whole result 1.
        if (options.CoreCounts.Count == 0)
            return RunAsync(options, dll).GetAwaiter().GetResult().ExitCode;
        var rows = new List<(int Cores, SoakRow Row)>();
        foreach (var cores in options.CoreCounts)
        {
            Console.WriteLine($"--- server on {cores} core(s): {options.FirstCores(cores)}");
            rows.Add((cores, RunAsync(options with { ServerCpus = options.FirstCores(cores) }, dll).GetAwaiter().GetResult()));
        }
        SoakRow.PrintTable(rows);
        return rows.All(r => r.Row.ExitCode == 0) ? 0 : 1;
    }

    private static async Task<SoakRow> RunAsync(SoakOptions options, string dll)
    {
        var serverArgs = options.MaxConnections is { } cap ? ["--max-connections", cap.ToString(CultureInfo.InvariantCulture)] : Array.Empty<string>();
        var (server, address) = await ServerChild.StartAsync(dll, ServerOptions.FastPace, options.ServerCpus, serverArgs);
        var figures = new SoakFigures();
        var stalled = new List<SoakPlayer>();
        SoakRow? row = null;
        var wall = Stopwatch.StartNew();
        try
        {
            Console.WriteLine($"server pid {server.Pid} at {address}, log {server.LogPath}");
            using var http = new HttpClient { BaseAddress = address, Timeout = TimeSpan.FromSeconds(60) };
            // May hold fewer players than asked for, since a guest that fails to register is
            // counted as a problem and left out.
            var players = await RegisterAsync(http, options, figures);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{players.Count} guests registered in {wall.Elapsed.TotalSeconds:F1} s"));

            // The "before" samples are taken here, after registration, so their differences cover
            // only connecting and playing.
            var cpuBefore = server.CpuTime();
            var waitBefore = server.RunQueueWait();
            var benchWaitBefore = ServerChild.RunQueueWaitOf(Environment.ProcessId);
            var benchCpuBefore = Process.GetCurrentProcess().TotalProcessorTime;
            var loadBefore = ServerChild.LoadAverage();
            var rssBefore = server.MemoryMiB("VmRSS");
            var play = Stopwatch.StartNew();
            // The time limit starts to run here, so registration does not use it up but connecting
            // does.
            using var stop = new CancellationTokenSource(options.TimeLimit);
            // Turns the scheme http into ws, and https would become wss, so the sessions go to the
            // same host and port.
            var running = await ConnectAllAsync(players, new Uri(address.ToString().Replace("http", "ws", StringComparison.Ordinal)), stop.Token);
            await WatchAsync(players, running, options, stalled, new Progress(server, figures, play), stop.Token);
            // Tells players that are still running to stop, then waits for their tasks, so that
            // these have ended before the figures are reported.
            stop.Cancel();
            await Task.WhenAll(running);
            var played = play.Elapsed;
            // This is the server's CPU time since it started; the part spent on play is cpu -
            // cpuBefore.
            var cpu = server.CpuTime();
            var waited = server.RunQueueWait() - waitBefore;
            // The mean of one sample before play and one after it, not an average over the whole
            // run.
            var load = (loadBefore + ServerChild.LoadAverage()) / 2;
            Report(options, figures, server, stalled, players, played, cpu, cpu - cpuBefore, rssBefore);
            // Two seconds of waiting against ten seconds of CPU time print as 20%. The tiny lower
            // bound keeps the division defined when no CPU time was measured.
            Console.WriteLine($"server threads waiting for a core (run queue) while playing: {waited.TotalSeconds:F1} s, "
                + $"{waited.TotalSeconds / Math.Max(1e-9, (cpu - cpuBefore).TotalSeconds) * 100:F0}% of its CPU time; machine load average {load:F1}");
            var benchWaited = ServerChild.RunQueueWaitOf(Environment.ProcessId) - benchWaitBefore;
            var benchCpu = Process.GetCurrentProcess().TotalProcessorTime - benchCpuBefore;
            Console.WriteLine($"bench while playing: CPU {benchCpu.TotalSeconds:F1} s ({benchCpu / played * 100:F0}% of one core), waiting for a core {benchWaited.TotalSeconds:F1} s");
            row = SoakRow.Of(figures, played, cpu - cpuBefore, waited, load, stalled.Count);
        }
        finally
        {
            // The server is stopped before its folder can be deleted, and its failure and
            // exception counts are read only after that.
            await server.DisposeAsync();
            // The folder goes only after a run with no problem, failure, exception or stalled
            // player, and only if the log was not asked for; otherwise it stays for reading.
            if (!options.KeepLog && figures.ProblemCount == 0 && server.Failures == 0 && server.Exceptions == 0 && stalled.Count == 0)
                Directory.Delete(server.Folder, recursive: true);
            else
                Console.WriteLine("server log kept: " + server.LogPath);
        }
        // Zero needs at least one match, an end for each player-game that started, and no stalled
        // player: 400 started and 399 ended give 1. Problems listed in the report do not change
        // the code by themselves.
        var exitCode = figures.MatchesStarted > 0 && figures.GamesEnded == figures.GamesStarted && stalled.Count == 0 ? 0 : 1;
        return (row ?? SoakRow.Of(figures, TimeSpan.Zero, TimeSpan.Zero, TimeSpan.Zero, 0, stalled.Count)) with { ExitCode = exitCode };
    }

    private static async Task<List<SoakPlayer>> RegisterAsync(HttpClient http, SoakOptions options, SoakFigures figures)
    {
        var turnTime = GameSettings.Fast.TurnTime;
        // Each parallel step writes only the slot of its own index, so the array needs no lock. A
        // slot whose registration failed stays null.
        var players = new SoakPlayer?[options.Players];
        await Parallel.ForEachAsync(Enumerable.Range(0, options.Players), new ParallelOptions { MaxDegreeOfParallelism = HttpConcurrency },
            async (i, ct) =>
            {
                // One guest's failure is recorded and the others go on. NullReferenceException is
                // in the filter because an answer without "id_token" or "id" ends in one.
                try
                {
                    using var register = await http.PostAsync("api/register", new StringContent("{}", null, "application/json"), ct);
                    register.EnsureSuccessStatusCode();
                    var token = (await ReadJsonAsync(register, ct))["id_token"]!.GetValue<string>();
                    using var request = new HttpRequestMessage(HttpMethod.Get, "api/account");
                    request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                    using var account = await http.SendAsync(request, ct);
                    account.EnsureSuccessStatusCode();
                    var id = (await ReadJsonAsync(account, ct))["id"]!.GetValue<string>();
                    players[i] = new SoakPlayer(i, token, id, figures, options.TableType, options.Games, turnTime);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException or NullReferenceException or InvalidOperationException)
                {
                    figures.Problem("registration failed", e.Message);
                }
            });
        // OfType drops the null slots. The order stays, but a player's Index may then differ from
        // its place in the list.
        return players.OfType<SoakPlayer>().ToList();
    }

    private static async Task<JsonObject> ReadJsonAsync(HttpResponseMessage response, CancellationToken ct) =>
        JsonNode.Parse(await response.Content.ReadAsStringAsync(ct)) as JsonObject
        ?? throw new InvalidOperationException("the answer is not a JSON object");

    /// <summary>Opens the sessions a few dozen at a time; each player starts its first game as soon as it is connected.</summary>
    private static async Task<List<Task>> ConnectAllAsync(List<SoakPlayer> players, Uri webSocket, CancellationToken stop)
    {
        var running = new List<Task>(players.Count);
        // Not disposed: releases may still arrive from sessions that connect after the last one was started.
        var gate = new SemaphoreSlim(ConnectConcurrency);
        // Each player takes a slot of the gate before it starts and gives it back once connected,
        // so at most 32 are connecting at a time while any number may be playing.
        foreach (var player in players)
        {
            try
            {
                await gate.WaitAsync(stop);
            }
            catch (OperationCanceledException)
            {
                // When time runs out during connecting, the remaining players are not started and
                // the tasks begun so far are returned.
                break;
            }
            // The stop token goes to the player but not to Task.Run: a task cancelled before it
            // began would make the later Task.WhenAll throw.
            var task = Task.Run(() => player.RunAsync(webSocket, stop), CancellationToken.None);
            running.Add(task);
            // Not awaited, so the loop can go on to the next player while this one connects.
            _ = ReleaseWhenConnectedAsync(player, task, gate);
        }
        return running;
    }

    private static async Task ReleaseWhenConnectedAsync(SoakPlayer player, Task running, SemaphoreSlim gate)
    {
        // Also ends when the player's task does, so a session that fails while connecting gives
        // its slot back instead of blocking those behind it.
        while (player.Phase == SoakPlayer.Connecting && !running.IsCompleted)
            await Task.Delay(5);
        gate.Release();
    }

    /// <summary>Until everyone is done or the time is up, once a second: a player silent for the stall limit is given up.</summary>
    private static async Task WatchAsync(List<SoakPlayer> players, List<Task> running, SoakOptions options, List<SoakPlayer> stalled,
        Progress progress, CancellationToken stop)
    {
        var all = Task.WhenAll(running);
        while (!all.IsCompleted && !stop.IsCancellationRequested)
        {
            // Wakes after a second, or sooner when all players are done or the stop token fires.
            // WhenAny completes without throwing even if the delay was cancelled, so the loop
            // condition decides what happens next.
            await Task.WhenAny(all, Task.Delay(TimeSpan.FromSeconds(1), stop)).ContinueWith(_ => { }, TaskScheduler.Default);
            progress.Tick();
            // The filter runs lazily while the body adds to the stalled list. That works because
            // the enumeration is over players, and the Contains test keeps a player from being
            // added twice.
            foreach (var player in players.Where(p => !p.Finished && !stalled.Contains(p) && p.Silence > options.StallAfter))
            {
                stalled.Add(player);
                player.Abandon();
            }
        }
    }

    private static void Report(SoakOptions options, SoakFigures figures, ServerChild server, List<SoakPlayer> stalled,
        List<SoakPlayer> players, TimeSpan played, TimeSpan cpu, TimeSpan cpuDuringPlay, double rssBefore)
    {
        // The lower bound keeps the rate finite when hardly any time has passed.
        var perMinute = figures.MatchesEnded / Math.Max(played.TotalMinutes, 1e-9);
        // Divisors that may be zero are raised to at least 1, so a run without matches still
        // prints. CPU per play is turned from milliseconds into microseconds: 6000 ms over 30000
        // plays, automatic ones included, give 200 µs.
        var lines = new List<string>
        {
            $"players {players.Count} x {options.Games} game(s), table type \"{options.TableType}\", limit {options.TimeLimit.TotalMinutes:0.#} min, "
                + $"server on {(options.ServerCpus is null ? "every core" : "cores " + options.ServerCpus)} ({Environment.ProcessorCount} here)",
            $"matches started {figures.MatchesStarted}, finished {figures.MatchesEnded}; player-games started {figures.GamesStarted}, finished {figures.GamesEnded}",
            $"players seated per match: {string.Join(", ", figures.HumansPerMatch().Select(h => h.Humans + " in " + h.Matches))}",
            $"play time {played.TotalSeconds:F1} s, {perMinute:F1} matches per minute",
            $"match length (Starting to GameEnded): median {Median(figures.MatchSeconds)} s, p99 {P99(figures.MatchSeconds)} s; "
                + $"{(double)figures.SetsEnded / Math.Max(1, figures.GamesEnded):F2} sets per game",
            $"server CPU user+sys {cpu.TotalSeconds:F1} s in all, {cpuDuringPlay.TotalSeconds:F1} s while playing ({cpuDuringPlay / played * 100:F0}% of one core); "
                + $"RSS {rssBefore:F0} MiB before play, peak {server.MemoryMiB("VmHWM"):F0} MiB, at the end {server.MemoryMiB("VmRSS"):F0} MiB",
            $"server CPU per match ended {cpuDuringPlay.TotalMilliseconds / Math.Max(1, figures.MatchesEnded):F1} ms, "
                + $"per play {cpuDuringPlay.TotalMilliseconds * 1000 / Math.Max(1, figures.Plays + figures.AutoPlays):F0} µs (the figures that hold on a busy machine)",
            $"bench process CPU {Process.GetCurrentProcess().TotalProcessorTime.TotalSeconds:F1} s",
            $"/play SEND to its Played: median {Median(figures.PlayRoundTrips):F2} ms, p99 {P99(figures.PlayRoundTrips):F2} ms ({figures.Plays} plays)",
            $"/selectHokm SEND to HokmSelected: median {Median(figures.HokmRoundTrips):F2} ms, p99 {P99(figures.HokmRoundTrips):F2} ms ({figures.HokmsNamed} hokms)",
            $"own Turn, server stamp to arrival: median {Median(figures.TurnDelivery):F2} ms, p99 {P99(figures.TurnDelivery):F2} ms",
            $"/ready SEND to Started: median {Median(figures.ReadyToStarted):F2} ms, p99 {P99(figures.ReadyToStarted):F2} ms",
            $"plays made by the server for a player after its deadline: {figures.AutoPlays}; refused as late: {figures.LatePlays} plays, {figures.LateHokms} hokms; snapshots fetched: {figures.Fetches}",
            $"room creations refused by the rate limit and retried: {figures.CreationsDelayed}; players stopped for want of gems: {figures.PlayersOutOfGems}",
            $"server log: {server.Warnings} warnings, {server.Failures} failures, {server.Exceptions} lines naming an exception; exited early: {server.HasExited}",
            $"stalled players: {stalled.Count}",
        };
        foreach (var line in lines)
            Console.WriteLine(line);
        foreach (var player in stalled.Take(ListedPlayers))
            Console.WriteLine($"  stalled: player {player.Index} ({player.UserId}), last seen: {player.Phase}, silent {player.Silence.TotalSeconds:F0} s");
        // Stalled players have had their own list above, so this one names only those that were
        // still active when the run ended.
        foreach (var player in players.Where(p => !p.Finished && !stalled.Contains(p)).Take(ListedPlayers))
            Console.WriteLine($"  unfinished at the time limit: player {player.Index}, last seen: {player.Phase}");
        // Unlike the list before it, this count takes in the stalled players too.
        var unfinished = players.Count(p => !p.Finished);
        if (unfinished > ListedPlayers)
            Console.WriteLine($"  ({unfinished} unfinished players in all)");
        Console.WriteLine($"errors: {figures.ProblemCount}");
        foreach (var (kind, count, example) in figures.Problems())
            Console.WriteLine($"  {count} x {kind}{(example.Length > 0 ? " — e.g. " + Shorten(example) : "")}");
        foreach (var line in server.ProblemLines)
            Console.WriteLine("  server: " + Shorten(line));
    }

    /// <summary>A line every ten seconds of a long run, so that memory growth or a slowing pace shows while it runs.</summary>
    private sealed class Progress(ServerChild server, SoakFigures figures, Stopwatch play)
    {
        /// <summary>
        /// The least time between two lines. WatchAsync calls Tick about once a second, and most
        /// calls return without printing.
        /// </summary>
        private static readonly TimeSpan Every = TimeSpan.FromSeconds(10);
        private TimeSpan next = Every;
        private TimeSpan lastAt = TimeSpan.Zero;
        /// <summary>
        /// Read when the object is created, just before watching begins, so the first line covers
        /// only the time from play onwards.
        /// </summary>
        private TimeSpan lastCpu = server.CpuTime();
        private int lastEnded;

        // A tick that comes late (the bench's own threads waited for a core) reports over the time that really passed.
        public void Tick()
        {
            var now = play.Elapsed;
            if (now < next || server.HasExited)
                return;
            // Counted from now and not from the missed due time, so a late tick is not followed by
            // a burst: one at 13 s makes the next due at 23 s.
            next = now + Every;
            var cpu = server.CpuTime();
            var ended = figures.MatchesEnded;
            // The rates use the real gap since the last line: 20 more matches in 13 s print as 92
            // per minute.
            var since = now - lastAt;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {now.TotalSeconds,5:F0} s: {ended} matches ended ({(ended - lastEnded) / since.TotalMinutes:F0} per minute lately), "
                + $"server CPU {(cpu - lastCpu) / since * 100:F0}% of one core, RSS {server.MemoryMiB("VmRSS"):F0} MiB, errors {figures.ProblemCount}"));
            (lastAt, lastCpu, lastEnded) = (now, cpu, ended);
        }
    }

    private static string Median(IReadOnlyCollection<double> values) => Figure(SoakFigures.Percentile(values, 0.5));

    private static string P99(IReadOnlyCollection<double> values) => Figure(SoakFigures.Percentile(values, 0.99));

    /// <summary>
    /// A percentile that is not a number prints as a dash, so a missing figure cannot be taken for
    /// a zero.
    /// </summary>
    private static string Figure(double value) => double.IsNaN(value) ? "-" : value.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Keeps the first 300 characters and marks the cut, so that a long log line or message does
    /// not swamp the report.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 300 ? text : text[..300] + "…";

    /// <summary>The Release build of the server in the repository this bench runs from.</summary>
    private static string DefaultServerDll()
    {
        // Climbs from the bench's own binaries to the folder that holds Hokm.sln, and falls back
        // on the current directory if there is none. Run checks that the resulting file exists, so
        // a wrong guess ends in a message.
        var folder = new DirectoryInfo(AppContext.BaseDirectory);
        while (folder is not null && !File.Exists(Path.Combine(folder.FullName, "Hokm.sln")))
            folder = folder.Parent;
        var root = folder?.FullName ?? Directory.GetCurrentDirectory();
        // The path spells out the build configuration and the target framework, so it has to
        // follow when the server project changes either.
        return Path.Combine(root, "src", "Hokm.Server", "bin", "Release", "net10.0", "Hokm.Server.dll");
    }
}
