namespace Hokm.Client.Api;

/// <summary>The friend-code codec: a 64-bit number in base 36, digits 0-9 then A-Z, most significant first.</summary>
public static class Base36
{
    private const string Digits = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";

    public static string Encode(long value)
    {
        if (value == 0)
            return "0";
        // The magnitude of long.MinValue does not fit a long, so digits are taken from an unsigned copy.
        var magnitude = value < 0 ? (ulong)(-(value + 1)) + 1 : (ulong)value;
        var buffer = new char[14];
        var i = buffer.Length;
        while (magnitude > 0)
        {
            buffer[--i] = Digits[(int)(magnitude % 36)];
            magnitude /= 36;
        }
        if (value < 0)
            buffer[--i] = '-';
        return new string(buffer, i, buffer.Length - i);
    }

    /// <summary>Reads a typed code back (either letter case, surrounding blanks ignored); false when it is not one.</summary>
    public static bool TryDecode(string? code, out long value)
    {
        value = 0;
        var text = code?.Trim().ToUpperInvariant() ?? "";
        var negative = text.StartsWith('-');
        if (negative)
            text = text[1..];
        if (text.Length == 0)
            return false;
        ulong magnitude = 0;
        foreach (var c in text)
        {
            var digit = Digits.IndexOf(c);
            if (digit < 0)
                return false;
            if (magnitude > (ulong.MaxValue - (ulong)digit) / 36)
                return false;
            magnitude = magnitude * 36 + (ulong)digit;
        }
        if (negative ? magnitude > (ulong)long.MaxValue + 1 : magnitude > long.MaxValue)
            return false;
        value = negative ? (long)(0 - magnitude) : (long)magnitude;
        return true;
    }
}
