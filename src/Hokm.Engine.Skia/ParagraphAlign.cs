namespace Hokm.Engine.Skia;

/// <summary>Horizontal placement of lines; Start and End follow the paragraph's own direction.</summary>
public enum ParagraphAlign
{
    Left,
    Center,
    Right,
    Start,
    End,
}
