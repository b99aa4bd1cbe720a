using SkiaSharp;

namespace Hokm.Engine.Skia;

/// <summary>A raster frame with no window: what tests look at and what screen captures are written from.</summary>
public sealed class OffscreenFrame : IDisposable
{
    public OffscreenFrame(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Info = new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul);
        Surface = SKSurface.Create(Info)
            ?? throw new InvalidOperationException($"Could not create a {width}x{height} raster surface.");
        Pixmap = Surface.PeekPixels();
    }

    public SKImageInfo Info { get; }

    public int Width => Info.Width;

    public int Height => Info.Height;

    public SKSurface Surface { get; }

    public SKCanvas Canvas => Surface.Canvas;

    /// <summary>The surface's own pixel memory, valid as long as the frame is.</summary>
    public SKPixmap Pixmap { get; }

    /// <summary>The BGRA premultiplied pixels, <see cref="RowBytes"/> apart.</summary>
    public nint Pixels => Pixmap.GetPixels();

    public int RowBytes => Pixmap.RowBytes;

    /// <summary>The pixel's colour, unpremultiplied.</summary>
    public SKColor GetPixel(int x, int y) => Pixmap.GetPixelColor(x, y);

    /// <summary>Draws the host's tree into this frame, letter-boxed to its size.</summary>
    public void Render(SkiaRenderer renderer, GameHost host) => renderer.Render(Surface.Canvas, host, Width, Height);

    public void Clear(SKColor color) => Surface.Canvas.Clear(color);

    public byte[] EncodePng()
    {
        using var image = Surface.Snapshot();
        return ImageLibrary.EncodePng(image);
    }

    public void SavePng(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (folder != null)
            Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, EncodePng());
    }

    public void Dispose()
    {
        Pixmap.Dispose();
        Surface.Dispose();
    }
}
