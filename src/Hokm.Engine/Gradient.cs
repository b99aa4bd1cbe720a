using System.Numerics;

namespace Hokm.Engine;

/// <summary>
/// A colour gradient over a node's rectangle. Points are in unit coordinates of the rectangle:
/// (0,0) top-left, (1,1) bottom-right. Linear runs from <see cref="Start"/> to <see cref="End"/>;
/// radial is centred at <see cref="Start"/> with radius <see cref="Radius"/> as a fraction of the larger side.
/// </summary>
public sealed record Gradient(GradientKind Kind, IReadOnlyList<Color> Colors)
{
    /// <summary>Positions 0..1 of <see cref="Colors"/>; null spreads them evenly.</summary>
    public IReadOnlyList<float>? Stops { get; init; }

    public Vector2 Start { get; init; } = new(0.5f, 0f);

    public Vector2 End { get; init; } = new(0.5f, 1f);

    public float Radius { get; init; } = 0.5f;

    /// <summary>A top-to-bottom linear gradient.</summary>
    public static Gradient Vertical(Color top, Color bottom) => new(GradientKind.Linear, [top, bottom]);

    /// <summary>A left-to-right linear gradient.</summary>
    public static Gradient Horizontal(Color left, Color right) =>
        new(GradientKind.Linear, [left, right]) { Start = new(0f, 0.5f), End = new(1f, 0.5f) };

    public static Gradient RadialFrom(Color center, Color edge) =>
        new(GradientKind.Radial, [center, edge]) { Start = new(0.5f, 0.5f) };
}
