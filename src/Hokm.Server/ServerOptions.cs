using System.Globalization;
using Hokm.Server.Chaos;
using Hokm.Server.Composition;
using Hokm.Server.Identity;
using Microsoft.Extensions.Logging;

namespace Hokm.Server;

/// <summary>
/// Everything the host needs to start. Parsed from the command line when the server runs alone, built in code when the
/// desktop program or a test embeds it. Declared partial so the game side can keep its timing settings next to its code.
/// </summary>
public sealed partial class ServerOptions
{
    public const string DefaultUrls = "http://127.0.0.1:5000";
    public const string DefaultDbPath = "hokm-server.db";
    public const string NormalPace = "normal";
    public const string FastPace = "fast";

    /// <summary>Kestrel listen addresses separated by ';'. Port 0 binds a free port.</summary>
    public string Urls { get; init; } = DefaultUrls;

    public string DbPath { get; init; } = DefaultDbPath;

    /// <summary>Configuration tree file; null serves the built-in tree.</summary>
    public string? ConfigPath { get; init; }

    /// <summary>"normal" plays at human speed; "fast" shortens the game's waits for tests and demonstrations.</summary>
    public string Pace { get; init; } = NormalPace;

    /// <summary>Command-line settings the host itself does not know, by name without the leading dashes.</summary>
    public IReadOnlyDictionary<string, string> Extra { get; init; } = new Dictionary<string, string>();

    /// <summary>
    /// Faults to inject into the realtime sessions; off by default. An embedding program sets it, or passes the
    /// command-line names ("chaos-drop", ...) in <see cref="Extra"/>, which are read when this is left off.
    /// </summary>
    public ChaosSettings Chaos { get; init; } = ChaosSettings.None;

    /// <summary>Per-player allowances for room creation, chat and table messages.</summary>
    public RateLimits RateLimits { get; init; } = RateLimits.Default;

    /// <summary>Google sign-in checks and the staff tools' token; all off by default.</summary>
    public IdentitySettings Identity { get; init; } = IdentitySettings.None;

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>Lets an embedding program route the server's log lines into its own log stream.</summary>
    public Action<ILoggingBuilder>? Logging { get; init; }

    public bool IsFastPace => Pace == FastPace;

    /// <summary><see cref="Chaos"/>, or else the chaos options among <see cref="Extra"/>.</summary>
    /// <exception cref="ArgumentException">A chaos option in <see cref="Extra"/> is malformed.</exception>
    public ChaosSettings EffectiveChaos => Chaos.Any ? Chaos : ChaosSettings.From(Extra);

    public static string Usage =>
        "options: --urls URLS (default " + DefaultUrls + "), --db PATH (default " + DefaultDbPath + "), " +
        "--config PATH (default: built-in configuration), --pace normal|fast (default normal); " +
        IdentitySettings.Usage + "; fault injection, all off by default: " + ChaosSettings.Usage;

    /// <summary>Reads "--name value" and "--name=value" pairs; throws <see cref="ArgumentException"/> with a message fit for the operator.</summary>
    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        var standIn = args.Contains("--" + IdentitySettings.StandInOption);
        var values = ReadPairs([.. args.Where(a => a != "--" + IdentitySettings.StandInOption)]);
        var pace = Take(values, "pace") ?? NormalPace;
        if (pace != NormalPace && pace != FastPace)
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "--pace must be \"{0}\" or \"{1}\", not \"{2}\"", NormalPace, FastPace, pace));
        var urls = Take(values, "urls") ?? DefaultUrls;
        if (string.IsNullOrWhiteSpace(urls))
            throw new ArgumentException("--urls must not be empty");
        var db = Take(values, "db") ?? DefaultDbPath;
        if (string.IsNullOrWhiteSpace(db))
            throw new ArgumentException("--db must not be empty");
        var chaos = ChaosSettings.Take(values);
        var identity = IdentitySettings.Take(values, standIn);
        return new ServerOptions
        {
            Urls = urls,
            DbPath = db,
            ConfigPath = Take(values, "config"),
            Pace = pace,
            Chaos = chaos,
            Identity = identity,
            Extra = values,
        };
    }

    private static Dictionary<string, string> ReadPairs(IReadOnlyList<string> args)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal) || arg.Length == 2)
                throw new ArgumentException("unexpected argument \"" + arg + "\"");
            string name, value;
            var equals = arg.IndexOf('=', StringComparison.Ordinal);
            if (equals > 0)
            {
                name = arg[2..equals];
                value = arg[(equals + 1)..];
            }
            else
            {
                name = arg[2..];
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new ArgumentException("--" + name + " needs a value");
                value = args[++i];
            }
            if (!values.TryAdd(name, value))
                throw new ArgumentException("--" + name + " is given more than once");
        }
        return values;
    }

    private static string? Take(Dictionary<string, string> values, string name) =>
        values.Remove(name, out var value) ? value : null;
}
