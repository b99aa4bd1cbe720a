/*
 * Paints one shape at a time into a rectangle: its shadow first, then its fill and, for shapes
 * other than rings, an optional outline. Draw rejects empty shapes, clips partly filled ones and
 * hands over to DrawRing or DrawArea. The area path tries kept sprites first and draws directly
 * only when they decline. The three paints are shared by all calls and keep their settings between
 * them, so each step must set or reset what the next one relies on. EndFrame belongs after each
 * frame's drawing, and Dispose releases the paints and caches.
 */
using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Hokm.Engine.Skia;

/// <summary>Draws <see cref="Shape"/>s in y-down node space, reusing its paints, paths and shaders.
/// Parsed paths are kept by their text and polygons by their point list, so a list changed in place
/// must be replaced by a new one to be seen.</summary>
internal sealed class ShapePainter : IDisposable
{
    // Animated blurs or generated path text would otherwise grow these without end.
    private const int MaxKept = 512;

    private readonly SKPaint fill = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly SKPaint stroke = new() { IsAntialias = true, Style = SKPaintStyle.Stroke };
    private readonly SKPaint shadow = new() { IsAntialias = true, Style = SKPaintStyle.Fill };
    private readonly FillClip clip = new();
    private readonly ShadowSprites shadowSprites = new();
    private readonly GradientSprites gradientSprites = new();
    private readonly Dictionary<float, SKMaskFilter> blurs = [];
    private readonly Dictionary<string, SKPath?> svgPaths = new(StringComparer.Ordinal);
    private readonly ConditionalWeakTable<IReadOnlyList<System.Numerics.Vector2>, SKPath> polygons = [];
    private readonly ConditionalWeakTable<Gradient, GradientShader> gradients = [];
    /// <summary>
    /// Handed in by the creator, which also disposes it; Dispose here leaves it alone.
    /// </summary>
    private readonly ColorFilters colorFilters;

    public ShapePainter(ColorFilters colorFilters)
    {
        this.colorFilters = colorFilters;
    }

    /// <summary>How far outside its rectangle a shape may paint: stroke and shadow, whichever way the shadow falls.</summary>
    public static float Reach(Shape s)
    {
        // A stroke is centred on the edge, so half of it falls outside. Blur times 1.5 is three
        // standard deviations, as Blur uses half the radius. Stroke 4 with shadow offset (3, 4)
        // and blur 10 gives max(2, 5 + 15) + 1 = 21.
        var reach = s.StrokeWidth / 2;
        if (s.Shadow is { } sh)
            reach = Math.Max(reach, sh.Offset.Length() + (sh.Blur * 1.5f));
        return reach + 1;
    }

    public void Draw(SKCanvas canvas, Shape s, SKRect rect, InheritedColor color)
    {
        if (s.FillAmount <= 0 || rect.Width <= 0 || rect.Height <= 0)
            return;
        // A radially filled ring is left unclipped because DrawRing shortens its own arc; clipping
        // it too would apply the amount twice.
        var clipped = s.FillAmount < 1 && !(s.Kind == ShapeKind.Ring && s.FillMethod == FillMethod.Radial360);
        if (clipped)
        {
            // A clip can only be undone by restoring, so the save must come before it and pair
            // with the restore below.
            canvas.Save();
            clip.Apply(canvas, rect, s.FillAmount, s.FillMethod);
        }
        if (s.Kind == ShapeKind.Ring)
            DrawRing(canvas, s, rect, color);
        else
            DrawArea(canvas, s, rect, color);
        if (clipped)
            canvas.Restore();
    }

    /// <summary>Lets the kept pictures of fills not drawn lately go.</summary>
    public void EndFrame()
    {
        gradientSprites.EndFrame();
        shadowSprites.EndFrame();
    }

    public void Dispose()
    {
        fill.Dispose();
        stroke.Dispose();
        shadow.Dispose();
        clip.Dispose();
        shadowSprites.Dispose();
        gradientSprites.Dispose();
        ClearBlurs();
        ClearPaths();
        foreach (var (_, path) in polygons)
            path.Dispose();
        foreach (var (_, shader) in gradients)
            shader.Dispose();
    }

