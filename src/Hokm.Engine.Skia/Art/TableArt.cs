/*
 * Draws the table's pictures from slash-separated keys. Draw splits the key, lets the first part
 * choose the routine and the image size, and turns the last part into an array position through
 * Index. Each routine paints in the pixel coordinates of its own surface, back to front, so sizes
 * in Draw and coordinates in the routine have to change together. The random fibres of the felt
 * are seeded, so a given league draws from a fixed seed. Fan is the one routine that needs another
 * art class: it borrows the card back from CardArt.
 */
using System.Globalization;
using SkiaSharp;

namespace Hokm.Engine.Skia.Art;

/// <summary>
/// The table's other art: felt and backdrop per league ("felt/0", "felt/back/0"), name board ("board"), crown,
/// hokm symbols ("hokm/d"), trick marker, effects ("fx/bolt", "fx/glow", "fx/beam"), opponents' fanned hands
/// ("fan/left/0".."fan/left/5"), avatars ("avatar/0".."avatar/7") and league badges ("badge/0".."badge/4").
/// </summary>
public sealed class TableArt : ArtCache
{
    private static readonly SKColor Gold = new(0xF5, 0xC4, 0x51);
    private static readonly SKColor DeepGold = new(0xB9, 0x7A, 0x16);
    /// <summary>
    /// Indexed by league. This array, Rims and BadgeColors must hold at least the 5 entries that
    /// Draw passes to Index as a literal; a shorter one would be read past its end.
    /// </summary>
    private static readonly SKColor[] FeltCentre = [new(0x2F, 0x8F, 0x4E), new(0x23, 0x85, 0x5E), new(0x2A, 0x7E, 0x3C), new(0x1E, 0x76, 0x55), new(0x2C, 0x6E, 0x35)];
    private static readonly SKColor[] Rims = [new(0x8A, 0x55, 0x2B), new(0x8C, 0x93, 0x9E), new(0xC9, 0x9A, 0x2E), new(0x6E, 0x8F, 0xA8), new(0x5B, 0x3A, 0x8C)];
    private static readonly SKColor[] BadgeColors = [new(0xB8, 0x73, 0x33), new(0xB8, 0xC0, 0xCC), new(0xF5, 0xC4, 0x51), new(0x7F, 0xD6, 0xE0), new(0xB4, 0x8C, 0xFF)];
    private static readonly SKColor[] AvatarBacks = [new(0x3D, 0x7E, 0xC9), new(0xC9, 0x4F, 0x3D), new(0x4F, 0xA8, 0x5E), new(0x8E, 0x5C, 0xC2), new(0xD9, 0x9A, 0x2B), new(0x2B, 0xA6, 0xA6), new(0xC2, 0x5C, 0x93), new(0x5C, 0x6E, 0x8E)];
    private static readonly SKColor[] Skins = [new(0xF3, 0xC9, 0x9B), new(0xE0, 0xAC, 0x7E), new(0xC6, 0x8B, 0x5C), new(0x9C, 0x6B, 0x43)];
    private static readonly SKColor[] Hair = [new(0x2B, 0x1D, 0x14), new(0x6B, 0x3E, 0x1F), new(0xD8, 0xB0, 0x5A), new(0x1A, 0x1A, 0x1A), new(0xA0, 0x3A, 0x1A)];
    /// <summary>
    /// Cards shown at each stage of the fan, from 9 at stage 0 to none at stage 5. The length must
    /// match the 6 passed to Index.
    /// </summary>
    private static readonly int[] FanCounts = [9, 7, 5, 4, 2, 0];

