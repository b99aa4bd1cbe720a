/*
 * Works out the soak's figures and its verdict. The constructor takes one snapshot of each
 * client's trace and log and ties each server fault to the client whose user it hit, giving a
 * recovery record or an unmatched fault. Lines then builds the summary from these through one
 * helper per section and sets Passed on the way, so it has to be called before Passed is read. The
 * run folder must still exist at that point, because the captured screens are read from disk while
 * the lines are built.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace Hokm.Bench.Soak;

/// <summary>
/// The soak's summary, put together after every process has stopped from the server's log, each client's trace (its
/// sockets and output), its "hokm.log", its error output and the screens it captured.
/// </summary>
internal sealed partial class ClientSoakReport
{
    /// <summary>
    /// Caps the detail lines of a section; the counts printed above them cover everything.
    /// </summary>
    private const int Listed = 12;
    private const int TraceTail = 8;

    private readonly ClientSoakOptions options;
    private readonly ChaosServer server;
    private readonly List<DesktopClient> clients;
    private readonly TimeSpan wall;
    private readonly bool interrupted;
    /// <summary>
    /// Both maps get an entry for every client in the constructor, so indexing them with a client
    /// from the list cannot miss.
    /// </summary>
    private readonly Dictionary<DesktopClient, List<TraceEvent>> traces;
    private readonly Dictionary<DesktopClient, ClientLog> logs;
    /// <summary>
    /// Each server fault ends up in exactly one of these two lists.
    /// </summary>
    private readonly List<FaultRecovery> recoveries = [];
    private readonly List<ServerFault> unmatched = [];

    public ClientSoakReport(ClientSoakOptions options, ChaosServer server, List<DesktopClient> clients, TimeSpan wall, bool interrupted)
    {
        this.options = options;
        this.server = server;
        this.clients = clients;
        this.wall = wall;
        this.interrupted = interrupted;
        // Taken once, so that all sections count the same events.
        traces = clients.ToDictionary(c => c, c => c.Trace.Snapshot());
        logs = clients.ToDictionary(c => c, c => ClientLog.Read(c.DataDir));
        // Has to come last, as it reads both maps.
        MatchFaults();
    }

    /// <summary>
    /// False until Lines has run.
    /// </summary>
    public bool Passed { get; private set; }

    public List<string> Lines()
    {
        var lines = new List<string>();
        var finished = clients.Sum(c => c.Won + c.Lost);
        // Based on the options and not on the clients that started, so clients never launched
        // because of an early signal count as unfinished games.
        var expected = options.Clients * options.Games;
        var exceptions = Exceptions();
        // Relies on the wording of the stop reason given by the watch loop in ClientSoak.
        var frozen = clients.Where(c => c.StoppedBecause?.StartsWith("frozen", StringComparison.Ordinal) == true).ToList();
        // Faults that hit during a game and after which no sign of play reached the client again;
        // a single one fails the run.
        var stuck = recoveries.Where(r => r.InGame && r.TableMoving is null).ToList();
        var (warnings, failures, serverExceptions, problemLines) = server.Problems();

        lines.Add($"client soak: {options.Clients} clients x {options.Games} games, pace {options.Pace}, faults {string.Join(' ', options.ChaosArguments())}, "
            + $"freeze limit {options.FreezeAfter.TotalSeconds:0} s, time limit {options.TimeLimit.TotalMinutes:0.#} min; ran {wall.TotalMinutes:F1} min{(interrupted ? " (interrupted)" : "")}");
        lines.Add($"games started {GamesStarted()} (matches readied: {MatchesReadied()}), finished {finished} of {expected} "
            + $"({clients.Sum(c => c.Won)} won, {clients.Sum(c => c.Lost)} lost); clients that finished all their games: "
            + $"{clients.Count(c => c.Won + c.Lost >= options.Games)} of {clients.Count}");
        // A dash stands for a client without an exit code.
        lines.Add("client exit codes: " + string.Join(", ", clients.Select(c => $"{c.Trace.Index}:{(c.ExitCode?.ToString(CultureInfo.InvariantCulture) ?? "-")}"
            + (c.StoppedBecause is { } why ? $" (stopped: {why})" : ""))));
        lines.AddRange(FaultLines());
        lines.AddRange(ReconnectionLines());
        lines.AddRange(RecoveryLines(stuck));
        lines.Add($"unhandled exceptions: {exceptions.Count} (client logs and error output)");
        lines.AddRange(exceptions.Take(Listed).Select(e => "  " + e));
        lines.Add($"games that froze (no SEND frame and no output for {options.FreezeAfter.TotalSeconds:0} s): {frozen.Count}; "
            + $"longest quiet stretch of a running client: {LongestQuiet()}");
        // For each frozen client, enough context to start a diagnosis: its last screen, its last 8
        // trace events and its last 3 log entries.
        foreach (var client in frozen)
        {
            lines.Add($"  client {client.Trace.Index}: {client.StoppedBecause}; last screen {Screens(client).LastOrDefault() ?? "none"}; last of its trace:");
            lines.AddRange(traces[client].TakeLast(TraceTail).Select(e => "    " + Describe(e)));
            lines.AddRange(logs[client].Entries.TakeLast(3).Select(e => $"    hokm.log {e.At:HH:mm:ss.fff} [{e.Type}] {Shorten(e.Text)}"));
        }
        lines.AddRange(ScreenLines());
        lines.AddRange(ClientLogLines());
        lines.Add($"server log: {warnings} warnings, {failures} failures, {serverExceptions} lines naming an exception (fault injection lines not counted); "
            + $"exited before the end: {server.ExitedEarly}");
        lines.AddRange(problemLines.Take(Listed).Select(l => "  server: " + Shorten(l)));
        // Server warnings, server lines naming an exception, client warnings, odd screen orders,
        // unmatched faults and exit codes are reported but do not fail the run. With 6 clients and
        // 5 games each, 29 finished games fail it even if nothing else went wrong.
        Passed = !interrupted && finished >= expected && exceptions.Count == 0 && frozen.Count == 0 && stuck.Count == 0 && failures == 0 && !server.ExitedEarly;
        lines.Add(Passed ? "result: PASS" : "result: FAIL");
        return lines;
    }

    /// <summary>
    /// Builds a map from user id to client, then looks up the user of each server fault in it.
    /// </summary>
    private void MatchFaults()
    {
        var byUser = new Dictionary<string, DesktopClient>(StringComparer.Ordinal);
        foreach (var client in clients)
        {
            // A client's ids come from every CONNECTED event in its trace and from its log, so a
            // client that got a new user on reconnecting is found under each of them, and the log
            // can still supply an id when the trace has none.
            foreach (var user in traces[client].Where(e => e.Kind == TraceKind.Connected).Select(e => e.Name).Append(logs[client].UserId))
            {
                // The log gives an empty id for a client that never signed in.
                if (user.Length > 0)
                    byUser[user] = client;
            }
        }
        foreach (var fault in server.Faults())
        {
            if (byUser.TryGetValue(fault.UserId, out var client))
                recoveries.Add(FaultRecovery.Of(fault, client.Trace.Index, traces[client], logs[client]));
            else
                unmatched.Add(fault);
        }
    }

    private IEnumerable<string> FaultLines()
    {
        // The in-game and outside counts cover matched faults only; unmatched ones get their own
        // line.
        var faults = server.Faults();
        yield return $"faults injected (server log): {faults.Count(f => f.Kind == "drop")} drops, {faults.Count(f => f.Kind == "silence")} silences; "
            + $"{recoveries.Count(r => r.InGame)} hit a client during a game, {recoveries.Count(r => !r.InGame)} outside one; "
            + $"server totals: \"{server.Totals ?? "not logged"}\"";
        if (unmatched.Count > 0)
            yield return $"  {unmatched.Count} faults hit users that are not this run's clients, e.g. {Shorten(unmatched[0].Line)}";
    }

    private IEnumerable<string> ReconnectionLines()
    {
        var all = traces.Values.ToList();
        // The first connection is not a reconnection, hence the minus one, and the floor at zero
        // stops a client that never connected from lowering the sum. Clients with 3, 1 and 0 opens
        // give 2 + 0 + 0 = 2.
        var opens = all.Sum(t => Math.Max(0, t.Count(e => e.Kind == TraceKind.Open) - 1));
        var connected = all.Sum(t => Math.Max(0, t.Count(e => e.Kind == TraceKind.Connected) - 1));
        var refused = all.Sum(t => t.Count(e => e.Kind == TraceKind.Closed && e.Name == "refused"));
        // No floor is needed here, since a group holds at least one session.
        var sessions = server.SessionsOpened().GroupBy(s => s.UserId).Sum(g => g.Count() - 1);
        var fetches = all.Sum(t => t.Count(e => e.Kind == TraceKind.Send && e.Name.EndsWith("/fetch", StringComparison.Ordinal)));
        var snapshots = all.Sum(t => t.Count(e => e.Kind == TraceKind.Message && e.Detail == "fetch"));
        yield return $"reconnections (client sockets): {opens} new WebSocket connections after each client's first, {connected} of them got CONNECTED, "
            + $"{refused} upgrades refused; server: {sessions} sessions opened after each user's first";
        yield return $"snapshots: {fetches} fetch requests sent, {snapshots} snapshots delivered to the clients; applied: not countable, "
            + "the client logs nothing on a reconnection or on applying a snapshot";
        // Percentile and Max both throw on an empty list, so the line is only produced when there
        // is a value. The same guard recurs in RecoveryLines.
        var reconnected = recoveries.Where(r => r.Reconnected is not null).Select(r => r.Reconnected!.Value.TotalSeconds).ToList();
        if (reconnected.Count > 0)
            yield return $"drop to CONNECTED on a new connection: median {Percentile(reconnected, 0.5):F1} s, max {reconnected.Max():F1} s "
                + $"({reconnected.Count} of {recoveries.Count(r => r.Fault.Kind == "drop")} drops)";
    }

    private IEnumerable<string> RecoveryLines(List<FaultRecovery> stuck)
    {
        var moving = recoveries.Where(r => r.TableMoving is not null).ToList();
        var seconds = moving.Select(r => r.TableMoving!.Value.TotalSeconds).ToList();
        yield return "fault to table moving again (server's fault line to the first Played/Turn, or GameEnded, reaching that client's socket after it; "
            + "in-game faults only): "
            + (seconds.Count == 0 ? "no in-game faults" : $"median {Percentile(seconds, 0.5):F1} s, p90 {Percentile(seconds, 0.9):F1} s, max {seconds.Max():F1} s "
                + $"over {seconds.Count} faults, {moving.Count(r => r.EndedDuringOutage)} of them bridged the game's end");
        if (moving.Count > 0)
        {
            // The single worst case is named with its fault line and time, so that it can be
            // looked up in the logs.
            var worst = moving.MaxBy(r => r.TableMoving!.Value)!;
            yield return $"  longest: client {worst.Client}, {worst.TableMoving!.Value.TotalSeconds:F1} s after \"{Shorten(worst.Fault.Line)}\" at {worst.Fault.At:HH:mm:ss.fff}";
        }
        var own = recoveries.Where(r => r.OwnCardHandled is not null).Select(r => r.OwnCardHandled!.Value.TotalSeconds).ToList();
        if (own.Count > 0)
            yield return $"fault to the client's next own card handled (its \"User Is-> Player Card Is\" log line, same game): median {Percentile(own, 0.5):F1} s, max {own.Max():F1} s over {own.Count} faults";
        yield return $"in-game faults after which the table never moved again for that client: {stuck.Count}";
        foreach (var r in stuck.Take(Listed))
            yield return $"  client {r.Client}: {Shorten(r.Fault.Line)} at {r.Fault.At:HH:mm:ss.fff}";
    }

    /// <summary>Client log entries of type Exception or naming an exception, and error output lines naming one.</summary>
    private List<string> Exceptions()
    {
        var found = new List<string>();
        foreach (var client in clients)
        {
            // Line breaks in the stack trace become spaces to keep each exception on one line of
            // the summary.
            found.AddRange(logs[client].Exceptions().Select(e => $"client {client.Trace.Index} hokm.log {e.At:HH:mm:ss.fff} [{e.Type}] {Shorten(e.Text + " " + e.More.Replace('\n', ' '))}"));
            // Each matching line counts by itself, and nothing is merged with the log, so one
            // failure seen in both places adds to the count twice. Any entry at all fails the run.
            found.AddRange(client.ErrorLines().Where(l => l.Contains("Exception", StringComparison.Ordinal) || l.Contains("Unhandled", StringComparison.Ordinal))
                .Select(l => $"client {client.Trace.Index} stderr: {Shorten(l)}"));
        }
        return found;
    }

    private IEnumerable<string> ClientLogLines()
    {
        // Asserts are counted together with errors below.
        var entries = clients.SelectMany(c => logs[c].Entries.Where(e => e.Type is "Error" or "Warning" or "Assert").Select(e => (c.Trace.Index, e))).ToList();
        var stderr = clients.Sum(c => c.ErrorLines().Count);
        yield return $"client log warnings and errors: {entries.Count(x => x.e.Type == "Warning")} warnings, {entries.Count(x => x.e.Type is "Error" or "Assert")} errors; "
            + $"{stderr} lines of error output";
        // Runs of digits are replaced before grouping, so "took 31 ms" and "took 7 ms" count as
        // one message. The line printed is the first original text, and the type is part of the
        // key, so a warning and an error with equal text stay apart.
        foreach (var group in entries.GroupBy(x => (x.e.Type, Text: Numbers().Replace(x.e.Text, "N"))).OrderByDescending(g => g.Count()).Take(Listed))
            yield return $"  {group.Count()} x [{group.Key.Type}] {Shorten(group.First().e.Text)} (clients {string.Join(",", group.Select(x => x.Index).Distinct())})";
        foreach (var client in clients)
        {
            foreach (var line in client.ErrorLines().Take(3))
                yield return $"  client {client.Trace.Index} stderr: {Shorten(line)}";
        }
    }

    /// <summary>
    /// A client goes Loading, Menu, then Game and Menu in turn; any other order is listed. A screen loaded again right
    /// after itself is counted on its own line, not as a wrong order.
    /// </summary>
    private IEnumerable<string> ScreenLines()
    {
        var odd = new List<string>();
        var repeats = 0;
        foreach (var client in clients)
        {
            var screens = Screens(client);
            // Keeps a screen only when it differs from the one before. Loading, Menu, Menu, Game
            // becomes Loading, Menu, Game, and the difference in length adds one repeat.
            var order = screens.Where((s, i) => i == 0 || screens[i - 1] != s).ToList();
            repeats += screens.Count - order.Count;
            // After the first two, even positions must be Game and odd ones Menu. Stopping at
            // Loading, Menu is accepted, because All holds for an empty rest; fewer than two
            // screens is listed as odd.
            var expectedOrder = order.Count >= 2 && order[0] == "Loading" && order[1] == "Menu"
                && order.Skip(2).Select((s, i) => s == (i % 2 == 0 ? "Game" : "Menu")).All(ok => ok);
            if (!expectedOrder)
                odd.Add($"  client {client.Trace.Index}: {string.Join(" > ", screens)}");
        }
        yield return $"screen order other than Loading > Menu > (Game > Menu)...: {odd.Count} clients; a screen loaded again right after itself: {repeats} times";
        foreach (var line in odd.Take(Listed))
            yield return line;
    }

    /// <summary>
    /// Reads the screen names from the capture files, whose names look like "12-Game.png". Sorting
    /// is by the parsed number, since as text 10 would come before 2. A missing folder gives an
    /// empty list, and files with other names are skipped.
    /// </summary>
    private static List<string> Screens(DesktopClient client)
    {
        if (!Directory.Exists(client.ScreensDir))
            return [];
        return Directory.GetFiles(client.ScreensDir, "*.png")
            .Select(Path.GetFileNameWithoutExtension)
            .OfType<string>()
            .Select(name => CaptureName().Match(name))
            .Where(m => m.Success)
            .OrderBy(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture))
            .Select(m => m.Groups[2].Value)
            .ToList();
    }

    private int GamesStarted() =>
        logs.Values.Sum(l => l.Entries.Count(e => e.Text.StartsWith(ClientLog.GameStartLine, StringComparison.Ordinal)));

    /// <summary>
    /// Distinct within one client, so a ready frame repeated for the same destination counts once,
    /// while two clients readying the same one count twice.
    /// </summary>
    private int MatchesReadied() =>
        traces.Values.Sum(t => t.Where(e => e.Kind == TraceKind.Send && e.Name.EndsWith("/ready", StringComparison.Ordinal)).Select(e => e.Name).Distinct().Count());

    /// <summary>The longest time between two things a client did itself (a SEND frame or an output line) while it ran.</summary>
    private string LongestQuiet()
    {
        var longest = TimeSpan.Zero;
        // Client numbers start at 1, so 0 means that no gap was found.
        var who = 0;
        foreach (var client in clients)
        {
            // Incoming frames are left out, as they show the server at work and not the client.
            // Only gaps between two such moments are measured, so the silence before a frozen
            // client was stopped appears in its stop reason instead.
            var moments = traces[client].Where(e => e.Kind is TraceKind.Send or TraceKind.Output).Select(e => e.At).ToList();
            for (var i = 1; i < moments.Count; i++)
            {
                if (moments[i] - moments[i - 1] > longest)
                    (longest, who) = (moments[i] - moments[i - 1], client.Trace.Index);
            }
        }
        return who == 0 ? "-" : $"{longest.TotalSeconds:F1} s (client {who})";
    }

    private static string Describe(TraceEvent e) =>
        $"{e.At:HH:mm:ss.fff} #{e.Connection} {e.Kind} {e.Name} {e.Detail}".TrimEnd();

    /// <summary>
    /// Picks an actual value and does not interpolate: the index is p times the count, rounded
    /// down. For 4 values the median is index 2, the third smallest; for 5 values p90 is index 4,
    /// the largest. The cap covers p = 1, and the list must not be empty.
    /// </summary>
    private static double Percentile(List<double> values, double p)
    {
        var sorted = values.OrderBy(v => v).ToList();
        return sorted[(int)Math.Min(sorted.Count - 1, Math.Floor(p * sorted.Count))];
    }

    /// <summary>
    /// Keeps long log lines and stack traces from flooding the summary; a cut text is 300
    /// characters plus the ellipsis.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 300 ? text : text[..300] + "…";

    [GeneratedRegex(@"\d+")]
    private static partial Regex Numbers();

    /// <summary>
    /// Group 1 is the sort number and group 2 the screen name, which may not contain a hyphen.
    /// </summary>
    [GeneratedRegex(@"^(\d+)-(\w+)$")]
    private static partial Regex CaptureName();
}
