using System.Runtime.CompilerServices;
using SkiaSharp;

namespace Hokm.Engine.Skia;

/// <summary>
/// Finds the parts of a frame that would look different from the frame drawn last, so that only they are drawn again
/// and put on the window: a floating icon or a twinkling star then costs its own few pixels, not the whole frame.
/// Each node that draws something is remembered with a fingerprint of how it draws (its drawables, where it lands on
/// the frame, the colour and clip it inherits, the node drawn just before it) and the pixels it covered; a node whose
/// fingerprint changed, that appeared or that went away damages the pixels it covered and those it covers now.
/// </summary>
public sealed class FrameDamage(SkiaRenderer renderer)
{
    /// <summary>Pixels around each piece for anti-aliased edges and for cached layers snapping to whole pixels.</summary>
    private const int Margin = 2;

    /// <summary>More areas than this are merged: each one costs a walk of the tree when drawing.</summary>
    private const int MaxAreas = 6;

    /// <summary>Two areas are drawn as one when that adds no more than this many pixels.</summary>
    private const int MergeSlack = 64 * 64;

    /// <summary>Beyond this many damaged pieces the frame is drawn whole rather than sorted into areas.</summary>
    private const int ManyPieces = 96;

    private readonly List<SKRectI> areas = [];
    private Dictionary<Node, Piece> drawn = new(ReferenceEqualityComparer.Instance);
    private Dictionary<Node, Piece> current = new(ReferenceEqualityComparer.Instance);
    private SKRectI frame;
    private int images = -1;
    private bool whole = true;
    private Node? before;

    /// <summary>The renderer whose drawing this follows.</summary>
    public SkiaRenderer Renderer => renderer;

    /// <summary>
    /// The areas of a <paramref name="width"/> by <paramref name="height"/> frame of <paramref name="host"/> that
    /// differ from the frame collected last, in pixels: empty when nothing changed, the whole frame the first time,
    /// after <see cref="Forget"/>, a new size or a change of the images on hand. The tree as it stands is taken as
    /// drawn, so every area returned must be drawn.
    /// </summary>
    public IReadOnlyList<SKRectI> Collect(GameHost host, int width, int height)
    {
        areas.Clear();
        var size = new SKRectI(0, 0, width, height);
        if (size != frame || images != renderer.Images.Version)
            whole = true;
        frame = size;
        images = renderer.Images.Version;
        before = null;
        var (scale, left, top) = SkiaRenderer.Letterbox(width, height);
        if (scale > 0)
        {
            var matrix = SKMatrix.CreateTranslation(width / 2f, height / 2f).PreConcat(SKMatrix.CreateScale(scale, -scale));
            var clip = new SKRect(left, top, left + (Viewport.DesignWidth * scale), top + (Viewport.DesignHeight * scale));
            Walk(host.Root, matrix, InheritedColor.Identity, 1f, clip);
        }
        foreach (var (node, piece) in drawn)
        {
            if (!current.ContainsKey(node))
                Damage(piece.Bounds);
        }
        (drawn, current) = (current, drawn);
        current.Clear();
        if (whole || areas.Count > ManyPieces)
        {
            whole = false;
            areas.Clear();
            areas.Add(size);
            return areas;
        }
        Merge();
        return areas;
    }

    /// <summary>False when the node, as last collected, draws nothing inside <paramref name="area"/>.</summary>
    internal bool MayDraw(Node node, SKRectI area) => !drawn.TryGetValue(node, out var piece) || piece.Bounds.IntersectsWith(area);

    /// <summary>The next collection is the whole frame, whatever changed (the pixels were lost, say).</summary>
    public void Forget() => whole = true;

    private void Walk(Node node, SKMatrix parent, InheritedColor inherited, float fade, SKRect clip)
    {
        if (!node.Active)
            return;
        var color = inherited.Under(node);
        if (color.Alpha < SkiaRenderer.Invisible)
            return;
        var matrix = parent.PreConcat(SkiaRenderer.LocalMatrix(node));
        if (HasDrawables(node))
            Record(node, matrix, color, fade, clip);
        var children = node.Children;
        if (children.Count == 0)
            return;
        // Groups and cached layers draw their children opaque and fade the composed picture, as the renderer does.
        if (node.CacheAsBitmap || (node.Opacity < 1 && SkiaRenderer.CountDrawables(node, 2) > 1))
        {
            fade *= color.Alpha;
            color = color.WithAlpha(1);
        }
        if (node.ClipChildren)
        {
            var r = SkiaRenderer.ContentRect(node);
            clip.Intersect(matrix.MapRect(new SKRect(r.Left, -r.Bottom, r.Right, -r.Top)));
            if (clip.IsEmpty)
                return;
        }
        for (var i = 0; i < children.Count; i++)
            Walk(children[i], matrix, color, fade, clip);
    }

