using System.Numerics;

namespace Hokm.Engine;

/// <summary>A drop shadow: <see cref="Offset"/> in design units (x right, y up), <see cref="Blur"/> as a blur radius.</summary>
public sealed record Shadow(Color Color, Vector2 Offset, float Blur);
