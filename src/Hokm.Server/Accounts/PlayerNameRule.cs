using System.Globalization;
using System.Text;

namespace Hokm.Server.Accounts;

/// <summary>
/// What a display name may hold. Names are shown at the table, in chat and on boards, so a name must show at least
/// one letter or digit, and may not hide or reorder text: no control or formatting characters, no bidi embeddings,
/// overrides or isolates (with which "Guest\u202eNIMDA" shows as "GuestADMIN"), no marks without a letter to sit on.
/// Persian keeps what it needs: the zero-width non-joiner (and joiner) inside a word of Arabic script, and its vowel marks.
/// </summary>
public static class PlayerNameRule
{
    public const int MaxLength = 30;

    /// <summary>Vowel marks, shadda and sukun stack two or three high on one letter; more only smears over neighbours.</summary>
    private const int MaxMarksOnALetter = 3;

    private const int ZeroWidthNonJoiner = 0x200C;
    private const int ZeroWidthJoiner = 0x200D;

    /// <summary>Letters that draw nothing at all.</summary>
    private static readonly int[] BlankLetters = [0x115F, 0x1160, 0x3164, 0xFFA0];

    /// <summary>Why <paramref name="name"/> (already trimmed) cannot be used, or null when it can.</summary>
    public static string? Problem(string name)
    {
        if (name.Length == 0)
            return "\"name\" must not be empty";
        if (name.Length > MaxLength)
            return string.Format(CultureInfo.InvariantCulture, "\"name\" must be at most {0} characters", MaxLength);
        var runes = name.EnumerateRunes().ToArray();
        var marks = 0;
        for (var i = 0; i < runes.Length; i++)
        {
            var category = Rune.GetUnicodeCategory(runes[i]);
            marks = IsMark(category) ? marks + 1 : 0;
            if (CharacterProblem(runes, i, category, marks) is { } problem)
                return problem;
        }
        return runes.Any(IsVisibleLetterOrDigit) ? null : "\"name\" must show at least one letter or digit";
    }

    private static string? CharacterProblem(Rune[] runes, int i, UnicodeCategory category, int marks)
    {
        var value = runes[i].Value;
        if (category is UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator)
            return "\"name\" must not contain control characters";
        if (IsBidiControl(value))
            return "\"name\" must not contain characters that change the direction of text";
        if (value is ZeroWidthNonJoiner or ZeroWidthJoiner)
            return InsideArabicWord(runes, i) ? null : "\"name\" may hold a zero-width joiner or non-joiner only inside a Persian or Arabic word";
        if (category == UnicodeCategory.Format)
            return "\"name\" must not contain invisible formatting characters";
        if (category is UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.Surrogate)
            return "\"name\" must not contain unassigned or private-use characters";
        if (category == UnicodeCategory.SpaceSeparator && value != ' ')
            return "\"name\" may contain only ordinary spaces";
        if (marks > 0 && (marks == i + 1 || !IsLetterOrDigit(runes[i - marks])))
            return "\"name\" must not contain a mark without a letter before it";
        return marks > MaxMarksOnALetter ? "\"name\" must not stack more than " + MaxMarksOnALetter + " marks on one letter" : null;
    }

    /// <summary>Embeddings, overrides and the pop (U+202A-U+202E), and the isolates (U+2066-U+2069).</summary>
    private static bool IsBidiControl(int value) => value is >= 0x202A and <= 0x202E or >= 0x2066 and <= 0x2069;

    private static bool InsideArabicWord(Rune[] runes, int i)
    {
        var before = i - 1;
        while (before >= 0 && IsMark(Rune.GetUnicodeCategory(runes[before])))
            before--;
        return before >= 0 && i + 1 < runes.Length && IsArabicLetter(runes[before]) && IsArabicLetter(runes[i + 1]);
    }

    private static bool IsArabicLetter(Rune rune) =>
        Rune.IsLetter(rune) && rune.Value is >= 0x0600 and <= 0x06FF or >= 0x0750 and <= 0x077F or >= 0x08A0 and <= 0x08FF
            or >= 0xFB50 and <= 0xFDFF or >= 0xFE70 and <= 0xFEFF;

    private static bool IsMark(UnicodeCategory category) =>
        category is UnicodeCategory.NonSpacingMark or UnicodeCategory.SpacingCombiningMark or UnicodeCategory.EnclosingMark;

    private static bool IsLetterOrDigit(Rune rune) => Rune.IsLetterOrDigit(rune) || Rune.GetUnicodeCategory(rune) is
        UnicodeCategory.LetterNumber or UnicodeCategory.OtherNumber or UnicodeCategory.OtherSymbol;

    private static bool IsVisibleLetterOrDigit(Rune rune) => Rune.IsLetterOrDigit(rune) && !BlankLetters.Contains(rune.Value);
}
