/*
 * Runs a program as a child process in a temporary folder of its own and lets a benchmark wait for
 * its progress and read its cost. Start launches it and collects its standard output on background
 * threads, so the list of lines is touched only under its lock. The wait methods poll that list or
 * the log file until a text appears, the process exits or time runs out. CPU time comes from the
 * Process class and memory from /proc, which ties the class to Linux. Dispose must be called, or
 * the process and its folder stay behind.
 */
using System.Diagnostics;

namespace Hokm.Bench.Idle;

/// <summary>
/// The desktop program as a child process on a fresh data folder: what it writes to its output and its log can be
/// waited for, and its CPU time and resident memory read. Disposing it stops the process and removes the folder.
/// </summary>
internal sealed class ProgramRun : IDisposable
{
    private const string ListeningPrefix = "hokm-server listening on ";
    /// <summary>
    /// Linux numbers for SIGSTOP and SIGCONT on x86 and Arm, passed as they are to the C library's
    /// kill.
    /// </summary>
    private const int StopSignal = 19;
    private const int ContinueSignal = 18;

    private static readonly TimeSpan PollEvery = TimeSpan.FromMilliseconds(100);

    private readonly Process process;
    private readonly string data;
    private readonly List<string> output = [];

    private ProgramRun(Process process, string data)
    {
        this.process = process;
        this.data = data;
    }

    public static ProgramRun Start(string program, string[] args) => Start(program, args, "--data-dir");

    /// <summary>The reference server on a free port with a fresh database; <see cref="Address"/> once it listens.</summary>
    public static ProgramRun StartServer()
    {
        var server = Start(Path.Combine(AppContext.BaseDirectory, "Hokm.Server"), ["--urls", "http://127.0.0.1:0"], "--db");
        server.WaitForOutput(ListeningPrefix, TimeSpan.FromSeconds(60));
        return server;
    }

    /// <summary>Where a server started by <see cref="StartServer"/> listens.</summary>
    public string Address
    {
        get
        {
            // Takes the text after the prefix up to the first space, without a trailing slash.
            // First throws if no such line has arrived, which is why StartServer waits for it
            // before it returns.
            lock (output)
                return output.First(line => line.StartsWith(ListeningPrefix, StringComparison.Ordinal))[ListeningPrefix.Length..].Split(' ')[0].TrimEnd('/');
        }
    }

    /// <summary>Stops the process where it stands, a frozen player: its connection stays open and answers nothing.</summary>
    public void Freeze() => _ = Signal(process.Id, StopSignal);

    private static ProgramRun Start(string program, string[] args, string dataOption)
    {
        var data = Path.Combine(Path.GetTempPath(), "hokm-idle-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(data);
        // The "--db" option wants a file path, so it gets a file name inside the folder; the other
        // option gets the folder itself.
        var target = dataOption == "--db" ? Path.Combine(data, "server.db") : data;
        var start = new ProcessStartInfo(program, [.. args, dataOption, target])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException("the program did not start");
        var run = new ProgramRun(process, data);
        process.OutputDataReceived += (_, e) =>
        {
            // A null Data marks the end of the stream and is not a line.
            if (e.Data is { } line)
            {
                lock (run.output)
                    run.output.Add(line);
            }
        };
        // Standard error is redirected, so it has to be read even though nobody wants it: a full
        // pipe would block the program.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    public void WaitForLog(string text, TimeSpan timeout) =>
        WaitFor(() => File.Exists(LogPath) && ReadShared(LogPath).Contains(text, StringComparison.Ordinal), text, timeout);

    public void WaitForOutput(string text, TimeSpan timeout) => WaitFor(() =>
    {
        lock (output)
            return output.Exists(line => line.Contains(text, StringComparison.Ordinal));
    }, text, timeout);

    /// <summary>The share of one core the process used over <paramref name="span"/>, all its threads together.</summary>
    public double CpuShare(TimeSpan span)
    {
        // Process caches what it has read, so it is refreshed before each reading. Two seconds of
        // CPU time over 20 seconds give 0.1, and several busy threads can take the result above 1.
        process.Refresh();
        var before = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        Thread.Sleep(span);
        process.Refresh();
        // Checked before the second reading, because the CPU time of an exited process cannot be
        // asked for.
        if (process.HasExited)
            throw new TimeoutException("the program exited while it was measured");
        return (process.TotalProcessorTime - before).TotalSeconds / clock.Elapsed.TotalSeconds;
    }

    public double ResidentMiB()
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            // The kernel gives the figure in kB as the second field, so "204800 kB" becomes 200
            // MiB.
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        }
        throw new InvalidOperationException("no VmRSS line for the program");
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            // Wakes a process that Freeze has stopped; one that is running carries on as before.
            _ = Signal(process.Id, ContinueSignal);
            process.Kill(entireProcessTree: true);
            // Waits for the end so that the program no longer writes to the folder when it is
            // deleted.
            process.WaitForExit();
        }
        process.Dispose();
        if (Directory.Exists(data))
            Directory.Delete(data, recursive: true);
    }

    private string LogPath => Path.Combine(data, "hokm.log");

    private void WaitFor(Func<bool> done, string what, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        // The condition is tested before the exit check, so a text that is already there counts
        // even if the program has since ended.
        while (!done())
        {
            // An early exit is thrown as the same exception type as a timeout, so
            // IdleBenchmark.Run reports both through its one catch.
            if (process.HasExited)
                throw new TimeoutException($"the program exited (code {process.ExitCode}) before \"{what}\"");
            if (clock.Elapsed > timeout)
                throw new TimeoutException($"no \"{what}\" within {timeout.TotalSeconds:F0} s");
            Thread.Sleep(PollEvery);
        }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int Signal(int pid, int signal);

    private static string ReadShared(string path)
    {
        // The program still has its log open, so the file is shared for writing and deletion.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
