namespace Hokm.Server.Stomp;

/// <summary>
/// A destination with named segments, such as "/app/matches/{matchId}/play". A "{name}" stands for exactly one
/// non-empty segment; every other segment must match letter for letter.
/// </summary>
public sealed class StompDestinationPattern
{
    private readonly string[] segments;

    public StompDestinationPattern(string pattern)
    {
        if (!StompDestination.IsValid(pattern.Replace("{", "", StringComparison.Ordinal).Replace("}", "", StringComparison.Ordinal)))
        {
            throw new ArgumentException($"'{pattern}' is not a destination pattern.", nameof(pattern));
        }
        Pattern = pattern;
        segments = pattern.Split('/');
        LiteralSegments = segments.Count(s => !IsParameter(s));
    }

    public string Pattern { get; }

    /// <summary>More literal segments make a pattern more specific; the router prefers the most specific match.</summary>
    public int LiteralSegments { get; }

    public bool TryMatch(string destination, out IReadOnlyDictionary<string, string> values)
    {
        values = EmptyValues;
        var parts = destination.Split('/');
        if (parts.Length != segments.Length)
        {
            return false;
        }
        Dictionary<string, string>? found = null;
        for (var i = 0; i < parts.Length; i++)
        {
            if (IsParameter(segments[i]))
            {
                if (parts[i].Length == 0)
                {
                    return false;
                }
                found ??= new Dictionary<string, string>(StringComparer.Ordinal);
                found[segments[i][1..^1]] = parts[i];
            }
            else if (!string.Equals(segments[i], parts[i], StringComparison.Ordinal))
            {
                return false;
            }
        }
        values = found ?? EmptyValues;
        return true;
    }

    public override string ToString() => Pattern;

    private static readonly IReadOnlyDictionary<string, string> EmptyValues = new Dictionary<string, string>();

    private static bool IsParameter(string segment) =>
        segment.Length > 2 && segment[0] == '{' && segment[^1] == '}';
}
