/*
 * Checks that the court cards of a suit are drawn with clearly different figures. Each card image
 * is read into an array of pixels from its middle part, and the arrays are compared pair by pair.
 */
using Hokm.Engine.Skia.Art;
using SkiaSharp;

namespace Hokm.Engine.Tests.Render;

public sealed class CardArtTests
{
    private readonly CardArt art = new();

    [Theory]
    [InlineData('p')]
    [InlineData('d')]
    [InlineData('g')]
    [InlineData('k')]
    public void TheJackQueenAndKingOfASuitEachHaveTheirOwnFigure(char suit)
    {
        var jack = Pixels(suit + "11");
        var queen = Pixels(suit + "12");
        var king = Pixels(suit + "13");

        // Compared inside the court frame only, where the corner indices play no part.
        Assert.True(Differing(jack, queen) > 0.15, "the jack and the queen look alike");
        Assert.True(Differing(queen, king) > 0.15, "the queen and the king look alike");
        Assert.True(Differing(jack, king) > 0.15, "the jack and the king look alike");
    }

    /// <summary>
    /// Reads row by row, so the same index means the same spot on each card. Missing art throws at
    /// once.
    /// </summary>
    private SKColor[] Pixels(string code)
    {
        var image = art.Get("card/" + code) ?? throw new InvalidOperationException($"no art for {code}");
        using var bitmap = SKBitmap.FromImage(image);
        var scale = CardArt.PixelScale;
        // The insets of 80 and 72 are in card units and are multiplied by the scale to get pixels.
        var frame = SKRectI.Round(new SKRect(80 * scale, 72 * scale, (CardArt.W - 80) * scale, (CardArt.H - 72) * scale));
        var pixels = new List<SKColor>();
        for (var y = frame.Top; y < frame.Bottom; y++)
        {
            for (var x = frame.Left; x < frame.Right; x++)
                pixels.Add(bitmap.GetPixel(x, y));
        }
        return [.. pixels];
    }

    /// <summary>
    /// Gives the share of pixels whose red, green and blue gaps add up to more than 60: gaps of 20,
    /// 20 and 25 count, three of 20 do not. Both arrays must be equally long, as Zip drops the
    /// rest.
    /// </summary>
    private static double Differing(SKColor[] a, SKColor[] b) =>
        a.Zip(b).Count(p => Math.Abs(p.First.Red - p.Second.Red) + Math.Abs(p.First.Green - p.Second.Green) + Math.Abs(p.First.Blue - p.Second.Blue) > 60)
        / (double)a.Length;
}
