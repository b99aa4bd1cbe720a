/*
 * Supplies suit shapes and colours, chosen by a one-letter code. Create takes a fresh path from
 * Unit, drawn in a box from 0 to 1, and transforms it to the wanted place and size. Since a new
 * path is built per call, the caller may change it and should dispose it.
 */
using SkiaSharp;

namespace Hokm.Engine.Skia.Art;

/// <summary>The four suits as vector paths in a unit box (y down), since the UI font has no suit glyphs.</summary>
public static class SuitPaths
{
    public static readonly SKColor Red = new(0xD3, 0x1F, 0x3A);
    public static readonly SKColor Black = new(0x1B, 0x1F, 0x2A);

    /// <summary>
    /// Other letters, unknown ones included, count as black.
    /// </summary>
    public static bool IsRed(char suit) => suit is 'd' or 'k';

    public static SKColor ColorOf(char suit) => IsRed(suit) ? Red : Black;

    /// <summary>The suit's path scaled into a <paramref name="size"/> box centred on (<paramref name="cx"/>, <paramref name="cy"/>).</summary>
    public static SKPath Create(char suit, float cx, float cy, float size, bool upsideDown = false)
    {
        var path = Unit(suit);
        // The order matters: the box's centre goes to the origin first, so that the flip and the
        // scaling act about the shape's own middle, and the move comes last. With size 56 at (150,
        // 92), the point (0.5, 0.03) becomes (0, -0.47), then (0, -26.3), then (150, 65.7); upside
        // down it lands at y 118.3.
        var m = SKMatrix.CreateTranslation(-0.5f, -0.5f);
        if (upsideDown)
            m = m.PostConcat(SKMatrix.CreateScale(1f, -1f));
        m = m.PostConcat(SKMatrix.CreateScale(size, size)).PostConcat(SKMatrix.CreateTranslation(cx, cy));
        path.Transform(m);
        return path;
    }

    private static SKPath Unit(char suit)
    {
        using var p = new SKPathBuilder();
        switch (suit)
        {
            case 'd':
                p.MoveTo(0.5f, 0.95f);
                p.CubicTo(0.18f, 0.70f, -0.02f, 0.48f, 0.05f, 0.27f);
                p.CubicTo(0.12f, 0.05f, 0.42f, 0.02f, 0.5f, 0.25f);
                p.CubicTo(0.58f, 0.02f, 0.88f, 0.05f, 0.95f, 0.27f);
                p.CubicTo(1.02f, 0.48f, 0.82f, 0.70f, 0.5f, 0.95f);
                p.Close();
                break;
            case 'k':
                p.MoveTo(0.5f, 0.02f);
                p.QuadTo(0.68f, 0.30f, 0.88f, 0.5f);
                p.QuadTo(0.68f, 0.70f, 0.5f, 0.98f);
                p.QuadTo(0.32f, 0.70f, 0.12f, 0.5f);
                p.QuadTo(0.32f, 0.30f, 0.5f, 0.02f);
                p.Close();
                break;
            case 'p':
                p.MoveTo(0.5f, 0.03f);
                p.CubicTo(0.80f, 0.30f, 1.02f, 0.45f, 0.95f, 0.65f);
                p.CubicTo(0.88f, 0.85f, 0.62f, 0.86f, 0.53f, 0.70f);
                p.QuadTo(0.56f, 0.88f, 0.70f, 0.97f);
                p.LineTo(0.30f, 0.97f);
                p.QuadTo(0.44f, 0.88f, 0.47f, 0.70f);
                p.CubicTo(0.38f, 0.86f, 0.12f, 0.85f, 0.05f, 0.65f);
                p.CubicTo(-0.02f, 0.45f, 0.20f, 0.30f, 0.5f, 0.03f);
                p.Close();
                break;
            // Every letter other than d, k and p gets the club, so callers must check the letter
            // themselves if it comes from a key.
            default:
                p.AddCircle(0.5f, 0.27f, 0.22f);
                p.AddCircle(0.26f, 0.58f, 0.22f);
                p.AddCircle(0.74f, 0.58f, 0.22f);
                p.AddCircle(0.5f, 0.52f, 0.12f);
                p.MoveTo(0.47f, 0.55f);
                p.QuadTo(0.45f, 0.85f, 0.30f, 0.97f);
                p.LineTo(0.70f, 0.97f);
                p.QuadTo(0.55f, 0.85f, 0.53f, 0.55f);
                p.Close();
                break;
        }
        // Winding keeps areas covered by several pieces filled.
        p.FillType = SKPathFillType.Winding;
        // The club is built from overlapping circles and a stem; merged into one outline it strokes without inner seams.
        var path = p.Detach();
        // Simplify gives null when it fails; the unmerged path is then used, which fills the same.
        // On success the result is a separate object, so the first path is disposed.
        if (path.Simplify() is not { } merged)
            return path;
        path.Dispose();
        return merged;
    }
}
