using Hokm.Desktop;

namespace Hokm.EndToEnd.Tests.Desktop;

public sealed class CommandLineTests
{
    /// <summary>
    /// An accepted address comes out with exactly one trailing slash, whether or not one was given,
    /// and an explicit port is kept. Plain http passes in these rows only for the local machine.
    /// </summary>
    [Theory]
    [InlineData("https://hokm.example.com", "https://hokm.example.com/")]
    [InlineData("https://hokm.example.com:8443/", "https://hokm.example.com:8443/")]
    [InlineData("http://127.0.0.1:5080", "http://127.0.0.1:5080/")]
    [InlineData("http://localhost:5080", "http://localhost:5080/")]
    public void AcceptedServersBecomeBaseAddresses(string given, string expected)
    {
        var (code, options, _) = Run("--server", given);
        Assert.Equal(0, code);
        Assert.Equal(expected, options!.ServerUrl);
    }

    /// <summary>
    /// Plain http to another machine is refused even on a home network. A path, a user name or a
    /// query is refused because only scheme, host and port may be given. The error must hold both
    /// the reason and the option's name.
    /// </summary>
    [Theory]
    [InlineData("http://hokm.example.com", "plain http")]
    [InlineData("http://192.168.1.5:5080", "plain http")]
    [InlineData("ws://127.0.0.1:5080", "scheme")]
    [InlineData("ftp://hokm.example.com", "scheme")]
    [InlineData("https://hokm.example.com/api", "only a scheme")]
    [InlineData("https://user:pw@hokm.example.com", "only a scheme")]
    [InlineData("https://hokm.example.com/?x=1", "only a scheme")]
    [InlineData("hokm.example.com", "not an address")]
    public void RefusedServersExitWithTwoAndSayWhy(string given, string reason)
    {
        var (code, options, error) = Run("--server", given);
        Assert.Equal(DesktopCommandLine.UsageError, code);
        Assert.Null(options);
        Assert.Contains(reason, error, StringComparison.Ordinal);
        Assert.Contains("--server", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Covers values outside a fixed list, numbers out of range, a range whose start lies after its
    /// end, text where a number belongs, and an unknown option. Each must point the user to --help.
    /// </summary>
    [Theory]
    [InlineData("--lang", "de")]
    [InlineData("--market", "appstore")]
    [InlineData("--pace", "slow")]
    [InlineData("--games", "0")]
    [InlineData("--timeout", "-3")]
    [InlineData("--chaos-drop", "20-5")]
    [InlineData("--chaos-drop", "five")]
    [InlineData("--chaos-delay-ms", "-1")]
    [InlineData("--no-such-option", "x")]
    public void BadValuesExitWithTwo(string option, string value)
    {
        var (code, options, error) = Run(option, value);
        Assert.Equal(DesktopCommandLine.UsageError, code);
        Assert.Null(options);
        Assert.Contains("--help", error, StringComparison.Ordinal);
    }

    [Fact]
    public void EveryOptionIsPassedOn()
    {
        var (code, options, _) = Run("--data-dir", "/tmp/hokm-x", "--lang", "en", "--market", "myket", "--headless",
            "--capture", "/tmp/caps", "--quit-on", "Menu", "--timeout", "30", "--pace", "fast", "--autopilot", "--games", "3",
            "--chaos-drop", "5-20", "--chaos-silence", "4", "--chaos-delay-ms", "150", "--chaos-refuse", "2.5");

        Assert.Equal(0, code);
        // The whole object is compared by value, so an option that is parsed into the wrong
        // property fails here too. Note the converted forms: en becomes 1, fast becomes true and
        // 5-20 becomes a pair. ServerUrl is null because no server was given.
        Assert.Equal(new DesktopOptions
        {
            ServerUrl = null,
            DataDir = "/tmp/hokm-x",
            Language = 1,
            Market = "myket",
            Headless = true,
            CaptureDir = "/tmp/caps",
            QuitOn = "Menu",
            TimeoutSeconds = 30,
            FastPace = true,
            Autopilot = true,
            Games = 3,
            Chaos = new ChaosOptions { DropEverySeconds = (5, 20), SilenceSeconds = 4, DelayMilliseconds = 150, RefuseSeconds = 2.5 },
        }, options);
    }

    [Fact]
    public void DefaultsLeaveEverythingToTheGame()
    {
        var (code, options, _) = Run();
        Assert.Equal(0, code);
        // Null means that the user made no choice, which differs from choosing a default value, so
        // the game can still decide.
        Assert.Null(options!.ServerUrl);
        Assert.Null(options.Language);
        Assert.False(options.Headless);
        Assert.False(options.Chaos.Any);
        Assert.EndsWith("hokm", options.DataDir, StringComparison.Ordinal);
    }

    /// <summary>
    /// A null expectation stands for the fallback below the home folder. A relative or empty
    /// XDG_DATA_HOME is ignored; only an absolute path is used, with hokm added to it.
    /// </summary>
    [Theory]
    [InlineData("/tmp/xdg-data", "/tmp/xdg-data/hokm")]
    [InlineData("relative/data", null)]
    [InlineData("", null)]
    public void TheDefaultDataFolderFollowsXdgDataHome(string xdg, string? expected)
    {
        // Environment variables belong to the whole process, so the old value is kept and put back
        // even when the assertion fails.
        var before = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "hokm"), DataFolder.Default());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", before);
        }
    }

    [Fact]
    public void HelpListsTheOptionsButNotTheHiddenOne()
    {
        var output = new StringWriter();
        // The callbacks return 99, 98 and 97, so an exit code of 0 shows that help was answered
        // without passing on any of their results.
        var code = new DesktopCommandLine().Run(["--help"], _ => 99, _ => 98, () => 97, output, new StringWriter());
        Assert.Equal(0, code);
        foreach (var option in new[] { "--server", "--data-dir", "--lang", "--market", "--headless", "--capture", "--quit-on", "--timeout", "--version" })
            Assert.Contains(option, output.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain("--settings-stress", output.ToString(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Only the first callback records the options and returns 0. The other two return 98 and 97,
    /// so a command line sent down the wrong path shows up in the exit code. The normal output is
    /// thrown away; only the error text is returned.
    /// </summary>
    private static (int Code, DesktopOptions? Options, string Error) Run(params string[] args)
    {
        DesktopOptions? seen = null;
        var error = new StringWriter();
        var code = new DesktopCommandLine().Run(args, o =>
        {
            seen = o;
            return 0;
        }, _ => 98, () => 97, new StringWriter(), error);
        return (code, seen, error.ToString());
    }
}
