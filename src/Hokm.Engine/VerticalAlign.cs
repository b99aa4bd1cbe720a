/*
 * Names three vertical placements; Top is zero, hence the default value.
 */
namespace Hokm.Engine;

public enum VerticalAlign
{
    Top,
    Middle,
    Bottom,
}