    private void Record(Node node, SKMatrix matrix, InheritedColor color, float fade, SKRect clip)
    {
        var h = Fingerprint(node, matrix, color, fade, clip);
        before = node;
        var known = drawn.TryGetValue(node, out var old);
        if (known && old.Hash == h)
        {
            current[node] = old;
            return;
        }
        var bounds = DeviceBounds(node, matrix, color, clip);
        if (known)
            Damage(old.Bounds);
        Damage(bounds);
        current[node] = new Piece(h, bounds);
    }

    private ulong Fingerprint(Node node, SKMatrix matrix, InheritedColor color, float fade, SKRect clip)
    {
        var h = 0x9E3779B97F4A7C15UL;
        FrameSignature.AddOwn(ref h, node);
        FrameSignature.Mix(ref h, matrix.ScaleX);
        FrameSignature.Mix(ref h, matrix.SkewX);
        FrameSignature.Mix(ref h, matrix.TransX);
        FrameSignature.Mix(ref h, matrix.SkewY);
        FrameSignature.Mix(ref h, matrix.ScaleY);
        FrameSignature.Mix(ref h, matrix.TransY);
        FrameSignature.Mix(ref h, color.R);
        FrameSignature.Mix(ref h, color.G);
        FrameSignature.Mix(ref h, color.B);
        FrameSignature.Mix(ref h, color.Alpha);
        FrameSignature.Mix(ref h, fade);
        FrameSignature.Mix(ref h, clip.Left);
        FrameSignature.Mix(ref h, clip.Top);
        FrameSignature.Mix(ref h, clip.Right);
        FrameSignature.Mix(ref h, clip.Bottom);
        FrameSignature.Mix(ref h, before is null ? 0 : RuntimeHelpers.GetHashCode(before));
        return h;
    }

    private SKRectI DeviceBounds(Node node, SKMatrix matrix, InheritedColor color, SKRect clip)
    {
        var own = renderer.OwnBounds(node, color);
        if (own.IsEmpty)
            return SKRectI.Empty;
        var device = matrix.PreConcat(SKMatrix.CreateScale(1, -1)).MapRect(own);
        device.Inflate(Margin, Margin);
        clip.Inflate(Margin, Margin);
        device.Intersect(clip);
        var pixels = SKRectI.Ceiling(device);
        pixels.Intersect(frame);
        return pixels;
    }

    private void Damage(SKRectI bounds)
    {
        if (!bounds.IsEmpty)
            areas.Add(bounds);
    }

    /// <summary>Joins overlapping and near areas, and then the closest ones until few are left.</summary>
    private void Merge()
    {
        while (areas.Count > 1)
        {
            var (a, b, cost) = CheapestPair();
            if (cost > MergeSlack && areas.Count <= MaxAreas)
                return;
            areas[a] = SKRectI.Union(areas[a], areas[b]);
            areas.RemoveAt(b);
        }
    }

    private (int A, int B, long Cost) CheapestPair()
    {
        var best = (A: 0, B: 1, Cost: long.MaxValue);
        for (var i = 0; i < areas.Count; i++)
        {
            for (var j = i + 1; j < areas.Count; j++)
            {
                var cost = Area(SKRectI.Union(areas[i], areas[j])) - Area(areas[i]) - Area(areas[j]);
                if (cost < best.Cost)
                    best = (i, j, cost);
            }
        }
        return best;
    }

    private static long Area(SKRectI r) => (long)r.Width * r.Height;

    private static bool HasDrawables(Node node)
    {
        var components = node.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Drawable)
                return true;
        }
        return false;
    }

    private readonly record struct Piece(ulong Hash, SKRectI Bounds);
}
