using SkiaSharp;

namespace Hokm.Engine.Skia;

/// <summary>Everything that decides how a paragraph is shaped and coloured; also the cache key of its layout.</summary>
/// <param name="Width">Box width in canvas units; 0 lays the text out at its natural width.</param>
/// <param name="Wrap">Break lines at <paramref name="Width"/>; without it lines only break at new-line characters.</param>
/// <param name="MaxLines">0 for no limit; a cut paragraph ends with an ellipsis.</param>
/// <param name="OutlineWidth">Visible outline thickness outside the glyphs, in canvas units.</param>
public readonly record struct Paragraph(
    string Text,
    float FontSize,
    SKColor Color,
    int Weight = 400,
    float Width = 0,
    bool Wrap = true,
    TextAlign Align = TextAlign.Start,
    int MaxLines = 0,
    float LineHeight = 1,
    SKColor OutlineColor = default,
    float OutlineWidth = 0);
