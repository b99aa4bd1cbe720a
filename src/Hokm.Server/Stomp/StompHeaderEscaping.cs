/*
 * Escape and Unescape are inverses, used for both header names and values: escaped text holds no
 * raw line break or colon, so a header stays on one line and its first raw colon is the separator.
 */
using System.Text;

namespace Hokm.Server.Stomp;

/// <summary>The four header escapes of STOMP 1.2: \r, \n, \c (colon) and \\.</summary>
public static class StompHeaderEscaping
{
    public static string Escape(string text)
    {
        if (text.AsSpan().IndexOfAny("\\\r\n:") < 0)
        {
            return text;
        }
        var result = new StringBuilder(text.Length + 8);
        // One pass per character keeps the added backslashes from being escaped again.
        foreach (var c in text)
        {
            result.Append(c switch
            {
                '\\' => @"\\",
                '\r' => @"\r",
                '\n' => @"\n",
                ':' => @"\c",
                _ => c.ToString(),
            });
        }
        return result.ToString();
    }

    /// <summary>Decodes the escapes; any other character after a backslash is an error, as STOMP 1.2 requires.</summary>
    public static string Unescape(string text)
    {
        if (!text.Contains('\\'))
        {
            return text;
        }
        var result = new StringBuilder(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '\\')
            {
                result.Append(text[i]);
                continue;
            }
            // Steps onto the escape code and consumes it, so two backslashes followed by c decode
            // to one backslash and a plain c, not to a colon.
            if (++i >= text.Length)
            {
                throw new StompFrameException("A header ends in the middle of an escape.");
            }
            result.Append(text[i] switch
            {
                'r' => '\r',
                'n' => '\n',
                'c' => ':',
                '\\' => '\\',
                _ => throw new StompFrameException("A header holds an undefined escape sequence."),
            });
        }
        return result.ToString();
    }
}
