/*
 * Sets up a four-player game by hand in a test host, loads the Game screen and times step plus
 * drawing for each frame. Run first measures the deal in two stretches, before and after the trump
 * is set, then three tricks driven by direct calls to the dealer. Measure advances game time by a
 * fixed step, so the number of frames does not depend on how fast the machine draws them.
 */
using System.Diagnostics;
using System.Globalization;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Client.Table;
using Hokm.Engine;
using Hokm.Engine.Skia;
using Hokm.Engine.Skia.Art;

namespace Hokm.Bench.Table;

/// <summary>
/// Frame time of the real "Game" screen drawn off-screen while it deals a first set and while it plays and collects
/// tricks: <c>table [width height]</c>. Each frame is one 1/60 s step of the table plus its drawing.
/// </summary>
public static class TableFrameBenchmark
{
    private const float Step = 1f / 60f;

    public static int Run(string[] args)
    {
        var width = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1280;
        var height = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 720;
        PlayerPrefs.Store = new MemorySettingsStore();
        var host = new TestHost();
        var socket = host.PersistentRoot.Add(new Node("SocketHandler")).AddComponent(new SocketHandler("ws://127.0.0.1:1/ws?access_token="));
        // Teams alternate by seat: u0 and u2 are in A, u1 and u3 in B.
        socket.users = Enumerable.Range(0, 4).Select(i => new user { userid = "u" + i, name = "Player" + i, score = "600", TeamId = i % 2 == 0 ? "A" : "B", avatar = i }).ToList();
        socket.cards = ["k3", "p14", "d10", "g2", "p2", "d9", "k12", "g11", "p7", "d2", "k14", "g5", "p10"];
        // HakemIndex and Hakem must point to the same entry of users, here index 1 with userid
        // "u1".
        socket.HakemIndex = 1;
        socket.Hakem = "u1";
        socket.rndNum = 5;
        socket.userSelectHokmTimer = host.Clock.LocalNow.AddSeconds(15);
        GameScreen.Register(host);
        host.Screens.Load(GameScreen.Name);
        host.Step(0f);

        using var images = new ImageLibrary();
        GameArt.Register(images);
        using var renderer = new SkiaRenderer(FontLibrary.Load(Assets.FontsFolder), images);
        using var frame = new OffscreenFrame(width, height);
        // Drawn once outside Measure, so the cost of the very first drawing is not in the samples.
        frame.Render(renderer, host);

        var dealer = CardDealer.instance!;
        // Ends when the dealer raises showSelectHokmPanelBool, or after 30 s of game time. Hokm is
        // then set here directly, and the second stretch is added to the same samples.
        var deal = Measure(host, renderer, frame, () => !dealer.showSelectHokmPanelBool, 30f);
        socket.Hokm = "k";
        dealer.initTheGameIsLive = false;
        deal.AddRange(Measure(host, renderer, frame, () => dealer.shuffleCardsBool, 40f));
        Report("deal", width, height, deal);

        var trick = new List<double>();
        var plays = new[] { "d5", "d6", "d7", "p3", "p4", "p5", "g3", "g4", "g6" };
        for (var t = 0; t < 3; t++)
        {
            for (var seat = 1; seat <= 3; seat++)
            {
                // Seats 1 to 3 take consecutive cards: t = 1 and seat = 2 give index 4, "p4".
                dealer.SelectedCardByUserOrBot(plays[(t * 3) + seat - 1], seat);
                trick.AddRange(Measure(host, renderer, frame, null, 0.4f));
            }
            // The three rounds pass (0, 1), (1, 1) and (0, 2).
            dealer.WhoIsWinner(t % 2, (t / 2) + 1);
            trick.AddRange(Measure(host, renderer, frame, null, 3.6f));
        }
        Report("trick", width, height, trick);
        return 0;
    }

    private static List<double> Measure(TestHost host, SkiaRenderer renderer, OffscreenFrame frame, Func<bool>? whileTrue, float seconds)
    {
        var times = new List<double>();
        // The condition is checked before each frame, and null means the full time. The limit
        // counts game seconds, so 0.4 s is about 24 frames however long they take to draw.
        for (var t = 0f; t < seconds && (whileTrue?.Invoke() ?? true); t += Step)
        {
            var start = Stopwatch.GetTimestamp();
            host.Step(Step);
            frame.Render(renderer, host);
            times.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
        return times;
    }

    private static void Report(string phase, int width, int height, List<double> times)
    {
        var sorted = times.Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"table {phase} {width}x{height}, {sorted.Length} frames: median {Percentile(sorted, 0.5):F2} ms, p99 {Percentile(sorted, 0.99):F2} ms, max {sorted[^1]:F2} ms"));
    }

    /// <summary>
    /// Nearest rank on an ascending array: 250 values at p = 0.99 give ceil(247.5) - 1 = 247. The
    /// array must hold at least one value.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
