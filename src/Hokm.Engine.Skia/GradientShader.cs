/*
 * Turns a gradient and the rectangle it fills into a Skia shader, held until a call brings a
 * different rectangle. Only the rectangle is compared, so each instance must be used with one
 * unchanging gradient. The returned shader stays owned here and is disposed by the next rebuild or
 * by Dispose, so callers must not free it.
 */
using SkiaSharp;

namespace Hokm.Engine.Skia;

/// <summary>The shader of one <see cref="Gradient"/>, rebuilt only when the rectangle it spans changes.</summary>
internal sealed class GradientShader : IDisposable
{
    private SKShader? shader;
    private SKRect rect;

    public SKShader For(Gradient g, SKRect area)
    {
        if (shader != null && area == rect)
            return shader;
        shader?.Dispose();
        rect = area;
        shader = Create(g, area);
        return shader;
    }

    public void Dispose()
    {
        shader?.Dispose();
        shader = null;
    }

    private static SKShader Create(Gradient g, SKRect area)
    {
        // At least one slot, so an empty gradient becomes a single transparent colour.
        var colors = new SKColor[Math.Max(1, g.Colors.Count)];
        for (var i = 0; i < g.Colors.Count; i++)
        {
            var c = g.Colors[i];
            colors[i] = new SKColor(c.R, c.G, c.B, c.A);
        }
        if (colors.Length == 1)
            return SKShader.CreateColor(colors[0]);
        float[]? stops = null;
        // Stops whose count differs from the colours are ignored; null makes Skia space the
        // colours evenly.
        if (g.Stops is { } given && given.Count == colors.Length)
        {
            stops = new float[given.Count];
            for (var i = 0; i < given.Count; i++)
                stops[i] = Math.Clamp(given[i], 0, 1);
        }
        var start = At(area, g.Start);
        if (g.Kind == GradientKind.Radial)
        {
            // Relative to the longer side: 0.5 on a 200x100 area gives 100. The floor keeps the
            // radius above zero.
            var radius = Math.Max(1e-3f, g.Radius * Math.Max(area.Width, area.Height));
            return SKShader.CreateRadialGradient(start, radius, colors, stops, SKShaderTileMode.Clamp);
        }
        return SKShader.CreateLinearGradient(start, At(area, g.End), colors, stops, SKShaderTileMode.Clamp);
    }

    // Gradient points are unit coordinates with (0,0) at the top-left, as the y-down node space is.
    private static SKPoint At(SKRect area, System.Numerics.Vector2 unit) =>
        new(area.Left + (unit.X * area.Width), area.Top + (unit.Y * area.Height));
}
