/*
 * Vector outlines that Kit.Icon hands to a Shape as path data, with the colour chosen by the
 * caller. Kit.Icon scales its node by size / 100, so an outline drawn to another box would come
 * out at the wrong size.
 */
namespace Hokm.Client.Ui;

/// <summary>Path data of the kit's icons, drawn in a 100 × 100 box.</summary>
public static class Icons
{
    public const string Shield = "M50 4 L92 19 L92 50 C92 75 72 90 50 98 C28 90 8 75 8 50 L8 19 Z";
    public const string Chat = "M16 18 H84 A10 10 0 0 1 94 28 V62 A10 10 0 0 1 84 72 H46 L26 90 V72 H16 A10 10 0 0 1 6 62 V28 A10 10 0 0 1 16 18 Z";
    public const string Friends = "M58 38 A14 14 0 1 0 86 38 A14 14 0 1 0 58 38 Z M46 86 Q46 58 72 58 Q98 58 98 86 Z M14 42 A17 17 0 1 0 48 42 A17 17 0 1 0 14 42 Z M0 92 Q0 62 31 62 Q62 62 62 92 Z";
    public const string Trophy = "M28 10 H72 V38 A22 22 0 0 1 28 38 Z M28 16 H12 V26 A18 18 0 0 0 30 46 L32 40 A12 12 0 0 1 20 28 V22 H28 Z M72 16 H88 V26 A18 18 0 0 1 70 46 L68 40 A12 12 0 0 0 80 28 V22 H72 Z M44 58 H56 V74 H44 Z M30 76 H70 V90 H30 Z";
    /// <summary>
    /// Two half-circle arcs of radius 17, from x 33 to x 67 and back, close the head.
    /// </summary>
    public const string Person = "M33 36 A17 17 0 1 0 67 36 A17 17 0 1 0 33 36 Z M22 86 Q22 58 50 58 Q78 58 78 86 Z";
    public const string Crown = "M8 82 L8 28 L30 50 L50 14 L70 50 L92 28 L92 82 Z M8 88 H92 V96 H8 Z";
    public const string Star = "M50 4 L62 36 L96 37 L69 58 L79 92 L50 72 L21 92 L31 58 L4 37 L38 36 Z";
}
