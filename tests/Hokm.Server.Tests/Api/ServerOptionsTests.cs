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
        Assert.Empty(options.Extra);
    }

    [Fact]
    public void Settings_the_host_does_not_know_are_kept_for_the_game()
    {
        var options = ServerOptions.Parse(["--turn-seconds", "5", "--pace", "fast"]);

        Assert.Equal("5", options.Extra["turn-seconds"]);
        Assert.False(options.Extra.ContainsKey("pace"));
    }

    [Theory]
    [InlineData("--pace|slow", "--pace must be")]
    [InlineData("--db", "--db needs a value")]
    [InlineData("--db|--pace|fast", "--db needs a value")]
    [InlineData("server.db", "unexpected argument")]
    [InlineData("--db|a|--db|b", "more than once")]
    [InlineData("--urls| ", "--urls must not be empty")]
    public void A_bad_command_line_is_refused_with_a_clear_message(string args, string expected)
    {
        var error = Assert.Throws<ArgumentException>(() => ServerOptions.Parse(args.Split('|')));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }
}
