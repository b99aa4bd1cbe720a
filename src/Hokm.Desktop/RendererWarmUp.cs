using System.Numerics;
using Hokm.Client.Platform;
using Hokm.Engine;
using Hokm.Engine.Skia;

namespace Hokm.Desktop;

/// <summary>
/// Draws a small scene with every kind of text and shape once, off-screen, on a worker thread with a renderer of its
/// own, while the embedded server is still starting. The code behind shaping and painting is then compiled before the
/// start screen's first frame needs it, which would otherwise take that frame some 80 ms longer. It is started after
/// the first frame, so as not to compete with opening the window; the client starts only after it has finished, so no
/// other text is being shaped meanwhile.
/// </summary>
public sealed class RendererWarmUp
{
    private const string Sample = "حکم آنلاین 1405، 100% Hokm ♠";

    private readonly GameHost host;
    private Task? drawing;

    /// <summary>Make this before the game's own host: a new host becomes the one <see cref="GameHost.Current"/>
    /// names to other threads, and that must be the game's.</summary>
    public RendererWarmUp()
    {
        host = new GameHost(new ManualClock());
        Build(host.Root);
    }

    public bool IsDone => drawing is { IsCompleted: true };

    public void Start() => drawing ??= Task.Run(() => Draw(host));

    private static void Draw(GameHost host)
    {
        try
        {
            using var images = new ImageLibrary();
            using var renderer = new SkiaRenderer(FontLibrary.Load(Assets.FontsFolder), images);
            using var frame = new OffscreenFrame(160, 90);
            frame.Render(renderer, host);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            Log.Warning($"Warming up the renderer failed: {e.Message}");
        }
    }

    private static void Build(Node root)
    {
        var weights = Enum.GetValues<FontWeight>();
        for (var i = 0; i < weights.Length; i++)
        {
            var line = root.Add(new Node("line" + i) { Position = new Vector2(0, 300 - (i * 150)), Size = new Vector2(1600, 120) });
            line.AddComponent(new Text
            {
                Value = Sample,
                Weight = weights[i],
                FontSize = 48,
                Shadow = i % 2 == 0 ? new Shadow(Color.Black, new Vector2(2, -2), 4) : null,
                OutlineColor = i % 2 == 1 ? Color.Black : null,
                OutlineWidth = 2,
            });
        }
        var panel = root.Add(new Node("panel") { Size = new Vector2(600, 300), Rotation = 5 });
        panel.AddComponent(new Shape
        {
            Kind = ShapeKind.RoundedRect,
            CornerRadius = 24,
            Fill = Gradient.Vertical(Color.White, Color.Black),
            StrokeColor = Color.White,
            StrokeWidth = 3,
            Shadow = new Shadow(Color.Black, new Vector2(0, -8), 16),
        });
        root.Add(new Node("dot") { Size = new Vector2(80, 80) }).AddComponent(new Shape { Kind = ShapeKind.Ellipse, Fill = Gradient.RadialFrom(Color.White, Color.Black) });
        root.Add(new Node("ring") { Size = new Vector2(80, 80) }).AddComponent(new Shape { Kind = ShapeKind.Ring, FillAmount = 0.5f, FillMethod = FillMethod.Radial360 });
    }
}
