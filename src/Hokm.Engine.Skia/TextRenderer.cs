using SkiaSharp;
using Topten.RichTextKit;

namespace Hokm.Engine.Skia;

/// <summary>Shapes, lays out, measures and draws paragraphs with the bundled fonts. Layouts are cached by
/// <see cref="TextSpec"/> and dropped once they have not been used for <see cref="FramesToKeep"/> frames.</summary>
public sealed class TextRenderer : IDisposable
{
    private const int TrimInterval = 60;

    private readonly FontLibrary fonts;
    private readonly Dictionary<TextSpec, CachedBlock> cache = [];
    private readonly List<TextSpec> expired = [];
    private readonly Dictionary<DropShadow, SKPaint> shadowPaints = [];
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
    }

    public int FramesToKeep { get; set; } = 120;

    public int CachedCount => cache.Count;

    /// <summary>The cached layout for the spec, built on first use.</summary>
    public TextBlock Layout(in TextSpec spec)
    {
        if (!cache.TryGetValue(spec, out var cached))
        {
            cached = new CachedBlock(CreateBlock(spec));
            cache.Add(spec, cached);
        }
        cached.LastUsedFrame = frame;
        return cached.Block;
    }

    /// <summary>Width of the widest line and the height of all lines.</summary>
    public SKSize Measure(in TextSpec spec)
    {
        var block = Layout(spec);
        return new SKSize(block.MeasuredWidth, block.MeasuredHeight);
    }

    /// <summary>Draws the paragraph with its top-left corner (of the box when it has a width) at x, y.</summary>
    public void Draw(SKCanvas canvas, in TextSpec spec, float x, float y, DropShadow? shadow = null) =>
        Draw(canvas, Layout(spec), x, y, shadow);

    public void Draw(SKCanvas canvas, TextBlock block, float x, float y, DropShadow? shadow = null)
    {
        if (shadow is not { } s || s.Color.Alpha == 0)
        {
            block.Paint(canvas, new SKPoint(x, y), paintOptions);
            return;
        }
        var bounds = ShadowBounds(block, x, y, s);
        canvas.SaveLayer(bounds, ShadowPaint(s));
        block.Paint(canvas, new SKPoint(x, y), paintOptions);
        canvas.Restore();
    }

    /// <summary>A new, uncached block holding the spec's text.</summary>
    public TextBlock CreateBlock(in TextSpec spec)
    {
        var block = CreateEmptyBlock(spec);
        block.AddText(spec.Text, CreateStyle(spec));
        return block;
    }

    /// <summary>A new block set up for the spec's width, direction and alignment, with no text yet, for
    /// callers that add several differently styled runs to one paragraph.</summary>
    public TextBlock CreateEmptyBlock(in TextSpec spec)
    {
        var rightToLeft = ParagraphDirection.IsRightToLeft(spec.Text);
        var block = new TextBlock
        {
            FontMapper = fonts.Mapper,
            BaseDirection = rightToLeft ? TextDirection.RTL : TextDirection.LTR,
            Alignment = Resolve(spec.Align, rightToLeft),
            MaxLines = spec.MaxLines > 0 ? spec.MaxLines : null,
        };
        if (spec.Width > 0 && spec.Wrap)
            block.MaxWidth = spec.Width;
        else if (spec.Width > 0)
            block.RenderWidth = spec.Width;
        return block;
    }

    public Style CreateStyle(in TextSpec spec)
    {
        var style = new Style
        {
            FontFamily = FontLibrary.FamilyName,
            FontSize = spec.FontSize,
            FontWeight = spec.Weight,
            TextColor = spec.Color,
            LineHeight = spec.LineHeight,
        };
        if (spec.OutlineWidth > 0 && spec.OutlineColor.Alpha > 0)
        {
            style.HaloColor = spec.OutlineColor;
            // The halo is a stroke centred on the glyph edge; only its outer half shows.
            style.HaloWidth = spec.OutlineWidth * 2;
        }
        return style;
    }

    /// <summary>Call once per drawn frame; forgets layouts that have gone unused.</summary>
    public void EndFrame()
    {
        frame++;
        if (frame % TrimInterval != 0)
            return;
        foreach (var (spec, cached) in cache)
        {
            if (frame - cached.LastUsedFrame > FramesToKeep)
                expired.Add(spec);
        }
        foreach (var spec in expired)
            cache.Remove(spec);
        expired.Clear();
    }

    public void Dispose()
    {
        foreach (var paint in shadowPaints.Values)
            paint.Dispose();
        shadowPaints.Clear();
        cache.Clear();
    }

    private static TextAlignment Resolve(ParagraphAlign align, bool rightToLeft) =>
        align switch
        {
            ParagraphAlign.Left => TextAlignment.Left,
            ParagraphAlign.Center => TextAlignment.Center,
            ParagraphAlign.Right => TextAlignment.Right,
            ParagraphAlign.End => rightToLeft ? TextAlignment.Left : TextAlignment.Right,
            _ => rightToLeft ? TextAlignment.Right : TextAlignment.Left,
        };

    private static SKRect ShadowBounds(TextBlock block, float x, float y, DropShadow s)
    {
        var width = block.MaxWidth ?? Math.Max(block.MeasuredWidth, block.RenderWidth ?? 0);
        var rect = new SKRect(x, y, x + width, y + block.MeasuredHeight);
        var overhang = block.MeasuredOverhang;
        rect = new SKRect(rect.Left - overhang.Left, rect.Top - overhang.Top, rect.Right + overhang.Right, rect.Bottom + overhang.Bottom);
        var reach = s.Blur * 3 + (block.MeasuredHeight * 0.25f);
        rect.Inflate(reach, reach);
        rect.Union(SKRect.Create(rect.Left + s.OffsetX, rect.Top + s.OffsetY, rect.Width, rect.Height));
        return rect;
    }

    private SKPaint ShadowPaint(DropShadow s)
    {
        if (!shadowPaints.TryGetValue(s, out var paint))
        {
            paint = new SKPaint
            {
                ImageFilter = SKImageFilter.CreateDropShadow(s.OffsetX, s.OffsetY, s.Blur, s.Blur, s.Color),
            };
            shadowPaints.Add(s, paint);
        }
        return paint;
    }

    private sealed class CachedBlock(TextBlock block)
    {
        public TextBlock Block { get; } = block;

        public long LastUsedFrame { get; set; }
    }
}
