namespace Hokm.Engine;

/// <summary>Horizontal alignment; Start and End follow the paragraph direction (Start is right for Persian).</summary>
public enum TextAlign
{
    Left,
    Center,
    Right,
    Start,
    End,
}
