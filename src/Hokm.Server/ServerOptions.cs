using System.Globalization;
using Hokm.Server.Chaos;
using Hokm.Server.Composition;
using Hokm.Server.Game;
using Hokm.Server.Identity;
using Hokm.Server.Storage;
using Microsoft.AspNetCore.Http;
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

    /// <summary>A SQLite file, or a PostgreSQL server as "postgres://user:password@host:port/db" or an Npgsql connection string.</summary>
    public string DbPath { get; init; } = DefaultDbPath;

    /// <summary>Configuration tree file; null serves the built-in tree.</summary>
    public string? ConfigPath { get; init; }

    /// <summary>"normal" plays at human speed; "fast" shortens the game's waits for tests and demonstrations.</summary>
    public string Pace { get; init; } = NormalPace;

    /// <summary>
    /// Settings an embedding program hands over by their command-line names, without the leading dashes (the desktop
    /// program passes its chaos options this way). <see cref="Parse"/> leaves it empty: it refuses names it does not know.
    /// </summary>
    public IReadOnlyDictionary<string, string> Extra { get; init; } = new Dictionary<string, string>();

    /// <summary>
    /// Faults to inject into the realtime sessions; off by default. An embedding program sets it, or passes the
    /// command-line names ("chaos-drop", ...) in <see cref="Extra"/>, which are read when this is left off.
    /// </summary>
    public ChaosSettings Chaos { get; init; } = ChaosSettings.None;

    /// <summary>Per-player allowances for room creation, chat and table messages, and per-address ones for new accounts.</summary>
    public RateLimits RateLimits { get; init; } = RateLimits.Default;

    /// <summary>Google sign-in checks and the staff tools' token; all off by default.</summary>
    public IdentitySettings Identity { get; init; } = IdentitySettings.None;

    /// <summary>Connections held open at once, HTTP and realtime together; null takes a share of the open-file limit.</summary>
    public int? MaxConnections { get; init; }

    public TimeProvider Clock { get; init; } = TimeProvider.System;

    /// <summary>The decks matches deal from; every one freshly shuffled unless a test deals chosen hands.</summary>
    public IDeckSource Decks { get; init; } = ShuffledDecks.Instance;

    /// <summary>Lets an embedding program route the server's log lines into its own log stream.</summary>
    public Action<ILoggingBuilder>? Logging { get; init; }

    public bool IsFastPace => Pace == FastPace;

    /// <summary><see cref="Chaos"/>, or else the chaos options among <see cref="Extra"/>.</summary>
    /// <exception cref="ArgumentException">A chaos option in <see cref="Extra"/> is malformed.</exception>
    public ChaosSettings EffectiveChaos => Chaos.Any ? Chaos : ChaosSettings.From(Extra);

    public static string Usage =>
        "options: --urls URLS (default " + DefaultUrls + "), --db PATH|postgres://user:password@host:port/db (a SQLite file or a PostgreSQL server, default " + DefaultDbPath + "), " +
        "--config PATH (default: built-in configuration), --pace normal|fast (default normal), " +
        "--max-connections N (default: the open-file limit less a tenth), " +
        "--registrations-per-hour N (new accounts per address, default " + RateLimits.Default.Registration.Burst + "); " +
        IdentitySettings.Usage + "; fault injection, all off by default: " + ChaosSettings.Usage;

    /// <summary>
    /// Reads "--name value" and "--name=value" pairs; throws <see cref="ArgumentException"/> with a message fit for the
    /// operator, also for an option it does not know, so a mistyped name is never silently ignored.
    /// </summary>
    public static ServerOptions Parse(IReadOnlyList<string> args)
    {
        var standIn = args.Contains("--" + IdentitySettings.StandInOption);
        var values = ReadPairs([.. args.Where(a => a != "--" + IdentitySettings.StandInOption)]);
        var pace = Take(values, "pace") ?? NormalPace;
        if (pace != NormalPace && pace != FastPace)
            throw new ArgumentException(string.Format(CultureInfo.InvariantCulture, "--pace must be \"{0}\" or \"{1}\", not \"{2}\"", NormalPace, FastPace, pace));
        var urls = ListenAddresses(Take(values, "urls") ?? DefaultUrls);
        var db = DatabasePath(Take(values, "db") ?? DefaultDbPath);
        var config = Take(values, "config");
        var maxConnections = Count(values, "max-connections");
        var registrations = Count(values, "registrations-per-hour");
        var chaos = ChaosSettings.Take(values);
        var identity = IdentitySettings.Take(values, standIn);
        if (values.Keys.FirstOrDefault() is { } unknown)
            throw new ArgumentException("unknown option --" + unknown);
        return new ServerOptions
        {
            Urls = urls,
            DbPath = db,
            ConfigPath = config,
            Pace = pace,
            Chaos = chaos,
            Identity = identity,
            MaxConnections = maxConnections,
            RateLimits = registrations is { } perHour
                ? RateLimits.Default with { Registration = new RateLimit(perHour, TimeSpan.FromHours(1) / perHour) }
                : RateLimits.Default,
        };
    }

    /// <summary>Addresses Kestrel can bind without more setup: plain http, a port from 0 to 65535.</summary>
    private static string ListenAddresses(string urls)
    {
        var addresses = urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (addresses.Length == 0)
            throw new ArgumentException("--urls must not be empty");
        foreach (var url in addresses)
        {
            BindingAddress address;
            try
            {
                address = BindingAddress.Parse(url);
            }
            catch (FormatException)
            {
                throw new ArgumentException("--urls: \"" + url + "\" is not a listen address such as " + DefaultUrls);
            }
            if (!address.Scheme.Equals("http", StringComparison.OrdinalIgnoreCase))
                throw new ArgumentException("--urls: \"" + url + "\" must start with http:// (put TLS in a reverse proxy in front)");
            if (address.Port is < 0 or > 65535)
                throw new ArgumentException("--urls: the port of \"" + url + "\" must be between 0 and 65535");
        }
        return urls;
    }

    /// <summary>A SQLite file or a PostgreSQL address; an address of another server is refused rather than made into folders.</summary>
    private static string DatabasePath(string db)
    {
        DatabaseTarget.Parse(db);
        return db;
    }

    private static int? Count(Dictionary<string, string> values, string name)
    {
        if (Take(values, name) is not { } text)
            return null;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var count) || count < 1)
            throw new ArgumentException("--" + name + " must be a whole number of at least 1, not \"" + text + "\"");
        return count;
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
