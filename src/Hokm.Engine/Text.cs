namespace Hokm.Engine;

/// <summary>
/// A text laid out in the node's rectangle: width is <c>Node.Size.X</c>; the direction of each paragraph
/// is decided by the bidirectional algorithm, so Persian runs right to left.
/// </summary>
public sealed class Text : Drawable
{
    public string Value { get; set; } = "";

    public float FontSize { get; set; } = 32f;

    public Color Color { get; set; } = Color.White;

    public FontWeight Weight { get; set; } = FontWeight.Regular;

    public TextAlign Align { get; set; } = TextAlign.Center;

    public VerticalAlign VAlign { get; set; } = VerticalAlign.Middle;

    public bool Wrap { get; set; } = true;

    /// <summary>0 means no limit; otherwise lines beyond it are cut with an ellipsis.</summary>
    public int MaxLines { get; set; }

    /// <summary>A multiple of the font's natural line height.</summary>
    public float LineHeight { get; set; } = 1f;

    public Color? OutlineColor { get; set; }

    public float OutlineWidth { get; set; }

    public Shadow? Shadow { get; set; }
}
