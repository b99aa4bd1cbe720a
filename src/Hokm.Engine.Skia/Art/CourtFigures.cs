/*
 * Paints the figure of a court card straight onto the canvas it is given, in the 300 x 420 grid,
 * and keeps no state but its colours. Draw picks King, Queen or Jack by rank, and those three
 * assemble the figure from shared parts such as Robe, Face, Mustache, Dome and Jewel. There is no
 * depth other than the order of calls: what is drawn later covers what came before, so moving a
 * call changes what is hidden. DrawCourt in CardArt sets the clip that trims what spills over the
 * frame, and paints the frame's rim afterwards.
 */
using SkiaSharp;

namespace Hokm.Engine.Skia.Art;

/// <summary>
/// The figures of the jack, queen and king, half-length in the court frame of a card face (the 300 x 420 grid). Each
/// has its own silhouette so the three tell apart at hand size before their letters are read: the king a tall crown,
/// a white beard and a sceptre; the queen a veil, a diadem and a rose; the jack a spiked helmet with a plume and a
/// spear. Robes are in the suit's colour.
/// </summary>
internal static class CourtFigures
{
    /// <summary>
    /// The vertical axis of the figures, x = 150; shapes are written as offsets from it so that
    /// left and right mirror each other.
    /// </summary>
    private const float Cx = CardArt.W / 2f;

    private static readonly SKColor Skin = new(0xF3, 0xC9, 0x9B);
    private static readonly SKColor SkinShade = new(0xD9, 0xA4, 0x74);
    private static readonly SKColor Ink = new(0x2B, 0x22, 0x1E);
    /// <summary>
    /// Same value as the private Gold in CardArt, so collars and crown match the frame's rim;
    /// change the two together.
    /// </summary>
    private static readonly SKColor Gold = new(0xE8, 0xB9, 0x4A);
    private static readonly SKColor DeepGold = new(0xB0, 0x80, 0x22);
    private static readonly SKColor Beard = new(0xF2, 0xEE, 0xE6);
    private static readonly SKColor Ruby = new(0xC8, 0x1E, 0x3A);
    private static readonly SKColor Turquoise = new(0x2E, 0xB8, 0xB0);
    private static readonly SKColor Steel = new(0xB8, 0xC2, 0xCC);
    private static readonly SKColor Wood = new(0x7A, 0x4A, 0x22);

    /// <summary>
    /// Any rank other than 13 and 12 draws the jack; DrawFace calls this for 11 to 13 only.
    /// </summary>
    public static void Draw(SKCanvas c, int rank, SKColor suit)
    {
        switch (rank)
        {
            case 13:
                King(c, suit);
                break;
            case 12:
                Queen(c, suit);
                break;
            default:
                Jack(c, suit);
                break;
        }
    }

    private static void King(SKCanvas c, SKColor suit)
    {
        // The sceptre goes first so that the robe covers its lower shaft and it seems to be held
        // behind the shoulder.
        Sceptre(c);
        Robe(c, suit, collarDepth: 52);
        Face(c, 196, 34);
        using (var beard = ArtCache.Fill(Beard))
        {
            using var path = new SKPathBuilder();
            // The beard starts at the sides of the face, 33 out at y 198, where the face circle of
            // radius 34 is almost at its widest, and hangs to y 274. With a collar 52 deep the
            // point of the neckline lies at y 302, still in view below it.
            path.MoveTo(Cx - 33, 198);
            path.CubicTo(Cx - 36, 238, Cx - 14, 268, Cx, 274);
            path.CubicTo(Cx + 14, 268, Cx + 36, 238, Cx + 33, 198);
            // The upper edge sags to y 210 in the middle, which leaves the eyes and the nose,
            // ending at y 205, uncovered.
            path.CubicTo(Cx + 20, 214, Cx - 20, 214, Cx - 33, 198);
            path.Close();
            c.DrawPath(path.Snapshot(), beard);
        }
        // The beard is one flat colour, so these two strokes are what gives it strands.
        using (var shade = ArtCache.Stroke(new SKColor(0xC9, 0xC2, 0xB6), 3))
        {
            c.DrawLine(Cx - 10, 226, Cx - 6, 258, shade);
            c.DrawLine(Cx + 10, 226, Cx + 6, 258, shade);
        }
        // With y 214 the mustache's upper middle sits at y 210, right on the beard's upper edge,
        // and hides that line.
        Mustache(c, Beard, 214);
        using (var gold = ArtCache.Fill(Gold))
        {
            using var crown = new SKPathBuilder();
            // The crown's foot at y 170 overlaps the top of the face circle at y 162, so no gap
            // shows between them.
            crown.MoveTo(Cx - 40, 170);
            crown.LineTo(Cx - 46, 118);
            crown.LineTo(Cx - 24, 140);
            crown.LineTo(Cx, 100);
            crown.LineTo(Cx + 24, 140);
            crown.LineTo(Cx + 46, 118);
            crown.LineTo(Cx + 40, 170);
            crown.Close();
            c.DrawPath(crown.Snapshot(), gold);
        }
        using (var band = ArtCache.Fill(DeepGold))
            c.DrawRect(new SKRect(Cx - 40, 158, Cx + 40, 170), band);
        Jewel(c, Cx, 138, 8, Ruby);
        // The side stones sit near the crown's outer points (46 out at y 118), and the last one on
        // the middle point at y 100.
        Jewel(c, Cx - 44, 118, 5, Turquoise);
        Jewel(c, Cx + 44, 118, 5, Turquoise);
        Jewel(c, Cx, 100, 5, Turquoise);
    }

