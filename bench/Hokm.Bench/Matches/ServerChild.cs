using System.Diagnostics;
using System.Globalization;

namespace Hokm.Bench.Matches;

/// <summary>
/// The reference server as a child process on a free loopback port with its own database, so that its CPU time and
/// memory are its own. Every line it writes goes to a log file; warnings, failures and exceptions are counted and kept.
/// </summary>
internal sealed class ServerChild : IAsyncDisposable
{
    private const string ListeningPrefix = "hokm-server listening on ";
    private const int ClockTicksPerSecond = 100;
    private const int KeptProblemLines = 40;

    private static int started;

    private readonly Process process;
    private readonly StreamWriter log;
    private readonly TaskCompletionSource<Uri> listening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly List<string> problemLines = [];
    private readonly object gate = new();
    private int warnings;
    private int failures;
    private int exceptions;
    private bool keepNextLine;

    private ServerChild(Process process, string folder)
    {
        this.process = process;
        Folder = folder;
        LogPath = Path.Combine(folder, "server.log");
        log = new StreamWriter(LogPath) { AutoFlush = true };
    }

    public string Folder { get; }

    public string LogPath { get; }

    public int Pid => process.Id;

    public int Warnings => Volatile.Read(ref warnings);

    public int Failures => Volatile.Read(ref failures);

    public int Exceptions => Volatile.Read(ref exceptions);

    public bool HasExited => process.HasExited;

    public IReadOnlyList<string> ProblemLines
    {
        get
        {
            lock (gate)
                return problemLines.ToList();
        }
    }

    /// <param name="cpus">A taskset core list the server is pinned to, or null for every core.</param>
    /// <param name="extraArgs">More options for the server, such as its connection cap.</param>
    public static async Task<(ServerChild Server, Uri BaseAddress)> StartAsync(string dll, string pace, string? cpus = null,
        IEnumerable<string>? extraArgs = null)
    {
        // One folder, and so one database, for each server this process starts: runs one after the other never share one.
        var run = Interlocked.Increment(ref started);
        var folder = Path.Combine(Path.GetTempPath(), string.Create(CultureInfo.InvariantCulture, $"hokm-soak-{Environment.ProcessId}-{run}"));
        Directory.CreateDirectory(folder);
        var start = new ProcessStartInfo(cpus is null ? "dotnet" : "taskset")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        var pinning = cpus is null ? [] : new[] { "-c", cpus, "dotnet" };
        // Every simulated player registers from loopback, so the per-address registration limit is lifted.
        foreach (var arg in pinning.Concat([dll, "--urls", "http://127.0.0.1:0", "--pace", pace, "--db", Path.Combine(folder, "soak.db"), "--registrations-per-hour", "100000000"]).Concat(extraArgs ?? []))
            start.ArgumentList.Add(arg);
        var process = Process.Start(start) ?? throw new InvalidOperationException("dotnet did not start");
        var child = new ServerChild(process, folder);
        process.OutputDataReceived += (_, e) => child.OnLine(e.Data);
        process.ErrorDataReceived += (_, e) => child.OnLine(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        var ready = await Task.WhenAny(child.listening.Task, Task.Delay(TimeSpan.FromSeconds(30)), process.WaitForExitAsync());
        if (ready != child.listening.Task)
        {
            await child.DisposeAsync();
            throw new InvalidOperationException("the server did not report its address; see " + child.LogPath);
        }
        return (child, await child.listening.Task);
    }

    /// <summary>User plus system CPU time so far, from /proc.</summary>
    public TimeSpan CpuTime()
    {
        var stat = File.ReadAllText("/proc/" + Pid.ToString(CultureInfo.InvariantCulture) + "/stat");
        // The command name in parentheses may hold spaces; the fields are counted from its closing parenthesis.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        var ticks = long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
        return TimeSpan.FromSeconds((double)ticks / ClockTicksPerSecond);
    }

    /// <summary>
    /// Time the server's threads were ready to run but had no core, summed over the threads alive now (from each one's
    /// schedstat): near zero on a quiet machine, and large when other work crowds the cores the server may use.
    /// </summary>
    public TimeSpan RunQueueWait() => RunQueueWaitOf(Pid);

    /// <summary>The same for any process, such as the bench itself.</summary>
    public static TimeSpan RunQueueWaitOf(int pid)
    {
        long nanoseconds = 0;
        try
        {
            foreach (var task in Directory.EnumerateDirectories("/proc/" + pid.ToString(CultureInfo.InvariantCulture) + "/task"))
            {
                try
                {
                    var fields = File.ReadAllText(Path.Combine(task, "schedstat")).Split(' ');
                    nanoseconds += long.Parse(fields[1], CultureInfo.InvariantCulture);
                }
                catch (IOException)
                {
                    // The thread ended between the listing and the read.
                }
            }
        }
        catch (IOException)
        {
        }
        return TimeSpan.FromTicks(nanoseconds / 100);
    }

    /// <summary>The machine's one-minute load average.</summary>
    public static double LoadAverage() =>
        double.Parse(File.ReadAllText("/proc/loadavg").Split(' ')[0], CultureInfo.InvariantCulture);

    /// <summary>A memory figure of /proc/PID/status in MiB, such as "VmHWM" (peak resident) or "VmRSS".</summary>
    public double MemoryMiB(string field)
    {
        foreach (var line in File.ReadLines("/proc/" + Pid.ToString(CultureInfo.InvariantCulture) + "/status"))
        {
            if (!line.StartsWith(field + ":", StringComparison.Ordinal))
                continue;
            var kib = line[(field.Length + 1)..].Trim().Split(' ')[0];
            return long.Parse(kib, CultureInfo.InvariantCulture) / 1024.0;
        }
        return double.NaN;
    }

    public async ValueTask DisposeAsync()
    {
        if (!process.HasExited)
        {
            Process.Start("kill", ["-TERM", Pid.ToString(CultureInfo.InvariantCulture)])?.WaitForExit();
            using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(10));
            try
            {
                await process.WaitForExitAsync(patience.Token);
            }
            catch (OperationCanceledException)
            {
                process.Kill();
            }
        }
        process.Dispose();
        lock (gate)
            log.Dispose();
    }

    private void OnLine(string? line)
    {
        if (line is null)
            return;
        lock (gate)
        {
            log.WriteLine(line);
            Classify(line);
        }
        if (line.StartsWith(ListeningPrefix, StringComparison.Ordinal))
        {
            var address = line[ListeningPrefix.Length..].Split(' ')[0];
            listening.TrySetResult(new Uri(address));
        }
    }

    /// <summary>The console logger writes "warn: Category[id]" and then the message on its own line; both are kept.</summary>
    private void Classify(string line)
    {
        var problem = keepNextLine;
        keepNextLine = false;
        if (line.StartsWith("warn:", StringComparison.Ordinal))
        {
            warnings++;
            problem = keepNextLine = true;
        }
        else if (line.StartsWith("fail:", StringComparison.Ordinal) || line.StartsWith("crit:", StringComparison.Ordinal))
        {
            failures++;
            problem = keepNextLine = true;
        }
        if (line.Contains("Exception", StringComparison.Ordinal))
        {
            exceptions++;
            problem = true;
        }
        if (problem && problemLines.Count < KeptProblemLines)
            problemLines.Add(line);
    }
}
