/*
 * Selects whether a Gradient's End or its Radius shapes the colours.
 */
namespace Hokm.Engine;

public enum GradientKind
{
    Linear,
    Radial,
}
