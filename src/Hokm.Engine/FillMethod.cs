namespace Hokm.Engine;

/// <summary>How a fill amount below 1 cuts a shape or image.</summary>
public enum FillMethod
{
    /// <summary>Kept from the left edge.</summary>
    Horizontal,
    /// <summary>Kept from the bottom edge.</summary>
    Vertical,
    /// <summary>Kept as a sector starting at twelve o'clock, running clockwise.</summary>
    Radial360,
}
