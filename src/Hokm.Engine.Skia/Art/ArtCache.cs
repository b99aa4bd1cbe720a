/*
 * Serves images by key for subclasses that supply Draw. Get looks in the cache, calls Draw on a
 * miss and stores what comes back, so later calls with that key return the same SKImage. Render,
 * Bold, Fill and Stroke are drawing tools shared with the subclasses.
 */
using SkiaSharp;

namespace Hokm.Engine.Skia.Art;

/// <summary>Draws an image once per key at a fixed pixel size and keeps it.</summary>
public abstract class ArtCache : IImageProvider
{
    private readonly Dictionary<string, SKImage?> cache = new(StringComparer.Ordinal);
    private static SKTypeface? bold;

    public SKImage? Get(string key)
    {
        // TryGetValue decides a miss, not a null test, so a null for an unknown key is remembered
        // too; a Draw that throws stores nothing.
        if (!cache.TryGetValue(key, out var image))
        {
            image = Draw(key);
            cache[key] = image;
        }
        return image;
    }

    /// <summary>The image of a key, or null when the key names nothing this provider draws.</summary>
    protected abstract SKImage? Draw(string key);

    protected static SKImage Render(int width, int height, Action<SKCanvas> draw) =>
        SpriteSurface.Render(width, height, draw) ?? throw new InvalidOperationException($"no {width}x{height} surface for game art");

    protected static SKTypeface Bold
    {
        get
        {
            if (bold != null)
                return bold;
            try
            {
                bold = SKTypeface.FromFile(Assets.Resolve("assets/fonts/Vazirmatn-Black.ttf")) ?? SKTypeface.Default;
            }
            catch (DirectoryNotFoundException)
            {
                // The fallback is kept in the static field as well, so the font is not looked for
                // again.
                bold = SKTypeface.Default;
            }
            return bold;
        }
    }

    protected internal static SKPaint Fill(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    protected internal static SKPaint Stroke(SKColor color, float width) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width };
}
