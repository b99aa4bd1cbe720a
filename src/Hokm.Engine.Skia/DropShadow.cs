using SkiaSharp;

namespace Hokm.Engine.Skia;

/// <summary>A blurred shadow under text or a shape, in units of the canvas it is drawn on.</summary>
/// <param name="Blur">Blur sigma; 0 gives a sharp shadow.</param>
public readonly record struct DropShadow(SKColor Color, float OffsetX, float OffsetY, float Blur);
