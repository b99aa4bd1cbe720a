/*
 * Launches the game client executable, turns its two output streams into trace entries and log
 * files, and counts the games it reports as won or lost. Start builds the command line, wraps the
 * process and only then begins the asynchronous reads, whose callbacks OnOutput and OnError run in
 * parallel with whoever polls the properties. The gate lock therefore covers both writers and the
 * error list, while the two counters use interlocked updates. A run ends by WaitAsync or a kill,
 * and Close comes last because it disposes the writers the callbacks use.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Hokm.Bench.Soak;

/// <summary>
/// One desktop client as a child process: headless, on autopilot, against the tap in front of the shared server, with
/// its own data folder. Its output lines go to its trace (and "stdout.log"), its error output to "stderr.log"; the
/// screens it shows are captured into "screens/" so that the order of screens can be checked afterwards.
/// </summary>
internal sealed partial class DesktopClient
{
    private readonly Process process;
    private readonly ClientTrace trace;
    private readonly StreamWriter stdout;
    private readonly StreamWriter stderr;
    private readonly object gate = new();
    private readonly List<string> errorLines = [];
    private int won;
    private int lost;

    private DesktopClient(Process process, ClientTrace trace, string folder)
    {
        this.process = process;
        this.trace = trace;
        Folder = folder;
        stdout = new StreamWriter(Path.Combine(folder, "stdout.log")) { AutoFlush = true };
        stderr = new StreamWriter(Path.Combine(folder, "stderr.log")) { AutoFlush = true };
    }

    public string Folder { get; }

    public string DataDir => Path.Combine(Folder, "data");

    public string ScreensDir => Path.Combine(Folder, "screens");

    public ClientTrace Trace => trace;

    public int Won => Volatile.Read(ref won);

    public int Lost => Volatile.Read(ref lost);

    public bool HasExited => process.HasExited;

    /// <summary>
    /// Process.ExitCode throws while the process is still running, so null stands for "no code
    /// yet".
    /// </summary>
    public int? ExitCode => process.HasExited ? process.ExitCode : null;

    /// <summary>Why the soak stopped this client itself (frozen, out of time), or null.</summary>
    public string? StoppedBecause { get; private set; }

    public List<string> ErrorLines()
    {
        // Hands out a copy, since OnError may append while the caller is still going through the
        // list.
        lock (gate)
            return errorLines.ToList();
    }

    public static DesktopClient Start(string executable, string folder, ClientTrace trace, int tapPort, int games)
    {
        var start = new ProcessStartInfo(executable)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[]
        {
            "--headless", "--autopilot", "--games", games.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--server", "http://127.0.0.1:" + tapPort.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--data-dir", Path.Combine(folder, "data"), "--capture", Path.Combine(folder, "screens"), "--lang", "en",
        })
            start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException(executable + " did not start");
        var client = new DesktopClient(process, trace, folder);
        // Handlers are attached before the Begin calls below; reading starts only there, so the
        // first lines are not lost.
        process.OutputDataReceived += (_, e) => client.OnOutput(e.Data);
        process.ErrorDataReceived += (_, e) => client.OnError(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return client;
    }

    public Task WaitAsync(CancellationToken stop) => process.WaitForExitAsync(stop);

    public void Stop(string reason)
    {
        if (process.HasExited)
            return;
        // The first reason wins. A client that had already exited returns above, so its reason
        // stays null and its end counts as its own.
        StoppedBecause ??= reason;
        KillNow();
    }

    public void KillNow()
    {
        try
        {
            if (!process.HasExited)
                process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
    }

    /// <summary>Waits for the readers to drain and closes the files.</summary>
    public void Close()
    {
        // WaitForExit without a timeout also waits for the redirected streams to reach their end,
        // so the last lines are written before the files close. It is skipped for a live process,
        // where it would block.
        if (process.HasExited)
            process.WaitForExit();
        lock (gate)
        {
            stdout.Dispose();
            stderr.Dispose();
        }
    }

    private void OnOutput(string? line)
    {
        // A null line marks the end of the stream.
        if (line is null)
            return;
        lock (gate)
            stdout.WriteLine(line);
        // Connection 0 means "no socket", as real connections are numbered from 1.
        trace.Record(TraceKind.Output, 0, line);
        // "game 3 finished: won" adds to won and "game 3 finished: lost" to lost; a line with
        // anything before or after that text counts for neither.
        if (FinishedLine().Match(line) is { Success: true } finished)
        {
            if (finished.Groups[1].Value == "won")
                Interlocked.Increment(ref won);
            else
                Interlocked.Increment(ref lost);
        }
    }

    private void OnError(string? line)
    {
        if (line is null)
            return;
        lock (gate)
        {
            stderr.WriteLine(line);
            errorLines.Add(line);
        }
    }

    [GeneratedRegex(@"^game \d+ finished: (won|lost)$")]
    private static partial Regex FinishedLine();
}
