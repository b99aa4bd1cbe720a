/*
 * Turns a card key into a playing-card image. Draw parses the part after "card/" and picks
 * DrawBack or DrawFace; Scaled runs either one on a canvas scaled so that the drawing code can
 * work in 300 x 420 units. A face is built from the bottom up: paper, edge, two corner indices,
 * then an ace, a court figure or rows of pips, with shapes from SuitPaths and figures from
 * CourtFigures. Results are kept by the base class, so the drawing code runs only on a cache miss.
 */
using System.Globalization;
using SkiaSharp;

namespace Hokm.Engine.Skia.Art;

/// <summary>
/// The 52 card faces ("card/p14") and the back ("card/back"), laid out on a 300 x 420 grid and drawn at 0.7 of it:
/// sharp for a card 150 design units wide at 1080p, and small enough that a turning card is cheap to resample.
/// </summary>
public sealed class CardArt : ArtCache
{
    public const int W = 300;
    public const int H = 420;
    public const float PixelScale = 0.7f;

    private static readonly SKColor Paper = new(0xFF, 0xFD, 0xF7);
    private static readonly SKColor Gold = new(0xE8, 0xB9, 0x4A);

    // Pip places for 2..10 in a 0..1 box of the pip area (x, y, upside down).
    private static readonly Dictionary<int, (float X, float Y)[]> Pips = new()
    {
        [2] = [(0.5f, 0f), (0.5f, 1f)],
        [3] = [(0.5f, 0f), (0.5f, 0.5f), (0.5f, 1f)],
        [4] = [(0f, 0f), (1f, 0f), (0f, 1f), (1f, 1f)],
        [5] = [(0f, 0f), (1f, 0f), (0.5f, 0.5f), (0f, 1f), (1f, 1f)],
        [6] = [(0f, 0f), (1f, 0f), (0f, 0.5f), (1f, 0.5f), (0f, 1f), (1f, 1f)],
        [7] = [(0f, 0f), (1f, 0f), (0.5f, 0.25f), (0f, 0.5f), (1f, 0.5f), (0f, 1f), (1f, 1f)],
        [8] = [(0f, 0f), (1f, 0f), (0.5f, 0.25f), (0f, 0.5f), (1f, 0.5f), (0.5f, 0.75f), (0f, 1f), (1f, 1f)],
        [9] = [(0f, 0f), (1f, 0f), (0f, 0.333f), (1f, 0.333f), (0.5f, 0.5f), (0f, 0.667f), (1f, 0.667f), (0f, 1f), (1f, 1f)],
        [10] = [(0f, 0f), (1f, 0f), (0.5f, 0.167f), (0f, 0.333f), (1f, 0.333f), (0f, 0.667f), (1f, 0.667f), (0.5f, 0.833f), (0f, 1f), (1f, 1f)],
    };

    protected override SKImage? Draw(string key)
    {
        // Cuts five characters without comparing them, so the key must already be known to start
        // with "card/": "card/p14" gives "p14".
        var code = key["card/".Length..];
        if (code == "back")
            return Scaled(DrawBack);
        // The length test comes first because code[0] and code[1..] need it. NumberStyles.None
        // refuses signs and spaces, so "p-5" and "p 5" give null, as do "p1" and "p15", which fall
        // outside 2 to 14.
        if (code.Length < 2 || "pdgk".IndexOf(code[0]) < 0 || !int.TryParse(code[1..], NumberStyles.None, CultureInfo.InvariantCulture, out var rank) || rank is < 2 or > 14)
            return null;
        return Scaled(c => DrawFace(c, code[0], rank));
    }

    /// <summary>
    /// The surface is 210 x 294 pixels (300 and 420 times 0.7); the scale must be set before draw
    /// runs, as draw uses grid units.
    /// </summary>
    private static SKImage Scaled(Action<SKCanvas> draw) => Render((int)(W * PixelScale), (int)(H * PixelScale), c =>
    {
        c.Scale(PixelScale);
        draw(c);
    });

