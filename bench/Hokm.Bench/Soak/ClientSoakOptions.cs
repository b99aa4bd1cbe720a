/*
 * Turns the soak's command line into an immutable set of options. Parse walks the arguments and
 * passes each name and value to Apply, which returns a changed copy or an error; the first error
 * ends the parse, and a repeated option takes its last value. The fault settings stay as text
 * because ChaosArguments passes them on to the server exactly as typed.
 */
using System.Globalization;

namespace Hokm.Bench.Soak;

/// <summary>The client soak's knobs, read from "--name value" pairs.</summary>
internal sealed record ClientSoakOptions
{
    /// <summary>
    /// The defaults quoted here repeat the property initialisers below and have to be changed along
    /// with them.
    /// </summary>
    public const string Usage = """
        soak [--clients K] [--games G] [--pace normal|fast] [--chaos-drop MIN-MAX] [--chaos-silence S]
             [--chaos-delay-ms N] [--chaos-refuse S] [--freeze-seconds F] [--minutes M] [--keep]
          K desktop clients (default 6), headless with --autopilot, each play G games (default 5) on one child server
          at the given pace (default fast) with its faults on (default --chaos-drop 10-40); a client that shows no
          progress for F seconds (default 120) counts as frozen; everything is stopped after M minutes (default 30).
          The run folder (logs of the server, of every client and of their sockets) is kept with --keep or on a fault.
        """;

    public int Clients { get; init; } = 6;

    public int Games { get; init; } = 5;

    public string Pace { get; init; } = "fast";

    public string ChaosDrop { get; init; } = "10-40";

    /// <summary>
    /// Null means the option was not given, and ChaosArguments then leaves it out.
    /// </summary>
    public string? ChaosSilence { get; init; }

    public string? ChaosDelayMs { get; init; }

    public string? ChaosRefuse { get; init; }

    public TimeSpan FreezeAfter { get; init; } = TimeSpan.FromSeconds(120);

    public TimeSpan TimeLimit { get; init; } = TimeSpan.FromMinutes(30);

    public bool Keep { get; init; }

    /// <summary>The fault options as the server takes them; the server itself judges their values.</summary>
    public IEnumerable<string> ChaosArguments()
    {
        // The drop range is sent on every run, as it has a default. With "--chaos-silence 5"
        // added, the result is --chaos-drop 10-40 --chaos-silence 5.
        yield return "--chaos-drop";
        yield return ChaosDrop;
        foreach (var (name, value) in new[] { ("--chaos-silence", ChaosSilence), ("--chaos-delay-ms", ChaosDelayMs), ("--chaos-refuse", ChaosRefuse) })
        {
            if (value is null)
                continue;
            yield return name;
            yield return value;
        }
    }

    /// <summary>Null with the reason in <paramref name="error"/> when an option is unknown or malformed.</summary>
    public static ClientSoakOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var options = new ClientSoakOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var name = args[i];
            // The one option without a value, so it has to be handled before the check that a
            // value follows.
            if (name == "--keep")
            {
                options = options with { Keep = true };
                continue;
            }
            if (i + 1 >= args.Count)
            {
                error = name + " needs a value";
                return null;
            }
            // The increment consumes the value too. Whatever follows a name is taken as its value,
            // so "--clients --keep" fails as a bad option and does not set Keep.
            options = Apply(options, name, args[++i], out error);
            if (error is not null)
                return null;
        }
        return options;
    }

    private static ClientSoakOptions Apply(ClientSoakOptions options, string name, string value, out string? error)
    {
        error = null;
        // A case whose guard fails drops to the default branch, so an unknown name and a malformed
        // value give the same kind of message.
        switch (name)
        {
            case "--clients" when Positive(value) is { } n:
                return options with { Clients = n };
            case "--games" when Positive(value) is { } n:
                return options with { Games = n };
            case "--pace" when value is "normal" or "fast":
                return options with { Pace = value };
            case "--chaos-drop" when value.Length > 0:
                return options with { ChaosDrop = value };
            // The number is parsed only to check that it is positive; the text itself is stored.
            case "--chaos-silence" when PositiveDouble(value) is not null:
                return options with { ChaosSilence = value };
            case "--chaos-delay-ms" when Positive(value) is not null:
                return options with { ChaosDelayMs = value };
            case "--chaos-refuse" when PositiveDouble(value) is not null:
                return options with { ChaosRefuse = value };
            case "--freeze-seconds" when PositiveDouble(value) is { } s:
                return options with { FreezeAfter = TimeSpan.FromSeconds(s) };
            case "--minutes" when PositiveDouble(value) is { } m:
                return options with { TimeLimit = TimeSpan.FromMinutes(m) };
            default:
                error = "bad option " + name + " " + value;
                return options;
        }
    }

    /// <summary>
    /// NumberStyles.None admits digits only, so "+3", " 3" and "1,000" give null, as do zero and
    /// numbers too large for an int.
    /// </summary>
    private static int? Positive(string text) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;

    /// <summary>
    /// Accepts a decimal point and an exponent, such as "0.5" or "1e2", always with the invariant
    /// point. Zero, negatives and NaN fail the comparison and give null.
    /// </summary>
    private static double? PositiveDouble(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : null;
}
