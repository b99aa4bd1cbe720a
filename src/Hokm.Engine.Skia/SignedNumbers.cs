using System.Text;

namespace Hokm.Engine.Skia;

/// <summary>
/// Keeps a number's sign on its left in every paragraph. The bidi algorithm leaves a sign before digits neutral, so
/// next to Persian letters it takes their right-to-left direction and "-5" reads "5-". Each signed number is laid out
/// as a left-to-right isolate (rules X5a, X6a), which lays it out like a word of its own and draws nothing more.
/// </summary>
public static class SignedNumbers
{
    private const char LeftToRightIsolate = '\u2066';
    private const char PopDirectionalIsolate = '\u2069';

    /// <summary>The text with each signed number wrapped in an isolate; the same string when it has none.</summary>
    public static string Isolate(string text)
    {
        var first = FirstSign(text, 0);
        if (first < 0)
            return text;
        var isolated = new StringBuilder(text.Length + 4);
        var copied = 0;
        for (var sign = first; sign >= 0; sign = FirstSign(text, copied))
        {
            var end = NumberEnd(text, sign + 1);
            isolated.Append(text, copied, sign - copied)
                .Append(LeftToRightIsolate)
                .Append(text, sign, end - sign)
                .Append(PopDirectionalIsolate);
            copied = end;
        }
        return isolated.Append(text, copied, text.Length - copied).ToString();
    }

    /// <summary>The index of the next sign that starts a number: a sign before a digit, not itself after a letter or
    /// digit (so a range such as "3-5" or a word such as "A-1" is left alone).</summary>
    private static int FirstSign(string text, int from)
    {
        for (var i = from; i + 1 < text.Length; i++)
        {
            if (IsSign(text[i]) && char.IsDigit(text[i + 1]) && (i == 0 || !char.IsLetterOrDigit(text[i - 1])))
                return i;
        }
        return -1;
    }

    /// <summary>Where the digits from <paramref name="start"/> end, with the separators between them.</summary>
    private static int NumberEnd(string text, int start)
    {
        var end = start;
        while (end < text.Length && (char.IsDigit(text[end]) || (IsSeparator(text[end]) && end + 1 < text.Length && char.IsDigit(text[end + 1]))))
            end++;
        return end;
    }

    private static bool IsSign(char c) => c is '-' or '+' or '\u2212';

    private static bool IsSeparator(char c) => c is '.' or ',' or '\u066B' or '\u066C';
}
