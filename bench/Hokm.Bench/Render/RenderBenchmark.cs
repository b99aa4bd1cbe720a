/*
 * Measures how long a busy scene takes to animate and render off-screen, with one report line per
 * kind of card motion. Run reads the sizes and calls Measure for each motion. Measure builds a
 * fresh scene and renderer, draws untimed warm-up frames, then times each further frame and sorts
 * the times for the percentiles.
 */
using System.Diagnostics;
using System.Globalization;
using Hokm.Engine;
using Hokm.Engine.Skia;

namespace Hokm.Bench.Render;

/// <summary>Frame time of <see cref="BusyTableScene"/> drawn off-screen:
/// <c>render [width height frames]</c>, once for each <see cref="CardMotion"/>.</summary>
public static class RenderBenchmark
{
    private const int WarmUpFrames = 120;

    public static int Run(string[] args)
    {
        // Arguments go by position, so a frame count needs width and height before it; text that
        // is not an integer throws.
        var width = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1280;
        var height = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 720;
        var frames = args.Length > 2 ? int.Parse(args[2], CultureInfo.InvariantCulture) : 1000;

        foreach (var motion in Enum.GetValues<CardMotion>())
            Measure(width, height, frames, motion);
        return 0;
    }

    private static void Measure(int width, int height, int frames, CardMotion motion)
    {
        var host = new TestHost();
        var cards = BusyTableScene.Build(host.Root);
        using var images = new ImageLibrary();
        using var renderer = new SkiaRenderer(FontLibrary.Bundled, images);
        using var frame = new OffscreenFrame(width, height);

        for (var i = 0; i < WarmUpFrames; i++)
            DrawFrame(host, cards, renderer, frame, i, motion);

        // Allocated before the counters are read, so the array does not show up in the bytes per
        // frame.
        var times = new double[frames];
        var gcBefore = GC.CollectionCount(0);
        var allocatedBefore = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < frames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            // Frame numbers carry on from the warm-up, so the motion continues without a jump. The
            // timed span covers the scene update as well as the drawing.
            DrawFrame(host, cards, renderer, frame, WarmUpFrames + i, motion);
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
        }
        var allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Array.Sort(times);

        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"render {width}x{height}, {BusyTableScene.CardCount} cards {motion}, {frames} frames: " +
            $"median {Percentile(times, 0.5):F2} ms, p99 {Percentile(times, 0.99):F2} ms, max {times[^1]:F2} ms, " +
            $"{allocated / frames} bytes allocated per frame, {GC.CollectionCount(0) - gcBefore} gen0 collections"));
        frame.SavePng(Path.Combine(Path.GetTempPath(), $"hokm-render-bench-{motion}.png"));
    }

    private static void DrawFrame(TestHost host, IReadOnlyList<Node> cards, SkiaRenderer renderer, OffscreenFrame frame, int n, CardMotion motion)
    {
        BusyTableScene.Animate(cards, n, motion);
        frame.Render(renderer, host);
    }

    /// <summary>
    /// Nearest-rank percentile over an ascending, non-empty array: for 10 times, p 0.5 gives index
    /// 4 and p 0.99 gives index 9.
    /// </summary>
    private static double Percentile(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
