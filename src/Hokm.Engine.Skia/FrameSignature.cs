/*
 * Folds a node tree into one 64-bit hash by walking it depth first and mixing values in a fixed
 * order. A full-tree signature starts at Of, which recurses through AddNode; that method mixes a
 * node's placement and tint, then hands its size, flags and drawables to AddOwn. FrameDamage calls
 * AddOwn directly and adds the final matrix and inherited colour itself, so AddOwn must stay free
 * of both. The hash passed by reference is the only state, and a drawing property added elsewhere
 * must be mixed here too, or its changes go unnoticed.
 */
using System.Numerics;

namespace Hokm.Engine.Skia;

/// <summary>
/// A fingerprint of everything <see cref="SkiaRenderer"/> reads from a node tree: each active node's transform,
/// size, opacity, tint and flags, and every property of its shapes, texts and images. Two equal signatures (for
/// the same frame size and the same <see cref="ImageLibrary.Version"/>) draw the same picture, so a window can
/// keep showing the last frame instead of drawing and uploading it again; a still menu then costs almost nothing.
/// </summary>
public static class FrameSignature
{
    private const ulong Golden = 0x9E3779B97F4A7C15UL;

    public static ulong Of(Node root)
    {
        var h = Golden;
        AddNode(ref h, root);
        return h;
    }

    private static void AddNode(ref ulong h, Node node)
    {
        // The flag goes in before the early return, so hiding a node changes the hash while edits
        // inside a hidden subtree do not.
        Mix(ref h, node.Active ? 1 : 2);
        if (!node.Active)
            return;
        Mix(ref h, node.Position);
        Mix(ref h, node.Scale);
        Mix(ref h, node.Rotation);
        Mix(ref h, node.Opacity);
        Mix(ref h, node.Tint);
        AddOwn(ref h, node);
        var children = node.Children;
        // The count keeps tree shapes apart: a node with two children hashes differently from a
        // chain of three nodes holding the same values.
        Mix(ref h, children.Count);
        for (var i = 0; i < children.Count; i++)
            AddNode(ref h, children[i]);
    }

    /// <summary>What the node itself draws, apart from where it stands and the colour it inherits.</summary>
    internal static void AddOwn(ref ulong h, Node node)
    {
        Mix(ref h, node.Size);
        Mix(ref h, node.Pivot);
        Mix(ref h, (node.CacheAsBitmap ? 1 : 0) | (node.ClipChildren ? 2 : 0));
        Mix(ref h, node.RenderVersion);
        var components = node.Components;
        // Counts components of other kinds too, so adding one changes the hash even though the
        // switch skips it.
        Mix(ref h, components.Count);
        for (var i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Shape s:
                    AddShape(ref h, s);
                    break;
                case Text t:
                    AddText(ref h, t);
                    break;
                case Image img:
                    AddImage(ref h, img);
                    break;
            }
        }
    }

    private static void AddShape(ref ulong h, Shape s)
    {
        // A tag per kind, unlike the 13 for texts and 17 for images, separates their value
        // sequences.
        Mix(ref h, 11);
        Mix(ref h, (int)s.Kind);
        Mix(ref h, s.CornerRadius);
        Mix(ref h, s.FillColor);
        AddGradient(ref h, s.Fill);
        Mix(ref h, s.StrokeColor);
        Mix(ref h, s.StrokeWidth);
        AddShadow(ref h, s.Shadow);
        Mix(ref h, s.FillAmount);
        Mix(ref h, (int)s.FillMethod);
        Mix(ref h, s.RingThickness);
        Mix(ref h, s.PathData);
        if (s.Points is { } points)
        {
            Mix(ref h, points.Count);
            for (var i = 0; i < points.Count; i++)
                Mix(ref h, points[i]);
        }
        else
        {
            // No count can be -1, so null points differ from an empty list, which mixes 0.
            Mix(ref h, -1);
        }
    }

    private static void AddText(ref ulong h, Text t)
    {
        Mix(ref h, 13);
        Mix(ref h, t.Value);
        Mix(ref h, t.FontSize);
        Mix(ref h, t.Color);
        Mix(ref h, (int)t.Weight);
        // Packs two enums into one value: 2 and 1 give 33, distinct from 1 and 2, which give 18.
        Mix(ref h, ((int)t.Align * 16) + (int)t.VAlign);
        Mix(ref h, t.Wrap ? 1 : 0);
        Mix(ref h, t.MaxLines);
        Mix(ref h, t.LineHeight);
        Mix(ref h, t.OutlineColor ?? default);
        // Tells a missing outline colour from one explicitly set to the default value.
        Mix(ref h, t.OutlineColor.HasValue ? 1 : 0);
        Mix(ref h, t.OutlineWidth);
        AddShadow(ref h, t.Shadow);
    }

    private static void AddImage(ref ulong h, Image img)
    {
        Mix(ref h, 17);
        Mix(ref h, img.Source);
        Mix(ref h, img.Color);
        Mix(ref h, (int)img.Fit);
        Mix(ref h, img.FillAmount);
        Mix(ref h, (int)img.FillMethod);
        Mix(ref h, img.CornerRadius);
    }

    private static void AddShadow(ref ulong h, Shadow? shadow)
    {
        if (shadow is null)
        {
            Mix(ref h, -1);
            return;
        }
        Mix(ref h, shadow.Color);
        Mix(ref h, shadow.Offset);
        Mix(ref h, shadow.Blur);
    }

    private static void AddGradient(ref ulong h, Gradient? g)
    {
        if (g is null)
        {
            Mix(ref h, -1);
            return;
        }
        Mix(ref h, (int)g.Kind);
        Mix(ref h, g.Colors.Count);
        for (var i = 0; i < g.Colors.Count; i++)
            Mix(ref h, g.Colors[i]);
        if (g.Stops is { } stops)
        {
            Mix(ref h, stops.Count);
            for (var i = 0; i < stops.Count; i++)
                Mix(ref h, stops[i]);
        }
        Mix(ref h, g.Start);
        Mix(ref h, g.End);
        Mix(ref h, g.Radius);
    }

    /// <summary>
    /// .NET seeds string hashes per process, so signatures can be compared only within one run.
    /// </summary>
    private static void Mix(ref ulong h, string? s) => Mix(ref h, s is null ? -1 : string.GetHashCode(s, StringComparison.Ordinal));

    private static void Mix(ref ulong h, Color c) => Mix(ref h, (c.R << 24) | (c.G << 16) | (c.B << 8) | c.A);

    private static void Mix(ref ulong h, Vector2 v)
    {
        Mix(ref h, v.X);
        Mix(ref h, v.Y);
    }

    /// <summary>
    /// Uses the raw bits because a cast to int would make 0.2 and 0.7 both 0.
    /// </summary>
    internal static void Mix(ref ulong h, float f) => Mix(ref h, BitConverter.SingleToInt32Bits(f));

    internal static void Mix(ref ulong h, int v)
    {
        // Multiplying after each addition makes order matter, and the shift below feeds high bits
        // back into the low ones.
        h = (h + (uint)v) * Golden;
        h ^= h >> 29;
    }
}