    protected override SKImage? Draw(string key)
    {
        var parts = key.Split('/');
        // An arm without a length test ignores what follows the first part. In a fan key the
        // middle part is not looked at, so the side has no effect on the picture, though each key
        // keeps an image of its own. Keys that fit no arm, such as "felt" alone, give null.
        return parts[0] switch
        {
            "felt" when parts.Length == 3 && parts[1] == "back" => Render(960, 540, c => Backdrop(c, Index(parts[2], 5))),
            "felt" when parts.Length == 2 => Render(1500, 860, c => Felt(c, Index(parts[1], 5))),
            "board" => Render(460, 148, Board),
            "crown" => Render(240, 192, Crown),
            "hokm" when parts.Length == 2 && parts[1].Length == 1 && "dgpk".Contains(parts[1][0]) => Render(256, 256, c => Hokm(c, parts[1][0])),
            "marker" => Render(116, 160, Marker),
            "fx" when parts.Length == 2 => Effect(parts[1]),
            "fan" when parts.Length == 3 => Render(440, 340, c => Fan(c, FanCounts[Index(parts[2], 6)])),
            "avatar" when parts.Length == 2 => Render(300, 300, c => Avatar(c, Index(parts[1], AvatarBacks.Length))),
            "badge" when parts.Length == 2 => Render(160, 160, c => Badge(c, Index(parts[1], 5))),
            _ => null,
        };
    }

