using SkiaSharp;

namespace Hokm.Engine.Skia;

/// <summary>Pictures drawn once into their own transparent surface and then copied, for everything this renderer caches.</summary>
internal static class SpriteSurface
{
    /// <summary>Draws into a fresh transparent picture of the given size; null when no surface of that size can be made.</summary>
    public static SKImage? Render(int width, int height, Action<SKCanvas> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        if (surface == null)
            return null;
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        return surface.Snapshot();
    }
}
