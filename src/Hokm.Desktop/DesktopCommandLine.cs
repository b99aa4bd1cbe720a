/*
 * Turns the argument array into a DesktopOptions record, hands it to one of the caller's callbacks
 * and returns that callback's exit code. The constructor attaches the checks to the options and
 * adds them to the root command, so bad values surface as parse errors. Run parses first and stops
 * on errors before a callback is reached; otherwise its action picks the callback, and Read builds
 * the record for a normal game. Read relies on those checks having passed: the server address and
 * the drop range are parsed once to validate them and again to get their values.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

namespace Hokm.Desktop;

/// <summary>The program's command line: parses, validates and hands the options to the program.</summary>
public sealed class DesktopCommandLine
{
    /// <summary>Exit code for a command line that cannot be used (bad option, bad value, no display).</summary>
    public const int UsageError = 2;

    /// <summary>
    /// Held as plain text: ValidateServer rejects an unusable address during parsing, and Read
    /// later takes the base address that the same parser produces.
    /// </summary>
    private readonly Option<string> server = new("--server")
    {
        Description = "Game server to play on: https://host[:port], or http://127.0.0.1:port for a local one. Default: the embedded server",
        HelpName = "URL",
    };

    private readonly Option<string> dataDir = new("--data-dir")
    {
        Description = "Folder for settings and the log file. Default: $XDG_DATA_HOME/hokm, else ~/.local/share/hokm",
        HelpName = "DIR",
    };

    private readonly Option<string> lang = new("--lang") { Description = "Language of the game (counts as the player's choice)", HelpName = "fa|en" };
    private readonly Option<string> market = new("--market") { Description = "Store the build belongs to", HelpName = "bazaar|myket|google" };
    private readonly Option<bool> headless = new("--headless") { Description = "Run without a window, drawing off-screen" };
    private readonly Option<string> capture = new("--capture") { Description = "Write a PNG of each screen after it has been shown for 1 s, and of the current frame on F12", HelpName = "DIR" };
    private readonly Option<bool> captureMoments = new("--capture-moments") { Description = "With --capture: also write the table's moments (deal, hokm, a trump on the table, set and game results), once each" };
    private readonly Option<string> quitOn = new("--quit-on") { Description = "Exit with 0 once this screen has been shown for 1 s (Loading, Menu, Game, Social)", HelpName = "SCREEN" };
    /// <summary>
    /// The nullable number types here and below make an option that was not given read as null,
    /// distinct from a typed 0, and the validators let that null pass.
    /// </summary>
    private readonly Option<double?> timeout = new("--timeout") { Description = "With --quit-on: exit with 1 when the screen was not reached in time", HelpName = "SECONDS" };
    private readonly Option<string> pace = new("--pace") { Description = "Pace of the embedded server's matches", HelpName = "normal|fast" };
    private readonly Option<bool> autopilot = new("--autopilot") { Description = "Let the client play its own cards" };
    private readonly Option<bool> socialTour = new("--social-tour") { Description = "Visit the public chat, the friends, a conversation and the friend-code panel by taps, report each panel, then quit" };
    private readonly Option<int?> games = new("--games") { Description = "With --autopilot: number of games to play", HelpName = "N" };
    /// <summary>
    /// Both bounds travel in one text argument, which TryParseRange splits; "5-20" becomes Min 5
    /// and Max 20.
    /// </summary>
    private readonly Option<string> chaosDrop = new("--chaos-drop") { Description = "Drop the realtime connection every MIN to MAX seconds", HelpName = "MIN-MAX" };
    private readonly Option<double?> chaosSilence = new("--chaos-silence") { Description = "Now and then send a random session nothing at all, heart-beats included, for S seconds", HelpName = "S" };
    private readonly Option<int?> chaosDelay = new("--chaos-delay-ms") { Description = "Delay every realtime message by N milliseconds", HelpName = "N" };
    private readonly Option<double?> chaosRefuse = new("--chaos-refuse") { Description = "Refuse new realtime connections for S seconds after each chaos drop (needs --chaos-drop)", HelpName = "S" };
    private readonly Option<bool> soundCheck = new("--sound-check") { Description = "Play every sound effect once and exit (1 when there is no sound device)" };
    /// <summary>
    /// Hidden keeps it out of the help text. Its value is a folder, and giving it makes Run call
    /// the settings stress writer in place of the game.
    /// </summary>
    private readonly Option<string> settingsStress = new("--settings-stress") { Hidden = true };

    private readonly RootCommand root = new("Hokm: the Persian four-player trick-taking card game, online.");

    public DesktopCommandLine()
    {
        // Other words become parse errors, so Read meets only these values or null and needs no
        // error branch of its own.
        lang.AcceptOnlyFromAmong("fa", "en");
        market.AcceptOnlyFromAmong("bazaar", "myket", "google");
        pace.AcceptOnlyFromAmong("normal", "fast");
        server.Validators.Add(ValidateServer);
        chaosDrop.Validators.Add(ValidateRange);
        timeout.Validators.Add(r => RequirePositive(r, r.GetValueOrDefault<double?>()));
        chaosSilence.Validators.Add(r => RequirePositive(r, r.GetValueOrDefault<double?>()));
        chaosRefuse.Validators.Add(r => RequirePositive(r, r.GetValueOrDefault<double?>()));
        // A delay of 0 milliseconds is accepted, while the number of games starts at 1.
        chaosDelay.Validators.Add(r => RequireAtLeast(r, r.GetValueOrDefault<int?>(), 0));
        games.Validators.Add(r => RequireAtLeast(r, r.GetValueOrDefault<int?>(), 1));
        // This rule compares two options, so it sits on the root command instead of on either
        // option: "--chaos-refuse 5" alone is an error, and adding "--chaos-drop 5-20" makes it
        // valid.
        root.Validators.Add(r =>
        {
            if (r.GetValue(chaosRefuse) is not null && r.GetValue(chaosDrop) is null)
                r.AddError("--chaos-refuse: refusals follow chaos drops, so it needs --chaos-drop");
        });
        // The parser knows only the options added from this array. A new option needs its field,
        // an entry here and a line in Read; without the entry its name is rejected as unknown.
        Symbol[] all = [server, dataDir, lang, market, headless, capture, captureMoments, quitOn, timeout, pace, autopilot, games, socialTour,
            chaosDrop, chaosSilence, chaosDelay, chaosRefuse, soundCheck, settingsStress];
        foreach (var option in all.Cast<Option>())
            root.Add(option);
    }

    /// <summary>
    /// Parses <paramref name="args"/>; on success runs <paramref name="play"/> (or the settings stress writer) and returns
    /// its exit code. An unusable command line is explained on stderr and gives <see cref="UsageError"/>.
    /// </summary>
    public int Run(string[] args, Func<DesktopOptions, int> play, Func<string, int> stressSettings, Func<int>? checkSound = null,
        TextWriter? output = null, TextWriter? error = null)
    {
        // Resolved on each call, so a test can pass its own writer and a normal run uses the
        // console.
        var stderr = error ?? Console.Error;
        var result = root.Parse(args);
        // Errors are printed here, one line each, and return before Invoke, so the library's own
        // error output does not appear and the exit code is UsageError.
        if (result.Errors.Count > 0)
        {
            foreach (var parseError in result.Errors)
                stderr.WriteLine($"hokm: {parseError.Message}");
            stderr.WriteLine("Run 'Hokm.Desktop --help' to see the options.");
            return UsageError;
        }
        // Set on each call because it closes over this call's callbacks; Invoke looks it up
        // afterwards, so setting it after parsing is early enough. The help option is answered by
        // the library's own action, and none of these callbacks run.
        root.SetAction(parsed =>
        {
            // The order decides when several are given: the stress folder wins over the sound
            // check, and both win over playing.
            if (parsed.GetValue(settingsStress) is { } stressFolder)
                return stressSettings(stressFolder);
            if (parsed.GetValue(soundCheck) && checkSound is not null)
                return checkSound();
            return play(Read(parsed));
        });
        // With the default handler off, an exception thrown by a callback reaches the caller of
        // Run instead of being printed and turned into an exit code by the library.
        return result.Invoke(new InvocationConfiguration
        {
            Output = output ?? Console.Out,
            Error = stderr,
            EnableDefaultExceptionHandler = false,
        });
    }

    private DesktopOptions Read(ParseResult parsed)
    {
        // The failure message is dropped because a bad address has already ended the run in
        // validation. A null serverUrl therefore means the option was not given, which selects the
        // embedded server.
        var serverText = parsed.GetValue(server);
        string? serverUrl = null;
        if (serverText is not null && ServerAddress.TryParse(serverText, out var baseAddress, out _))
            serverUrl = baseAddress;
        var dir = parsed.GetValue(dataDir);
        // Relative folders are resolved against the current directory here, so "--data-dir play"
        // started in /tmp gives /tmp/play; a blank data folder falls back to the default. An
        // absent language stays null instead of becoming 0, which would mean Persian, and an
        // absent pace counts as normal.
        return new DesktopOptions
        {
            ServerUrl = serverUrl,
            DataDir = string.IsNullOrWhiteSpace(dir) ? DataFolder.Default() : Path.GetFullPath(dir),
            Language = parsed.GetValue(lang) switch { "fa" => 0, "en" => 1, _ => null },
            Market = parsed.GetValue(market),
            Headless = parsed.GetValue(headless),
            CaptureDir = parsed.GetValue(capture) is { } c ? Path.GetFullPath(c) : null,
            CaptureMoments = parsed.GetValue(captureMoments),
            QuitOn = parsed.GetValue(quitOn),
            TimeoutSeconds = parsed.GetValue(timeout),
            FastPace = parsed.GetValue(pace) == "fast",
            Autopilot = parsed.GetValue(autopilot),
            Games = parsed.GetValue(games),
            SocialTour = parsed.GetValue(socialTour),
            Chaos = new ChaosOptions
            {
                DropEverySeconds = parsed.GetValue(chaosDrop) is { } drop && TryParseRange(drop, out var range) ? range : null,
                SilenceSeconds = parsed.GetValue(chaosSilence),
                DelayMilliseconds = parsed.GetValue(chaosDelay),
                RefuseSeconds = parsed.GetValue(chaosRefuse),
            },
        };
    }

    private static void ValidateServer(OptionResult result)
    {
        // Null means there is no text to check and passes; the reason shown to the user comes from
        // the address parser.
        var text = result.GetValueOrDefault<string>();
        if (text is not null && !ServerAddress.TryParse(text, out _, out var message))
            result.AddError($"--server: {message}");
    }

    private static void ValidateRange(OptionResult result)
    {
        var text = result.GetValueOrDefault<string>();
        if (text is not null && !TryParseRange(text, out _))
            result.AddError($"--chaos-drop: '{text}' must be MIN-MAX in seconds, with 0 < MIN <= MAX, like 5-20");
    }

    private static void RequirePositive(OptionResult result, double? value)
    {
        // Written as a negated "good" condition so that NaN, which fails every comparison, is
        // rejected along with 0, negative numbers and infinity.
        if (value is { } v && !(v > 0 && double.IsFinite(v)))
            result.AddError($"{result.Option.Name}: must be a number of seconds above 0");
    }

    private static void RequireAtLeast(OptionResult result, int? value, int least)
    {
        // Comparing null with a number gives false, so an option that was not given passes without
        // a separate test. With least 1, a value of 0 is an error and 1 is not.
        if (value < least)
            result.AddError($"{result.Option.Name}: must be at least {least}");
    }

    /// <summary>
    /// Succeeds only for two finite numbers with 0 &lt; MIN &lt;= MAX; on failure the range stays
    /// at its default and must not be used.
    /// </summary>
    private static bool TryParseRange(string text, out (double Min, double Max) range)
    {
        range = default;
        // Each hyphen splits, so "5" gives one part and "-5-20" gives three, and both are refused.
        var parts = text.Split('-');
        // The invariant culture makes "0.5-2" read the same under every system locale. The negated
        // comparisons also refuse NaN, and checking only max for infinity is enough because min
        // cannot exceed it. "5-5" passes and "20-5" does not.
        if (parts.Length != 2
            || !double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var min)
            || !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out var max)
            || !(min > 0) || !(max >= min) || !double.IsFinite(max))
            return false;
        range = (min, max);
        return true;
    }
}