    private void DrawArea(SKCanvas canvas, Shape s, SKRect rect, InheritedColor color)
    {
        var path = s.Kind switch
        {
            ShapeKind.Path => SvgPath(s.PathData),
            ShapeKind.Polygon => Polygon(s.Points),
            _ => null,
        };
        // Without this, a missing or unparsable path would fall through to BasicShape with a kind
        // that needs a path.
        if (s.Kind is ShapeKind.Path or ShapeKind.Polygon && path == null)
            return;
        // Path and polygon points count from the rectangle's top-left corner, so the canvas moves
        // there and the local rectangle starts at zero to match.
        if (path != null)
        {
            canvas.Save();
            canvas.Translate(rect.Left, rect.Top);
        }
        var local = path != null ? new SKRect(0, 0, rect.Width, rect.Height) : rect;
        // The order matters: a sprite that was drawn ends the chain, and only otherwise is the
        // shadow paint prepared and the geometry drawn directly.
        if (s.Shadow is { } sh && sh.Color.A > 0 && !shadowSprites.Draw(canvas, s, local, sh, color.Alpha) && PrepareShadow(sh, color))
        {
            canvas.Save();
            var offset = DeviceScale.LocalOffset(canvas, sh.Offset);
            canvas.Translate(offset.X, offset.Y);
            Geometry(canvas, s, local, path, shadow);
            canvas.Restore();
        }
        if (!DrawKeptGradient(canvas, s, local, path, color) && PrepareFill(s, local, color))
            Geometry(canvas, s, local, path, fill);
        // Drawn last, so the inner half of the outline covers the edge of the fill. No shader is
        // set here; the paint must arrive without one.
        if (s.StrokeWidth > 0 && s.StrokeColor.A > 0)
        {
            stroke.StrokeWidth = s.StrokeWidth;
            stroke.Color = color.Apply(s.StrokeColor);
            stroke.StrokeCap = SKStrokeCap.Butt;
            Geometry(canvas, s, local, path, stroke);
        }
        if (path != null)
            canvas.Restore();
    }

    private static void Geometry(SKCanvas canvas, Shape s, SKRect rect, SKPath? path, SKPaint paint)
    {
        if (path != null)
        {
            canvas.DrawPath(path, paint);
            return;
        }
        BasicShape.Draw(canvas, s.Kind, rect, s.CornerRadius, paint);
    }

    /// <summary>An annulus drawn as a thick stroke on the oval through the middle of the band;
    /// a radial fill shortens it to an arc from twelve o'clock, clockwise.</summary>
    private void DrawRing(SKCanvas canvas, Shape s, SKRect rect, InheritedColor color)
    {
        // At half the shorter side the hole closes: a 100 by 60 ring is capped at 30.
        var thickness = Math.Clamp(s.RingThickness, 0.5f, Math.Min(rect.Width, rect.Height) / 2);
        var band = rect;
        // Insetting by half the thickness puts the stroke's outer edge on the rectangle: thickness
        // 10 in 0 to 100 gives a band from 5 to 95.
        band.Inflate(-thickness / 2, -thickness / 2);
        // An amount of 0.25 sweeps 90 degrees. Other fill methods keep the full circle, since Draw
        // has already clipped them.
        var sweep = s.FillMethod == FillMethod.Radial360 ? 360 * Math.Min(1, s.FillAmount) : 360;
        stroke.StrokeWidth = thickness;
        stroke.StrokeCap = SKStrokeCap.Butt;
        if (s.Shadow is { } sh && sh.Color.A > 0 && PrepareShadow(sh, color))
        {
            // Borrows the shared shadow paint as a stroke; it must return to Fill afterwards, or
            // the next area shadow would be drawn as an outline.
            shadow.Style = SKPaintStyle.Stroke;
            shadow.StrokeWidth = thickness;
            canvas.Save();
            var offset = DeviceScale.LocalOffset(canvas, sh.Offset);
            canvas.Translate(offset.X, offset.Y);
            Arc(canvas, band, sweep, shadow);
            canvas.Restore();
            shadow.Style = SKPaintStyle.Fill;
        }
        if (s.Fill != null)
        {
            // The gradient spans the whole rectangle, not the inset band. With a shader set, only
            // the paint's alpha counts, so white carries the fade and the filter carries the tint.
            stroke.Shader = GradientFor(s.Fill, rect);
            stroke.Color = SKColors.White.WithAlpha(color.AlphaByte);
            stroke.ColorFilter = colorFilters.Tint(color);
        }
        else
        {
            stroke.Color = color.Apply(s.FillColor);
        }
        if (stroke.Color.Alpha > 0)
            Arc(canvas, band, sweep, stroke);
        // DrawArea sets only width, colour and cap on this paint, so a leftover shader or filter
        // would colour the next outline.
        stroke.Shader = null;
        stroke.ColorFilter = null;
    }

