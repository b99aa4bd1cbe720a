using SkiaSharp;
using Topten.RichTextKit;

namespace Hokm.Engine.Skia;

/// <summary>Draws <see cref="Text"/> components in y-down node space through the shared <see cref="TextRenderer"/>.</summary>
internal sealed class TextPainter(TextRenderer renderer)
{
    public void Draw(SKCanvas canvas, Text t, SKRect rect, InheritedColor color)
    {
        if (!Prepare(t, rect, color, canvas, out var placed))
            return;
        if (canvas.QuickReject(placed.Bounds))
            return;
        renderer.Draw(canvas, placed.Block, placed.X, placed.Y, placed.Shadow, color.Alpha);
    }

    /// <summary>The area the text paints into, in y-down node space; empty when it paints nothing.</summary>
    public SKRect Bounds(Text t, SKRect rect, InheritedColor color) =>
        Prepare(t, rect, color, null, out var placed) ? placed.Bounds : SKRect.Empty;

    /// <summary>Width of the widest line and height of all lines of the text laid out in a box of the width
    /// (0: its natural width), in design units.</summary>
    public SKSize Measure(Text t, float width) =>
        string.IsNullOrEmpty(t.Value) || t.FontSize <= 0
            ? SKSize.Empty
            : renderer.Measure(ParagraphOf(t, width, InheritedColor.Identity));

    private static Paragraph ParagraphOf(Text t, float width, InheritedColor opaque) => new(
        t.Value,
        t.FontSize,
        opaque.Apply(t.Color),
        Weight(t.Weight),
        Math.Max(0, width),
        t.Wrap,
        t.Align,
        t.MaxLines,
        t.LineHeight,
        t.OutlineColor is { } outline ? opaque.Apply(outline) : default,
        t.OutlineColor != null ? t.OutlineWidth : 0);

    /// <param name="canvas">Orients the shadow; without it the bounds cover the shadow falling any way.</param>
    private bool Prepare(Text t, SKRect rect, InheritedColor color, SKCanvas? canvas, out Placed placed)
    {
        placed = default;
        if (string.IsNullOrEmpty(t.Value) || t.FontSize <= 0 || color.Alpha <= 0)
            return false;
        var paragraph = ParagraphOf(t, rect.Width, color.WithAlpha(1));
        var block = renderer.Layout(paragraph);
        var x = rect.Width > 0 ? rect.Left : NaturalLeft(rect.Left, block.MeasuredWidth, paragraph);
        var y = t.VAlign switch
        {
            VerticalAlign.Top => rect.Top,
            VerticalAlign.Bottom => rect.Bottom - block.MeasuredHeight,
            _ => rect.MidY - (block.MeasuredHeight / 2),
        };
        if (t.Shadow is not { } sh || sh.Color.A == 0)
        {
            placed = new Placed(block, x, y, null, TextRenderer.LayerBounds(block, x, y, null));
            return true;
        }
        var shadowColor = InheritedColor.Identity.Apply(sh.Color);
        if (canvas != null)
        {
            var offset = DeviceScale.LocalOffset(canvas, sh.Offset);
            var shadow = new DropShadow(shadowColor, offset.X, offset.Y, sh.Blur / 2);
            placed = new Placed(block, x, y, shadow, TextRenderer.LayerBounds(block, x, y, shadow));
            return true;
        }
        var reach = sh.Offset.Length();
        var bounds = TextRenderer.LayerBounds(block, x, y, new DropShadow(shadowColor, reach, reach, sh.Blur / 2));
        bounds.Union(TextRenderer.LayerBounds(block, x, y, new DropShadow(shadowColor, -reach, -reach, sh.Blur / 2)));
        placed = new Placed(block, x, y, null, bounds);
        return true;
    }

    /// <summary>Where a box-less paragraph starts so that its alignment holds around the node's origin.</summary>
    private static float NaturalLeft(float origin, float width, in Paragraph paragraph)
    {
        var rightToLeft = paragraph.Align is TextAlign.Start or TextAlign.End && ParagraphDirection.IsRightToLeft(paragraph.Text);
        return paragraph.Align switch
        {
            TextAlign.Center => origin - (width / 2),
            TextAlign.Right => origin - width,
            TextAlign.Start => rightToLeft ? origin - width : origin,
            TextAlign.End => rightToLeft ? origin : origin - width,
            _ => origin,
        };
    }

    private readonly record struct Placed(TextBlock Block, float X, float Y, DropShadow? Shadow, SKRect Bounds);

    private static int Weight(FontWeight w) => w switch
    {
        FontWeight.Medium => 500,
        FontWeight.Bold => 700,
        FontWeight.Black => 900,
        _ => 400,
    };
}
