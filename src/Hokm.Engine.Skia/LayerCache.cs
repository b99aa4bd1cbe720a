using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Hokm.Engine.Skia;

/// <summary>Keeps <see cref="Node.CacheAsBitmap"/> subtrees as images for as long as their nodes live.</summary>
/// <remarks>
/// Each image is drawn in device orientation (the scale, rotation and mirroring the subtree has on screen)
/// and copied to whole pixels, because the raster back end resamples a transformed image more slowly than
/// it draws the shapes themselves. The image is drawn untinted and the inherited tint applied as it is put on
/// the frame, so a card fading to grey and back costs no redrawing. The image is redrawn when an
/// <see cref="Node.Invalidate"/> inside the subtree asks for it, and when the on-screen orientation has changed
/// and then held for a frame; while it keeps changing (a turning or pulsing card) the subtree is drawn directly.
/// A cached subtree therefore moves in whole-pixel steps.
/// </remarks>
internal sealed class LayerCache(SkiaRenderer renderer, ColorFilters colorFilters) : IDisposable
{
    private const int MaxSide = 4096;
    private const float SameOrientation = 1e-4f;

    private readonly ConditionalWeakTable<Node, Layer> layers = [];
    private readonly SKPaint paint = new();

    /// <summary>Draws the node's subtree from its cached image, making the image first if needed.
    /// False when the subtree is to be drawn directly this frame.</summary>
    public bool Draw(SKCanvas canvas, Node node, InheritedColor color)
    {
        var total = canvas.TotalMatrix;
        if (total.Persp0 != 0 || total.Persp1 != 0)
            return false;
        var orientation = Linear(total);
        var layer = layers.GetValue(node, static _ => new Layer());
        var version = SubtreeVersion(node);
        var turned = layer.Image != null && !Same(layer.Orientation, orientation);
        if (turned)
        {
            var settled = Same(layer.LastOrientation, orientation);
            layer.LastOrientation = orientation;
            if (!settled)
                return false;
        }
        if (layer.Image == null || turned || layer.Version != version)
        {
            if (!Rebuild(layer, node, orientation))
                return false;
            layer.Version = version;
        }
        layer.LastOrientation = orientation;
        var origin = total.MapPoint(0, 0);
        var x = MathF.Round(origin.X + layer.DeviceBounds.Left);
        var y = MathF.Round(origin.Y + layer.DeviceBounds.Top);
        var image = layer.Image!;
        if (!canvas.DeviceClipBounds.IntersectsWith(new SKRectI((int)x, (int)y, (int)x + image.Width, (int)y + image.Height)))
            return true;
        paint.Color = SKColors.White.WithAlpha(color.AlphaByte);
        paint.ColorFilter = colorFilters.Tint(color);
        canvas.Save();
        canvas.ResetMatrix();
        canvas.DrawImage(image, x, y, SKSamplingOptions.Default, paint);
        canvas.Restore();
        return true;
    }

    public void Dispose()
    {
        foreach (var (_, layer) in layers)
            layer.Dispose();
        layers.Clear();
        paint.Dispose();
    }

    private static SKMatrix Linear(SKMatrix m) => new(m.ScaleX, m.SkewX, 0, m.SkewY, m.ScaleY, 0, 0, 0, 1);

    private static bool Same(SKMatrix a, SKMatrix b)
    {
        var size = MathF.Max(MathF.Abs(a.ScaleX) + MathF.Abs(a.SkewX), MathF.Abs(a.ScaleY) + MathF.Abs(a.SkewY));
        var tolerance = SameOrientation * MathF.Max(size, 1e-6f);
        return MathF.Abs(a.ScaleX - b.ScaleX) <= tolerance && MathF.Abs(a.SkewX - b.SkewX) <= tolerance
            && MathF.Abs(a.SkewY - b.SkewY) <= tolerance && MathF.Abs(a.ScaleY - b.ScaleY) <= tolerance;
    }

    private bool Rebuild(Layer layer, Node node, SKMatrix orientation)
    {
        layer.Dispose();
        layer.Orientation = orientation;
        var opaque = InheritedColor.Identity;
        var bounds = renderer.SubtreeBounds(node, opaque);
        if (bounds.IsEmpty)
            return false;
        var device = orientation.MapRect(bounds);
        // A hair under a whole pixel is float noise, not a column worth of coverage.
        var width = (int)MathF.Ceiling(device.Width - 0.01f);
        var height = (int)MathF.Ceiling(device.Height - 0.01f);
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide)
            return false;
        using var surface = SKSurface.Create(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        if (surface == null)
            return false;
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        canvas.SetMatrix(orientation.PostConcat(SKMatrix.CreateTranslation(-device.Left, -device.Top)));
        renderer.DrawContent(canvas, node, opaque, allowGroupLayer: false);
        layer.Image = Snapshot(surface);
        layer.DeviceBounds = device;
        return true;
    }

    /// <summary>The drawn layer, marked opaque when every pixel is, so that drawing it is a plain copy.</summary>
    private static SKImage Snapshot(SKSurface surface)
    {
        using var pixels = surface.PeekPixels();
        if (!IsOpaque(pixels))
            return surface.Snapshot();
        var info = pixels.Info.WithAlphaType(SKAlphaType.Opaque);
        using var opaque = new SKPixmap(info, pixels.GetPixels(), pixels.RowBytes);
        return SKImage.FromPixelCopy(opaque);
    }

    private static bool IsOpaque(SKPixmap pixels)
    {
        foreach (var bgra in pixels.GetPixelSpan<uint>())
        {
            if (bgra < 0xFF000000u)
                return false;
        }
        return true;
    }

    private static int SubtreeVersion(Node node)
    {
        unchecked
        {
            var v = (node.RenderVersion * 31) + node.Children.Count;
            var children = node.Children;
            for (var i = 0; i < children.Count; i++)
                v = (v * 17) + (children[i].Active ? SubtreeVersion(children[i]) : 7);
            return v;
        }
    }

    private sealed class Layer : IDisposable
    {
        public SKImage? Image { get; set; }

        /// <summary>Where the image lies relative to the node's origin, in device pixels.</summary>
        public SKRect DeviceBounds { get; set; }

        public SKMatrix Orientation { get; set; }

        public SKMatrix LastOrientation { get; set; }

        public int Version { get; set; }

        public void Dispose()
        {
            Image?.Dispose();
            Image = null;
        }
    }
}
