/*
 * Pins down how command-line arguments become server options: the defaults, the two ways to write
 * an option, the derived registration limit and the refusals. The tests call the parser directly
 * and start no server. Theory rows hold a whole command line in one string, with '|' between
 * arguments, and the test splits it before parsing.
 */
namespace Hokm.Server.Tests.Api;

public sealed class ServerOptionsTests
{
    [Fact]
    public void Without_arguments_the_server_listens_on_loopback_port_5000_at_normal_pace()
    {
        var options = ServerOptions.Parse([]);

        Assert.Equal("http://127.0.0.1:5000", options.Urls);
        Assert.Equal("hokm-server.db", options.DbPath);
        Assert.Null(options.ConfigPath);
        Assert.Equal("normal", options.Pace);
        Assert.False(options.IsFastPace);
    }

    /// <summary>
    /// The first row splits into eight arguments, name and value apart; the second into four, each
    /// joined by '='. Both must give the same options.
    /// </summary>
    [Theory]
    [InlineData("--urls|http://0.0.0.0:8080|--db|/tmp/a.db|--config|c.json|--pace|fast")]
    [InlineData("--urls=http://0.0.0.0:8080|--db=/tmp/a.db|--config=c.json|--pace=fast")]
    public void Both_option_forms_are_read(string args)
    {
        var options = ServerOptions.Parse(args.Split('|'));

        Assert.Equal("http://0.0.0.0:8080", options.Urls);
        Assert.Equal("/tmp/a.db", options.DbPath);
        Assert.Equal("c.json", options.ConfigPath);
        Assert.True(options.IsFastPace);
        // An empty Extra shows that each argument was consumed as an option or its value, with
        // none left over.
        Assert.Empty(options.Extra);
    }

    [Fact]
    public void The_connection_cap_and_the_registration_rate_are_read()
    {
        // The two forms are mixed in one command line on purpose, since the parser has to choose
        // the form for each argument.
        var options = ServerOptions.Parse(["--max-connections", "500", "--registrations-per-hour=12"]);

        Assert.Equal(500, options.MaxConnections);
        Assert.Equal(12, options.RateLimits.Registration.Burst);
        // Twelve registrations an hour means a burst of 12 and one refill each 60 / 12 = 5
        // minutes.
        Assert.Equal(TimeSpan.FromMinutes(5), options.RateLimits.Registration.Refill);
        // Setting the registration rate must leave the other limits at their defaults; chat stands
        // for them here.
        Assert.Equal(Composition.RateLimits.Default.Chat, options.RateLimits.Chat);
        Assert.Null(ServerOptions.Parse([]).MaxConnections);
    }

    [Theory]
    [InlineData("--pace|slow", "--pace must be")]
    [InlineData("--db", "--db needs a value")]
    [InlineData("--db|--pace|fast", "--db needs a value")]
    [InlineData("server.db", "unexpected argument")]
    [InlineData("--db|a|--db|b", "more than once")]
    [InlineData("--urls| ", "--urls must not be empty")]
    [InlineData("--urls|notaurl", "--urls: \"notaurl\" is not a listen address")]
    [InlineData("--urls|http://127.0.0.1:99999", "must be between 0 and 65535")]
    [InlineData("--urls|https://127.0.0.1:0", "must start with http://")]
    [InlineData("--urls|http://127.0.0.1:0;ftp://x", "\"ftp://x\" must start with http://")]
    [InlineData("--cluster|x", "unknown option --cluster")]
    [InlineData("--dbb|a.db", "unknown option --dbb")]
    [InlineData("--turn-seconds|5", "unknown option --turn-seconds")]
    [InlineData("--db|mysql://hokm@db.example/hokm", "--db takes a SQLite file or a PostgreSQL address; \"mysql://\" is not supported")]
    [InlineData("--db|file:///srv/hokm.db", "--db takes a SQLite file or a PostgreSQL address")]
    [InlineData("--db|postgres://hokm@db.example", "--db: the PostgreSQL address names no database")]
    [InlineData("--db|postgres://hokm@db.example/hokm?colour=blue", "--db: the PostgreSQL setting \"colour\" is not understood")]
    [InlineData("--max-connections|0", "--max-connections must be a whole number of at least 1")]
    [InlineData("--max-connections|many", "--max-connections must be a whole number")]
    [InlineData("--registrations-per-hour|-3", "--registrations-per-hour must be a whole number")]
    public void A_bad_command_line_is_refused_with_a_clear_message(string args, string expected)
    {
        // Assert.Throws accepts exactly ArgumentException; a derived type such as
        // ArgumentNullException would fail the test.
        var error = Assert.Throws<ArgumentException>(() => ServerOptions.Parse(args.Split('|')));

        // Only a part of the message is compared, so its remaining wording may change without
        // breaking these rows.
        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