    public static string RankLabel(int rank) => rank switch
    {
        14 => "A",
        13 => "K",
        12 => "Q",
        11 => "J",
        _ => rank.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// The inset of 4 leaves room for the 3-wide edge stroke, which reaches 1.5 beyond the outline.
    /// </summary>
    private static SKRoundRect Outline() => new(new SKRect(4, 4, W - 4, H - 4), 26, 26);

    private static void DrawFace(SKCanvas c, char suit, int rank)
    {
        var color = SuitPaths.ColorOf(suit);
        using (var paper = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, H), [Paper, new SKColor(0xF1, 0xEC, 0xE0)], SKShaderTileMode.Clamp) })
            c.DrawRoundRect(Outline(), paper);
        using (var edge = Stroke(new SKColor(0, 0, 0, 60), 3))
            c.DrawRoundRect(Outline(), edge);
        DrawIndex(c, suit, rank, color);
        c.Save();
        // A half turn about the card's centre moves the index from the top left to the bottom
        // right and upside down: its text anchor (38, 70) lands on (262, 350). Restore then brings
        // back the upright grid for the middle.
        c.RotateDegrees(180, W / 2f, H / 2f);
        DrawIndex(c, suit, rank, color);
        c.Restore();
        using var ink = Fill(color);
        if (rank == 14)
        {
            using var ace = SuitPaths.Create(suit, W / 2f, H / 2f, 150);
            c.DrawPath(ace, ink);
            using var ring = Stroke(color.WithAlpha(70), 4);
            c.DrawCircle(W / 2f, H / 2f, 105, ring);
        }
        else if (rank >= 11)
        {
            DrawCourt(c, suit, rank, color);
        }
        else
        {
            // Only ranks 2 to 10 get here, the very keys of Pips, so the lookup can't miss.
            foreach (var (x, y) in Pips[rank])
            {
                // Maps the 0..1 box to x 104..196 and y 92..328, centred on the card's middle
                // (150, 210).
                var px = 104 + (x * 92);
                var py = 92 + (y * 236);
                // Strictly greater than 0.5, so a pip in the middle row stays upright and those
                // below it are turned.
                using var pip = SuitPaths.Create(suit, px, py, 56, upsideDown: y > 0.5f);
                c.DrawPath(pip, ink);
            }
        }
    }

    private static void DrawIndex(SKCanvas c, char suit, int rank, SKColor color)
    {
        // "10" is the one label with two characters, so it gets a smaller font to fit the same
        // corner.
        using var font = new SKFont(Bold, rank == 10 ? 50 : 58);
        using var ink = Fill(color);
        var label = RankLabel(rank);
        c.DrawText(label, 38, 70, SKTextAlign.Center, font, ink);
        using var small = SuitPaths.Create(suit, 38, 102, 38);
        c.DrawPath(small, ink);
    }

    /// <summary>The rank's own figure in a gold frame; the corner indices name the card.</summary>
    private static void DrawCourt(SKCanvas c, char suit, int rank, SKColor color)
    {
        var frame = new SKRect(70, 62, W - 70, H - 62);
        var tint = SuitPaths.IsRed(suit) ? new SKColor(0xFB, 0xE3, 0xE3) : new SKColor(0xE3, 0xE8, 0xF3);
        using (var back = Fill(tint))
            c.DrawRoundRect(frame, 14, 14, back);
        // The clip trims the figure to the rounded frame: the robe runs to y 360 while the frame
        // ends at 358. The rim is stroked after Restore, since under the clip the outer half of
        // its width would be lost.
        c.Save();
        c.ClipRoundRect(new SKRoundRect(frame, 14, 14), antialias: true);
        CourtFigures.Draw(c, rank, color);
        c.Restore();
        using var rim = Stroke(Gold, 5);
        c.DrawRoundRect(frame, 14, 14, rim);
    }

    private static void DrawBack(SKCanvas c)
    {
        using (var back = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(W, H), [new SKColor(0x8E, 0x1B, 0x2E), new SKColor(0x5A, 0x0E, 0x1E)], SKShaderTileMode.Clamp) })
            c.DrawRoundRect(Outline(), back);
        var inner = new SKRect(22, 22, W - 22, H - 22);
        c.Save();
        c.ClipRoundRect(new SKRoundRect(inner, 16, 16), antialias: true);
        using (var lattice = Stroke(new SKColor(0xF5, 0xC4, 0x51, 70), 3))
        {
            // Each line moves H sideways over the card's height, so starting at -H lets the first
            // one end at the left edge, and the left side is covered in both directions.
            for (var i = -H; i < W + H; i += 26)
            {
                c.DrawLine(i, 0, i + H, H, lattice);
                c.DrawLine(i, H, i + H, 0, lattice);
            }
        }
        c.Restore();
        using (var rim = Stroke(Gold, 5))
            c.DrawRoundRect(new SKRoundRect(inner, 16, 16), rim);
        // The filled disc hides the lattice behind the spade, so it has to come after the lattice
        // and before the spade.
        using (var medal = Fill(new SKColor(0x5A, 0x0E, 0x1E)))
            c.DrawCircle(W / 2f, H / 2f, 62, medal);
        using (var ring = Stroke(Gold, 5))
            c.DrawCircle(W / 2f, H / 2f, 62, ring);
        using var gold = Fill(Gold);
        using var spade = SuitPaths.Create('p', W / 2f, H / 2f, 70);
        c.DrawPath(spade, gold);
        using var edge = Stroke(new SKColor(0, 0, 0, 80), 3);
        c.DrawRoundRect(Outline(), edge);
    }
}
