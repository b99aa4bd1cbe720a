using SkiaSharp;

namespace Hokm.Engine.Skia;

/// <summary>Blurred shadows of rectangles, rounded rectangles and ellipses, rendered once per size, device
/// scale and device angle and then copied to the frame without any resampling. Blurring, or even drawing a
/// rotated image, every frame costs far more in the raster back end than this copy does. A shadow not drawn for
/// <see cref="KeepFrames"/> frames is freed, so the many sizes and angles a dealt card passes through do not pile up
/// game after game. A panel's shadow takes megabytes, and a panel popping in passes through a new scale every frame,
/// so a shadow of <see cref="LargePixels"/> or more is only kept once it has been drawn the same way twice; until
/// then it is drawn directly. What is kept stays within <see cref="MaxPixels"/>, the shadows drawn longest ago
/// making way.</summary>
internal sealed class ShadowSprites : IDisposable
{
    private const int MaxKept = 512;
    private const int MaxSide = 2048;
    private const float ScaleSteps = 256;
    private const int KeepFrames = 120;
    private const long LargePixels = 256 * 1024;
    private const long MaxPixels = 8L * 1024 * 1024;

    private readonly Dictionary<Key, Sprite> sprites = [];
    private readonly List<Key> stale = [];
    private readonly SKPaint paint = new();
    private long keptPixels;
    private int keptCount;
    private long frame;

    /// <summary>Pixels of the shadows kept now.</summary>
    public long KeptPixels => keptPixels;

    /// <summary>False when the shape needs its shadow drawn directly (other kinds, skewed or uneven scale).</summary>
    public bool Draw(SKCanvas canvas, Shape s, SKRect rect, Shadow shadow, float opacity)
    {
        if (s.Kind is not (ShapeKind.Rect or ShapeKind.RoundedRect or ShapeKind.Ellipse) || shadow.Blur <= 0)
            return false;
        var m = canvas.TotalMatrix;
        if (m.Persp0 != 0 || m.Persp1 != 0)
            return false;
        var sx = MathF.Sqrt((m.ScaleX * m.ScaleX) + (m.SkewY * m.SkewY));
        var sy = MathF.Sqrt((m.SkewX * m.SkewX) + (m.ScaleY * m.ScaleY));
        var determinant = (m.ScaleX * m.ScaleY) - (m.SkewX * m.SkewY);
        if (sx <= 0 || determinant <= 0 || MathF.Abs(sx - sy) > 0.01f * sx)
            return false;
        var scale = MathF.Round(sx * ScaleSteps) / ScaleSteps;
        var angle = MathF.Round(MathF.Atan2(m.SkewY, m.ScaleX) * (180 / MathF.PI));
        var radius = s.Kind == ShapeKind.RoundedRect ? Math.Min(s.CornerRadius, Math.Min(rect.Width, rect.Height) / 2) : 0;
        var key = new Key(s.Kind, rect.Width, rect.Height, radius, shadow.Blur, shadow.Color, scale, angle == -180 ? 180 : angle);
        if (Kept(key) is not { } image)
            return false;
        var centre = m.MapPoint(rect.MidX, rect.MidY) + DeviceScale.DeviceOffset(canvas, shadow.Offset);
        paint.Color = SKColors.White.WithAlpha((byte)Math.Clamp(MathF.Round(opacity * 255), 0, 255));
        canvas.Save();
        canvas.ResetMatrix();
        canvas.DrawImage(image, MathF.Round(centre.X - (image.Width / 2f)), MathF.Round(centre.Y - (image.Height / 2f)), SKSamplingOptions.Default, paint);
        canvas.Restore();
        return true;
    }

    /// <summary>Frees the shadows that have not been drawn for a while.</summary>
    public void EndFrame()
    {
        frame++;
        foreach (var (key, sprite) in sprites)
        {
            if (frame - sprite.LastFrame > KeepFrames)
                stale.Add(key);
        }
        foreach (var key in stale)
            Forget(key);
        stale.Clear();
    }

    public void Dispose()
    {
        foreach (var sprite in sprites.Values)
            sprite.Image?.Dispose();
        sprites.Clear();
        paint.Dispose();
    }

    /// <summary>The kept shadow for the key, made now when it is due; null when it is to be drawn directly.</summary>
    private SKImage? Kept(Key key)
    {
        var (width, height) = SizeOf(key);
        var pixels = width * (long)height;
        if (width > MaxSide || height > MaxSide || pixels > MaxPixels)
            return null;
        if (!sprites.TryGetValue(key, out var sprite))
        {
            sprite = new Sprite { LastFrame = frame };
            sprites.Add(key, sprite);
            if (pixels >= LargePixels)
                return null;
        }
        else if (sprite.Image == null && sprite.LastFrame == frame)
            return null;
        sprite.LastFrame = frame;
        if (sprite.Image != null)
            return sprite.Image;
        MakeRoom(pixels);
        sprite.Image = Make(key, width, height);
        if (sprite.Image != null)
        {
            keptPixels += pixels;
            keptCount++;
        }
        return sprite.Image;
    }

    /// <summary>Frees the shadows drawn longest ago until one more of the size fits within the limits.</summary>
    private void MakeRoom(long pixels)
    {
        while (keptPixels + pixels > MaxPixels || keptCount >= MaxKept)
        {
            var oldest = default(Key);
            var oldestFrame = long.MaxValue;
            foreach (var (key, sprite) in sprites)
            {
                if (sprite.Image != null && sprite.LastFrame < oldestFrame)
                    (oldest, oldestFrame) = (key, sprite.LastFrame);
            }
            if (oldestFrame == long.MaxValue)
                return;
            Forget(oldest);
        }
    }

    private void Forget(Key key)
    {
        if (!sprites.Remove(key, out var sprite) || sprite.Image is not { } image)
            return;
        keptPixels -= image.Width * (long)image.Height;
        keptCount--;
        image.Dispose();
    }

    private static (int Width, int Height) SizeOf(Key key)
    {
        // Three standard deviations of a blur whose sigma is half its radius, plus a pixel.
        var pad = (key.Blur * 1.5f) + 1;
        var w = (key.Width + (2 * pad)) * key.Scale;
        var h = (key.Height + (2 * pad)) * key.Scale;
        var turn = key.Angle * (MathF.PI / 180);
        var (cos, sin) = (MathF.Abs(MathF.Cos(turn)), MathF.Abs(MathF.Sin(turn)));
        return ((int)MathF.Ceiling((w * cos) + (h * sin)) + 2, (int)MathF.Ceiling((w * sin) + (h * cos)) + 2);
    }

    private static SKImage? Make(Key key, int width, int height)
    {
        using var blur = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, key.Blur / 2);
        using var fill = new SKPaint { IsAntialias = true, Color = new SKColor(key.Color.R, key.Color.G, key.Color.B, key.Color.A), MaskFilter = blur };
        var rect = new SKRect(-key.Width / 2, -key.Height / 2, key.Width / 2, key.Height / 2);
        return SpriteSurface.Render(width, height, canvas =>
        {
            canvas.Translate(width / 2f, height / 2f);
            canvas.RotateDegrees(key.Angle);
            canvas.Scale(key.Scale);
            BasicShape.Draw(canvas, key.Kind, rect, key.Radius, fill);
        });
    }

    /// <summary>A shadow drawn lately: its picture, or none yet while it is drawn directly.</summary>
    private sealed class Sprite
    {
        public SKImage? Image { get; set; }

        public long LastFrame { get; set; }
    }

    private readonly record struct Key(ShapeKind Kind, float Width, float Height, float Radius, float Blur, Color Color, float Scale, float Angle);
}
