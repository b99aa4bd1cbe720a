/*
 * Checks how chaos options become typed settings, without starting a server. They arrive by two
 * routes: ServerOptions.Parse reads command-line arguments into Chaos, while entries an embedding
 * program puts in Extra are read through EffectiveChaos. Malformed values must raise an
 * ArgumentException that names the option on either route.
 */
using Hokm.Server.Chaos;

namespace Hokm.Server.Tests.Faults;

public sealed class ChaosSettingsTests
{
    [Fact]
    public void Without_chaos_options_nothing_is_injected()
    {
        var options = ServerOptions.Parse(["--pace", "fast"]);

        Assert.False(options.Chaos.Any);
        Assert.False(options.EffectiveChaos.Any);
        Assert.Equal("off", options.Chaos.ToString());
    }

    /// <summary>
    /// Each row packs its arguments into one string with '|' between them, so "--chaos-drop|5-20"
    /// is an option followed by its value, while "--chaos-drop=0.5-0.5" is a single argument. Null
    /// in a column means that the setting must stay unset.
    /// </summary>
    [Theory]
    [InlineData("--chaos-drop|5-20", 5.0, 20.0, null, null, null)]
    [InlineData("--chaos-drop=0.5-0.5|--chaos-refuse=3", 0.5, 0.5, null, null, 3.0)]
    [InlineData("--chaos-silence|12.5", null, null, 12.5, null, null)]
    [InlineData("--chaos-silence|1E-05", null, null, 1E-05, null, null)]
    [InlineData("--chaos-delay-ms|250", null, null, null, 250, null)]
    [InlineData("--chaos-drop|1-2|--chaos-silence|3|--chaos-delay-ms|4|--chaos-refuse|5", 1.0, 2.0, 3.0, 4, 5.0)]
    public void Each_option_is_read_into_the_typed_settings_and_left_out_of_extra(
        string args, double? dropMin, double? dropMax, double? silence, int? delay, double? refuse)
    {
        var options = ServerOptions.Parse(args.Split('|'));

        // The drop range is one nullable pair, so dropMax is read only in rows that give dropMin.
        Assert.Equal(dropMin is null ? null : (dropMin.Value, dropMax!.Value), options.Chaos.DropSeconds);
        Assert.Equal(silence, options.Chaos.SilenceSeconds);
        Assert.Equal(delay, options.Chaos.DelayMilliseconds);
        Assert.Equal(refuse, options.Chaos.RefuseSeconds);
        Assert.True(options.Chaos.Any);
        Assert.DoesNotContain(options.Extra.Keys, k => k.StartsWith("chaos-", StringComparison.Ordinal));
    }

    [Fact]
    public void An_embedding_program_may_pass_the_options_by_name_in_extra()
    {
        // Keys in Extra carry no leading dashes, unlike the arguments given to Parse.
        var options = new ServerOptions { Extra = new Dictionary<string, string> { ["chaos-drop"] = "5-20", ["chaos-delay-ms"] = "100" } };

        Assert.Equal((5.0, 20.0), options.EffectiveChaos.DropSeconds);
        Assert.Equal(100, options.EffectiveChaos.DelayMilliseconds);
    }

    /// <summary>
    /// The rows cover a reversed range, a zero minimum, a missing bound, a decimal comma, and
    /// 1e400, which is too large for a finite double. The last row is well formed but refused,
    /// because chaos-refuse needs chaos-drop beside it.
    /// </summary>
    [Theory]
    [InlineData("--chaos-drop|20-5", "--chaos-drop must be MIN-MAX")]
    [InlineData("--chaos-drop|five", "--chaos-drop must be MIN-MAX")]
    [InlineData("--chaos-drop|0-5", "--chaos-drop must be MIN-MAX")]
    [InlineData("--chaos-drop|-5", "--chaos-drop must be MIN-MAX")]
    [InlineData("--chaos-drop=5", "--chaos-drop must be MIN-MAX")]
    [InlineData("--chaos-drop|1,5-2", "--chaos-drop must be MIN-MAX")]
    [InlineData("--chaos-silence|0", "--chaos-silence must be a number of seconds above 0")]
    [InlineData("--chaos-silence|NaN", "--chaos-silence must be a number of seconds above 0")]
    [InlineData("--chaos-silence|1e400", "--chaos-silence must be a number of seconds above 0")]
    [InlineData("--chaos-delay-ms|-1", "--chaos-delay-ms must be a whole number")]
    [InlineData("--chaos-delay-ms|1.5", "--chaos-delay-ms must be a whole number")]
    [InlineData("--chaos-refuse|soon", "--chaos-refuse must be a number of seconds above 0")]
    [InlineData("--chaos-refuse|5", "needs --chaos-drop")]
    public void A_malformed_option_is_refused_with_a_message_naming_it(string args, string expected)
    {
        var error = Assert.Throws<ArgumentException>(() => ServerOptions.Parse(args.Split('|')));

        Assert.Contains(expected, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_malformed_option_passed_in_extra_is_refused_when_the_server_starts()
    {
        var options = new ServerOptions { Extra = new Dictionary<string, string> { ["chaos-silence"] = "-3" } };

        // Building the options raised no error; reading EffectiveChaos does, and no server is
        // needed to see it.
        var error = Assert.Throws<ArgumentException>(() => options.EffectiveChaos);

        Assert.Contains("--chaos-silence", error.Message, StringComparison.Ordinal);
    }
}
