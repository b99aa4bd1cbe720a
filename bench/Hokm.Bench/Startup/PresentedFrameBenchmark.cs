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
        }
        Raylib.CloseWindow();
        return 0;
    }

    private static void Measure(SkiaRenderer renderer, WindowPresenter presenter, int frames, CardMotion motion)
    {
        var host = new GameHost(new SystemClock());
        var cards = BusyTableScene.Build(host.Root);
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
