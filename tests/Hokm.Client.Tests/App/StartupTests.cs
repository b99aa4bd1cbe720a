/*
 * Follows the client's start against a scripted server, from launch through registration,
 * configuration and account to the menu, and checks where each bad answer stops it.
 * ServerAnsweringEverything scripts a start that succeeds, and a test replaces the one answer it
 * is about before calling Start. Stored values choose the path: no token means registration, a
 * token with ChangeServer is sent as a header, and a token without it is offered for exchange. The
 * tests wait with RunUntil for a screen, a panel or a value, then inspect the store, the mirrored
 * infos and the recorded requests.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Tests.Api;
using Hokm.Client.Tests.Localization;
using Hokm.Engine;

namespace Hokm.Client.Tests.App;

public class StartupTests
{
    /// <summary>
    /// Serves both to script the answer and to look up the recorded requests, so the order of the
    /// keys and the encoded commas (%2c) must match what the client sends.
    /// </summary>
    private const string ConfigRoute =
        "GET api/configs/subtree?keys=tables%2crewards%2cadvertisement%2cchat%2cclient%2cmarkets%2csplash%2cleaderboards";

    /// <summary>
    /// The caller owns the server and must dispose it. Calling On again for a route replaces the
    /// answer given here, which is how tests make a single step fail.
    /// </summary>
    private static async Task<ScriptedApiServer> ServerAnsweringEverything(JsonObject? launch = null)
    {
        var server = await ScriptedApiServer.StartAsync();
        server.On("POST api/launch", 200, (launch ?? SampleResponses.Launch()).ToJsonString());
        server.On("POST api/register", 200, "{\"id_token\":\"guest-token\"}");
        server.On(ConfigRoute, 200, SampleResponses.Configuration().ToJsonString());
        server.On("GET api/account", 200, SampleResponses.Account().ToJsonString());
        return server;
    }

    private static JsonObject BodyOf(RecordedRequest request) => JsonNode.Parse(request.Body)!.AsObject();

    [Fact]
    public async Task A_damaged_localization_resource_is_logged_and_the_game_starts_with_its_built_in_texts()
    {
        // Must exist before the client does, so that the start meets the damaged text; it also
        // collects the log lines checked below.
        using var resource = new LocalizationScope("{ this is not the table");
        await using var server = await ServerAnsweringEverything();
        using var client = new ClientHarness(server.BaseAddress);

        client.Start();
        Assert.True(client.RunUntil(() => client.Host.Screens.ActiveName == "Menu"));

        Assert.Contains(resource.Lines, l => l.Type == LogType.Error && l.Text.StartsWith("❌ Error loading localization cache: ", StringComparison.Ordinal));
        var title = client.Host.Screens.ActiveRoot!.FindDeep("SettingPanel")!.Find("Card/Title")!.GetComponent<Text>()!;
        Assert.Equal("تنظیمات", title.Value);
        // With no table loaded there is nothing to translate from, so the title keeps its built-in
        // text after the switch.
        Texts.Switch(LocalizationManager.Language.English);
        Assert.Equal("تنظیمات", title.Value);
        Assert.Equal("Language", client.Host.Screens.ActiveRoot!.FindDeep("LanguageCaption")!.GetComponent<Text>()!.Value);
    }

    [Fact]
    public async Task First_start_registers_a_guest_and_uses_its_token_from_then_on()
    {
        await using var server = await ServerAnsweringEverything();
        using var client = new ClientHarness(server.BaseAddress);
        var changeServerAtLaunch = false;
        server.On("POST api/launch", _ =>
        {
            // Read inside the handler because the order matters: the key must be stored by the
            // time the launch arrives, which a check after the start could not tell.
            changeServerAtLaunch = client.Store.HasKey("ChangeServer");
            return (200, SampleResponses.Launch().ToJsonString());
        });
        var news = 0;
        void CountNews() => news++;
        // The event is static, so the handler must come off in the finally block or it would go on
        // counting during other tests.
        NetHandler.NewsRequested += CountNews;
        try
        {
            client.Start();
            Assert.True(client.RunUntil(() => client.Host.Screens.ActiveName == "Menu"));
        }
        finally
        {
            NetHandler.NewsRequested -= CountNews;
        }

        var launch = server.To("POST api/launch").Single();
        // Comparing the whole body also proves that no oldToken member is sent when no token is
        // stored.
        Assert.Equal("{\"market\":\"bazaar\",\"version\":1}", launch.Body);
        Assert.Null(launch.Authorization);
        Assert.True(changeServerAtLaunch);
        // Launch and registration go out before a token exists; the configuration and account
        // requests after them must carry the new one.
        Assert.Null(server.To("POST api/register").Single().Authorization);
        Assert.Equal("Bearer guest-token", server.To(ConfigRoute).Single().Authorization);
        Assert.Equal("Bearer guest-token", server.To("GET api/account").Single().Authorization);
        // A first start requests no news, whereas the start with a current token below requests it
        // once.
        Assert.Equal(0, news);
        Assert.Equal("guest-token", client.Store.GetString("Token"));
        Assert.Equal((ApiClient.DefaultTimeoutMs, 1), (client.Api.client!.TimeoutMs, client.Api.client.RetryLimit));
        Assert.Equal(("Sara", 320, 3, 2), (client.Infos.PlayerName, client.Infos.gem, client.Infos.level, client.Infos.league));
        Assert.Equal(3, client.Api.Rooms.Count);
        Assert.Equal((10, 25), (client.Api.heartbeat, client.Api.heartbeattimeOut));
        Assert.Equal((1, 10, 25), (client.Channel.Enabled, client.Channel.heartbeat, client.Channel.heartbeattimeOut));
        Assert.Equal("https://store.example/bazaar", client.Store.GetString("updateUrl"));
        Assert.Equal((1, 0), (client.Store.GetInt("LoginCounter"), client.Store.GetInt("kicked")));
        Assert.True(DateTime.TryParseExact(client.Store.GetString("FirstEnter"), "MM/dd/yyyy HH:mm:ss", CultureInfo.InvariantCulture, DateTimeStyles.None, out _));
        Assert.Empty(client.Host.Errors);
    }

    [Fact]
    public async Task A_current_token_launches_with_its_header_requests_news_and_keeps_the_servers_client_values()
    {
        await using var server = await ServerAnsweringEverything(SampleResponses.Launch(httpTimeout: 4000, httpRetryLimit: 3));
        using var client = new ClientHarness(server.BaseAddress);
        client.Store.SetString("Token", "stored-token");
        // Marks the stored token as current. Without this key the same token would travel in the
        // body as oldToken, with no header.
        client.Store.SetInt("ChangeServer", 1);
        client.Store.SetInt("LoginCounter", 4);
        var news = 0;
        void CountNews() => news++;
        NetHandler.NewsRequested += CountNews;
        try
        {
            client.Start();
            Assert.True(client.RunUntil(() => client.Host.Screens.ActiveName == "Menu"));
        }
        finally
        {
            NetHandler.NewsRequested -= CountNews;
        }

        Assert.Equal("Bearer stored-token", server.To("POST api/launch").Single().Authorization);
        Assert.DoesNotContain("oldToken", server.To("POST api/launch").Single().Body);
        Assert.Empty(server.To("POST api/register"));
        Assert.Equal(1, news);
        // With a current token the launch answer's timeout and retry limit replace the defaults
        // that a first start keeps.
        Assert.Equal((4000, 3), (client.Api.client!.TimeoutMs, client.Api.client.RetryLimit));
        Assert.Equal(5, client.Store.GetInt("LoginCounter"));
    }

    [Fact]
    public async Task An_old_token_is_offered_for_exchange_and_without_a_new_one_no_header_is_ever_sent()
    {
        await using var server = await ServerAnsweringEverything();
        using var client = new ClientHarness(server.BaseAddress);
        // Stored without ChangeServer, which is what makes it an old token.
        client.Store.SetString("Token", "old-token");

        client.Start();
        Assert.True(client.RunUntil(() => client.Host.Screens.ActiveName == "Menu"));

        var launch = server.To("POST api/launch").Single();
        Assert.Equal("old-token", BodyOf(launch)["oldToken"]!.GetValue<string>());
        // The launch answer holds no id_token, so the old token stays unconfirmed: the start still
        // reaches the menu, but without a header, a ChangeServer key or a registration.
        Assert.All(server.Requests, r => Assert.Null(r.Authorization));
        Assert.False(client.Store.HasKey("ChangeServer"));
        Assert.Empty(server.To("POST api/register"));
    }

    [Fact]
    public async Task An_old_token_exchanged_by_the_launch_is_replaced_and_sent_from_then_on()
    {
        var launch = SampleResponses.Launch();
        launch["id_token"] = "new-token";
        await using var server = await ServerAnsweringEverything(launch);
        using var client = new ClientHarness(server.BaseAddress);
        client.Store.SetString("Token", "old-token");

        client.Start();
        Assert.True(client.RunUntil(() => client.Host.Screens.ActiveName == "Menu"));

        // The exchange stores the new token and sets ChangeServer together, so the next start will
        // treat the token as current.
        Assert.Equal(("new-token", 1), (client.Store.GetString("Token"), client.Store.GetInt("ChangeServer")));
        Assert.Equal("Bearer new-token", server.To(ConfigRoute).Single().Authorization);
    }

    /// <summary>
    /// A failure status shows the connection error, while a 200 answer that can't be read in full
    /// shows Maintenance. Flags may come as text, as in "True". The outdated row has no httpTimeout
    /// and still gets its panel at 30%, so that member matters only when the start goes on. The
    /// wonWeek row fails because three entries are too few.
    /// </summary>
    public static TheoryData<string, int, string, string, string> LaunchRows => new()
    {
        // case, status, body, panel shown, progress text
        { "failure status", 500, "{}", "NetworkErorr", "10%" },
        { "maintenance", 200, "{\"maintenance\":true}", "Maintenance", "10%" },
        { "maintenance as text", 200, "{\"maintenance\":\"True\",\"outdated\":false}", "Maintenance", "10%" },
        { "outdated", 200, "{\"maintenance\":false,\"outdated\":true,\"id_token\":\"t2\"}", "UpdatePanel", "30%" },
        { "no httpTimeout", 200, "{\"maintenance\":false,\"outdated\":false,\"httpRetryLimit\":2}", "Maintenance", "10%" },
        { "no outdated", 200, "{\"maintenance\":false,\"httpTimeout\":100,\"httpRetryLimit\":2}", "Maintenance", "10%" },
        { "no maintenance", 200, "{\"outdated\":false,\"httpTimeout\":100,\"httpRetryLimit\":2}", "Maintenance", "10%" },
        { "not JSON", 200, "<html>", "Maintenance", "10%" },
        { "short wonWeek", 200, "{\"maintenance\":false,\"wonWeek\":[1,2,3],\"outdated\":false,\"httpTimeout\":100,\"httpRetryLimit\":1}", "Maintenance", "10%" },
    };

    [Theory]
    [MemberData(nameof(LaunchRows))]
    public async Task A_launch_answer_that_stops_the_start_shows_its_panel(string name, int status, string body, string panel, string progress)
    {
        await using var server = await ScriptedApiServer.StartAsync();
        server.On("POST api/launch", status, body);
        using var client = new ClientHarness(server.BaseAddress);

        client.Start();
        // The wait accepts any of the three panels, so a wrong one fails at the comparison below
        // instead of running into the time limit; the case name labels a failure here.
        Assert.True(client.RunUntil(() => client.Ui.NetworkErorr.Active || client.Ui.Maintenance.Active || client.Ui.UpdatePanel.Active), name);
        // Gives a second panel or a further request time to appear before the checks that there is
        // just one of each.
        client.Host.StepFrames(5);

        var shown = new[] { client.Ui.NetworkErorr, client.Ui.Maintenance, client.Ui.UpdatePanel }.Where(p => p.Active).Select(p => p.Name);
        Assert.Equal(new[] { panel }, shown);
        Assert.Equal(progress, client.Ui.progressBarProgressNumber.Value);
        Assert.Single(server.Requests);
        Assert.Equal("Loading", client.Host.Screens.ActiveName);
    }

    [Fact]
    public async Task Outdated_with_a_token_stores_the_token_and_goes_no_further()
    {
        await using var server = await ScriptedApiServer.StartAsync();
        // The weekly rewards are the fifth and sixth entries of wonWeek: 3 is the rank reward and
        // 250 the score reward.
        server.On("POST api/launch", 200, "{\"maintenance\":false,\"outdated\":true,\"id_token\":\"t2\",\"wonWeek\":[0,0,0,0,3,250]}");
        using var client = new ClientHarness(server.BaseAddress);

        client.Start();
        Assert.True(client.RunUntil(() => client.Ui.UpdatePanel.Active));

        // The token is stored although the start stops, so the next start can send it as current.
        Assert.Equal(("t2", 1), (client.Store.GetString("Token"), client.Store.GetInt("ChangeServer")));
        Assert.Equal((3, 250), (client.Infos.WeeklyRankReward, client.Infos.WeeklyScoreReward));
        Assert.Equal("30%", client.Ui.progressBarProgressNumber.Value);
        Assert.Equal(0.3f, client.Ui.progressBarFill.FillAmount);
    }

    [Fact]
    public async Task A_launch_that_keeps_timing_out_is_tried_five_times_then_shows_the_connection_error()
    {
        await using var server = await ScriptedApiServer.StartAsync();
        // 408 is the HTTP status for a request timeout, so each attempt counts as timed out
        // without a real wait.
        server.On("POST api/launch", 408, "");
        using var client = new ClientHarness(server.BaseAddress);

        client.Start();
        Assert.True(client.RunUntil(() => client.Ui.NetworkErorr.Active));

        Assert.Equal(5, server.To("POST api/launch").Count);
        Assert.Equal(1, client.Store.GetInt("Market"));
    }

    [Fact]
    public async Task A_failed_registration_shows_the_connection_error_and_stores_no_token()
    {
        await using var server = await ServerAnsweringEverything();
        server.On("POST api/register", 503, "{}");
        using var client = new ClientHarness(server.BaseAddress);

        client.Start();
        Assert.True(client.RunUntil(() => client.Ui.NetworkErorr.Active));

        Assert.False(client.Store.HasKey("Token"));
        // Without a token the start ends here; the configuration is not even requested.
        Assert.Empty(server.To(ConfigRoute));
    }

    [Fact]
    public async Task A_failed_configuration_still_reaches_the_menu_with_empty_lists()
    {
        await using var server = await ServerAnsweringEverything();
        // Unlike a failed registration, a failed configuration does not stop the start; the client
        // goes on with no rooms and an empty splash address.
        server.On(ConfigRoute, 500, "{}");
        using var client = new ClientHarness(server.BaseAddress);

        client.Start();
        Assert.True(client.RunUntil(() => client.Host.Screens.ActiveName == "Menu"));

        Assert.Empty(client.Api.Rooms);
        Assert.Equal("", client.Infos.splashBackUrl);
    }

    [Fact]
    public async Task The_servers_attempt_limit_governs_the_configuration_and_its_failure_still_reaches_the_menu()
    {
        // Each attempt is left hanging until its 700 ms are up, so three of them take about 2.1
        // seconds before the start moves on.
        await using var server = await ServerAnsweringEverything(SampleResponses.Launch(httpTimeout: 700, httpRetryLimit: 3));
        server.On(ConfigRoute, ScriptedApiServer.Hang);
        using var client = new ClientHarness(server.BaseAddress);
        client.Store.SetString("Token", "stored-token");
        // The token must be current, because a first start would keep the default timeout and a
        // limit of 1.
        client.Store.SetInt("ChangeServer", 1);

        client.Start();
        Assert.True(client.RunUntil(() => client.Host.Screens.ActiveName == "Menu"));

        // The limit counts attempts in all: 3 means three requests, not one and three retries.
        Assert.Equal(3, server.To(ConfigRoute).Count);
        Assert.Empty(client.Api.Rooms);
        Assert.Equal("Sara", client.Infos.PlayerName);
    }

    [Fact]
    public async Task A_blocked_account_shows_the_ban_panel_and_changes_nothing()
    {
        var account = SampleResponses.Account();
        account["activated"] = false;
        await using var server = await ServerAnsweringEverything();
        server.On("GET api/account", 200, account.ToJsonString());
        using var client = new ClientHarness(server.BaseAddress);

        client.Start();
        Assert.True(client.RunUntil(() => client.Ui.BanPanel.Active));
        // Keeps running after the panel appears, so that a late copy of the account or a late
        // change to the menu would be caught.
        client.RunPast(10);

        // The block is noticed before anything is copied, hence the empty name.
        Assert.Equal("", client.Infos.PlayerName);
        Assert.Equal("Loading", client.Host.Screens.ActiveName);
        Assert.Equal("70%", client.Ui.progressBarProgressNumber.Value);
    }

    [Fact]
    public async Task An_account_with_a_bad_member_leaves_the_start_screen_at_seventy_percent()
    {
        var account = SampleResponses.Account();
        account.Remove("streak");
        await using var server = await ServerAnsweringEverything();
        server.On("GET api/account", 200, account.ToJsonString());
        using var client = new ClientHarness(server.BaseAddress);

        client.Start();
        // The name is the signal to wait for, since no panel opens. It shows that members are
        // copied as they are read: the name is in place although the missing streak then ends the
        // reading.
        Assert.True(client.RunUntil(() => client.Infos.PlayerName == "Sara"));
        client.RunPast(10);

        Assert.Equal("Loading", client.Host.Screens.ActiveName);
        Assert.Equal("70%", client.Ui.progressBarProgressNumber.Value);
    }

    [Theory]
    [InlineData("Game", 0)]
    [InlineData("Social", 1)]
    public async Task A_refreshed_account_away_from_the_start_screen_returns_to_the_menu(string screen, int first)
    {
        await using var server = await ServerAnsweringEverything();
        using var client = new ClientHarness(server.BaseAddress);
        // An empty builder is enough, because the client looks at the name of the active screen
        // and not at its content.
        client.Host.Screens.Register(screen, _ => { });
        client.Start();
        Assert.True(client.RunUntil(() => client.Host.Screens.ActiveName == "Menu"));
        client.Host.Screens.Load(screen);
        // Lets the screen change happen; if Menu were still active, the wait below would end at
        // once and prove nothing.
        client.Host.Step();
        var richer = SampleResponses.Account();
        richer["gem"] = 999;
        server.On("GET api/account", 200, richer.ToJsonString());

        client.Api.GetUserinfo(first);
        Assert.True(client.RunUntil(() => client.Host.Screens.ActiveName == "Menu"));

        Assert.Equal(999, client.Infos.gem);
        // The first start leaves Enabled at 1, so 2 means that the refresh enabled the channel
        // once more.
        Assert.Equal(2, client.Channel.Enabled);
    }

    /// <summary>
    /// The two rows pin the limit: 49 gems are noted and 50 are not, whatever number the stored
    /// key's name carries.
    /// </summary>
    [Theory]
    [InlineData(49, true)]
    [InlineData(50, false)]
    public async Task Few_gems_on_the_first_report_are_noted_once(int gems, bool noted)
    {
        var account = SampleResponses.Account();
        account["gem"] = gems;
        await using var server = await ServerAnsweringEverything();
        server.On("GET api/account", 200, account.ToJsonString());
        using var client = new ClientHarness(server.BaseAddress);

        client.Start();
        Assert.True(client.RunUntil(() => client.Host.Screens.ActiveName == "Menu"));

        Assert.Equal(noted, client.Store.HasKey("Under100"));
        Assert.Equal(noted ? 1 : 0, Hokm.Client.App.ClientApp.Analytics.Events.Count(e => e.StartsWith("design NoGem", StringComparison.Ordinal)));
    }

    /// <summary>
    /// 0.7f is slightly below 0.7. Multiplied by 100 in double precision it gives about 69.9999988,
    /// which truncates to 69, while the single-precision product rounds to exactly 70.
    /// </summary>
    [Theory]
    [InlineData(0.1f, "10%")]
    [InlineData(0.3f, "30%")]
    [InlineData(0.5f, "50%")]
    [InlineData(0.7f, "70%")]
    [InlineData(1f, "100%")]
    public void Progress_text_is_the_percentage_in_single_precision(float fill, string text) =>
        Assert.Equal(text, Hokm.Client.App.CanvasLoadingUI.ProgressText(fill));
}