    private static void Queen(SKCanvas c, SKColor suit)
    {
        // The veil is the suit's colour mixed 55% towards white, to stand off from the robe. Drawn
        // first, it stays behind the robe, hair and face.
        Dome(c, Blend(suit, SKColors.White, 0.55f), new SKPoint(62, 320), new SKPoint(66, 250), new SKPoint(56, 150), 140);
        Robe(c, suit, collarDepth: 30);
        using (var hair = ArtCache.Fill(Ink))
        {
            using var path = new SKPathBuilder();
            // An arch with an inner and an outer edge. The face, drawn next with radius 31, covers
            // its middle, so what shows is mainly the strands 30 to 36 out on either side.
            path.MoveTo(Cx - 36, 214);
            path.CubicTo(Cx - 42, 160, Cx + 42, 160, Cx + 36, 214);
            path.LineTo(Cx + 30, 214);
            path.CubicTo(Cx + 28, 178, Cx - 28, 178, Cx - 30, 214);
            path.Close();
            c.DrawPath(path.Snapshot(), hair);
        }
        Face(c, 200, 31);
        using (var lips = ArtCache.Fill(Ruby))
            c.DrawOval(new SKRect(Cx - 7, 215, Cx + 7, 221), lips);
        using (var band = ArtCache.Stroke(Gold, 7))
        {
            using var arc = new SKPathBuilder();
            // The curve passes halfway between the chord and its control point: from y 178 at the
            // ends up to y 169 in the middle, where the jewel covers it.
            arc.MoveTo(Cx - 30, 178);
            arc.QuadTo(Cx, 160, Cx + 30, 178);
            c.DrawPath(arc.Snapshot(), band);
        }
        Jewel(c, Cx, 164, 8, Turquoise);
        using (var pearls = ArtCache.Fill(Gold))
        {
            // Seven pearls, 9 apart, from 27 left to 27 right. The outer ones are raised by 2.2 a
            // step, so the row hangs from y 251.4 at the ends to y 258 in the middle.
            for (var i = -3; i <= 3; i++)
                c.DrawCircle(Cx + (i * 9), 258 + (MathF.Abs(i) * -2.2f), 4, pearls);
        }
        Rose(c, Cx - 40, 300);
    }

    private static void Jack(SKCanvas c, SKColor suit)
    {
        // Drawn before the robe, which then hides the lower part of the shaft.
        Spear(c);
        Robe(c, suit, collarDepth: 22);
        Face(c, 202, 32);
        Mustache(c, Ink, 218);
        using (var plume = ArtCache.Fill(Blend(suit, SKColors.White, 0.25f)))
        {
            using var path = new SKPathBuilder();
            // The plume's lower corner (Cx + 6, 140) falls just inside the dome drawn after it, so
            // the helmet closes the join.
            path.MoveTo(Cx + 4, 128);
            path.CubicTo(Cx + 30, 96, Cx + 70, 110, Cx + 74, 150);
            path.CubicTo(Cx + 58, 128, Cx + 34, 122, Cx + 6, 140);
            path.Close();
            c.DrawPath(path.Snapshot(), plume);
        }
        // The helmet has to follow the face, as it covers the forehead down to y 190; the eyes at
        // y 200 stay free.
        Dome(c, Steel, new SKPoint(38, 190), new SKPoint(40, 150), new SKPoint(18, 140), 138);
        using (var steel = ArtCache.Fill(Steel))
        {
            using var spike = new SKPathBuilder();
            // The spike's base at y 142 is sunk below the dome's top at y 138, so the two steel
            // shapes read as one.
            spike.MoveTo(Cx - 6, 142);
            spike.LineTo(Cx, 112);
            spike.LineTo(Cx + 6, 142);
            spike.Close();
            c.DrawPath(spike.Snapshot(), steel);
        }
        using (var rim = ArtCache.Fill(DeepGold))
            c.DrawRect(new SKRect(Cx - 39, 180, Cx + 39, 190), rim);
        // The bar starts under the rim's lower edge and runs down between the eyes, over the upper
        // part of the nose.
        using (var nasal = ArtCache.Fill(Steel))
            c.DrawRect(new SKRect(Cx - 3, 188, Cx + 3, 206), nasal);
    }

