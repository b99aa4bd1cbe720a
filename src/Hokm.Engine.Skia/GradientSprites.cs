using SkiaSharp;

namespace Hokm.Engine.Skia;

/// <summary>
/// Gradient-filled rectangles, rounded rectangles and ellipses that stay put on screen, rendered once at their
/// device size and sub-pixel offset and then copied to the frame. The raster back end shades a gradient at about
/// fourteen nanoseconds a pixel here — a full-window backdrop costs some twelve milliseconds — while copying the
/// same pixels costs under half a millisecond. A shape is only kept once it has been drawn the same way on two
/// frames, so a sliding or growing gradient is drawn directly rather than rendered anew each frame.
/// </summary>
internal sealed class GradientSprites : IDisposable
{
    private const float OffsetSteps = 8;
    private const int MaxSide = 4096;
    private const long MaxPixels = 16L * 1024 * 1024;
    private const int KeepFrames = 120;

    private readonly Dictionary<Key, Entry> entries = [];
    private readonly List<Key> stale = [];
    private readonly SKPaint paint = new();
    private long keptPixels;
    private int frame;

    /// <summary>False when the fill is to be drawn directly (other kinds, turned or skewed, not seen before).</summary>
    public bool Draw(SKCanvas canvas, Shape s, Gradient gradient, SKRect rect, SKColorFilter? tint, byte alpha)
    {
        if (s.Kind is not (ShapeKind.Rect or ShapeKind.RoundedRect or ShapeKind.Ellipse))
            return false;
        var m = canvas.TotalMatrix;
        if (m.Persp0 != 0 || m.Persp1 != 0 || m.SkewX != 0 || m.SkewY != 0 || m.ScaleX <= 0 || m.ScaleY <= 0)
            return false;
        var origin = m.MapPoint(rect.Left, rect.Top);
        var (x, fractionX) = Split(origin.X);
        var (y, fractionY) = Split(origin.Y);
        var radius = s.Kind == ShapeKind.RoundedRect ? Math.Min(s.CornerRadius, Math.Min(rect.Width, rect.Height) / 2) : 0;
        var key = new Key(gradient, s.Kind, rect.Width, rect.Height, radius, m.ScaleX, m.ScaleY, fractionX, fractionY);
        if (!entries.TryGetValue(key, out var entry))
        {
            entries.Add(key, new Entry { LastFrame = frame });
            return false;
        }
        if (entry.Image == null)
        {
            if (entry.LastFrame == frame || !Make(key, entry))
            {
                entry.LastFrame = frame;
                return false;
            }
            keptPixels += entry.Image!.Width * (long)entry.Image.Height;
        }
        entry.LastFrame = frame;
        paint.Color = SKColors.White.WithAlpha(alpha);
        paint.ColorFilter = tint;
        canvas.Save();
        canvas.ResetMatrix();
        canvas.DrawImage(entry.Image, x, y, SKSamplingOptions.Default, paint);
        canvas.Restore();
        paint.ColorFilter = null;
        return true;
    }

    /// <summary>Forgets shapes that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        foreach (var (key, entry) in entries)
        {
            if (frame - entry.LastFrame > (entry.Image == null ? 2 : KeepFrames))
                stale.Add(key);
        }
        foreach (var key in stale)
        {
            if (entries.Remove(key, out var entry) && entry.Image is { } image)
            {
                keptPixels -= image.Width * (long)image.Height;
                image.Dispose();
            }
        }
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var entry in entries.Values)
            entry.Image?.Dispose();
        entries.Clear();
        paint.Dispose();
    }

    /// <summary>A device coordinate as a whole pixel and a fraction of it in steps of one eighth.</summary>
    private static (float Whole, float Fraction) Split(float v)
    {
        var whole = MathF.Floor(v);
        var fraction = MathF.Round((v - whole) * OffsetSteps) / OffsetSteps;
        return fraction >= 1 ? (whole + 1, 0) : (whole, fraction);
    }

    private bool Make(Key key, Entry entry)
    {
        var width = (int)MathF.Ceiling((key.Width * key.ScaleX) + key.FractionX);
        var height = (int)MathF.Ceiling((key.Height * key.ScaleY) + key.FractionY);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide || keptPixels + (width * (long)height) > MaxPixels)
            return false;
        var rect = new SKRect(0, 0, key.Width, key.Height);
        using var shader = new GradientShader();
        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill, Shader = shader.For(key.Gradient, rect) };
        entry.Image = SpriteSurface.Render(width, height, canvas =>
        {
            canvas.Translate(key.FractionX, key.FractionY);
            canvas.Scale(key.ScaleX, key.ScaleY);
            BasicShape.Draw(canvas, key.Kind, rect, key.Radius, fill);
        });
        return entry.Image != null;
    }

    private sealed class Entry
    {
        public SKImage? Image { get; set; }

        public int LastFrame { get; set; }
    }

    private readonly record struct Key(Gradient Gradient, ShapeKind Kind, float Width, float Height, float Radius,
        float ScaleX, float ScaleY, float FractionX, float FractionY);
}
