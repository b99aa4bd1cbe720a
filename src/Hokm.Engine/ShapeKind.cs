namespace Hokm.Engine;

public enum ShapeKind
{
    Rect,
    RoundedRect,
    Ellipse,
    /// <summary>An annulus of <see cref="Shape.RingThickness"/>; with a radial fill it becomes an arc.</summary>
    Ring,
    /// <summary>A closed polygon through <see cref="Shape.Points"/>.</summary>
    Polygon,
    /// <summary>SVG path data in <see cref="Shape.PathData"/>.</summary>
    Path,
}
