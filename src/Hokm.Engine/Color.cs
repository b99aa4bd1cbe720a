/*
 * An immutable colour value with hex parsing and formatting, alpha changes and blending. Computed
 * channels pass through ToByte, which rounds and clamps them to 0..255.
 */
using System.Globalization;

namespace Hokm.Engine;

/// <summary>An 8-bit RGBA colour, not premultiplied.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static Color White => new(255, 255, 255);

    public static Color Black => new(0, 0, 0);

    public static Color Transparent => new(0, 0, 0, 0);

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA" (the leading '#' is optional).</summary>
    public static Color FromHex(string hex)
    {
        ArgumentNullException.ThrowIfNull(hex);
        var digits = hex.StartsWith('#') ? hex[1..] : hex;
        if (digits.Length != 6 && digits.Length != 8)
            throw new FormatException($"Colour \"{hex}\" is not #RRGGBB or #RRGGBBAA.");
        if (!uint.TryParse(digits, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var value))
            throw new FormatException($"Colour \"{hex}\" has a character that is not a hex digit.");
        // Six digits carry no alpha, so an opaque one is appended: FF8000 becomes FF8000FF, and
        // both forms then unpack alike.
        if (digits.Length == 6)
            value = (value << 8) | 0xFF;
        return new Color((byte)(value >> 24), (byte)(value >> 16), (byte)(value >> 8), (byte)value);
    }

    public Color WithAlpha(byte a) => this with { A = a };

    /// <summary>The same colour with its alpha multiplied by <paramref name="opacity"/> (0..1).</summary>
    public Color WithOpacity(float opacity) => this with { A = ToByte(A * Math.Clamp(opacity, 0f, 1f)) };

    /// <summary>
    /// t is not limited to 0..1; beyond it the channels extrapolate until ToByte clamps them, so
    /// 200 to 250 at t = 2 gives 300, stored as 255.
    /// </summary>
    public static Color Lerp(Color a, Color b, float t) => new(
        ToByte(a.R + ((b.R - a.R) * t)),
        ToByte(a.G + ((b.G - a.G) * t)),
        ToByte(a.B + ((b.B - a.B) * t)),
        ToByte(a.A + ((b.A - a.A) * t)));

    /// <summary>
    /// Alpha is written only when below 255; FromHex reads either form back to the same colour.
    /// </summary>
    public string ToHex() => A == 255
        ? string.Create(CultureInfo.InvariantCulture, $"#{R:X2}{G:X2}{B:X2}")
        : string.Create(CultureInfo.InvariantCulture, $"#{R:X2}{G:X2}{B:X2}{A:X2}");

    /// <summary>
    /// Halves round to the even neighbour: 126.5 gives 126, 127.5 gives 128.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v), 0f, 255f);
}
