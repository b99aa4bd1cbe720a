using SkiaSharp;

namespace Hokm.Engine.Skia;

/// <summary>Draws <see cref="Image"/> components in y-down node space.</summary>
internal sealed class ImagePainter(ImageLibrary library, ColorFilters colorFilters) : IDisposable
{
    // No mipmaps: this Skia build rebuilds an image's mipmap chain on every draw (about 50 ms for a 960x540 picture),
    // and the pictures drawn here are made or decoded near the size they are shown at.
    private static readonly SKSamplingOptions Sampling = new(SKFilterMode.Linear, SKMipmapMode.None);

    private readonly SKPaint paint = new() { IsAntialias = true };
    private readonly FillClip clip = new();

    public void Draw(SKCanvas canvas, Image img, SKRect rect, InheritedColor color)
    {
        if (img.Source is not { Length: > 0 } source || img.FillAmount <= 0 || rect.Width <= 0 || rect.Height <= 0)
            return;
        var tint = color.Apply(img.Color);
        if (tint.Alpha == 0)
            return;
        var image = library.Get(source);
        if (image == null)
            return;
        var (src, dst) = Place(img.Fit, image.Width, image.Height, rect);
        var clipped = img.FillAmount < 1 || img.CornerRadius > 0;
        if (clipped)
        {
            canvas.Save();
            if (img.CornerRadius > 0)
            {
                var r = Math.Min(img.CornerRadius, Math.Min(dst.Width, dst.Height) / 2);
                canvas.ClipRoundRect(new SKRoundRect(dst, r, r), SKClipOperation.Intersect, antialias: true);
            }
            clip.Apply(canvas, dst, img.FillAmount, img.FillMethod);
        }
        paint.Color = SKColors.White.WithAlpha(tint.Alpha);
        paint.ColorFilter = colorFilters.Modulate(tint);
        canvas.DrawImage(image, src, dst, Sampling, paint);
        if (clipped)
            canvas.Restore();
    }

    public void Dispose()
    {
        paint.Dispose();
        clip.Dispose();
    }

    private static (SKRect Src, SKRect Dst) Place(ImageFit fit, int width, int height, SKRect rect)
    {
        var src = new SKRect(0, 0, width, height);
        if (fit == ImageFit.Fill)
            return (src, rect);
        var sx = rect.Width / width;
        var sy = rect.Height / height;
        if (fit == ImageFit.Cover)
        {
            // Crop the picture to the rectangle's proportions instead of clipping the overflow.
            var scale = Math.Max(sx, sy);
            var w = rect.Width / scale;
            var h = rect.Height / scale;
            return (new SKRect((width - w) / 2, (height - h) / 2, (width + w) / 2, (height + h) / 2), rect);
        }
        var fitScale = Math.Min(sx, sy);
        var dw = width * fitScale;
        var dh = height * fitScale;
        return (src, new SKRect(rect.MidX - (dw / 2), rect.MidY - (dh / 2), rect.MidX + (dw / 2), rect.MidY + (dh / 2)));
    }
}