    /// <summary>
    /// Turns text into a position that is valid for count entries and doesn't fail. With count 5,
    /// "3" gives 3 and "9" is held to 4; "-1", "abc", empty text and numbers too large for an int
    /// don't parse and give 0. The clamp relies on count being at least 1.
    /// </summary>
    private static int Index(string text, int count) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var i) ? Math.Clamp(i, 0, count - 1) : 0;

    private static void Backdrop(SKCanvas c, int league)
    {
        var rim = Rims[league];
        // The radius of 620 exceeds the 551 from the centre to a corner, so the darkening runs on
        // right into the corners without a flat band.
        using var paint = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(480, 270), 620, [Mix(rim, new SKColor(0x22, 0x16, 0x10), 0.75f), new SKColor(0x0B, 0x08, 0x07)], SKShaderTileMode.Clamp) };
        c.DrawRect(0, 0, 960, 540, paint);
        using var pattern = Stroke(new SKColor(255, 255, 255, 10), 2);
        // Each line goes 540 right over the full height of 540, so starting at -540 puts the first
        // one's end in the bottom left corner and leaves no bare triangle.
        for (var x = -540; x < 960; x += 48)
            c.DrawLine(x, 0, x + 540, 540, pattern);
    }

    private static void Felt(SKCanvas c, int league)
    {
        var outer = new SKRoundRect(new SKRect(10, 10, 1490, 850), 400, 400);
        // The shadow's lower edge lies 6 below the rim's and its top 16 lower, so the blur shows
        // mostly beneath the table.
        using (var shadow = new SKPaint { Color = new SKColor(0, 0, 0, 150), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10) })
            c.DrawRoundRect(new SKRoundRect(new SKRect(18, 26, 1482, 856), 400, 400), shadow);
        using (var wood = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 860), [Mix(Rims[league], SKColors.White, 0.25f), Rims[league], Mix(Rims[league], SKColors.Black, 0.45f)], SKShaderTileMode.Clamp) })
            c.DrawRoundRect(outer, wood);
        using (var line = Stroke(Mix(Rims[league], SKColors.White, 0.5f), 3))
            c.DrawRoundRect(new SKRoundRect(new SKRect(24, 24, 1476, 836), 386, 386), line);
        var felt = new SKRoundRect(new SKRect(56, 56, 1444, 804), 356, 356);
        var centre = FeltCentre[league];
        // Light from the middle: the plain cloth colour is reached at 55% of the radius, and the
        // darkening happens in the remaining part.
        using (var cloth = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(750, 400), 760, [Mix(centre, SKColors.White, 0.12f), centre, Mix(centre, SKColors.Black, 0.55f)], [0f, 0.55f, 1f], SKShaderTileMode.Clamp) })
            c.DrawRoundRect(felt, cloth);
        c.Save();
        c.ClipRoundRect(felt, antialias: true);
        // A seed per league makes the scatter repeatable, while leagues differ from one another.
        var random = new Random(7 + league);
        using (var fibre = new SKPaint { Color = new SKColor(255, 255, 255, 9), IsAntialias = false })
        {
            // Points are picked in the cloth's bounding rectangle, so the clip is needed to drop
            // those in the corners. At alpha 9 a single one is barely visible; the grain comes
            // from their number.
            for (var i = 0; i < 6000; i++)
                c.DrawPoint(random.Next(56, 1444), random.Next(56, 804), fibre);
        }
        // The 30-wide stroke is centred on the cloth's edge and the clip removes its outer half,
        // leaving a soft shade on the inside only, as if the rim stood above the cloth.
        using (var inner = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 30, Color = new SKColor(0, 0, 0, 70), MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 18) })
            c.DrawRoundRect(felt, inner);
        c.Restore();
        using (var gilt = Stroke(Gold.WithAlpha(120), 3))
            c.DrawRoundRect(new SKRoundRect(new SKRect(96, 96, 1404, 764), 316, 316), gilt);
        using var emblem = Fill(new SKColor(255, 255, 255, 16));
        var suits = "pdgk";
        // Centres at x 630, 710, 790 and 870, which is symmetric about the table's middle at 750.
        for (var i = 0; i < 4; i++)
        {
            using var s = SuitPaths.Create(suits[i], 630 + (i * 80), 400, 56);
            c.DrawPath(s, emblem);
        }
    }

    private static void Board(SKCanvas c)
    {
        var r = new SKRoundRect(new SKRect(4, 4, 456, 144), 40, 40);
        using (var paint = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 148), [new SKColor(0x2A, 0x36, 0x44), new SKColor(0x10, 0x16, 0x1D)], SKShaderTileMode.Clamp) })
            c.DrawRoundRect(r, paint);
        // The white fades to nothing at y 70, just before the gloss shape ends at y 72, so its
        // lower edge doesn't show as a line.
        using (var gloss = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 4), new SKPoint(0, 70), [new SKColor(255, 255, 255, 40), new SKColor(255, 255, 255, 0)], SKShaderTileMode.Clamp) })
            c.DrawRoundRect(new SKRoundRect(new SKRect(10, 8, 450, 72), 34, 34), gloss);
        using var rim = Stroke(Gold, 4);
        c.DrawRoundRect(r, rim);
    }

    private static void Crown(SKCanvas c)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(30, 160);
        path.LineTo(16, 56);
        path.LineTo(70, 104);
        path.LineTo(120, 24);
        path.LineTo(170, 104);
        path.LineTo(224, 56);
        path.LineTo(210, 160);
        path.Close();
        // Glow, gold and edge share one outline: Snapshot doesn't empty the builder, so it can be
        // called for each pass.
        using (var glow = new SKPaint { Color = Gold.WithAlpha(120), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 8) })
            c.DrawPath(path.Snapshot(), glow);
        using (var gold = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 24), new SKPoint(0, 180), [new SKColor(0xFF, 0xE8, 0x8A), Gold, DeepGold], SKShaderTileMode.Clamp) })
        {
            c.DrawPath(path.Snapshot(), gold);
            // The bar at the foot is filled with the same gradient and lies over the crown's lower
            // edge at y 160; the dark edge drawn next follows the crown's outline only.
            c.DrawRoundRect(new SKRect(26, 152, 214, 184), 8, 8, gold);
        }
        using (var edge = Stroke(new SKColor(0x7A, 0x4E, 0x0C), 4))
            c.DrawPath(path.Snapshot(), edge);
        using var ruby = Fill(new SKColor(0xD3, 0x1F, 0x3A));
        using var sapphire = Fill(new SKColor(0x2F, 0x6F, 0xD8));
        c.DrawCircle(120, 126, 14, ruby);
        c.DrawCircle(70, 136, 9, sapphire);
        c.DrawCircle(170, 136, 9, sapphire);
        // The x values are the crown's three points; the middle one stands at y 24 and the outer
        // two at y 56. Comparing floats exactly works because 120f is the same literal in both
        // places.
        foreach (var x in new[] { 16f, 120f, 224f })
            c.DrawCircle(x, x == 120f ? 24 : 56, 10, Fill(new SKColor(0xFF, 0xF1, 0xB8)));
    }

    private static void Hokm(SKCanvas c, char suit)
    {
        using var glow = new SKPaint { Color = SKColors.White.WithAlpha(150), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 10) };
        // The glow uses a shape of size 220 behind one of 200, so the halo shows around it before
        // the blur widens it further.
        using var back = SuitPaths.Create(suit, 128, 128, 220);
        c.DrawPath(back, glow);
        var color = SuitPaths.ColorOf(suit);
        using var shaded = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 20), new SKPoint(0, 236), [Mix(color, SKColors.White, 0.35f), color, Mix(color, SKColors.Black, 0.3f)], SKShaderTileMode.Clamp) };
        using var path = SuitPaths.Create(suit, 128, 128, 200);
        c.DrawPath(path, shaded);
        using var edge = Stroke(SKColors.White, 6);
        // The stroke follows the outline that SuitPaths has merged, which keeps white lines out of
        // the inside of the club.
        c.DrawPath(path, edge);
    }

    private static void Marker(SKCanvas c)
    {
        var r = new SKRoundRect(new SKRect(3, 3, 113, 157), 12, 12);
        // Same two reds and the same diagonal as the back in CardArt, so the marker looks like a
        // small card; change them together.
        using (var back = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(116, 160), [new SKColor(0x8E, 0x1B, 0x2E), new SKColor(0x5A, 0x0E, 0x1E)], SKShaderTileMode.Clamp) })
            c.DrawRoundRect(r, back);
        using var rim = Stroke(Gold, 4);
        c.DrawRoundRect(new SKRoundRect(new SKRect(12, 12, 104, 148), 8, 8), rim);
        using var edge = Stroke(SKColors.White, 3);
        c.DrawRoundRect(r, edge);
    }

    /// <summary>
    /// An unknown name gives null, which Get then remembers for that key.
    /// </summary>
    private static SKImage? Effect(string name) => name switch
    {
        "bolt" => Render(180, 520, Bolt),
        "glow" => Render(200, 260, c =>
        {
            // The radius of 130 is half the height, so the light has faded out where it meets the
            // top and bottom edges.
            using var p = new SKPaint { Shader = SKShader.CreateRadialGradient(new SKPoint(100, 130), 130, [new SKColor(0xFF, 0xF6, 0xB0, 230), new SKColor(0xFF, 0xD0, 0x40, 120), new SKColor(0xFF, 0xB0, 0x00, 0)], [0f, 0.45f, 1f], SKShaderTileMode.Clamp) };
            c.DrawRect(0, 0, 200, 260, p);
        }),
        "beam" => Render(260, 300, c =>
        {
            // Without stop positions the three colours are spread evenly: clear at both sides,
            // strongest at x 130.
            using var p = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(260, 0), [new SKColor(255, 240, 180, 0), new SKColor(255, 240, 180, 90), new SKColor(255, 240, 180, 0)], SKShaderTileMode.Clamp) };
            c.DrawRect(0, 0, 260, 300, p);
        }),
        _ => null,
    };

    private static void Bolt(SKCanvas c)
    {
        using var path = new SKPathBuilder();
        // The zigzag uses the full height, from y 0 to y 520, so both ends of the bolt meet the
        // image's edges.
        path.MoveTo(110, 0);
        path.LineTo(40, 230);
        path.LineTo(95, 230);
        path.LineTo(55, 520);
        path.LineTo(150, 200);
        path.LineTo(100, 200);
        path.LineTo(150, 0);
        path.Close();
        using (var glow = new SKPaint { Color = new SKColor(0xFF, 0xE0, 0x60, 200), IsAntialias = true, MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 14) })
            c.DrawPath(path.Snapshot(), glow);
        using var core = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 520), [SKColors.White, new SKColor(0xFF, 0xF1, 0x8A)], SKShaderTileMode.Clamp) };
        c.DrawPath(path.Snapshot(), core);
    }

    private static void Fan(SKCanvas c, int count)
    {
        // Stage 5 leaves the picture without cards and returns before the card back would be
        // created.
        if (count == 0)
            return;
        var back = CardArtBack.Value;
        var span = 70f;
        for (var i = 0; i < count; i++)
        {
            // Spreads the cards evenly over -0.5..0.5, which the span turns into -35..35 degrees:
            // 9 cards are 8.75 degrees apart, and 2 stand at the two ends. A single card is set
            // upright apart, since the formula would divide zero by zero.
            var t = count == 1 ? 0f : (i / (float)(count - 1)) - 0.5f;
            c.Save();
            // The pivot is moved to (220, 300) before turning, and the card's rectangle ends 32
            // above it, so cards swing about a point below their lower edge. Save and Restore keep
            // one card's turn from adding to the next.
            c.Translate(220, 300);
            c.RotateDegrees(t * span);
            // 120 x 168 has the same proportions as the 300 x 420 card, so the back is shrunk
            // without distortion; mipmaps smooth the reduction.
            c.DrawImage(back, new SKRect(-60, -200, 60, -32), new SKSamplingOptions(SKFilterMode.Linear, SKMipmapMode.Linear));
            c.Restore();
        }
    }

    /// <summary>
    /// Made on the first fan that has cards and shared by later ones, so it must not be disposed
    /// after drawing. The null-forgiving mark holds because "card/back" leads to Render, which
    /// returns an image or throws.
    /// </summary>
    private static readonly Lazy<SKImage> CardArtBack = new(() => new CardArt().Get("card/back")!);

    /// <summary>
    /// The index drives several features with different cycles, so that few entries give varied
    /// faces: skin repeats every 4, hair colour every 5, the hairstyle alternates, and glasses come
    /// every fourth. Index 7 has skin 3, hair 2, long hair and glasses.
    /// </summary>
    private static void Avatar(SKCanvas c, int index)
    {
        var bg = AvatarBacks[index];
        using (var ring = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 300), [new SKColor(0xFF, 0xE8, 0x8A), DeepGold], SKShaderTileMode.Clamp) })
            c.DrawCircle(150, 150, 148, ring);
        // Radius 136 over the gold disc of 148 leaves a ring 12 wide.
        using (var back = new SKPaint { IsAntialias = true, Shader = SKShader.CreateRadialGradient(new SKPoint(150, 110), 170, [Mix(bg, SKColors.White, 0.3f), bg, Mix(bg, SKColors.Black, 0.4f)], [0f, 0.6f, 1f], SKShaderTileMode.Clamp) })
            c.DrawCircle(150, 150, 136, back);
        c.Save();
        using var clip = new SKPathBuilder();
        clip.AddCircle(150, 150, 136);
        // The clip matches the inner disc. The shirt's oval is centred on the image's bottom edge
        // and would otherwise run over the gold ring.
        c.ClipPath(clip.Snapshot(), antialias: true);
        var skin = Skins[index % Skins.Length];
        var hair = Hair[index % Hair.Length];
        using (var shirt = Fill(Mix(bg, SKColors.Black, 0.55f)))
            c.DrawOval(150, 300, 110, 80, shirt);
        using (var neck = Fill(Mix(skin, SKColors.Black, 0.1f)))
            c.DrawRect(130, 180, 40, 50, neck);
        using (var face = Fill(skin))
            c.DrawOval(150, 140, 62, 72, face);
        // Hair is drawn after the face, so it covers the forehead; the eyes come later and stay on
        // top.
        using (var h = Fill(hair))
        {
            if (index % 2 == 0)
            {
                // Angles run clockwise from the right with y down, so 180 plus 180 sweeps the
                // upper half: a short cap ending at y 116.
                c.DrawArc(new SKRect(86, 62, 214, 170), 180, 180, true, h);
            }
            else
            {
                // Starting at 170 and sweeping 200 degrees brings the cap 10 degrees below the
                // horizontal on both sides, where it meets the two locks that hang to y 220.
                c.DrawArc(new SKRect(82, 58, 218, 190), 170, 200, true, h);
                c.DrawRect(84, 120, 20, 100, h);
                c.DrawRect(196, 120, 20, 100, h);
            }
        }
        using (var eye = Fill(new SKColor(0x22, 0x22, 0x22)))
        {
            c.DrawCircle(128, 146, 7, eye);
            c.DrawCircle(172, 146, 7, eye);
        }
        // From 20 to 160 degrees is the lower part of the oval, which curves upwards at the ends;
        // false leaves the arc open, without lines to the centre.
        using (var smile = Stroke(new SKColor(0x8A, 0x3B, 0x2B), 5))
            c.DrawArc(new SKRect(126, 152, 174, 188), 20, 140, false, smile);
        if (index % 4 == 3)
        {
            using var glasses = Stroke(new SKColor(0x22, 0x22, 0x22), 4);
            c.DrawCircle(128, 146, 16, glasses);
            c.DrawCircle(172, 146, 16, glasses);
            // The bridge runs from 144 to 156, the inner edges of the two lenses of radius 16
            // around 128 and 172.
            c.DrawLine(144, 146, 156, 146, glasses);
        }
        c.Restore();
    }

    private static void Badge(SKCanvas c, int league)
    {
        var color = BadgeColors[league];
        using var shield = new SKPathBuilder();
        shield.MoveTo(80, 6);
        shield.LineTo(146, 30);
        shield.QuadTo(146, 116, 80, 154);
        shield.QuadTo(14, 116, 14, 30);
        shield.Close();
        using (var fill = new SKPaint { IsAntialias = true, Shader = SKShader.CreateLinearGradient(new SKPoint(0, 6), new SKPoint(0, 154), [Mix(color, SKColors.White, 0.45f), color, Mix(color, SKColors.Black, 0.35f)], SKShaderTileMode.Clamp) })
            c.DrawPath(shield.Snapshot(), fill);
        using (var edge = Stroke(Mix(color, SKColors.Black, 0.5f), 5))
            c.DrawPath(shield.Snapshot(), edge);
        using var star = Fill(SKColors.White);
        var stars = league + 1;
        for (var i = 0; i < stars; i++)
        {
            // Centres the row on x 80 with 24 between stars. Two stars stand at 68 and 92, five at
            // 32, 56, 80, 104 and 128; the outermost then reach to about x 139, just inside the
            // shield's side, so a sixth would not fit at this spacing.
            var x = 80 + ((i - ((stars - 1) / 2f)) * 24);
            DrawStar(c, x, 78, 12, star);
        }
    }

    private static void DrawStar(SKCanvas c, float cx, float cy, float r, SKPaint paint)
    {
        using var p = new SKPathBuilder();
        // Ten corners, 36 degrees apart, alternate between the radius r and 0.45 r, which makes
        // five points. The first angle is -90 degrees, so with y down one point looks straight up.
        // For r 12 the inner corners lie 5.4 from the centre.
        for (var i = 0; i < 10; i++)
        {
            var radius = i % 2 == 0 ? r : r * 0.45f;
            var a = (-MathF.PI / 2f) + (i * MathF.PI / 5f);
            var pt = new SKPoint(cx + (radius * MathF.Cos(a)), cy + (radius * MathF.Sin(a)));
            if (i == 0)
                p.MoveTo(pt);
            else
                p.LineTo(pt);
        }
        p.Close();
        c.DrawPath(p.Snapshot(), paint);
    }

    /// <summary>
    /// Moves a towards b by t, from 0 (a) to 1 (b), alpha included, and drops fractions: (138, 85,
    /// 43) mixed 0.45 towards black gives (75, 46, 23). A t outside 0..1 could leave the byte
    /// range, so callers must keep within it.
    /// </summary>
    private static SKColor Mix(SKColor a, SKColor b, float t) => new(
        (byte)(a.Red + ((b.Red - a.Red) * t)),
        (byte)(a.Green + ((b.Green - a.Green) * t)),
        (byte)(a.Blue + ((b.Blue - a.Blue) * t)),
        (byte)(a.Alpha + ((b.Alpha - a.Alpha) * t)));
}
