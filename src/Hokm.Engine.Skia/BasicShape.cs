using SkiaSharp;

namespace Hokm.Engine.Skia;

/// <summary>The outline of a rectangle, rounded rectangle or ellipse, the shapes whose fills and shadows are drawn alike.</summary>
internal static class BasicShape
{
    public static void Draw(SKCanvas canvas, ShapeKind kind, SKRect rect, float cornerRadius, SKPaint paint)
    {
        switch (kind)
        {
            case ShapeKind.Ellipse:
                canvas.DrawOval(rect, paint);
                break;
            case ShapeKind.RoundedRect when cornerRadius > 0:
                var r = Math.Min(cornerRadius, Math.Min(rect.Width, rect.Height) / 2);
                canvas.DrawRoundRect(rect, r, r, paint);
                break;
            default:
                canvas.DrawRect(rect, paint);
                break;
        }
    }
}
