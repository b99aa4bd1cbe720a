/*
 * Checks how market, time zone and language choice decide whether the start pauses at the language
 * panel, and which market events go to analytics. The tests take a scripted server that answers
 * launch with maintenance, so reaching the maintenance panel marks the end of the start. A
 * TimeZoneScope sets the device's zone and must be in force before the client starts, because the
 * country is worked out during the start.
 */
using Hokm.Client.Tests.Api;

namespace Hokm.Client.Tests.App;

public class MarketAndLanguageTests
{
    private static async Task<ScriptedApiServer> MaintenanceServer()
    {
        var server = await ScriptedApiServer.StartAsync();
        server.On("POST api/launch", 200, "{\"maintenance\":true}");
        return server;
    }

    /// <summary>
    /// The start has to stand still until OK is tapped: even long after the panel has opened, no
    /// request may have reached the server.
    /// </summary>
    [Fact]
    public async Task A_google_build_outside_Iran_waits_for_the_language_panels_confirm_button()
    {
        using var zone = new TimeZoneScope("Europe/London");
        await using var server = await MaintenanceServer();
        using var client = new ClientHarness(server.BaseAddress, s => s.Market = "google");

        client.Start();
        Assert.True(client.Api.GooglePlay);
        Assert.Equal("United Kingdom", client.Api.country);
        // The panel is not there at once; it shows up within the next half second.
        Assert.False(client.Ui.LanguagePanel.Active);
        client.Host.RunFor(0.5f);
        Assert.True(client.Ui.LanguagePanel.Active);
        client.RunPast(10);
        Assert.Empty(server.Requests);

        // Picking an option stores the language and changes the logo straight away, but the launch
        // still waits for the confirm button.
        client.Host.Tap(client.Ui.LanguagePanel.FindDeep("EnglishOption")!);
        Assert.Equal(1, client.Store.GetInt("Language"));
        Assert.Equal("Hokm", client.Ui.logo.Value);
        client.Host.Tap(client.Ui.LanguagePanel.FindDeep("OKButton")!);
        Assert.True(client.RunUntil(() => client.Ui.Maintenance.Active));

        Assert.False(client.Ui.LanguagePanel.Active);
        Assert.Equal("{\"market\":\"google\",\"version\":1}", server.To("POST api/launch").Single().Body);
        // The two events name the market differently: the design event says GooglePlayIR even
        // outside Iran, the custom event GooglePlay.
        Assert.Contains("design Market:GooglePlayIR", Hokm.Client.App.ClientApp.Analytics.Events);
        Assert.Contains("custom Market {\"Market\":\"GooglePlay\"}", Hokm.Client.App.ClientApp.Analytics.Events);
    }

    /// <summary>
    /// Market and zone are those that would open the language panel, so the preset language alone
    /// accounts for the start running through. It is also stored, as a choice in the panel would
    /// be.
    /// </summary>
    [Fact]
    public async Task A_language_from_the_command_line_counts_as_the_players_choice()
    {
        using var zone = new TimeZoneScope("Europe/London");
        await using var server = await MaintenanceServer();
        using var client = new ClientHarness(server.BaseAddress, s =>
        {
            s.Market = "google";
            s.LanguageFromCommandLine = 1;
        });

        client.Start();
        Assert.True(client.RunUntil(() => client.Ui.Maintenance.Active));

        Assert.False(client.Ui.LanguagePanel.Active);
        Assert.Equal(1, client.Store.GetInt("Language"));
    }

    /// <summary>
    /// The zone counts only for the google market: bazaar in London and myket in New York still
    /// report Iran. Only google needs the Tehran zone to skip the panel.
    /// </summary>
    [Theory]
    [InlineData("google", "Asia/Tehran", "Market:GooglePlayIR")]
    [InlineData("bazaar", "Europe/London", "Market:Bazaar")]
    [InlineData("myket", "America/New_York", "Market:Myket")]
    public async Task Every_other_case_launches_at_once_in_Iran(string market, string tzId, string marketEvent)
    {
        using var zone = new TimeZoneScope(tzId);
        await using var server = await MaintenanceServer();
        using var client = new ClientHarness(server.BaseAddress, s => s.Market = market);

        client.Start();
        Assert.True(client.RunUntil(() => client.Ui.Maintenance.Active));

        Assert.Equal("Iran", client.Api.country);
        Assert.False(client.Ui.LanguagePanel.Active);
        // Compares the whole list of design events, so a second or repeated one would fail the
        // test too.
        Assert.Equal(new[] { "design " + marketEvent }, Hokm.Client.App.ClientApp.Analytics.Events.Where(e => e.StartsWith("design", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task The_market_events_are_sent_only_once_across_starts()
    {
        await using var server = await MaintenanceServer();
        using var client = new ClientHarness(server.BaseAddress);
        // Written before Start, this stored value is what marks the events as already sent by an
        // earlier start.
        client.Store.SetInt("Market", 1);

        client.Start();
        Assert.True(client.RunUntil(() => client.Ui.Maintenance.Active));

        Assert.DoesNotContain(Hokm.Client.App.ClientApp.Analytics.Events, e => e.Contains("Market", StringComparison.Ordinal));
    }
}
