using System.Diagnostics;

namespace Hokm.EndToEnd.Tests.Desktop;

/// <summary>Finds and starts the built desktop program, the same file a player runs.</summary>
public static class DesktopExecutable
{
    public static string Path { get; } = Locate();

    /// <summary>
    /// Starts the program with its output redirected; <paramref name="environment"/> entries with a null value are removed.
    /// With a <paramref name="wrapper"/> (xvfb-run) the program's path follows the wrapper's arguments, unless the
    /// wrapper's arguments start it themselves.
    /// </summary>
    public static Process Start(IEnumerable<string> args, IDictionary<string, string?>? environment = null, string? wrapper = null,
        IEnumerable<string>? wrapperArgs = null, bool insertProgram = true)
    {
        var info = new ProcessStartInfo(wrapper ?? Path)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (wrapper is not null)
        {
            foreach (var a in wrapperArgs ?? [])
                info.ArgumentList.Add(a);
            if (insertProgram)
                info.ArgumentList.Add(Path);
        }
        foreach (var a in args)
            info.ArgumentList.Add(a);
        foreach (var (key, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                info.Environment.Remove(key);
            else
                info.Environment[key] = value;
        }
        return Process.Start(info) ?? throw new InvalidOperationException("the desktop program did not start");
    }

    /// <summary>Runs the program to its end and returns its exit code and both outputs.</summary>
    public static async Task<(int ExitCode, string Out, string Err)> RunAsync(IEnumerable<string> args, IDictionary<string, string?>? environment = null,
        string? wrapper = null, IEnumerable<string>? wrapperArgs = null, bool insertProgram = true, int timeoutSeconds = 120)
    {
        using var process = Start(args, environment, wrapper, wrapperArgs, insertProgram);
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        using var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(timeoutSeconds));
        try
        {
            await process.WaitForExitAsync(cancel.Token);
        }
        catch (OperationCanceledException)
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"the desktop program did not exit within {timeoutSeconds} s: {await stderr}");
        }
        return (process.ExitCode, await stdout, await stderr);
    }

    /// <summary>
    /// The program in src/Hokm.Desktop/bin of the same configuration as these tests, else the copy built next to them.
    /// </summary>
    private static string Locate()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        var configuration = here.Parent?.Name ?? "Debug";
        for (var dir = here; dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(System.IO.Path.Combine(dir.FullName, "Hokm.sln")))
                continue;
            var built = System.IO.Path.Combine(dir.FullName, "src", "Hokm.Desktop", "bin", configuration, "net10.0", "Hokm.Desktop");
            if (File.Exists(built))
                return built;
            break;
        }
        return System.IO.Path.Combine(AppContext.BaseDirectory, "Hokm.Desktop");
    }
}
