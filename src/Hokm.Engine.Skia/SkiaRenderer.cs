using SkiaSharp;

namespace Hokm.Engine.Skia;

/// <summary>Draws a host's node tree: the 1920x1080 design space, y up and centred, letter-boxed into
/// any pixel size with black bars.</summary>
public sealed class SkiaRenderer : IDisposable
{
    internal const float Invisible = 1f / 512;

    /// <summary>Skia's process-wide cache of derived pictures, blurred masks above all: by default it may grow to
    /// 32 MB, which the masks of shadows drawn directly while panels scale in would fill game after game.</summary>
    private const long ResourceCacheBytes = 4L * 1024 * 1024;

    private readonly ColorFilters colorFilters = new();
    private readonly ShapePainter shapes;
    private readonly TextPainter texts;
    private readonly ImagePainter images;
    private readonly LayerCache layers;
    private readonly SKPaint groupPaint = new();
    private FrameDamage? culling;
    private SKRectI cullArea;

    public SkiaRenderer(FontLibrary fonts, ImageLibrary images)
    {
        SKGraphics.SetResourceCacheTotalByteLimit(ResourceCacheBytes);
        Text = new TextRenderer(fonts);
        Images = images;
        shapes = new ShapePainter(colorFilters);
        texts = new TextPainter(Text);
        this.images = new ImagePainter(images, colorFilters);
        layers = new LayerCache(this, colorFilters);
    }

    public TextRenderer Text { get; }

    public ImageLibrary Images { get; }

    /// <summary>Design units to pixels, and the top-left pixel of the design area, for a frame size
    /// (the same fit as <see cref="Viewport"/>).</summary>
    public static (float Scale, float Left, float Top) Letterbox(int pixelWidth, int pixelHeight)
    {
        var scale = Math.Min(pixelWidth / Viewport.DesignWidth, pixelHeight / Viewport.DesignHeight);
        return (scale, (pixelWidth - (Viewport.DesignWidth * scale)) / 2, (pixelHeight - (Viewport.DesignHeight * scale)) / 2);
    }

    /// <summary>The size a <see cref="Text"/> takes when laid out in a box of the given width (0: one line at
    /// its natural width), in design units: for sizing bubbles and panels to their text.</summary>
    public SKSize MeasureText(Text text, float width = 0) => texts.Measure(text, width);

    public void Render(SKCanvas canvas, GameHost host, int pixelWidth, int pixelHeight)
    {
        DrawFrame(canvas, host, pixelWidth, pixelHeight);
        EndFrame();
    }

    /// <summary>Draws only the areas <paramref name="damage"/> has just collected for this frame and leaves the
    /// canvas's other pixels as they are. Nodes that <paramref name="damage"/> knows lie outside an area are not
    /// even asked to draw into it.</summary>
    public void Render(SKCanvas canvas, GameHost host, int pixelWidth, int pixelHeight, IReadOnlyList<SKRectI> areas, FrameDamage damage)
    {
        for (var i = 0; i < areas.Count; i++)
        {
            canvas.Save();
            canvas.ClipRect(areas[i]);
            culling = damage;
            cullArea = areas[i];
            DrawFrame(canvas, host, pixelWidth, pixelHeight);
            culling = null;
            canvas.Restore();
        }
        EndFrame();
    }

    private void DrawFrame(SKCanvas canvas, GameHost host, int pixelWidth, int pixelHeight)
    {
        canvas.Clear(SKColors.Black);
        var (scale, left, top) = Letterbox(pixelWidth, pixelHeight);
        if (scale <= 0)
            return;
        canvas.Save();
        canvas.ClipRect(new SKRect(left, top, left + (Viewport.DesignWidth * scale), top + (Viewport.DesignHeight * scale)));
        canvas.Translate(pixelWidth / 2f, pixelHeight / 2f);
        canvas.Scale(scale, -scale);
        DrawNode(canvas, host.Root, InheritedColor.Identity);
        canvas.Restore();
    }

    private void EndFrame()
    {
        Text.EndFrame();
        shapes.EndFrame();
    }

    public void Dispose()
    {
        layers.Dispose();
        shapes.Dispose();
        images.Dispose();
        colorFilters.Dispose();
        groupPaint.Dispose();
        Text.Dispose();
    }

    /// <summary>The node's rectangle in its own y-down drawing space (the y-up local rectangle mirrored).</summary>
    internal static SKRect ContentRect(Node node)
    {
        var left = -node.Pivot.X * node.Size.X;
        var top = -(1 - node.Pivot.Y) * node.Size.Y;
        return new SKRect(left, top, left + node.Size.X, top + node.Size.Y);
    }

    internal static SKMatrix LocalMatrix(Node node)
    {
        var m = SKMatrix.CreateScale(node.Scale.X, node.Scale.Y);
        if (node.Rotation != 0)
            m = m.PostConcat(SKMatrix.CreateRotationDegrees(node.Rotation));
        return m.PostConcat(SKMatrix.CreateTranslation(node.Position.X, node.Position.Y));
    }

    private void DrawNode(SKCanvas canvas, Node node, InheritedColor inherited)
    {
        if (!node.Active)
            return;
        var color = inherited.Under(node);
        if (color.Alpha < Invisible)
            return;
        canvas.Save();
        ApplyTransform(canvas, node);
        if (!node.CacheAsBitmap || !DrawCached(canvas, node, color))
            DrawContent(canvas, node, color, allowGroupLayer: true);
        canvas.Restore();
    }

