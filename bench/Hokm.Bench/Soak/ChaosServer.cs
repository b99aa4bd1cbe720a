/*
 * Runs the server as a child process and turns its console output into records the soak can query.
 * StartAsync launches it, sends both output streams to OnLine and returns once a line has named
 * the listening port. OnLine stamps and logs each line, then Classify and Message sort it into
 * faults, sessions, counts and kept lines. The callbacks arrive on other threads, so this state is
 * guarded by one lock, and the query methods return copies of the lists. Read Totals and
 * ExitedEarly after DisposeAsync, which stops the server and drains its output.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.RegularExpressions;

namespace Hokm.Bench.Soak;

/// <summary>
/// The reference server as a child process with its fault injection on. Its console log is kept in "server.log", each
/// line prefixed with the UTC time the soak read it; the faults it injected, the sessions it opened and the problems it
/// logged are picked out as they arrive. Session lines are logged at debug level, so that level is switched on for the
/// STOMP endpoint through the host's configuration.
/// </summary>
internal sealed partial class ChaosServer : IAsyncDisposable
{
    private const string ListeningPrefix = "hokm-server listening on ";
    private const int KeptProblemLines = 40;

    private readonly Process process;
    private readonly StreamWriter log;
    /// <summary>
    /// Completed from an output callback; asynchronous continuations keep the rest of StartAsync
    /// from running on the thread that reads the server's output.
    /// </summary>
    private readonly TaskCompletionSource<Uri> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly object gate = new();
    private readonly List<ServerFault> faults = [];
    private readonly List<(DateTime At, string UserId)> sessionsOpened = [];
    private readonly List<string> problemLines = [];
    /// <summary>
    /// Parser state carried between lines: the last level line, and whether the next line is its
    /// message.
    /// </summary>
    private string? categoryLine;
    private bool messageFollows;
    private int warnings;
    private int failures;
    private int exceptions;

    private ChaosServer(Process process, string logPath)
    {
        this.process = process;
        LogPath = logPath;
        log = new StreamWriter(logPath) { AutoFlush = true };
    }

    public string LogPath { get; }

    public int Pid => process.Id;

    public bool HasExited => ExitedEarly || process.HasExited;

    /// <summary>True when the server had already exited when it was asked to stop.</summary>
    public bool ExitedEarly { get; private set; }

    /// <summary>The "Chaos injected ..." line the server logs when it stops.</summary>
    public string? Totals { get; private set; }

    public static async Task<(ChaosServer Server, IPEndPoint Address)> StartAsync(string dll, string folder, ClientSoakOptions options)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port, which the listening line then reports.
        foreach (var arg in new[] { dll, "--urls", "http://127.0.0.1:0", "--db", Path.Combine(folder, "server.db"), "--pace", options.Pace }
            .Concat(options.ChaosArguments()))
            start.ArgumentList.Add(arg);
        // A double underscore in the variable's name stands for the configuration separator, so
        // this sets the level for that one category.
        start.Environment["Logging__LogLevel__Hokm.Server.Stomp.StompEndpoint"] = "Debug";
        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var server = new ChaosServer(process, Path.Combine(folder, "server.log"));
        // Handlers are attached before reading begins, so that no early line is lost, the
        // listening one above all.
        process.OutputDataReceived += (_, e) => server.OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => server.OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Watching for the exit as well spares the full 30 seconds when the server dies during
        // start-up.
        var ready = await Task.WhenAny(server.listening.Task, Task.Delay(TimeSpan.FromSeconds(30)), process.WaitForExitAsync());
        if (ready != server.listening.Task)
        {
            await server.DisposeAsync();
            throw new InvalidOperationException("the server did not report its address; see " + server.LogPath);
        }
        var address = await server.listening.Task;
        return (server, new IPEndPoint(IPAddress.Loopback, address.Port));
    }

    public List<ServerFault> Faults()
    {
        lock (gate)
            return faults.ToList();
    }

    public List<(DateTime At, string UserId)> SessionsOpened()
    {
        lock (gate)
            return sessionsOpened.ToList();
    }

    public (int Warnings, int Failures, int Exceptions, List<string> Lines) Problems()
    {
        lock (gate)
            return (warnings, failures, exceptions, problemLines.ToList());
    }

    /// <summary>SIGTERM first, so that the server logs its fault totals, then a kill after ten seconds.</summary>
    public async ValueTask DisposeAsync()
    {
        // Has to be read before the signal is sent; afterwards an exit would no longer tell an
        // early death from a requested stop.
        ExitedEarly = process.HasExited;
        if (!ExitedEarly)
        {
            // Process.Kill would end the server without letting it log anything, so the Unix kill
            // command delivers the signal.
            Process.Start("kill", ["-TERM", Pid.ToString(CultureInfo.InvariantCulture)])?.WaitForExit();
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await process.WaitForExitAsync(patience.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill(entireProcessTree: true);
            }
        }
        // Without a timeout this also waits for the redirected output to end, so the last lines
        // are classified before the log closes.
        process.WaitForExit();
        process.Dispose();
        lock (gate)
            log.Dispose();
    }

    /// <summary>Kills the server at once; for the way out of a process that is being torn down.</summary>
    public void KillNow()
    {
        if (ExitedEarly)
            return;
        // Once DisposeAsync has released the process, HasExited throws InvalidOperationException;
        // there is nothing left to kill then, so it is swallowed.
        try
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
    }

    private void OnLine(string? line)
    {
        // A null line marks the end of a stream.
        if (line is null)
            return;
        var at = DateTime.UtcNow;
        lock (gate)
        {
            log.WriteLine(at.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture) + " " + line);
            Classify(at, line);
        }
        if (line.StartsWith(ListeningPrefix, StringComparison.Ordinal))
            listening.TrySetResult(new Uri(line[ListeningPrefix.Length..].Split(' ')[0]));
    }

    /// <summary>The console logger writes "level: Category[id]" and then the message on the next line.</summary>
    private void Classify(DateTime at, string line)
    {
        var trimmed = line.Trim();
        // Must come before the level test, which replaces categoryLine and sets the flag for the
        // next line. Only the first line under a level line counts as its message; the line still
        // goes through the checks below.
        if (messageFollows)
        {
            messageFollows = false;
            Message(at, trimmed);
        }
        if (LevelLine().Match(line) is { Success: true } level)
        {
            messageFollows = true;
            categoryLine = line;
            var chaos = line.Contains(".Chaos.", StringComparison.Ordinal);
            // Warnings from a ".Chaos." category are left out, while fail and crit count whatever
            // their category.
            if (level.Groups[1].Value == "warn" && !chaos)
                warnings++;
            if (level.Groups[1].Value is "fail" or "crit")
                failures++;
        }
        // Counts lines that mention an exception, so a trace naming an inner one on its own line
        // adds two.
        if (line.Contains("Exception", StringComparison.Ordinal))
        {
            exceptions++;
            Keep(line);
        }
    }

    private void Message(DateTime at, string message)
    {
        // For example, "Chaos drop 3: session s1 of user u7 now" is stored as a drop with number 3
        // and user u7.
        if (DropLine().Match(message) is { Success: true } drop)
            faults.Add(new ServerFault(at, "drop", int.Parse(drop.Groups[1].Value, CultureInfo.InvariantCulture), drop.Groups[2].Value, message));
        else if (SilenceLine().Match(message) is { Success: true } silence)
            faults.Add(new ServerFault(at, "silence", int.Parse(silence.Groups[1].Value, CultureInfo.InvariantCulture), silence.Groups[2].Value, message));
        else if (OpenedLine().Match(message) is { Success: true } opened)
            sessionsOpened.Add((at, opened.Groups[1].Value));
        else if (message.StartsWith("Chaos injected", StringComparison.Ordinal))
            Totals = message;
        // Still the level line of this very message, because Classify calls here before it stores
        // a new one.
        var level = categoryLine ?? "";
        var fromChaos = level.Contains(".Chaos.", StringComparison.Ordinal);
        if (!fromChaos && (level.StartsWith("warn", StringComparison.Ordinal) || level.StartsWith("fail", StringComparison.Ordinal)
            || level.StartsWith("crit", StringComparison.Ordinal)))
        {
            Keep(level.Trim());
            Keep(message);
        }
    }

    /// <summary>
    /// Keeps the first 40 lines and ignores later ones, while the counters go on rising. Callers
    /// hold the lock.
    /// </summary>
    private void Keep(string line)
    {
        if (problemLines.Count < KeptProblemLines)
            problemLines.Add(line);
    }

    /// <summary>
    /// Anchored and matched against the untrimmed line, so an indented message that begins with
    /// "info: " is not taken for a level line.
    /// </summary>
    [GeneratedRegex(@"^(info|warn|fail|crit|dbug|trce): ")]
    private static partial Regex LevelLine();

    [GeneratedRegex(@"^Chaos drop (\d+): session \S+ of user (\S+) ")]
    private static partial Regex DropLine();

    [GeneratedRegex(@"^Chaos silence (\d+): session \S+ of user (\S+) ")]
    private static partial Regex SilenceLine();

    [GeneratedRegex(@"^Session \S+ opened for user (\S+)")]
    private static partial Regex OpenedLine();
}
