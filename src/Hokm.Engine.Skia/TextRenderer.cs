using SkiaSharp;
using Topten.RichTextKit;

namespace Hokm.Engine.Skia;

/// <summary>Shapes, lays out, measures and draws paragraphs with the bundled fonts. Layouts are cached by
/// <see cref="Paragraph"/> and dropped once they have not been used for <see cref="FramesToKeep"/> frames.</summary>
public sealed class TextRenderer : IDisposable
{
    private const int TrimInterval = 60;

    private readonly FontLibrary fonts;
    private readonly Dictionary<Paragraph, CachedBlock> cache = [];
    private readonly List<Paragraph> expired = [];
    private readonly SKPaint fadePaint = new();
    private readonly TextShadows shadows;
    private readonly TextPaintOptions paintOptions = new()
    {
        Edging = SKFontEdging.Antialias,
        SubpixelPositioning = true,
        Hinting = SKFontHinting.None,
    };
    private long frame;

    public TextRenderer(FontLibrary fonts)
    {
        this.fonts = fonts;
        shadows = new TextShadows(paintOptions);
    }

    public int FramesToKeep { get; set; } = 120;

    public int CachedCount => cache.Count;

    /// <summary>The cached layout for the paragraph, built on first use.</summary>
    public TextBlock Layout(in Paragraph paragraph)
    {
        if (!cache.TryGetValue(paragraph, out var cached))
        {
            cached = new CachedBlock(CreateBlock(paragraph));
            cache.Add(paragraph, cached);
        }
        cached.LastUsedFrame = frame;
        return cached.Block;
    }

    /// <summary>Width of the widest line and the height of all lines.</summary>
    public SKSize Measure(in Paragraph paragraph)
    {
        var block = Layout(paragraph);
        return new SKSize(block.MeasuredWidth, block.MeasuredHeight);
    }

    /// <summary>Draws the paragraph with its top-left corner (of the box when it has a width) at x, y.</summary>
    /// <param name="opacity">Applied to the paragraph as a whole, so fading text keeps its cached layout.</param>
    public void Draw(SKCanvas canvas, in Paragraph paragraph, float x, float y, DropShadow? shadow = null, float opacity = 1) =>
        Draw(canvas, Layout(paragraph), x, y, shadow, opacity);

    public void Draw(SKCanvas canvas, TextBlock block, float x, float y, DropShadow? shadow = null, float opacity = 1)
    {
        if (shadow is { } s && s.Color.Alpha > 0)
            shadows.Draw(canvas, block, x, y, s, opacity);
        if (opacity >= 1)
        {
            block.Paint(canvas, new SKPoint(x, y), paintOptions);
            return;
        }
        fadePaint.Color = SKColors.White.WithAlpha((byte)Math.Clamp(MathF.Round(opacity * 255), 0, 255));
        canvas.SaveLayer(LayerBounds(block, x, y, null), fadePaint);
        block.Paint(canvas, new SKPoint(x, y), paintOptions);
        canvas.Restore();
    }

    /// <summary>The area the paragraph paints into at x, y, outline and shadow included.</summary>
    public static SKRect LayerBounds(TextBlock block, float x, float y, DropShadow? shadow)
    {
        var width = block.MaxWidth ?? Math.Max(block.MeasuredWidth, block.RenderWidth ?? 0);
        var overhang = block.MeasuredOverhang;
        var rect = new SKRect(x - overhang.Left, y - overhang.Top, x + width + overhang.Right, y + block.MeasuredHeight + overhang.Bottom);
        // Halos and ellipses are not in the overhang; a quarter line covers them.
        var reach = block.MeasuredHeight * 0.25f / Math.Max(1, block.LineCount) + 2;
        rect.Inflate(reach, reach);
        if (shadow is not { } s)
            return rect;
        var blurred = rect;
        blurred.Inflate(s.Blur * 3, s.Blur * 3);
        blurred.Offset(s.OffsetX, s.OffsetY);
        rect.Union(blurred);
        return rect;
    }

    /// <summary>A new, uncached block holding the paragraph's text.</summary>
    public TextBlock CreateBlock(in Paragraph paragraph)
    {
        var block = CreateEmptyBlock(paragraph);
        block.AddText(SignedNumbers.Isolate(paragraph.Text), CreateStyle(paragraph));
        return block;
    }

    /// <summary>A new block set up for the paragraph's width, direction and alignment, with no text yet, for
    /// callers that add several differently styled runs to one paragraph (each through <see cref="SignedNumbers.Isolate"/>).</summary>
    public TextBlock CreateEmptyBlock(in Paragraph paragraph)
    {
        var rightToLeft = ParagraphDirection.IsRightToLeft(paragraph.Text);
        var block = new TextBlock
        {
            FontMapper = fonts.Mapper,
            BaseDirection = rightToLeft ? TextDirection.RTL : TextDirection.LTR,
            Alignment = Resolve(paragraph.Align, rightToLeft),
            MaxLines = paragraph.MaxLines > 0 ? paragraph.MaxLines : null,
        };
        if (paragraph.Width > 0 && paragraph.Wrap)
            block.MaxWidth = paragraph.Width;
        else if (paragraph.Width > 0)
            block.RenderWidth = paragraph.Width;
        return block;
    }

    public Style CreateStyle(in Paragraph paragraph)
    {
        var style = new Style
        {
            FontFamily = FontLibrary.FamilyName,
            FontSize = paragraph.FontSize,
            FontWeight = paragraph.Weight,
            TextColor = paragraph.Color,
            LineHeight = paragraph.LineHeight,
        };
        if (paragraph.OutlineWidth > 0 && paragraph.OutlineColor.Alpha > 0)
        {
            style.HaloColor = paragraph.OutlineColor;
            // The halo is a stroke centred on the glyph edge; only its outer half shows.
            style.HaloWidth = paragraph.OutlineWidth * 2;
        }
        return style;
    }

    /// <summary>Call once per drawn frame; forgets layouts that have gone unused.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % TrimInterval != 0)
            return;
        foreach (var (paragraph, cached) in cache)
        {
            if (frame - cached.LastUsedFrame > FramesToKeep)
                expired.Add(paragraph);
        }
        foreach (var paragraph in expired)
        {
            if (cache.Remove(paragraph, out var cached))
                shadows.Forget(cached.Block);
        }
        expired.Clear();
    }

    public void Dispose()
    {
        shadows.Dispose();
        fadePaint.Dispose();
        cache.Clear();
    }

    private static TextAlignment Resolve(TextAlign align, bool rightToLeft) =>
        align switch
        {
            TextAlign.Left => TextAlignment.Left,
            TextAlign.Center => TextAlignment.Center,
            TextAlign.Right => TextAlignment.Right,
            TextAlign.End => rightToLeft ? TextAlignment.Left : TextAlignment.Right,
            _ => rightToLeft ? TextAlignment.Right : TextAlignment.Left,
        };

    private sealed class CachedBlock(TextBlock block)
    {
        public TextBlock Block { get; } = block;

        public long LastUsedFrame { get; set; }
    }
}
