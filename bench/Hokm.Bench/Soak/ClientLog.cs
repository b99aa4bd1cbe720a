using System.Globalization;
using System.Text.RegularExpressions;

namespace Hokm.Bench.Soak;

/// <summary>
/// A client's "hokm.log" read back: one entry per logged message ("yyyy-MM-dd HH:mm:ss.fff [Type] text"), with the
/// lines of a stack trace that follow it joined on. The client stamps local time; entries carry UTC.
/// </summary>
internal sealed partial class ClientLog
{
    public const string OwnCardLine = "User Is-> Player Card Is: ";
    public const string GameStartLine = "Analytics: custom progression start ";
    private const string UserLine = "Analytics: user ";

    private ClientLog(List<Entry> entries) => Entries = entries;

    public List<Entry> Entries { get; }

    /// <summary>The user the client signed in as, from its analytics line; empty when it never got that far.</summary>
    public string UserId => Entries.LastOrDefault(e => e.Text.StartsWith(UserLine, StringComparison.Ordinal))?.Text[UserLine.Length..].Trim() ?? "";

    public static ClientLog Read(string dataDir)
    {
        var entries = new List<Entry>();
        foreach (var file in new[] { "hokm.log.old", "hokm.log" }.Select(f => Path.Combine(dataDir, f)).Where(File.Exists))
        {
            foreach (var line in File.ReadLines(file))
            {
                if (Stamped().Match(line) is { Success: true } m)
                {
                    var local = DateTime.ParseExact(m.Groups[1].Value, "yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture, DateTimeStyles.AssumeLocal);
                    entries.Add(new Entry(local.ToUniversalTime(), m.Groups[2].Value, m.Groups[3].Value, ""));
                }
                else if (entries.Count > 0)
                {
                    var last = entries[^1];
                    entries[^1] = last with { More = last.More + line + "\n" };
                }
            }
        }
        return new ClientLog(entries);
    }

    /// <summary>Entries of type Exception, and any entry whose text or trace names an exception.</summary>
    public IEnumerable<Entry> Exceptions() =>
        Entries.Where(e => e.Type == "Exception" || e.Text.Contains("Exception", StringComparison.Ordinal) || e.More.Contains("Exception", StringComparison.Ordinal));

    public IEnumerable<Entry> OfType(string type) => Entries.Where(e => e.Type == type);

    public sealed record Entry(DateTime At, string Type, string Text, string More);

    [GeneratedRegex(@"^(\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3}) \[(\w+)\] (.*)$")]
    private static partial Regex Stamped();
}
