using System.Diagnostics;
using System.Numerics;
using Hokm.Desktop;
using Hokm.Engine;
using Hokm.Engine.Skia;
using Raylib_cs;
using Color = Hokm.Engine.Color;

namespace Hokm.Bench.Startup;

/// <summary>
/// Time of one whole presented frame at 1280 x 720 — game frame, Skia drawing, texture upload and the textured draw —
/// for a busy table-like scene: felt, 60 card-sized rounded rectangles with shadows and a label each. Window needed.
/// </summary>
public static class PresentedFrameBenchmark
{
    public static int Run(int frames)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("frame: needs a display; run it as: xvfb-run -a dotnet run --project bench/Hokm.Bench -c Release -- frame");
            return 2;
        }
        var host = new GameHost(new SystemClock());
        BuildScene(host.Root);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(DesktopApp.DefaultWidth, DesktopApp.DefaultHeight, "Hokm bench");
        var samples = new List<double>();
        var drawing = new List<double>();
        using (var renderer = new SkiaRenderer(FontLibrary.Load(Assets.FontsFolder), new ImageLibrary()))
        using (var presenter = new WindowPresenter())
        {
            presenter.Resize(DesktopApp.DefaultWidth, DesktopApp.DefaultHeight);
            host.Viewport.Set(DesktopApp.DefaultWidth, DesktopApp.DefaultHeight);
            for (var i = 0; i < frames + 30; i++)
            {
                var watch = Stopwatch.StartNew();
                host.Frame(1 / 60f);
                Spin(host.Root, i);
                presenter.Draw(renderer, host);
                var drawn = watch.Elapsed.TotalMilliseconds;
                presenter.Show();
                if (i < 30)
                    continue;
                samples.Add(watch.Elapsed.TotalMilliseconds);
                drawing.Add(drawn);
            }
        }
        Raylib.CloseWindow();
        StartupBenchmark.Report("game frame + Skia drawing, 1280x720, 60 cards", drawing);
        StartupBenchmark.Report("whole presented frame, 1280x720, 60 cards (game frame + drawing + upload + draw)", samples);
        var sorted = samples.Order().ToList();
        Console.WriteLine(FormattableString.Invariant($"  p95 {sorted[(int)(sorted.Count * 0.95)]:F1} ms"));
        return 0;
    }

    private static void BuildScene(Node root)
    {
        var felt = root.Add(new Node("Felt") { Size = Viewport.DesignSize });
        felt.AddComponent(new Shape { FillColor = Color.FromHex("#1E5B3A") });
        for (var i = 0; i < 60; i++)
        {
            var card = root.Add(new Node("Card" + i)
            {
                Position = new Vector2(-840 + (i % 15 * 120), -360 + (i / 15 * 240)),
                Size = new Vector2(150, 210),
                Rotation = (i % 7) - 3,
            });
            card.AddComponent(new Shape
            {
                Kind = ShapeKind.RoundedRect,
                CornerRadius = 14,
                FillColor = Color.White,
                StrokeColor = Color.FromHex("#333333"),
                StrokeWidth = 2,
                Shadow = new Shadow(new Color(0, 0, 0, 120), new Vector2(0, -6), 12),
            });
            var label = card.Add(new Node("Rank") { Size = new Vector2(130, 60), Position = new Vector2(0, 60) });
            label.AddComponent(new Text { Value = (2 + (i % 13)).ToString(System.Globalization.CultureInfo.InvariantCulture), FontSize = 44, Color = Color.Black, Weight = FontWeight.Bold });
        }
    }

    private static void Spin(Node root, int frame)
    {
        var card = root.Children[1 + (frame % 60)];
        card.Rotation += 1;
    }
}
