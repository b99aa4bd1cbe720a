using System.Diagnostics;

namespace Hokm.Bench.Idle;

/// <summary>
/// The desktop program as a child process on a fresh data folder: what it writes to its output and its log can be
/// waited for, and its CPU time and resident memory read. Disposing it stops the process and removes the folder.
/// </summary>
internal sealed class ProgramRun : IDisposable
{
    private static readonly TimeSpan PollEvery = TimeSpan.FromMilliseconds(100);

    private readonly Process process;
    private readonly string data;
    private readonly List<string> output = [];

    private ProgramRun(Process process, string data)
    {
        this.process = process;
        this.data = data;
    }

    public static ProgramRun Start(string program, string[] args)
    {
        var data = Path.Combine(Path.GetTempPath(), "hokm-idle-" + Guid.NewGuid().ToString("N"));
        var start = new ProcessStartInfo(program, [.. args, "--data-dir", data])
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        };
        var process = Process.Start(start) ?? throw new InvalidOperationException("the program did not start");
        var run = new ProgramRun(process, data);
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line)
            {
                lock (run.output)
                    run.output.Add(line);
            }
        };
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
        process.Refresh();
        var before = process.TotalProcessorTime;
        var clock = Stopwatch.StartNew();
        Thread.Sleep(span);
        process.Refresh();
        if (process.HasExited)
            throw new TimeoutException("the program exited while it was measured");
        return (process.TotalProcessorTime - before).TotalSeconds / clock.Elapsed.TotalSeconds;
    }

    public double ResidentMiB()
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], System.Globalization.CultureInfo.InvariantCulture) / 1024.0;
        }
        throw new InvalidOperationException("no VmRSS line for the program");
    }

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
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
        while (!done())
        {
            if (process.HasExited)
                throw new TimeoutException($"the program exited (code {process.ExitCode}) before \"{what}\"");
            if (clock.Elapsed > timeout)
                throw new TimeoutException($"no \"{what}\" within {timeout.TotalSeconds:F0} s");
            Thread.Sleep(PollEvery);
        }
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }
}
