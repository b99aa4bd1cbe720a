using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Hokm.Bench.Startup;

/// <summary>
/// Process start to first presented frame of the real desktop program, in a window on the current display (run it
/// under xvfb-run on a machine without one), and on to the first frames of the Loading and Menu screens with the
/// embedded server. Each run uses a fresh data folder, so it is a first start of the game (a guest account is made
/// on the way to the Menu); the program itself logs when those frames were presented, measured from the kernel's
/// start time of the process.
/// </summary>
public static partial class StartupBenchmark
{
    public static int Run(int runs)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("startup: needs a display; run it as: xvfb-run -a dotnet run --project bench/Hokm.Bench -c Release -- startup");
            return 2;
        }
        // HOKM_BENCH_PROGRAM measures another build of the program, a published one say.
        var program = Environment.GetEnvironmentVariable("HOKM_BENCH_PROGRAM") is { Length: > 0 } other
            ? other
            : Path.Combine(AppContext.BaseDirectory, "Hokm.Desktop");
        var firstFrame = new List<double>();
        var firstScreen = new List<double>();
        var menu = new List<double>();
        var wholeRun = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var data = Path.Combine(Path.GetTempPath(), "hokm-bench-" + Guid.NewGuid().ToString("N"));
            try
            {
                var watch = Stopwatch.StartNew();
                using var process = Process.Start(new ProcessStartInfo(program, ["--quit-on", "Menu", "--timeout", "60", "--data-dir", data])
                {
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                }) ?? throw new InvalidOperationException("the program did not start");
                _ = process.StandardError.ReadToEndAsync();
                _ = process.StandardOutput.ReadToEndAsync();
                process.WaitForExit();
                wholeRun.Add(watch.Elapsed.TotalMilliseconds);
                var log = File.ReadAllText(Path.Combine(data, "hokm.log"));
                var match = FirstFrameLine().Match(log);
                var screen = ScreenLine("Loading").Match(log);
                var menuShown = ScreenLine("Menu").Match(log);
                if (process.ExitCode != 0 || !match.Success || !screen.Success || !menuShown.Success)
                {
                    Console.Error.WriteLine($"startup: run {i + 1} failed (exit {process.ExitCode})");
                    return 1;
                }
                firstFrame.Add(double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
                firstScreen.Add(double.Parse(screen.Groups[1].Value, CultureInfo.InvariantCulture));
                menu.Add(double.Parse(menuShown.Groups[1].Value, CultureInfo.InvariantCulture));
            }
            finally
            {
                if (Directory.Exists(data))
                    Directory.Delete(data, recursive: true);
            }
        }
        Report("process start to first presented frame", firstFrame);
        Report("process start to first presented frame of the Loading screen (embedded server up)", firstScreen);
        Report("process start to first presented frame of the Menu screen (guest signed up on a fresh data folder)", menu);
        Report("whole run with --quit-on Menu (includes the 1 s settle and shutdown)", wholeRun);
        return 0;
    }

    internal static void Report(string what, List<double> samples)
    {
        var sorted = samples.Order().ToList();
        var median = sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[(sorted.Count / 2) - 1] + sorted[sorted.Count / 2]) / 2;
        Console.WriteLine(FormattableString.Invariant(
            $"{what}: median {median:F1} ms, min {sorted[0]:F1} ms, max {sorted[^1]:F1} ms over {sorted.Count} runs"));
    }

    [GeneratedRegex(@"First frame presented (\d+) ms")]
    private static partial Regex FirstFrameLine();

    private static Regex ScreenLine(string screen) =>
        new($@"First frame of the {screen} screen presented (\d+) ms", RegexOptions.CultureInvariant);
}
