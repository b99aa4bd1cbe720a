using System.Numerics;

namespace Hokm.Engine;

/// <summary>A vector shape filling the node's rectangle.</summary>
public sealed class Shape : Drawable
{
    public ShapeKind Kind { get; set; } = ShapeKind.Rect;

    public float CornerRadius { get; set; }

    public Color FillColor { get; set; } = Color.White;

    /// <summary>When set, fills with the gradient instead of <see cref="FillColor"/>.</summary>
    public Gradient? Fill { get; set; }

    public Color StrokeColor { get; set; } = Color.Transparent;

    public float StrokeWidth { get; set; }

    public Shadow? Shadow { get; set; }

    public float FillAmount { get; set; } = 1f;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    public float RingThickness { get; set; } = 8f;

    /// <summary>SVG path in node-local units, y down inside the path, origin at the node's top-left.</summary>
    public string? PathData { get; set; }

    /// <summary>Polygon corners in the same frame as <see cref="PathData"/>.</summary>
    public IReadOnlyList<Vector2>? Points { get; set; }
}
