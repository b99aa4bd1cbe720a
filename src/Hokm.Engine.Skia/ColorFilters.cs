using SkiaSharp;

namespace Hokm.Engine.Skia;

/// <summary>Multiplying colour filters for tinted pictures and gradients, one per colour in use.</summary>
internal sealed class ColorFilters : IDisposable
{
    private const int MaxKept = 256;

    private readonly Dictionary<SKColor, SKColorFilter> filters = [];

    /// <summary>Null when the tint leaves colours as they are.</summary>
    public SKColorFilter? Tint(InheritedColor color) => color.IsUntinted ? null : Modulate(color.TintColor);

    public SKColorFilter? Modulate(SKColor color)
    {
        if (color.Red == 255 && color.Green == 255 && color.Blue == 255)
            return null;
        color = color.WithAlpha(255);
        if (!filters.TryGetValue(color, out var filter))
        {
            // A colour being animated would otherwise add a filter every frame.
            if (filters.Count >= MaxKept)
                Clear();
            filter = SKColorFilter.CreateBlendMode(color, SKBlendMode.Modulate);
            filters.Add(color, filter);
        }
        return filter;
    }

    public void Dispose() => Clear();

    private void Clear()
    {
        foreach (var f in filters.Values)
            f.Dispose();
        filters.Clear();
    }
}
