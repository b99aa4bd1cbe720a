using SkiaSharp;

namespace Hokm.Engine.Skia;

/// <summary>How many device pixels one unit of the current canvas space covers.</summary>
internal static class DeviceScale
{
    public static float Of(SKCanvas canvas)
    {
        var m = canvas.TotalMatrix;
        return MathF.Max(
            MathF.Sqrt((m.ScaleX * m.ScaleX) + (m.SkewY * m.SkewY)),
            MathF.Sqrt((m.SkewX * m.SkewX) + (m.ScaleY * m.ScaleY)));
    }

    /// <summary>A shadow offset given in design directions (x right, y up) as a device displacement, so
    /// shadows fall the same way whatever a node's rotation.</summary>
    public static SKPoint DeviceOffset(SKCanvas canvas, System.Numerics.Vector2 offset)
    {
        var scale = Of(canvas);
        return new SKPoint(offset.X * scale, -offset.Y * scale);
    }

    /// <summary>The same displacement in the canvas's current units.</summary>
    public static SKPoint LocalOffset(SKCanvas canvas, System.Numerics.Vector2 offset)
    {
        var device = DeviceOffset(canvas, offset);
        var m = canvas.TotalMatrix;
        var linear = new SKMatrix(m.ScaleX, m.SkewX, 0, m.SkewY, m.ScaleY, 0, 0, 0, 1);
        return linear.TryInvert(out var inverse) ? inverse.MapVector(device) : new SKPoint(offset.X, -offset.Y);
    }
}
