using SkiaSharp;

namespace Hokm.Engine.Skia;

/// <summary>Clips the canvas to the part of a rectangle a fill amount keeps. Works in y-down node space.</summary>
internal sealed class FillClip : IDisposable
{
    private readonly SKPathBuilder sector = new();

    /// <summary>False when nothing of the rectangle is left to draw.</summary>
    public bool Apply(SKCanvas canvas, SKRect rect, float amount, FillMethod method)
    {
        if (amount >= 1)
            return true;
        if (amount <= 0)
            return false;
        switch (method)
        {
            case FillMethod.Horizontal:
                canvas.ClipRect(new SKRect(rect.Left, rect.Top, rect.Left + (rect.Width * amount), rect.Bottom));
                break;
            case FillMethod.Vertical:
                canvas.ClipRect(new SKRect(rect.Left, rect.Bottom - (rect.Height * amount), rect.Right, rect.Bottom));
                break;
            default:
                using (var path = Sector(rect, amount))
                    canvas.ClipPath(path, SKClipOperation.Intersect, antialias: true);
                break;
        }
        return true;
    }

    public void Dispose() => sector.Dispose();

    /// <summary>A pie from twelve o'clock running clockwise, large enough to cover the rectangle's corners.</summary>
    private SKPath Sector(SKRect rect, float amount)
    {
        var radius = MathF.Sqrt((rect.Width * rect.Width) + (rect.Height * rect.Height));
        var centre = new SKPoint(rect.MidX, rect.MidY);
        var oval = new SKRect(centre.X - radius, centre.Y - radius, centre.X + radius, centre.Y + radius);
        sector.Reset();
        sector.MoveTo(centre);
        sector.ArcTo(oval, -90, 360 * amount, forceMoveTo: false);
        sector.Close();
        return sector.Detach();
    }
}
