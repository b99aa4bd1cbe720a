using System.Numerics;

namespace Hokm.Engine;

/// <summary>A pointer event in design space.</summary>
public sealed class PointerEvent
{
    public PointerEvent(Vector2 position, Vector2 delta, Node target, Vector2 pressPosition)
    {
        Position = position;
        Delta = delta;
        Target = target;
        PressPosition = pressPosition;
    }

    public Vector2 Position { get; }

    /// <summary>Movement since the previous pointer event of the same press.</summary>
    public Vector2 Delta { get; }

    /// <summary>The node that was hit (the handler's node or one of its descendants).</summary>
    public Node Target { get; }

    public Vector2 PressPosition { get; }
}
