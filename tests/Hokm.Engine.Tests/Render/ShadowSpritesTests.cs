using Hokm.Engine.Skia;
using SkiaSharp;

namespace Hokm.Engine.Tests.Render;

/// <summary>Shadows kept as pictures: a panel popping in must not leave a picture per scale it passed through, what
/// is kept stays bounded, and a shadow looks the same drawn directly and from its picture.</summary>
public sealed class ShadowSpritesTests : IDisposable
{
    private static readonly Shadow PanelShadow = new(Color.Black.WithAlpha(170), new System.Numerics.Vector2(0, -20), 34);

    private readonly ShadowSprites sprites = new();
    private readonly Shape panel = new() { Kind = ShapeKind.RoundedRect, CornerRadius = 40 };
    private readonly OffscreenFrame frame = new(1280, 720);

    public void Dispose()
    {
        sprites.Dispose();
        frame.Dispose();
    }

    [Fact]
    public void PanelGrowingInKeepsNoShadowUntilItHoldsStill()
    {
        for (var step = 0; step < 12; step++)
            Assert.False(Draw(new SKRect(-900, -500, 900, 500), 0.4f + (0.025f * step)));
        Assert.Equal(0, sprites.KeptPixels);

        Assert.False(Draw(new SKRect(-900, -500, 900, 500), 0.7f));
        Assert.True(Draw(new SKRect(-900, -500, 900, 500), 0.7f));
        Assert.InRange(sprites.KeptPixels, 900_000, 1_200_000);
    }

    [Fact]
    public void ShadowsKeptStayWithinTheirBudgetTheLatestKept()
    {
        for (var i = 0; i < 40; i++)
        {
            var rect = new SKRect(-900 - i, -500, 900 + i, 500);
            Draw(rect, 0.7f);
            Assert.True(Draw(rect, 0.7f));
        }

        Assert.InRange(sprites.KeptPixels, 6_000_000, 8L * 1024 * 1024);
        Assert.True(Draw(new SKRect(-939, -500, 939, 500), 0.7f), "the latest shadow is still kept");
    }

    [Fact]
    public void LargeShadowLooksTheSameDrawnDirectlyAndFromItsPicture()
    {
        var rect = new SKRect(-900, -500, 900, 500);
        using var direct = new OffscreenFrame(1280, 720);
        Draw(rect, 0.7f, direct);
        using var kept = new OffscreenFrame(1280, 720);
        Assert.True(Draw(rect, 0.7f, kept));

        var differing = 0;
        for (var y = 0; y < 720; y += 4)
        {
            for (var x = 0; x < 1280; x += 4)
            {
                if (Math.Abs(direct.GetPixel(x, y).Alpha - kept.GetPixel(x, y).Alpha) > 12)
                    differing++;
            }
        }
        Assert.True(Ink.Count(direct, c => c.Alpha > 100, new SKRectI(0, 0, 1280, 720)) > 100_000);
        Assert.True(differing < 20, $"{differing} sampled pixels differ");
    }

    /// <summary>Draws the panel's shadow on a frame at the scale, as the shape painter would: from the kept picture
    /// when there is one, otherwise blurred directly. True when it came from the picture.</summary>
    private bool Draw(SKRect rect, float scale, OffscreenFrame? on = null)
    {
        var canvas = (on ?? frame).Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.Save();
        canvas.Translate(640, 360);
        canvas.Scale(scale);
        var fromPicture = sprites.Draw(canvas, panel, rect, PanelShadow, 1);
        if (!fromPicture)
        {
            using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, PanelShadow.Blur / 2);
            using var paint = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 170), MaskFilter = blur };
            var offset = DeviceScale.LocalOffset(canvas, PanelShadow.Offset);
            var moved = rect;
            moved.Offset(offset.X, offset.Y);
            canvas.DrawRoundRect(moved, 40, 40, paint);
        }
        canvas.Restore();
        sprites.EndFrame();
        return fromPicture;
    }
}
