using SkiaSharp;

namespace Hokm.Engine.Skia;

/// <summary>The colour state inherited down the tree while drawing: the product of tints and of opacities.</summary>
internal readonly record struct InheritedColor(float R, float G, float B, float Alpha)
{
    public static readonly InheritedColor Identity = new(1, 1, 1, 1);

    public bool IsUntinted => R >= 1 && G >= 1 && B >= 1;

    public InheritedColor Under(Node node) =>
        new(R * node.Tint.R / 255f, G * node.Tint.G / 255f, B * node.Tint.B / 255f, Alpha * node.Opacity * node.Tint.A / 255f);

    public InheritedColor WithAlpha(float alpha) => this with { Alpha = alpha };

    /// <summary>Opacity without the tint, for shadows, which keep their own colour.</summary>
    public InheritedColor AlphaOnly => Identity with { Alpha = Alpha };

    public SKColor Apply(Color c) => new(
        ToByte(c.R * R),
        ToByte(c.G * G),
        ToByte(c.B * B),
        ToByte(c.A * Alpha));

    /// <summary>The tint alone as an opaque colour, for modulating pictures and gradients.</summary>
    public SKColor TintColor => new(ToByte(255 * R), ToByte(255 * G), ToByte(255 * B));

    public byte AlphaByte => ToByte(255 * Alpha);

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);
}
