using System.Text;

namespace Hokm.Engine.Skia;

/// <summary>Resolves a paragraph's base direction from its first strong character, as the bidi algorithm
/// does (rules P2, P3), so that Start and End alignment agree with how the line is laid out.</summary>
public static class ParagraphDirection
{
    public static bool IsRightToLeft(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (IsStrongRightToLeft(rune.Value))
                return true;
            if (Rune.IsLetter(rune))
                return false;
        }
        return false;
    }

    private static bool IsStrongRightToLeft(int c) =>
        c switch
        {
            >= 0x0590 and <= 0x05FF => c >= 0x05BE && !IsHebrewMark(c),
            >= 0x0600 and <= 0x08FF => IsArabicLetter(c),
            >= 0xFB1D and <= 0xFDFF => true,
            >= 0xFE70 and <= 0xFEFF => c != 0xFEFF,
            >= 0x10800 and <= 0x10FFF => true,
            >= 0x1E800 and <= 0x1EFFF => true,
            _ => false,
        };

    private static bool IsHebrewMark(int c) =>
        c is (>= 0x05BF and <= 0x05C7) && c != 0x05C0 && c != 0x05C3 && c != 0x05C6;

    // Arabic-script digits, combining marks and number signs are weak or neutral in the bidi
    // algorithm; everything else in these blocks is a strong right-to-left letter.
    private static bool IsArabicLetter(int c) =>
        c switch
        {
            >= 0x0600 and <= 0x0605 => false,
            >= 0x0610 and <= 0x061A => false,
            >= 0x064B and <= 0x066C => false,
            0x0670 => false,
            >= 0x06D6 and <= 0x06ED when c != 0x06E5 && c != 0x06E6 => false,
            >= 0x06F0 and <= 0x06F9 => false,
            >= 0x08D3 and <= 0x08FF => false,
            _ => true,
        };
}