    /// <summary>A cached layer is drawn whole into its own surface, where the frame's areas mean nothing.</summary>
    private bool DrawCached(SKCanvas canvas, Node node, InheritedColor color)
    {
        var cull = culling;
        culling = null;
        try
        {
            return layers.Draw(canvas, node, color);
        }
        finally
        {
            culling = cull;
        }
    }

    /// <summary>Draws the node's own drawables and then its children, in the node's y-up space.</summary>
    internal void DrawContent(SKCanvas canvas, Node node, InheritedColor color, bool allowGroupLayer)
    {
        // Fading a group whose parts overlap must fade the composed picture, not each part.
        var grouped = allowGroupLayer && node.Opacity < 1 && CountDrawables(node, 2) > 1;
        if (grouped)
        {
            // Bounded, so a fading card costs a card-sized layer rather than a whole frame.
            var bounds = SubtreeBounds(node, color.WithAlpha(1));
            if (bounds.IsEmpty)
                return;
            groupPaint.Color = SKColors.White.WithAlpha(color.AlphaByte);
            canvas.SaveLayer(bounds, groupPaint);
            color = color.WithAlpha(1);
        }
        DrawOwn(canvas, node, color);
        if (node.ClipChildren)
        {
            var r = ContentRect(node);
            canvas.ClipRect(new SKRect(r.Left, -r.Bottom, r.Right, -r.Top));
        }
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
            DrawNode(canvas, children[i], color);
        if (grouped)
            canvas.Restore();
    }

    /// <summary>Bounds of everything the subtree paints, in the node's y-up space.</summary>
    internal SKRect SubtreeBounds(Node node, InheritedColor color)
    {
        var own = OwnBounds(node, color);
        var bounds = own.IsEmpty ? SKRect.Empty : new SKRect(own.Left, -own.Bottom, own.Right, -own.Top);
        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.Active)
                continue;
            var inner = SubtreeBounds(child, color.Under(child));
            if (inner.IsEmpty)
                continue;
            var mapped = LocalMatrix(child).MapRect(inner);
            bounds = bounds.IsEmpty ? mapped : SKRect.Union(bounds, mapped);
        }
        if (node.ClipChildren && !bounds.IsEmpty)
        {
            var r = ContentRect(node);
            var clip = new SKRect(r.Left, -r.Bottom, r.Right, -r.Top);
            if (!own.IsEmpty)
                clip = SKRect.Union(clip, new SKRect(own.Left, -own.Bottom, own.Right, -own.Top));
            bounds = SKRect.Intersect(bounds, clip);
        }
        return bounds;
    }

    /// <summary>Area the node's own drawables paint into, in its y-down space.</summary>
    internal SKRect OwnBounds(Node node, InheritedColor color)
    {
        var rect = ContentRect(node);
        var bounds = SKRect.Empty;
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            var piece = components[i] switch
            {
                Shape s => Inflated(rect, ShapePainter.Reach(s)),
                Text t => texts.Bounds(t, rect, color),
                Image => rect,
                _ => SKRect.Empty,
            };
            if (piece.IsEmpty)
                continue;
            bounds = bounds.IsEmpty ? piece : SKRect.Union(bounds, piece);
        }
        return bounds;
    }

    private void DrawOwn(SKCanvas canvas, Node node, InheritedColor color)
    {
        if (culling != null && !culling.MayDraw(node, cullArea))
            return;
        var components = node.Components;
        var flipped = false;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is not Drawable drawable)
                continue;
            if (!flipped)
            {
                canvas.Save();
                canvas.Scale(1, -1);
                flipped = true;
            }
            var rect = ContentRect(node);
            switch (drawable)
            {
                case Shape s when !canvas.QuickReject(Inflated(rect, ShapePainter.Reach(s))):
                    shapes.Draw(canvas, s, rect, color);
                    break;
                case Text t:
                    texts.Draw(canvas, t, rect, color);
                    break;
                case Image img when !canvas.QuickReject(rect):
                    images.Draw(canvas, img, rect, color);
                    break;
            }
        }
        if (flipped)
            canvas.Restore();
    }

    private static void ApplyTransform(SKCanvas canvas, Node node)
    {
        if (node.Position.X != 0 || node.Position.Y != 0)
            canvas.Translate(node.Position.X, node.Position.Y);
        if (node.Rotation != 0)
            canvas.RotateDegrees(node.Rotation);
        if (node.Scale.X != 1 || node.Scale.Y != 1)
            canvas.Scale(node.Scale.X, node.Scale.Y);
    }

    internal static int CountDrawables(Node node, int limit)
    {
        var count = 0;
        var components = node.Components;
        for (var i = 0; i < components.Count && count < limit; i++)
        {
            if (components[i] is Drawable)
                count++;
        }
        var children = node.Children;
        for (var i = 0; i < children.Count && count < limit; i++)
        {
            if (children[i].Active)
                count += CountDrawables(children[i], limit - count);
        }
        return count;
    }

    private static SKRect Inflated(SKRect r, float by)
    {
        r.Inflate(by, by);
        return r;
    }
}
