using System.Globalization;

namespace Hokm.Server.Chaos;

/// <summary>
/// Which faults the server injects into its realtime sessions. All off by default; each one is switched on only by its
/// own command-line option, so a production server never injects anything by accident.
/// </summary>
public sealed record ChaosSettings
{
    public const string DropOption = "chaos-drop";
    public const string SilenceOption = "chaos-silence";
    public const string DelayOption = "chaos-delay-ms";
    public const string RefuseOption = "chaos-refuse";

    public static ChaosSettings None { get; } = new();

    /// <summary>Each session is dropped at a random moment this many seconds after it opened.</summary>
    public (double Min, double Max)? DropSeconds { get; init; }

    /// <summary>A random session is held silent for this long, again and again, with as long a pause between.</summary>
    public double? SilenceSeconds { get; init; }

    /// <summary>Every outgoing frame is delayed by this much, order kept.</summary>
    public int? DelayMilliseconds { get; init; }

    /// <summary>After each chaos drop, new connections are refused for this long.</summary>
    public double? RefuseSeconds { get; init; }

    public bool Any => DropSeconds is not null || SilenceSeconds is not null || DelayMilliseconds is > 0 || RefuseSeconds is not null;

    public static string Usage =>
        "--chaos-drop MIN-MAX (drop each realtime session MIN to MAX seconds after it opened), " +
        "--chaos-silence SECONDS (hold a random session silent that long, repeatedly), " +
        "--chaos-delay-ms N (delay every outgoing frame N ms), " +
        "--chaos-refuse SECONDS (refuse new connections that long after each chaos drop; needs --chaos-drop)";

    /// <summary>Reads the chaos options among command-line settings; throws <see cref="ArgumentException"/> with a message fit for the operator.</summary>
    public static ChaosSettings From(IReadOnlyDictionary<string, string> values)
    {
        var settings = new ChaosSettings
        {
            DropSeconds = values.TryGetValue(DropOption, out var drop) ? ParseRange(drop) : null,
            SilenceSeconds = values.TryGetValue(SilenceOption, out var silence) ? ParseSeconds(SilenceOption, silence) : null,
            DelayMilliseconds = values.TryGetValue(DelayOption, out var delay) ? ParseMilliseconds(delay) : null,
            RefuseSeconds = values.TryGetValue(RefuseOption, out var refuse) ? ParseSeconds(RefuseOption, refuse) : null,
        };
        if (settings.RefuseSeconds is not null && settings.DropSeconds is null)
            throw new ArgumentException("--" + RefuseOption + " refuses connections after each chaos drop, so it needs --" + DropOption);
        return settings.Any ? settings : None;
    }

    /// <summary>Reads the chaos options and removes them from <paramref name="values"/>.</summary>
    public static ChaosSettings Take(Dictionary<string, string> values)
    {
        var settings = From(values);
        foreach (var name in new[] { DropOption, SilenceOption, DelayOption, RefuseOption })
            values.Remove(name);
        return settings;
    }

    public override string ToString()
    {
        var parts = new List<string>();
        if (DropSeconds is { } d)
            parts.Add(string.Format(CultureInfo.InvariantCulture, "drop every {0}-{1} s", d.Min, d.Max));
        if (SilenceSeconds is { } s)
            parts.Add(string.Format(CultureInfo.InvariantCulture, "silence {0} s", s));
        if (DelayMilliseconds is > 0)
            parts.Add(string.Format(CultureInfo.InvariantCulture, "delay {0} ms", DelayMilliseconds));
        if (RefuseSeconds is { } r)
            parts.Add(string.Format(CultureInfo.InvariantCulture, "refuse {0} s after each drop", r));
        return parts.Count == 0 ? "off" : string.Join(", ", parts);
    }

    private static (double Min, double Max) ParseRange(string text)
    {
        var dash = text.IndexOf('-', StringComparison.Ordinal);
        if (dash > 0 && TryParsePositive(text[..dash], out var min) && TryParsePositive(text[(dash + 1)..], out var max) && min <= max)
            return (min, max);
        throw new ArgumentException("--" + DropOption + " must be MIN-MAX in seconds with 0 < MIN <= MAX, like 5-20, not \"" + text + "\"");
    }

    private static double ParseSeconds(string option, string text) =>
        TryParsePositive(text, out var seconds)
            ? seconds
            : throw new ArgumentException("--" + option + " must be a number of seconds above 0, like 10 or 2.5, not \"" + text + "\"");

    private static int ParseMilliseconds(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var ms)
            ? ms
            : throw new ArgumentException("--" + DelayOption + " must be a whole number of milliseconds, 0 or more, not \"" + text + "\"");

    private static bool TryParsePositive(string text, out double value) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value)
        && double.IsFinite(value) && value > 0 && value <= TimeSpan.MaxValue.TotalSeconds / 2;
}
