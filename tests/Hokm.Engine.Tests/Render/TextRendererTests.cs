/*
 * Exercises text layout and drawing for mixed Persian and English lines: order, alignment,
 * wrapping, decoration, font choice and layout reuse. The order tests build a block from
 * separately coloured pieces, draw it on an off-screen frame and ask Ink which columns each colour
 * covers, so the order on screen can be compared without reference images. Other tests skip
 * drawing and read the laid-out block's line count, width, fonts or glyph positions. The renderer
 * is shared by a test's steps, and Dispose releases it after the test.
 */
using Hokm.Engine.Skia;
using SkiaSharp;

namespace Hokm.Engine.Tests.Render;

public sealed class TextRendererTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so layouts cached by one case
    /// are not seen by another.
    /// </summary>
    private readonly TextRenderer text = new(FontLibrary.Bundled);

    public void Dispose() => text.Dispose();

    [Fact]
    public void DigitsInsidePersianRunLeftToRightWithTheWordOnTheirRight()
    {
        using var frame = new OffscreenFrame(700, 120);
        frame.Clear(SKColors.Black);
        var paragraph = new Paragraph("جایزه: 250 ", 64, SKColors.White);
        var block = text.CreateEmptyBlock(paragraph);
        var plain = text.CreateStyle(paragraph);
        // The pieces are added by hand in the order they are read, and together they spell the
        // paragraph's own string. Splitting them lets each digit carry its own colour; one colour
        // for the number would show where it sits but not whether its digits are reversed.
        block.AddText("جایزه: ", plain);
        block.AddText("2", plain.Modify(textColor: SKColors.Red));
        block.AddText("5", plain.Modify(textColor: SKColors.Lime));
        block.AddText("0", plain.Modify(textColor: SKColors.Blue));
        // The space leaves no ink, but it puts a neutral character after the number at the logical
        // end of the line.
        block.AddText(" ", plain);
        text.Draw(frame.Canvas, block, 20, 10);

        var two = Ink.Columns(frame, Ink.IsRed);
        var five = Ink.Columns(frame, Ink.IsGreen);
        var zero = Ink.Columns(frame, Ink.IsBlue);
        var word = Ink.Columns(frame, Ink.IsWhite);
        // Checked before the comparisons so that a colour missing from the frame fails here, and
        // not as an exception from reading Value.
        Assert.NotNull(two);
        Assert.NotNull(five);
        Assert.NotNull(zero);
        Assert.NotNull(word);
        // From left to right the frame must show 2, 5, 0 and then the word, although the word
        // comes first in the string. Comparing one span's Right with the next one's Left also
        // rules out overlap.
        Assert.True(two.Value.Right < five.Value.Left, $"2 at {two}, 5 at {five}");
        Assert.True(five.Value.Right < zero.Value.Left, $"5 at {five}, 0 at {zero}");
        Assert.True(zero.Value.Right < word.Value.Left, $"0 at {zero}, word at {word}");
    }

    [Fact]
    public void LatinWordInsidePersianReadsLeftToRightBetweenThePersianWords()
    {
        using var frame = new OffscreenFrame(700, 120);
        frame.Clear(SKColors.Black);
        var paragraph = new Paragraph("بازی Hokm خوب", 64, SKColors.White);
        var block = text.CreateEmptyBlock(paragraph);
        var plain = text.CreateStyle(paragraph);
        // Green marks the Persian word that is read first, so it must end up rightmost. The H and
        // the m are coloured apart to show the direction inside the Latin word.
        block.AddText("بازی ", plain.Modify(textColor: SKColors.Lime));
        block.AddText("H", plain.Modify(textColor: SKColors.Red));
        block.AddText("ok", plain);
        block.AddText("m", plain.Modify(textColor: SKColors.Blue));
        block.AddText(" خوب", plain);
        text.Draw(frame.Canvas, block, 20, 10);

        var first = Ink.Columns(frame, Ink.IsGreen);
        var h = Ink.Columns(frame, Ink.IsRed);
        var m = Ink.Columns(frame, Ink.IsBlue);
        var all = Ink.Columns(frame, Ink.IsAny);
        Assert.True(h!.Value.Right < m!.Value.Left, $"H at {h}, m at {m}");
        Assert.True(m.Value.Right < first!.Value.Left, $"m at {m}, first Persian word at {first}");
        // The last Persian word is white like "ok", so it has no colour of its own to search for.
        // It is found through the leftmost ink of any colour, which must start more than 40 pixels
        // before the H.
        Assert.True(all!.Value.Left < h.Value.Left - 40, "the last Persian word sits left of the Latin one");
    }

    [Fact]
    public void EnglishLineKeepsItsWordsLeftOfTheDigits()
    {
        using var frame = new OffscreenFrame(700, 120);
        frame.Clear(SKColors.Black);
        var paragraph = new Paragraph("Prize: 250", 64, SKColors.White);
        var block = text.CreateEmptyBlock(paragraph);
        var plain = text.CreateStyle(paragraph);
        block.AddText("Prize: ", plain);
        // The number is one piece here because only its place after the words is tested, not the
        // order of its digits.
        block.AddText("250", plain.Modify(textColor: SKColors.Red));
        text.Draw(frame.Canvas, block, 20, 10);

        var digits = Ink.Columns(frame, Ink.IsRed);
        var words = Ink.Columns(frame, Ink.IsWhite);
        Assert.NotNull(digits);
        Assert.NotNull(words);
        Assert.True(words.Value.Right < digits.Value.Left, $"words at {words}, digits at {digits}");
    }

    /// <summary>
    /// The cases cover a hyphen, a true minus sign and a plus, Latin and Persian digits, and a
    /// number at the start, middle or end of the line. The right character is the first digit after
    /// the sign, so "-12" looks for 1.
    /// </summary>
    [Theory]
    [InlineData("-5", '-', '5')]
    [InlineData("امتیاز لیگ -5", '-', '5')]
    [InlineData("-12 امتیاز", '-', '1')]
    [InlineData("امتیاز: −۵", '−', '۵')]
    [InlineData("جایزه +۲۰ جم", '+', '۲')]
    [InlineData("Score -5", '-', '5')]
    public void SignedNumberKeepsItsSignOnTheLeftNextToPersianWords(string line, char left, char right)
    {
        var block = text.Layout(new Paragraph(line, 36, SKColors.White));

        // Plain bidirectional ordering treats a leading sign as neutral, which in a right-to-left
        // line would put it on the right of its digits. The glyph positions show that the layout
        // prevents this.
        Assert.True(GlyphX(block, left) < GlyphX(block, right), $"'{left}' at {GlyphX(block, left)}, '{right}' at {GlyphX(block, right)} in \"{line}\"");
        // Glyph 0 is a font's missing-character box, so finding it would mean that the chosen font
        // cannot show part of the line.
        Assert.All(block.FontRuns, run => Assert.DoesNotContain((ushort)0, run.Glyphs.ToArray()));
    }

    /// <summary>Where the first glyph of the character sits on the line.</summary>
    private static float GlyphX(Topten.RichTextKit.TextBlock block, char c)
    {
        foreach (var run in block.FontRuns)
        {
            // Glyph ids only have meaning within one typeface, so the character is looked up again
            // in each run's own font. This suits signs and digits; a Persian letter may be shaped
            // into a joined form with another id and would not be found.
            using var font = new SKFont(run.Typeface);
            var glyph = font.GetGlyph(c);
            var glyphs = run.Glyphs.ToArray();
            var index = Array.IndexOf(glyphs, glyph);
            // A font without the character returns 0, which could otherwise match a
            // missing-character box in the run.
            if (glyph != 0 && index >= 0)
                return run.XCoord + run.GlyphPositions[index].X;
        }
        throw new InvalidOperationException($"no glyph for '{c}'");
    }

    [Fact]
    public void JoinedPersianWordIsNarrowerThanItsLettersApart()
    {
        var joined = text.Measure(new Paragraph("سلام", 48, SKColors.White)).Width;
        // A letter measured alone takes its isolated form, which is wider than its joined forms.
        // If shaping stopped working, the two widths would come out about equal, and the 0.9
        // factor makes that fail.
        var apart = "سلام".Sum(letter => text.Measure(new Paragraph(letter.ToString(), 48, SKColors.White)).Width);
        Assert.True(joined < apart * 0.9f, $"joined {joined}, letters apart {apart}");
    }

    /// <summary>
    /// Start means left for English and right for Persian, and End is the reverse. Left and Right
    /// ignore the direction, as the last two cases show.
    /// </summary>
    [Theory]
    [InlineData("Hello there", TextAlign.Start, false)]
    [InlineData("Hello there", TextAlign.End, true)]
    [InlineData("سلام دوستان", TextAlign.Start, true)]
    [InlineData("سلام دوستان", TextAlign.End, false)]
    [InlineData("سلام دوستان", TextAlign.Left, false)]
    [InlineData("Hello there", TextAlign.Right, true)]
    public void StartAndEndFollowTheParagraphDirection(string line, TextAlign align, bool atRight)
    {
        using var frame = new OffscreenFrame(600, 80);
        frame.Clear(SKColors.Black);
        text.Draw(frame.Canvas, new Paragraph(line, 32, SKColors.White, Width: 600, Align: align), 0, 10);

        var ink = Ink.Columns(frame, Ink.IsAny);
        Assert.NotNull(ink);
        // The box fills the 600 pixel frame, so 300 is its middle. The ink must stay in one half
        // and come within 40 pixels of that half's outer edge.
        if (atRight)
            Assert.True(ink.Value.Left > 300 && ink.Value.Right > 560, $"ink at {ink}");
        else
            Assert.True(ink.Value.Left < 40 && ink.Value.Right < 300, $"ink at {ink}");
    }

    [Fact]
    public void CenteredTextSitsInTheMiddleOfItsBox()
    {
        using var frame = new OffscreenFrame(600, 80);
        frame.Clear(SKColors.Black);
        text.Draw(frame.Canvas, new Paragraph("سلام", 32, SKColors.White, Width: 600, Align: TextAlign.Center), 0, 10);

        var ink = Ink.Columns(frame, Ink.IsAny);
        Assert.NotNull(ink);
        // The middle of the ink should be near 300. The 15 pixels of slack allow for the glyphs'
        // ink not filling their measured width evenly.
        Assert.InRange((ink.Value.Left + ink.Value.Right) / 2f, 285, 315);
    }

    [Fact]
    public void LongTextWrapsWithinItsWidthAndMaxLinesCutsIt()
    {
        const string line = "این یک جمله نسبتا بلند است که باید در چند سطر شکسته شود تا در جعبه جا بگیرد";
        var wrapped = text.Layout(new Paragraph(line, 32, SKColors.White, Width: 300));
        var unwrapped = text.Layout(new Paragraph(line, 32, SKColors.White, Width: 300, Wrap: false));
        var cut = text.Layout(new Paragraph(line, 32, SKColors.White, Width: 300, MaxLines: 2));

        // At least three lines are needed here, or the limit of two below would have nothing to
        // cut.
        Assert.True(wrapped.LineCount >= 3, $"{wrapped.LineCount} lines");
        Assert.True(wrapped.MeasuredWidth <= 300);
        Assert.Equal(1, unwrapped.LineCount);
        // Without wrapping, Width does not hold the line back: it stays single and runs past 300.
        Assert.True(unwrapped.MeasuredWidth > 300);
        Assert.Equal(2, cut.LineCount);
        Assert.True(cut.Truncated);
    }

    [Fact]
    public void OutlineAndShadowDrawAroundTheGlyphs()
    {
        using var plain = new OffscreenFrame(300, 120);
        using var decorated = new OffscreenFrame(300, 120);
        plain.Clear(SKColors.Black);
        decorated.Clear(SKColors.Black);
        var paragraph = new Paragraph("Hokm", 48, SKColors.White);
        text.Draw(plain.Canvas, paragraph, 20, 20);
        // The copy keeps the text, size and position, so differences between the frames come from
        // the outline and the shadow alone.
        text.Draw(decorated.Canvas, paragraph with { OutlineColor = SKColors.Red, OutlineWidth = 3 }, 20, 20,
            new DropShadow(SKColors.Blue, 0, 30, 2));

        var area = new SKRectI(0, 0, 300, 120);
        Assert.Equal(0, Ink.Count(plain, Ink.IsRed, area));
        Assert.True(Ink.Count(decorated, Ink.IsRed, area) > 100);
        // Looks only at the strip from y 90 down, where the offset shadow falls. The low blue
        // limit accepts blurred pixels, while the red limit keeps out the white fill and the red
        // outline.
        Assert.True(Ink.Count(decorated, c => c.Blue > 60 && c.Red < 40, new SKRectI(0, 90, 300, 120)) > 50);
        // The white fill must survive, so an outline painted over the letters would fail.
        Assert.True(Ink.Count(decorated, Ink.IsWhite, area) > 100);
    }

    [Fact]
    public void CharactersTheBundledFontsLackNeverReachForSystemFonts()
    {
        var block = text.Layout(new Paragraph("A 漢 ♠ ب", 32, SKColors.White));
        // Assert.All passes on an empty collection, so the runs must be shown to exist first.
        Assert.NotEmpty(block.FontRuns);
        // The line mixes Latin, Chinese, a card suit and Persian to provoke font fallback. A
        // typeface fetched from the system would not be among the bundled ones.
        Assert.All(block.FontRuns, run => Assert.Contains(run.Typeface, FontLibrary.Bundled.Typefaces));
    }

    [Fact]
    public void LayoutsAreReusedUntilTheyGoUnused()
    {
        var paragraph = new Paragraph("بازی", 32, SKColors.White);
        var first = text.Layout(paragraph);
        // The copy is a separate but equal paragraph, so getting the same block back shows that
        // layouts are found by value and not by reference.
        Assert.Same(first, text.Layout(paragraph with { }));
        Assert.NotSame(first, text.Layout(paragraph with { Width = 100 }));

        text.FramesToKeep = 10;
        // 120 frames pass without a request for the layout, far beyond the 10 it may stay unused,
        // so the cache must empty and the next request must build a new block.
        for (var i = 0; i < 120; i++)
            text.EndFrame();
        Assert.Equal(0, text.CachedCount);
        Assert.NotSame(first, text.Layout(paragraph));
    }
}