    /// <summary>A shape symmetric about the figure's middle: from the left foot up to the top and down to the right
    /// foot, through two control points a side (given as distances from the middle).</summary>
    private static void Dome(SKCanvas c, SKColor color, SKPoint foot, SKPoint near, SKPoint far, float top)
    {
        // Only the X of each point is a distance from the middle; Y is a plain grid coordinate.
        // The jack's helmet, with foot (38, 190) and top 138, runs from (112, 190) over (150, 138)
        // to (188, 190).
        using var fill = ArtCache.Fill(color);
        using var path = new SKPathBuilder();
        path.MoveTo(Cx - foot.X, foot.Y);
        path.CubicTo(Cx - near.X, near.Y, Cx - far.X, far.Y, Cx, top);
        path.CubicTo(Cx + far.X, far.Y, Cx + near.X, near.Y, Cx + foot.X, foot.Y);
        path.Close();
        c.DrawPath(path.Snapshot(), fill);
    }

    /// <summary>Shoulders and chest in the suit's colour, with a gold neckline.</summary>
    private static void Robe(SKCanvas c, SKColor suit, float collarDepth)
    {
        using (var robe = ArtCache.Fill(suit))
        {
            using var path = new SKPathBuilder();
            // The robe spans x 70 to 230, exactly the frame's width, and ends at y 360, just below
            // the frame, so no tint shows beneath it once clipped.
            path.MoveTo(Cx - 80, 360);
            path.LineTo(Cx - 80, 300);
            path.CubicTo(Cx - 76, 262, Cx - 40, 248, Cx, 246);
            path.CubicTo(Cx + 40, 248, Cx + 76, 262, Cx + 80, 300);
            path.LineTo(Cx + 80, 360);
            path.Close();
            c.DrawPath(path.Snapshot(), robe);
        }
        using var collar = ArtCache.Stroke(Gold, 7);
        // The neckline is an open V; a round join keeps its tip from ending in a long spike.
        collar.StrokeJoin = SKStrokeJoin.Round;
        using var v = new SKPathBuilder();
        v.MoveTo(Cx - 30, 250);
        // A larger collarDepth lowers the point of the V, and the seam starts there: y 272 for the
        // jack, 280 for the queen, 302 for the king.
        v.LineTo(Cx, 250 + collarDepth);
        v.LineTo(Cx + 30, 250);
        c.DrawPath(v.Snapshot(), collar);
        using var seam = ArtCache.Stroke(DeepGold, 4);
        c.DrawLine(Cx, 250 + collarDepth, Cx, 360, seam);
    }

    private static void Face(SKCanvas c, float cy, float r)
    {
        // The neck begins 8 above the chin and is drawn first, so the face covers its upper end.
        // It reaches 20 below the chin, over the robe's top edge at y 246, which is why Robe is
        // called before Face.
        using (var neck = ArtCache.Fill(SkinShade))
            c.DrawRect(new SKRect(Cx - 12, cy + r - 8, Cx + 12, cy + r + 20), neck);
        using (var skin = ArtCache.Fill(Skin))
            c.DrawCircle(Cx, cy, r, skin);
        using var ink = ArtCache.Fill(Ink);
        // Features sit at fixed distances from the centre and don't scale with r; they suit the
        // radii of 31 to 34 in use, and a much smaller face would push the brows over its edge.
        c.DrawCircle(Cx - 12, cy - 2, 4.2f, ink);
        c.DrawCircle(Cx + 12, cy - 2, 4.2f, ink);
        using var brow = ArtCache.Stroke(Ink, 3.2f);
        brow.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(Cx - 19, cy - 11, Cx - 6, cy - 12, brow);
        c.DrawLine(Cx + 6, cy - 12, Cx + 19, cy - 11, brow);
        using var nose = ArtCache.Stroke(SkinShade, 3);
        nose.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(Cx, cy, Cx - 3, cy + 9, nose);
    }

