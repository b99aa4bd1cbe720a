/*
 * Turns command-line arguments into an immutable set of options and builds core lists for pinning
 * the server. Parse walks the arguments, passes each name and value to Apply and stops at the
 * first error. Apply returns a changed copy, so a repeated option replaces its earlier value, and
 * an option not given keeps the default of its property. FirstCores works on the finished options
 * and turns a core count into a taskset list.
 */
using System.Globalization;

namespace Hokm.Bench.Matches;

/// <summary>The soak run's knobs, read from "--name value" pairs.</summary>
internal sealed record SoakOptions
{
    public const string Usage = """
        matches [--players N] [--games K] [--type T] [--minutes M] [--stall-seconds S] [--server-dll PATH] [--server-cpus LIST]
                [--cores C1,C2,...] [--max-connections N] [--keep-log]
          N players (default 200) each play K league matches (default 1) of table type T (default "1") against a
          child server process at fast pace; stops after M minutes (default 10); a match silent for S seconds
          (default 20) is reported as stalled; --server-cpus pins the server to those cores (taskset list, e.g. 0-3);
          --cores repeats the run once per count, the server pinned to that many of the --server-cpus cores (default
          0 upwards), and prints one table of them all; --max-connections is handed to the server
        """;

    public int Players { get; init; } = 200;

    public int Games { get; init; } = 1;

    public string TableType { get; init; } = "1";

    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromMinutes(10);

    public TimeSpan StallAfter { get; init; } = TimeSpan.FromSeconds(20);

    public string? ServerDll { get; init; }

    public bool KeepLog { get; init; }

    /// <summary>The cores the server child may run on, as a taskset list; null for all of them.</summary>
    public string? ServerCpus { get; init; }

    /// <summary>Core counts to run one after the other, each on the first that many cores of <see cref="ServerCpus"/>; empty for one run.</summary>
    public IReadOnlyList<int> CoreCounts { get; init; } = [];

    /// <summary>The server's connection cap, when the default (the open-file limit less a tenth) is too low for the players.</summary>
    public int? MaxConnections { get; init; }

    /// <summary>The taskset list of the first <paramref name="count"/> cores the server may use.</summary>
    public string FirstCores(int count)
    {
        // With ServerCpus "4-7" a count of 2 gives "4,5"; without ServerCpus it gives "0,1". A
        // count above the number of listed cores gives just the listed ones.
        var cores = ServerCpus is null ? Enumerable.Range(0, count) : ExpandCores(ServerCpus).Take(count);
        return string.Join(",", cores.Select(c => c.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>
    /// Expands a taskset list in the order written: "0-2,8" becomes 0, 1, 2, 8. Empty parts are
    /// skipped.
    /// </summary>
    private static IEnumerable<int> ExpandCores(string list) =>
        list.Split(',', StringSplitOptions.RemoveEmptyEntries).SelectMany(part =>
        {
            var ends = part.Split('-');
            var first = int.Parse(ends[0], CultureInfo.InvariantCulture);
            var last = ends.Length > 1 ? int.Parse(ends[1], CultureInfo.InvariantCulture) : first;
            // A reversed range such as "3-1" has a length of -1, which Enumerable.Range would
            // reject; the maximum makes it an empty range.
            return Enumerable.Range(first, Math.Max(0, last - first + 1));
        });

    /// <summary>Null with the reason in <paramref name="error"/> when an option is unknown or malformed.</summary>
    public static SoakOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var options = new SoakOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // This flag takes no value, so it has to be handled before the check for a following
            // argument; otherwise it would swallow the next option's name or fail at the end of
            // the line.
            if (name == "--keep-log")
            {
                options = options with { KeepLog = true };
                continue;
            }
            if (i + 1 >= args.Count)
            {
                error = name + " needs a value";
                return null;
            }
            // Moves the index on to the value, so the loop's own step lands on the next option
            // name.
            var value = args[++i];
            options = Apply(options, name, value, out error);
            if (error is not null)
                return null;
        }
        return options;
    }

    /// <summary>
    /// Each case matches only when its value is also valid, so a known name with a bad value, such
    /// as "--players 0", falls through to the same error as an unknown name.
    /// </summary>
    private static SoakOptions Apply(SoakOptions options, string name, string value, out string? error)
    {
        error = null;
        switch (name)
        {
            case "--players" when Positive(value) is { } n:
                return options with { Players = n };
            case "--games" when Positive(value) is { } n:
                return options with { Games = n };
            case "--type" when value.Length > 0:
                return options with { TableType = value };
            case "--minutes" when PositiveDouble(value) is { } m:
                return options with { TimeLimit = TimeSpan.FromMinutes(m) };
            case "--stall-seconds" when PositiveDouble(value) is { } s:
                return options with { StallAfter = TimeSpan.FromSeconds(s) };
            case "--server-dll" when value.Length > 0:
                return options with { ServerDll = value };
            case "--server-cpus" when value.Length > 0 && value.All(c => char.IsAsciiDigit(c) || c is ',' or '-'):
                return options with { ServerCpus = value };
            // The list is built once and then both checked and used. "1,2,4" gives three counts,
            // while "1,,2" is refused because its empty part does not parse.
            case "--cores" when value.Split(',').Select(Positive).ToList() is var counts && counts.All(n => n is not null):
                return options with { CoreCounts = counts.Select(n => n!.Value).ToList() };
            case "--max-connections" when Positive(value) is { } n:
                return options with { MaxConnections = n };
            default:
                error = "bad option " + name + " " + value;
                return options;
        }
    }

    /// <summary>
    /// NumberStyles.None accepts digits only, so signs, spaces and separators give null, as do zero
    /// and a number too large for an int.
    /// </summary>
    private static int? Positive(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;

    /// <summary>
    /// Fractions are allowed, so "--minutes 0.5" means 30 seconds; the comparison also refuses NaN.
    /// The invariant culture keeps the decimal point the same on each machine.
    /// </summary>
    private static double? PositiveDouble(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;
}
