/*
 * Renders the same gradient-filled node into two offscreen frames through one renderer and
 * compares them pixel by pixel. The first frame holds the renderer's first drawing of the node;
 * the second is rendered three times, so what it ends up with comes from a fill that has stayed
 * put. Both must go through the same renderer, since whatever it keeps between frames is what is
 * being tested.
 */
using System.Numerics;
using Hokm.Engine.Skia;

namespace Hokm.Engine.Tests.Render;

/// <summary>A gradient fill that stays put is drawn from a kept picture after its first frames; that picture must
/// look like the fill drawn directly, whatever the shape, position, tint or opacity.</summary>
public sealed class GradientFillReuseTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly ImageLibrary images = new();
    private readonly SkiaRenderer renderer;

    public GradientFillReuseTests()
    {
        renderer = new SkiaRenderer(FontLibrary.Bundled, images);
    }

    public void Dispose()
    {
        renderer.Dispose();
        images.Dispose();
    }

    [Theory]
    [InlineData(ShapeKind.Rect, 0f, 0f, 1f, "#FFFFFF", 0f)]
    [InlineData(ShapeKind.RoundedRect, 13.3f, -7.7f, 1f, "#FFFFFF", 0f)]
    [InlineData(ShapeKind.Ellipse, -101.15f, 40.4f, 0.5f, "#FFFFFF", 0f)]
    [InlineData(ShapeKind.RoundedRect, 0.6f, 0.2f, 0.8f, "#80C0FF", 0f)]
    [InlineData(ShapeKind.Rect, 5f, 5f, 1f, "#FFFFFF", 20f)]
    public void LaterFramesMatchTheFirst(ShapeKind kind, float x, float y, float opacity, string tint, float turn)
    {
        // The turn sits on the parent, so the fill gets its rotation by inheritance and not from
        // its own transform.
        var holder = host.Root.Add(new Node("holder") { Size = new Vector2(1920, 1080), Rotation = turn });
        var node = holder.Add(new Node("fill")
        {
            Position = new Vector2(x, y),
            Size = new Vector2(700.5f, 390.25f),
            Opacity = opacity,
            Tint = Color.FromHex(tint),
        });
        node.AddComponent(new Shape
        {
            Kind = kind,
            CornerRadius = 40,
            Fill = new Gradient(GradientKind.Linear, [Color.FromHex("#0B3B2E"), Color.FromHex("#F0C040"), Color.FromHex("#2050A0")])
            {
                Stops = [0f, 0.4f, 1f],
            },
        });

        using var first = new OffscreenFrame(1280, 720);
        first.Render(renderer, host);
        using var later = new OffscreenFrame(1280, 720);
        for (var i = 0; i < 3; i++)
            later.Render(renderer, host);

        // Inside, the gradient may shift by a sixteenth of a pixel; only anti-aliased edge pixels may differ more.
        int sampled = 0, apart = 0, worst = 0;
        for (var py = 0; py < 720; py += 3)
        {
            for (var px = 0; px < 1280; px += 3)
            {
                var a = first.GetPixel(px, py);
                var b = later.GetPixel(px, py);
                var d = Math.Max(Math.Abs(a.Red - b.Red), Math.Max(Math.Abs(a.Green - b.Green), Math.Abs(a.Blue - b.Blue)));
                sampled++;
                apart += d > 2 ? 1 : 0;
                worst = Math.Max(worst, d);
            }
        }
        // Sampling at a step of 3 gives 240 rows of 427 pixels, 102,480 in all. Fewer than one in
        // 200 may be apart, so 512 pass and 513 fail.
        Assert.True(apart * 200 < sampled, $"{apart} of {sampled} sampled pixels differ by more than 2 levels");
        // Bounds the edge pixels too, which the share above would let through however wrong they
        // were.
        Assert.True(worst <= 80, $"a later frame differs from the first by up to {worst} levels");
    }
}
