/*
 * Draws a text block's shadow from a cached, pre-blurred image. Draw looks up the block's Sprite,
 * has Make render it again when there is no image or the colour, blur or scale differs, then
 * places it by position and shadow offset. Offset and opacity are applied at draw time, so moving
 * or fading text reuses the image.
 */
using System.Runtime.CompilerServices;
using SkiaSharp;
using Topten.RichTextKit;

namespace Hokm.Engine.Skia;

/// <summary>Text shadows blurred once per laid-out paragraph, shadow colour, blur and scale, then drawn as images.</summary>
internal sealed class TextShadows(TextPaintOptions paintOptions) : IDisposable
{
    private const int MaxSide = 4096;

    private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    /// <summary>
    /// Keys are held weakly, so an entry does not keep its block alive.
    /// </summary>
    private readonly ConditionalWeakTable<TextBlock, Sprite> sprites = [];
    private readonly SKPaint paint = new();

    public void Draw(SKCanvas canvas, TextBlock block, float x, float y, DropShadow shadow, float opacity)
    {
        var scale = DeviceScale.Of(canvas);
        if (scale <= 0)
            return;
        var sprite = sprites.GetValue(block, static _ => new Sprite());
        if (sprite.Image == null || sprite.Color != shadow.Color || sprite.Blur != shadow.Blur || sprite.Scale != scale)
        {
            sprite.Dispose();
            Make(sprite, block, shadow, scale);
        }
        if (sprite.Image == null)
            return;
        var dst = sprite.Bounds;
        dst.Offset(x + shadow.OffsetX, y + shadow.OffsetY);
        if (canvas.QuickReject(dst))
            return;
        // Alpha scales the whole image; opacity 0.5 gives 127.5, rounded to 128.
        paint.Color = SKColors.White.WithAlpha((byte)Math.Clamp(MathF.Round(opacity * 255), 0, 255));
        canvas.DrawImage(sprite.Image, dst, Sampling, paint);
    }

    /// <summary>Frees the shadow of a layout that is no longer cached now, rather than once the collector finds it.</summary>
    public void Forget(TextBlock block)
    {
        if (sprites.TryGetValue(block, out var sprite))
        {
            sprite.Dispose();
            sprites.Remove(block);
        }
    }

    public void Dispose()
    {
        foreach (var (_, sprite) in sprites)
            sprite.Dispose();
        sprites.Clear();
        paint.Dispose();
    }

    private void Make(Sprite sprite, TextBlock block, DropShadow shadow, float scale)
    {
        var bounds = TextRenderer.LayerBounds(block, 0, 0, null);
        // A Gaussian blur fades to almost nothing at three sigmas, so a blur of 4 adds 12 units
        // per side and the soft edge is not cut.
        bounds.Inflate(shadow.Blur * 3, shadow.Blur * 3);
        var width = (int)MathF.Ceiling(bounds.Width * scale);
        var height = (int)MathF.Ceiling(bounds.Height * scale);
        sprite.Color = shadow.Color;
        sprite.Blur = shadow.Blur;
        sprite.Scale = scale;
        // Image stays null here, so Draw shows no shadow for an empty or oversized block.
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            return;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        if (surface == null)
            return;
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        // Uses the rounded-up pixel size rather than scale, so bounds fill the bitmap exactly:
        // 100.3 units at 1.5 need 151 pixels, a factor of about 1.5055.
        canvas.Scale(width / bounds.Width, height / bounds.Height);
        canvas.Translate(-bounds.Left, -bounds.Top);
        // SrcIn keeps only the text's coverage and replaces its own colours with the shadow's.
        using var silhouette = SKColorFilter.CreateBlendMode(shadow.Color, SKBlendMode.SrcIn);
        using var blur = shadow.Blur > 0 ? SKImageFilter.CreateBlur(shadow.Blur, shadow.Blur) : null;
        using var layer = new SKPaint { ColorFilter = silhouette, ImageFilter = blur };
        canvas.SaveLayer(layer);
        block.Paint(canvas, paintOptions);
        canvas.Restore();
        sprite.Image = surface.Snapshot();
        sprite.Bounds = bounds;
    }

    private sealed class Sprite : IDisposable
    {
        public SKImage? Image { get; set; }

        public SKRect Bounds { get; set; }

        public SKColor Color { get; set; }

        public float Blur { get; set; }

        public float Scale { get; set; }

        public void Dispose()
        {
            Image?.Dispose();
            Image = null;
        }
    }
}
