using System.Text;

namespace Hokm.Client.Tests.Faults;

/// <summary>Answers no well-behaved server gives: wrong shapes, broken text, bodies of several MiB.</summary>
public static class BadAnswers
{
    public const int HugeBytes = 5 * 1024 * 1024;

    public const string NotJson = "<html><body>502 Bad Gateway</body></html>";

    public const string Truncated = "{\"maintenance\":false,\"outd";

    public const string Array = "[1,2,3]";

    public const string Null = "null";

    /// <summary>Far deeper than any JSON reader accepts by default.</summary>
    public static string DeeplyNested { get; } = new string('[', 5000) + new string(']', 5000);

    /// <summary>Several MiB that are not JSON at all.</summary>
    public static string HugeGarbage { get; } = new string('x', HugeBytes);

    /// <summary>A valid object grown to several MiB by one member nobody reads, placed before the members that matter.</summary>
    public static string Padded(string json)
    {
        var text = new StringBuilder(HugeBytes + json.Length + 16);
        text.Append("{\"padding\":\"").Append('p', HugeBytes).Append("\",").Append(json.AsSpan(1));
        return text.ToString();
    }
}
