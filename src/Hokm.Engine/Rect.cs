/*
 * Stores one corner and a size, and computes the edges, corners and centre from them on each read.
 */
using System.Numerics;

namespace Hokm.Engine;

/// <summary>An axis-aligned rectangle in a y-up space: (X, Y) is the bottom-left corner.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float Left => X;

    public float Right => X + Width;

    public float Bottom => Y;

    public float Top => Y + Height;

    public Vector2 Min => new(X, Y);

    public Vector2 Max => new(X + Width, Y + Height);

    public Vector2 Center => new(X + (Width / 2f), Y + (Height / 2f));

    public Vector2 Size => new(Width, Height);

    /// <summary>
    /// Expects min at or below max on both axes; swapped corners give a negative size, and Contains
    /// then rejects every point.
    /// </summary>
    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    public static Rect FromCenter(Vector2 center, Vector2 size) => new(center.X - (size.X / 2f), center.Y - (size.Y / 2f), size.X, size.Y);

    /// <summary>Edges count as inside; NaN never does.</summary>
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;

    /// <summary>
    /// Touching edges count: spans 0..10 and 10..15 overlap because 10 &lt;= 10.
    /// </summary>
    public bool Overlaps(Rect other) => other.X <= Right && other.Right >= X && other.Y <= Top && other.Top >= Y;

    /// <summary>
    /// Grows both sides, so width 10 inflated by 2 becomes 14 around the same centre; a negative
    /// amount shrinks.
    /// </summary>
    public Rect Inflate(float amount) => new(X - amount, Y - amount, Width + (2 * amount), Height + (2 * amount));
}
