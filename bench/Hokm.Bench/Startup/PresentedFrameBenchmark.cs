using System.Diagnostics;
using System.Globalization;
using Hokm.Bench.Render;
using Hokm.Desktop;
using Hokm.Engine;
using Hokm.Engine.Skia;
using Raylib_cs;

namespace Hokm.Bench.Startup;

/// <summary>
/// Time of one whole presented frame at 1280 x 720 in a real window — game frame, Skia drawing, texture upload and
/// the textured draw with its buffer swap — for the same busy table as the off-screen render benchmark, once for
/// each <see cref="CardMotion"/>. Each phase is reported on its own as well. Window needed.
/// </summary>
public static class PresentedFrameBenchmark
{
    private const int WarmUpFrames = 60;

    public static int Run(int frames)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("frame: needs a display; run it as: xvfb-run -a dotnet run --project bench/Hokm.Bench -c Release -- frame");
            return 2;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(DesktopApp.DefaultWidth, DesktopApp.DefaultHeight, "Hokm bench");
        using (var renderer = new SkiaRenderer(FontLibrary.Load(Assets.FontsFolder), new ImageLibrary()))
        using (var presenter = new WindowPresenter())
        {
            foreach (var motion in Enum.GetValues<CardMotion>())
                Measure(renderer, presenter, frames, motion);
            MeasureStill(renderer, presenter, frames);
        }
        Raylib.CloseWindow();
        return 0;
    }

    private static void Measure(SkiaRenderer renderer, WindowPresenter presenter, int frames, CardMotion motion)
    {
        var host = new GameHost(new SystemClock());
        var cards = BusyTableScene.Build(host.Root);
        var damage = new FrameDamage(renderer);
        presenter.Resize(DesktopApp.DefaultWidth, DesktopApp.DefaultHeight);
        host.Viewport.Set(DesktopApp.DefaultWidth, DesktopApp.DefaultHeight);
        var whole = new double[frames];
        var drawing = new double[frames];
        var upload = new double[frames];
        var display = new double[frames];
        for (var i = 0; i < frames + WarmUpFrames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Frame(1 / 60f);
            BusyTableScene.Animate(cards, i, motion);
            // The window loop compares every frame with the last to find what changed.
            _ = damage.Collect(host, DesktopApp.DefaultWidth, DesktopApp.DefaultHeight);
            presenter.Draw(renderer, host);
            var drawn = Stopwatch.GetTimestamp();
            presenter.Upload();
            var uploaded = Stopwatch.GetTimestamp();
            presenter.Display();
            var shown = Stopwatch.GetTimestamp();
            if (i < WarmUpFrames)
                continue;
            var n = i - WarmUpFrames;
            whole[n] = Stopwatch.GetElapsedTime(start, shown).TotalMilliseconds;
            drawing[n] = Stopwatch.GetElapsedTime(start, drawn).TotalMilliseconds;
            upload[n] = Stopwatch.GetElapsedTime(drawn, uploaded).TotalMilliseconds;
            display[n] = Stopwatch.GetElapsedTime(uploaded, shown).TotalMilliseconds;
        }
        var label = string.Create(CultureInfo.InvariantCulture, $"1280x720, {BusyTableScene.CardCount} cards {motion}");
        Report($"whole presented frame, {label}", whole);
        Report("  game frame + Skia drawing", drawing);
        Report("  texture upload", upload);
        Report("  textured draw + swap", display);
        CheckShown(presenter);
    }

    /// <summary>The same table standing still, through <see cref="WindowPresenter.Prepare"/> as the window loop
    /// calls it: after the first frame nothing is drawn or uploaded again.</summary>
    private static void MeasureStill(SkiaRenderer renderer, WindowPresenter presenter, int frames)
    {
        var host = new GameHost(new SystemClock());
        BusyTableScene.Build(host.Root);
        presenter.Resize(DesktopApp.DefaultWidth + 2, DesktopApp.DefaultHeight);
        presenter.Resize(DesktopApp.DefaultWidth, DesktopApp.DefaultHeight);
        host.Viewport.Set(DesktopApp.DefaultWidth, DesktopApp.DefaultHeight);
        var whole = new double[frames];
        var shown = 0;
        for (var i = 0; i < frames + WarmUpFrames; i++)
        {
            var start = Stopwatch.GetTimestamp();
            host.Frame(1 / 60f);
            var presented = presenter.Prepare(renderer, host);
            if (presented)
                presenter.Display();
            if (i < WarmUpFrames)
                continue;
            whole[i - WarmUpFrames] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            shown += presented ? 1 : 0;
        }
        Report(string.Create(CultureInfo.InvariantCulture, $"still table through Prepare (shown {shown} of {frames} frames)"), whole);
    }

    /// <summary>Reads the window back and compares it with the drawn buffer, so a fast path that shows the
    /// picture turned over or with red and blue swapped cannot go unnoticed.</summary>
    private static void CheckShown(WindowPresenter presenter)
    {
        var frame = presenter.Frame!;
        var shown = Raylib.LoadImageFromScreen();
        try
        {
            var wrong = 0;
            for (var y = 5; y < frame.Height; y += 37)
            {
                for (var x = 3; x < frame.Width; x += 41)
                {
                    var drawn = frame.GetPixel(x, y);
                    var seen = Raylib.GetImageColor(shown, x, y);
                    if (Math.Abs(drawn.Red - seen.R) > 2 || Math.Abs(drawn.Green - seen.G) > 2 || Math.Abs(drawn.Blue - seen.B) > 2)
                        wrong++;
                }
            }
            if (wrong > 0)
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  WARNING: {wrong} sampled pixels on the window differ from the drawn frame"));
        }
        finally
        {
            Raylib.UnloadImage(shown);
        }
    }

    internal static void Report(string what, double[] samples)
    {
        var sorted = samples.Order().ToArray();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{what}: median {Percentile(sorted, 0.5):F2} ms, p95 {Percentile(sorted, 0.95):F2} ms, p99 {Percentile(sorted, 0.99):F2} ms over {sorted.Length} frames"));
    }

    private static double Percentile(double[] sorted, double p) =>
        sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
}
