using System.Diagnostics;
using System.Globalization;

namespace Hokm.Bench.Idle;

/// <summary>
/// What the real desktop program costs while little happens, in a window on the current display (run it under
/// xvfb-run): its CPU time over a stretch of seconds with the menu at rest, the same at the table while the bots'
/// seats play (the autopilot plays the player's cards), and its resident memory after the first and after the last
/// of a run of fast-paced games. Each run starts on a fresh data folder with the embedded server.
/// </summary>
public static class IdleBenchmark
{
    private const string Usage = "usage: idle [--seconds S] [--games G] [--only menu|table|waiting|memory]";

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("idle: needs a display; run it as: xvfb-run -a -s '-screen 0 1280x720x24' dotnet run --project bench/Hokm.Bench -c Release -- idle");
            return 2;
        }
        if (!TryParse(args, out var seconds, out var games, out var only))
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        // HOKM_BENCH_PROGRAM measures another build of the program, an older one say.
        var program = Environment.GetEnvironmentVariable("HOKM_BENCH_PROGRAM") is { Length: > 0 } other
            ? other
            : Path.Combine(AppContext.BaseDirectory, "Hokm.Desktop");
        try
        {
            if (only is null or "menu")
                MeasureMenu(program, seconds);
            if (only is null or "table")
                MeasureTable(program, seconds);
            if (only is null or "waiting")
                MeasureWaiting(program, seconds);
            if (only is null or "memory")
                MeasureMemory(program, games);
            return 0;
        }
        catch (TimeoutException e)
        {
            Console.Error.WriteLine("idle: " + e.Message);
            return 1;
        }
    }

    private static void MeasureMenu(string program, double seconds)
    {
        using var run = ProgramRun.Start(program, ["--lang", "en"]);
        run.WaitForLog("First frame of the Menu screen", TimeSpan.FromSeconds(60));
        // The menu's entrance animations and the first fetches settle first.
        Thread.Sleep(TimeSpan.FromSeconds(5));
        var share = run.CpuShare(TimeSpan.FromSeconds(seconds));
        Console.WriteLine(FormattableString.Invariant($"menu at rest: {share:P1} of one core over {seconds:F0} s, resident {run.ResidentMiB():F0} MiB"));
    }

    private static void MeasureTable(string program, double seconds)
    {
        using var run = ProgramRun.Start(program, ["--lang", "en", "--autopilot"]);
        run.WaitForLog("First frame of the Game screen", TimeSpan.FromSeconds(90));
        // Past the deal and the hokm: the table is in its tricks, mostly waiting for the bots' seats.
        Thread.Sleep(TimeSpan.FromSeconds(30));
        var share = run.CpuShare(TimeSpan.FromSeconds(seconds));
        Console.WriteLine(FormattableString.Invariant($"table in play, bots' seats to move: {share:P1} of one core over {seconds:F0} s, resident {run.ResidentMiB():F0} MiB"));
    }

    /// <summary>
    /// Two players join the same league table on a server of their own; once the game is on, the second one's program
    /// is frozen, so every time its turn comes the table waits out its turn time (the first player's cards and the
    /// bots' still move in between).
    /// </summary>
    private static void MeasureWaiting(string program, double seconds)
    {
        using var server = ProgramRun.StartServer();
        using var run = ProgramRun.Start(program, ["--lang", "en", "--autopilot", "--server", server.Address]);
        using var other = ProgramRun.Start(program, ["--headless", "--lang", "en", "--autopilot", "--server", server.Address]);
        run.WaitForLog("First frame of the Game screen", TimeSpan.FromSeconds(90));
        other.Freeze();
        Thread.Sleep(TimeSpan.FromSeconds(30));
        var share = run.CpuShare(TimeSpan.FromSeconds(seconds));
        Console.WriteLine(FormattableString.Invariant($"table waiting for a frozen player's seat: {share:P1} of one core over {seconds:F0} s, resident {run.ResidentMiB():F0} MiB"));
    }

    private static void MeasureMemory(string program, int games)
    {
        using var run = ProgramRun.Start(program, ["--lang", "en", "--autopilot", "--pace", "fast", "--games", (games + 1).ToString(CultureInfo.InvariantCulture)]);
        var timeout = TimeSpan.FromSeconds(60 + (games * 30));
        run.WaitForOutput("game 1 finished", timeout);
        var first = run.ResidentMiB();
        var figures = new List<string> { FormattableString.Invariant($"1: {first:F0}") };
        for (var game = 5; game <= games; game += 5)
        {
            run.WaitForOutput($"game {game} finished", timeout);
            figures.Add(FormattableString.Invariant($"{game}: {run.ResidentMiB():F0}"));
        }
        run.WaitForOutput($"game {games} finished", timeout);
        var last = run.ResidentMiB();
        Console.WriteLine(FormattableString.Invariant(
            $"resident memory after game 1: {first:F0} MiB, after game {games}: {last:F0} MiB ({(last / first) - 1:+0.0%;-0.0%}); by game (MiB) {string.Join(", ", figures)}"));
    }

    private static bool TryParse(string[] args, out double seconds, out int games, out string? only)
    {
        seconds = 20;
        games = 20;
        only = null;
        for (var i = 0; i + 1 < args.Length; i += 2)
        {
            var value = args[i + 1];
            var ok = args[i] switch
            {
                "--seconds" => double.TryParse(value, CultureInfo.InvariantCulture, out seconds) && seconds > 0,
                "--games" => int.TryParse(value, CultureInfo.InvariantCulture, out games) && games > 0,
                "--only" => value is "menu" or "table" or "waiting" or "memory",
                _ => false,
            };
            if (!ok)
                return false;
            if (args[i] == "--only")
                only = value;
        }
        return args.Length % 2 == 0;
    }
}