    private static void Mustache(SKCanvas c, SKColor color, float y)
    {
        using var fill = ArtCache.Fill(color);
        using var path = new SKPathBuilder();
        path.MoveTo(Cx, y - 4);
        path.CubicTo(Cx - 10, y - 8, Cx - 22, y - 6, Cx - 26, y + 2);
        path.CubicTo(Cx - 16, y, Cx - 8, y + 2, Cx, y + 2);
        path.CubicTo(Cx + 8, y + 2, Cx + 16, y, Cx + 26, y + 2);
        path.CubicTo(Cx + 22, y - 6, Cx + 10, y - 8, Cx, y - 4);
        path.Close();
        c.DrawPath(path.Snapshot(), fill);
    }

    private static void Jewel(SKCanvas c, float x, float y, float r, SKColor color)
    {
        using var stone = ArtCache.Fill(color);
        c.DrawCircle(x, y, r, stone);
        using var shine = ArtCache.Fill(SKColors.White.WithAlpha(170));
        // The highlight is shifted up and left by 0.35 r and has radius 0.3 r, so it reaches about
        // 0.8 r from the centre and stays inside the stone.
        c.DrawCircle(x - (r * 0.35f), y - (r * 0.35f), r * 0.3f, shine);
    }

    private static void Sceptre(SKCanvas c)
    {
        using var rod = ArtCache.Stroke(DeepGold, 7);
        rod.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(Cx + 58, 350, Cx + 58, 226, rod);
        using var gold = ArtCache.Fill(Gold);
        // The knob spans y 206 to 230 and so covers the rod's rounded end at y 226.
        c.DrawCircle(Cx + 58, 218, 12, gold);
        Jewel(c, Cx + 58, 218, 6, Ruby);
    }

    private static void Spear(SKCanvas c)
    {
        using var shaft = ArtCache.Stroke(Wood, 6);
        shaft.StrokeCap = SKStrokeCap.Round;
        c.DrawLine(Cx - 60, 356, Cx - 60, 150, shaft);
        using var steel = ArtCache.Fill(Steel);
        using var head = new SKPathBuilder();
        // The blade's lower corner at y 152 lies over the top of the shaft, which starts at y 150;
        // the tassel is drawn last to cover the joint.
        head.MoveTo(Cx - 60, 96);
        head.LineTo(Cx - 72, 140);
        head.LineTo(Cx - 60, 152);
        head.LineTo(Cx - 48, 140);
        head.Close();
        c.DrawPath(head.Snapshot(), steel);
        using var edge = ArtCache.Stroke(new SKColor(0x6E, 0x78, 0x82), 2.5f);
        // Snapshot leaves the builder's contents in place, so the same outline can be taken again
        // for the stroke.
        c.DrawPath(head.Snapshot(), edge);
        using var tassel = ArtCache.Fill(Ruby);
        c.DrawCircle(Cx - 60, 158, 6, tassel);
    }

    private static void Rose(SKCanvas c, float x, float y)
    {
        using var stem = ArtCache.Stroke(new SKColor(0x3C, 0x8A, 0x3E), 4);
        c.DrawLine(x, y, x + 10, y + 44, stem);
        // Pale petals read on a robe of either colour.
        using var petals = ArtCache.Fill(new SKColor(0xFF, 0xEE, 0xF1));
        using var edge = ArtCache.Stroke(new SKColor(0xE0, 0x9A, 0xA8), 2);
        // Five petals of radius 8, their centres 8 from the middle and 72 degrees apart. Fill and
        // outline alternate, so each petal overlaps the outline of the one before it. The heart
        // goes on last, over the point where they meet.
        for (var i = 0; i < 5; i++)
        {
            var angle = i * MathF.Tau / 5;
            c.DrawCircle(x + (MathF.Cos(angle) * 8), y + (MathF.Sin(angle) * 8), 8, petals);
            c.DrawCircle(x + (MathF.Cos(angle) * 8), y + (MathF.Sin(angle) * 8), 8, edge);
        }
        using var heart = ArtCache.Fill(Ruby);
        c.DrawCircle(x, y, 6, heart);
    }

    /// <summary>
    /// Moves a towards b by t, from 0 (a) to 1 (b), and drops fractions. The result is opaque, as
    /// alpha is not carried over: (211, 31, 58) mixed 0.25 towards white gives (222, 87, 107).
    /// </summary>
    private static SKColor Blend(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + ((b.Red - a.Red) * t)),
        (byte)(a.Green + ((b.Green - a.Green) * t)),
        (byte)(a.Blue + ((b.Blue - a.Blue) * t)));
}