    private static void Arc(SKCanvas canvas, SKRect band, float sweep, SKPaint paint)
    {
        // Skia measures angles from three o'clock, so -90 starts at twelve. Passing false leaves
        // out the lines to the centre.
        if (sweep >= 360)
            canvas.DrawOval(band, paint);
        else
            canvas.DrawArc(band, -90, sweep, false, paint);
    }

    private bool DrawKeptGradient(SKCanvas canvas, Shape s, SKRect rect, SKPath? path, InheritedColor color) =>
        path == null && s.Fill is { } gradient && color.AlphaByte > 0
        && gradientSprites.Draw(canvas, s, gradient, rect, colorFilters.Tint(color), color.AlphaByte);

    /// <summary>
    /// Returns whether there is anything to paint. Both branches set shader and filter, as the
    /// previous shape's are still on the paint.
    /// </summary>
    private bool PrepareFill(Shape s, SKRect rect, InheritedColor color)
    {
        if (s.Fill != null)
        {
            fill.Shader = GradientFor(s.Fill, rect);
            fill.Color = SKColors.White.WithAlpha(color.AlphaByte);
            fill.ColorFilter = colorFilters.Tint(color);
            return color.AlphaByte > 0;
        }
        fill.Shader = null;
        fill.ColorFilter = null;
        fill.Color = color.Apply(s.FillColor);
        return fill.Color.Alpha > 0;
    }

    private bool PrepareShadow(Shadow sh, InheritedColor color)
    {
        shadow.Color = color.AlphaOnly.Apply(sh.Color);
        if (shadow.Color.Alpha == 0)
            return false;
        // Null must be assigned too, or a sharp shadow would keep the last one's blur.
        shadow.MaskFilter = sh.Blur > 0 ? Blur(sh.Blur) : null;
        return true;
    }

    // A blur "radius" as designers give it is about two standard deviations.
    private SKMaskFilter Blur(float radius)
    {
        if (!blurs.TryGetValue(radius, out var filter))
        {
            // Clearing comes before creation, so the filter returned is not among those disposed.
            if (blurs.Count >= MaxKept)
                ClearBlurs();
            filter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, radius / 2);
            blurs.Add(radius, filter);
        }
        return filter;
    }

    private SKPath? SvgPath(string? data)
    {
        if (string.IsNullOrWhiteSpace(data))
            return null;
        if (!svgPaths.TryGetValue(data, out var path))
        {
            if (svgPaths.Count >= MaxKept)
                ClearPaths();
            // A failed parse gives null, which is stored as well, so bad text is parsed only once
            // while kept.
            path = SKPath.ParseSvgPathData(data);
            svgPaths.Add(data, path);
        }
        return path;
    }

    private SKPath? Polygon(IReadOnlyList<System.Numerics.Vector2>? points)
    {
        if (points == null || points.Count < 3)
            return null;
        // Keys are compared by reference and held weakly: an equal but separate list gets its own
        // path.
        return polygons.GetValue(points, static p =>
        {
            using var builder = new SKPathBuilder();
            builder.MoveTo(p[0].X, p[0].Y);
            for (var i = 1; i < p.Count; i++)
                builder.LineTo(p[i].X, p[i].Y);
            builder.Close();
            return builder.Detach();
        });
    }

    private SKShader GradientFor(Gradient g, SKRect rect)
    {
        var entry = gradients.GetValue(g, static _ => new GradientShader());
        return entry.For(g, rect);
    }

    private void ClearBlurs()
    {
        foreach (var blur in blurs.Values)
            blur.Dispose();
        blurs.Clear();
    }

    private void ClearPaths()
    {
        // Entries for unparsable text are null.
        foreach (var path in svgPaths.Values)
            path?.Dispose();
        svgPaths.Clear();
    }
}
