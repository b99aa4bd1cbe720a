/*
 * Runs the client's start-up against a scripted server that spoils one answer at a time.
 * BuildCases fills a table of named cases; the main theory looks a case up by name, scripts the
 * answer for its route, runs the start-up and compares screen, panel and token before the case's
 * own check reads the player record. The Add...Cases helpers change a good sample answer and state
 * which values were taken before the bad member and which kept their defaults, so their
 * expectations follow the order in which the handlers read. The other tests cover retries, the
 * restart button, a late answer and the server time.
 */
using System.Text.Json.Nodes;
using Hokm.Client.Platform;
using Hokm.Client.Tests.Api;

namespace Hokm.Client.Tests.Faults;

/// <summary>
/// Every endpoint of the start-up answered badly in turn: each bad answer must end in the panel its handler names (or
/// none), leave the stored token and values as they were, and keep in the player record what was read before the
/// first bad member.
/// </summary>
public class StartupFaultTests
{
    private const string Launch = "POST api/launch";
    private const string Register = "POST api/register";
    private const string Config = FaultyStart.ConfigRoute;
    private const string Account = "GET api/account";

    /// <summary>One spoiled answer and what the player must end up seeing.</summary>
    private sealed record Case(string Route, Func<(int Status, string Body)> Answer, string? Panel, string Screen, Action<FaultyStart>? Check = null, bool Slow = false);

    /// <summary>
    /// Each status is combined with a body that carries plausible members, so a case fails if the
    /// handler reads the body without looking at the status first.
    /// </summary>
    private static readonly int[] FailureStatuses = [401, 404, 500, 503];

    /// <summary>
    /// These bodies are sent with status 200, so nothing but the body itself can make the handler
    /// refuse the answer.
    /// </summary>
    private static readonly (string Name, string Body)[] Unreadable =
    [
        ("not JSON", BadAnswers.NotJson),
        ("truncated JSON", BadAnswers.Truncated),
        ("an array", BadAnswers.Array),
        ("null", BadAnswers.Null),
        ("empty", ""),
        ("nested too deep", BadAnswers.DeeplyNested),
        ("several MiB of garbage", BadAnswers.HugeGarbage),
    ];

    /// <summary>
    /// Static fields are initialised in the order they are written, and BuildCases reads
    /// FailureStatuses and Unreadable. Moved above them, this line would run while both are still
    /// null and the whole class would fail to load.
    /// </summary>
    private static readonly Dictionary<string, Case> Cases = BuildCases();

    /// <summary>
    /// Only the names travel to the theory, because a Case holds delegates; the test finds its case
    /// again by the key.
    /// </summary>
    public static TheoryData<string> CaseNames => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(CaseNames))]
    public async Task A_bad_answer_shows_only_its_panel_and_corrupts_nothing(string name)
    {
        var c = Cases[name];
        // Registration cases ask for a first start, which has no stored token to fall back on; the
        // others begin with StoredToken in place.
        await using var start = await FaultyStart.Create(firstStart: c.Route == Register);
        // The answer is made anew for each request, which lets a case count its attempts and
        // answer them differently.
        start.Server.On(c.Route, _ => c.Answer());

        start.Run(c.Route, c.Slow);

        start.AssertNothingEscaped();
        Assert.Equal(c.Screen, start.Client.Host.Screens.ActiveName);
        Assert.Equal(c.Panel, start.ShownErrorPanel());
        // Registration leaves a token only when it succeeds: "register 500" stays on Loading and
        // expects an empty one, while the padded but valid answer reaches Menu and expects
        // "guest-token". On the other routes the old token must survive, even where the launch
        // answer carried a spoiled id_token.
        var expectedToken = c.Route == Register ? (c.Screen == "Menu" ? "guest-token" : "") : FaultyStart.StoredToken;
        Assert.Equal(expectedToken, start.Store.GetString("Token"));
        // Read a second time through Reread, so that a difference between the live store and what
        // was saved shows up.
        Assert.Equal(expectedToken, start.Reread().GetString("Token"));
        c.Check?.Invoke(start);
    }

    [Fact]
    public async Task A_launch_that_never_answers_is_tried_five_times_then_shows_the_connection_error()
    {
        await using var start = await FaultyStart.Create();
        // The launch answer is what carries httpTimeout and httpRetryLimit. None arrives here, so
        // the five attempts expected below cannot come from an answer.
        start.Server.On(Launch, ScriptedApiServer.Hang);

        start.Client.Start();
        Assert.True(start.Client.RunUntil(() => start.StartPanels().Any(), 30));
        // Time goes on after the panel has appeared; without this a sixth attempt would go
        // unnoticed by the count below.
        start.Client.RunPast(10);

        Assert.Equal("NetworkErorr", start.ShownErrorPanel());
        Assert.Equal(5, start.Server.To(Launch).Count);
        Assert.Equal(FaultyStart.StoredToken, start.Reread().GetString("Token"));
        start.AssertNothingEscaped();
    }

    [Theory]
    [InlineData(401)]
    [InlineData(503)]
    public async Task After_a_failed_launch_the_retry_button_starts_again_with_the_stored_token(int status)
    {
        await using var start = await FaultyStart.Create();
        start.Server.On(Launch, status, "{}");
        start.Run(Launch, slow: false);
        Assert.Equal("NetworkErorr", start.ShownErrorPanel());
        // The route is scripted anew before the tap, so that the request made by the button
        // already finds the good answer.
        start.Server.On(Launch, 200, SampleResponses.Launch(FaultyStart.AttemptTimeoutMs, FaultyStart.AttemptLimit).ToJsonString());

        start.Client.Host.Tap(start.Client.Ui.NetworkErorr.FindDeep("RetryButton")!);
        Assert.True(start.Client.RunUntil(() => start.Client.Host.Screens.ActiveName == "Menu"));

        // One request from the failed start and one from the button, which also shows that a 401
        // or 503 is not repeated automatically the way a missing answer is.
        Assert.Equal(2, start.Server.To(Launch).Count);
        Assert.Equal("Bearer " + FaultyStart.StoredToken, start.Server.To(Launch)[^1].Authorization);
        Assert.Equal("Sara", start.Infos.PlayerName);
        start.AssertNothingEscaped();
    }

    [Fact]
    public async Task An_answer_that_arrives_after_the_restart_button_threw_its_client_away_changes_nothing()
    {
        await using var start = await FaultyStart.Create();
        start.Run(Account, slow: false);
        Assert.Equal("Menu", start.Client.Host.Screens.ActiveName);
        // Differs from the usual sample in its gem value, 5 instead of 320, so the final check can
        // tell which of the two answers reached the record.
        var late = SampleResponses.Account();
        late["gem"] = 5;
        using var released = new ManualResetEventSlim();
        // Holds the answer back until the test releases it. The limit of 20 seconds keeps the
        // server's handler from waiting forever if the test fails before that.
        start.Server.On(Account, _ =>
        {
            released.Wait(TimeSpan.FromSeconds(20));
            return (200, late.ToJsonString());
        });
        // Kept in a variable because start.Api gives the new client's object after the restart,
        // and the wait below compares the two.
        var abandoned = start.Api;

        abandoned.GetUserinfo(0);
        // The start-up made the first account request; the second is the one now being held. The
        // restart must not begin before it has reached the server.
        Assert.True(start.Client.RunUntil(() => start.Server.To(Account).Count == 2));
        var menu = Hokm.Client.Menu.MainMenuHandler.instance!;
        menu.OpenErrorconnection();
        start.Client.Host.Step();
        start.Client.Host.Tap(menu.ConnectionError!.FindDeep("RetryButton")!);
        Assert.True(start.Client.RunUntil(() => start.Client.Host.Screens.ActiveName == "Loading"));
        // Scripted before the release, so the new client's own request gets the plain sample. The
        // held request is already inside the earlier handler and still returns the late body.
        start.Server.On(Account, 200, SampleResponses.Account().ToJsonString());
        released.Set();
        // The screen name alone would not do, as the old client had also been on Menu; the changed
        // Api object proves that this is the new one.
        Assert.True(start.Client.RunUntil(() => start.Client.Host.Screens.ActiveName == "Menu" && !ReferenceEquals(start.Api, abandoned)));
        // Nothing observable marks the arrival of an ignored answer, so real time is allowed to
        // pass for it to do its damage, if any.
        start.Client.RunForReal(1.5);

        // The first start-up, the held request and the restarted client make three; a retry or a
        // repeated start would raise the count.
        Assert.Equal(3, start.Server.To(Account).Count);
        Assert.Equal(320, start.Infos.gem);
        // Two start-ups got as far as the menu. The late answer must not enable the channel a
        // third time.
        Assert.Equal(2, start.Client.Channel.Enabled);
        Assert.DoesNotContain(start.Logged, l => l.Type == LogType.Warning);
        start.AssertNothingEscaped();
    }

    [Theory]
    [InlineData(500, "{\"time\":5}")]
    [InlineData(200, BadAnswers.NotJson)]
    [InlineData(200, BadAnswers.Array)]
    [InlineData(200, BadAnswers.Null)]
    [InlineData(200, "{\"time\":\"soon\"}")]
    [InlineData(200, "{\"time\":1e30}")]
    [InlineData(200, "{\"time\":99999999999999999999}")]
    [InlineData(200, "{\"time\":null}")]
    [InlineData(200, "{\"clock\":5}")]
    [InlineData(ScriptedApiServer.Hang, "")]
    public async Task A_bad_server_time_keeps_the_last_one(int status, string body)
    {
        await using var start = await FaultyStart.Create();
        start.Run(Account, slow: false);
        Assert.Equal("Menu", start.Client.Host.Screens.ActiveName);
        // A value that differs from the sample's 1700000000000 and from the default of zero, so
        // both an accepted answer and a reset would be noticed.
        start.Infos.ServerTime = 123;
        start.Server.On("GET api/time", status, body);

        start.Api.CheckTime();
        Assert.True(start.Client.RunUntil(() => start.Server.To("GET api/time").Count > 0));
        // The expected result is that nothing changes, so there is no condition to wait for and a
        // fixed time has to pass. A hanging answer needs the time-out multiplied by the number of
        // attempts, turned from milliseconds into seconds, plus half a second; for an immediate
        // answer 0.3 seconds is enough.
        start.Client.RunForReal(status == ScriptedApiServer.Hang ? FaultyStart.AttemptTimeoutMs * FaultyStart.AttemptLimit / 1000.0 + 0.5 : 0.3);

        Assert.Equal(123, start.Infos.ServerTime);
        Assert.Null(start.ShownErrorPanel());
        start.AssertNothingEscaped();
    }

    /// <summary>
    /// Counterpart to the bad answers: it shows that CheckTime does write ServerTime, so the
    /// unchanged 123 there means a refused answer and not a call without effect.
    /// </summary>
    [Fact]
    public async Task A_good_server_time_is_taken()
    {
        await using var start = await FaultyStart.Create();
        start.Run(Account, slow: false);

        start.Api.CheckTime();

        Assert.True(start.Client.RunUntil(() => start.Infos.ServerTime == 1700000000000));
    }

    private static Dictionary<string, Case> BuildCases()
    {
        var cases = new Dictionary<string, Case>();
        // Dictionary.Add throws on a name used twice, so a copied case with an unchanged name
        // stops the class from loading instead of silently replacing the other one.
        void Add(string name, Case c) => cases.Add(name, c);

        // Launch and register end in the network panel. A failed configuration is not fatal and
        // the menu still opens, whereas a failed account leaves the player on Loading without a
        // panel.
        foreach (var status in FailureStatuses)
        {
            Add($"launch {status}", new(Launch, () => (status, "{\"maintenance\":false}"), "NetworkErorr", "Loading"));
            Add($"register {status}", new(Register, () => (status, "{\"id_token\":\"x\"}"), "NetworkErorr", "Loading"));
            Add($"config {status}", new(Config, () => (status, SampleResponses.Configuration().ToJsonString()), null, "Menu", NoConfiguration));
            Add($"account {status}", new(Account, () => (status, SampleResponses.Account().ToJsonString()), null, "Loading", NoAccount));
        }
        // The split is the same as for the failure statuses except for launch: an answer with
        // status 200 that cannot be read shows Maintenance instead of the network panel.
        foreach (var (what, body) in Unreadable)
        {
            Add($"launch {what}", new(Launch, () => (200, body), "Maintenance", "Loading"));
            Add($"register {what}", new(Register, () => (200, body), "NetworkErorr", "Loading"));
            Add($"config {what}", new(Config, () => (200, body), null, "Menu", NoConfiguration));
            Add($"account {what}", new(Account, () => (200, body), null, "Loading", NoAccount));
        }

        // Slow is set because these start-ups end only after the client's attempts have run out of
        // time.
        Add("config slower than the time-out", new(Config, () => (ScriptedApiServer.Hang, ""), null, "Menu", NoConfiguration, Slow: true));
        Add("account slower than the time-out", new(Account, () => (ScriptedApiServer.Hang, ""), null, "Loading", NoAccount, Slow: true));
        Add("register slower than the time-out", new(Register, () => (ScriptedApiServer.Hang, ""), "NetworkErorr", "Loading", Slow: true));

        AddLaunchCases(Add);
        Add("register empty token", new(Register, () => (200, "{\"id_token\":\"\"}"), "NetworkErorr", "Loading"));
        Add("register token as an object", new(Register, () => (200, "{\"id_token\":{\"value\":\"t\"}}"), "NetworkErorr", "Loading"));
        // The JSON escapes decode to a real carriage return and line feed. The token is later sent
        // in the Authorization header, where a line break cannot stand, so it has to be refused
        // before it is stored.
        Add("register token with a line break", new(Register, () => (200, "{\"id_token\":\"abc\\r\\nX-Evil: 1\"}"), "NetworkErorr", "Loading"));
        // Size alone is no reason to refuse an answer; this case sets the padded valid body
        // against the garbage of similar size above.
        Add("register several MiB but valid", new(Register, () => (200, BadAnswers.Padded("{\"id_token\":\"guest-token\"}")), null, "Menu"));
        AddConfigurationCases(Add);
        AddAccountCases(Add);
        return cases;
    }

    /// <summary>
    /// Spoils one member of a good launch answer at a time. All spoiled ones end in the Maintenance
    /// panel on Loading, and the main theory checks in addition that the stored token was not
    /// replaced.
    /// </summary>
    private static void AddLaunchCases(Action<string, Case> add)
    {
        void Spoilt(string name, Action<JsonObject> spoil, string panel = "Maintenance", Action<FaultyStart>? check = null)
        {
            var body = SampleResponses.Launch(FaultyStart.AttemptTimeoutMs, FaultyStart.AttemptLimit);
            spoil(body);
            add("launch " + name, new(Launch, () => (200, body.ToJsonString()), panel, "Loading", check));
        }

        Spoilt("maintenance as a number", b => b["maintenance"] = 1);
        Spoilt("outdated as an object", b => b["outdated"] = new JsonObject());
        Spoilt("httpTimeout as text", b => b["httpTimeout"] = "fast");
        // 99999999999 is above int.MaxValue, 2147483647, so it is a valid JSON number that the
        // conversion must still refuse.
        Spoilt("httpTimeout beyond 32 bits", b => b["httpTimeout"] = 99999999999L);
        Spoilt("httpRetryLimit fractional", b => b["httpRetryLimit"] = 2.5);
        Spoilt("empty id_token", b => b["id_token"] = "");
        Spoilt("id_token as an object", b => b["id_token"] = new JsonObject { ["t"] = "x" });
        Spoilt("id_token null", b => b["id_token"] = null);
        Spoilt("id_token with a line break", b => b["id_token"] = "abc\r\nX-Evil: 1");
        Spoilt("wonWeek not an array", b => b["wonWeek"] = 5);
        // The fifth element, 3, is taken as WeeklyRankReward; the sixth, 1e20, does not fit, so
        // WeeklyScoreReward keeps its 0.
        Spoilt("wonWeek prize beyond 32 bits", b => b["wonWeek"] = new JsonArray(0, 0, 0, 0, 3, 1e20),
            check: s => Assert.Equal((3, 0), (s.Infos.WeeklyRankReward, s.Infos.WeeklyScoreReward)));
        add("launch several MiB but valid", new(Launch,
            () => (200, BadAnswers.Padded(SampleResponses.Launch(FaultyStart.AttemptTimeoutMs, FaultyStart.AttemptLimit).ToJsonString())), null, "Menu"));
    }

    /// <summary>
    /// A spoiled configuration still leads to Menu without a panel, so these cases differ only in
    /// how much of it was taken over. The checks pin down that extent.
    /// </summary>
    private static void AddConfigurationCases(Action<string, Case> add)
    {
        void Spoilt(string name, Action<JsonObject> spoil, Action<FaultyStart> check)
        {
            var body = SampleResponses.Configuration();
            spoil(body);
            add("config " + name, new(Config, () => (200, body.ToJsonString()), null, "Menu", check));
        }

        // Returns the node inside the body and not a copy, so the assignments below change the
        // answer that is sent.
        JsonObject Heartbeat(JsonObject b) => b["client"]!["heartbeat2"]!.AsObject();
        // A bad heart-beat rejects the whole configuration, as NoConfiguration shows: rooms, wheel
        // and update address stay untouched. Moving the heart-beat further back in the handler's
        // reading order would break these cases.
        Spoilt("heart-beat of zero", b => Heartbeat(b)["intervalMs"] = 0, NoConfiguration);
        Spoilt("heart-beat below a second", b => Heartbeat(b)["intervalMs"] = 999, NoConfiguration);
        Spoilt("negative heart-beat", b => Heartbeat(b)["intervalMs"] = -10000, NoConfiguration);
        Spoilt("heart-beat time-out of zero", b => Heartbeat(b)["timeoutMs"] = 0, NoConfiguration);
        Spoilt("heart-beat as text", b => Heartbeat(b)["intervalMs"] = "often", NoConfiguration);
        Spoilt("client as an array", b => b["client"] = new JsonArray(), NoConfiguration);
        // The list stops at the bad table and keeps the first, with fee 0 and turns 1. The damage
        // stays within the rooms: the wheel's three entries and splashBackUrl are still read.
        Spoilt("second table's fee as text", b => b["tables"]![1]!["fee"] = "cheap", s =>
        {
            Assert.Single(s.Api.Rooms);
            Assert.Equal((0, 1), (s.Api.Rooms[0].roomfee, s.Api.Rooms[0].roomturns));
            Assert.Equal(3, s.Api.chancWheel.Count);
            Assert.Equal("false", s.Infos.splashBackUrl);
        });
        Spoilt("tables as an object", b => b["tables"] = new JsonObject(), s =>
        {
            Assert.Empty(s.Api.Rooms);
            Assert.Equal(3, s.Api.chancWheel.Count);
        });
        // 70000 does not fit a 16-bit number. The wheel's entries and firstWheelAd come before the
        // interval and are kept, wheelAdTimer and Pelekan come after it and are not set, while the
        // three rooms do not depend on the rewards.
        Spoilt("wheel interval beyond 16 bits", b => b["rewards"]!["chanceWheel"]!["intervalHour"] = 70000, s =>
        {
            Assert.Equal(3, s.Api.chancWheel.Count);
            Assert.True(s.Infos.firstWheelAd);
            Assert.Equal(0, s.Infos.wheelAdTimer);
            Assert.Empty(s.Api.Pelekan);
            Assert.Equal(3, s.Api.Rooms.Count);
        });
        // The second day fails, so striks holds only the first entry, and shopadnumber, read
        // later, stays 0.
        Spoilt("a streak day as null", b => b["rewards"]!["dailyStreak"]![1]!["day"] = null, s =>
        {
            Assert.Equal([5, 10], s.Api.Pelekan);
            Assert.Single(s.Api.striks);
            Assert.Equal(0, s.Infos.shopadnumber);
        });
        // The banner's other values are read before tapsell and stay; rulePanel and splashBackUrl
        // come later and keep their defaults.
        Spoilt("tapsell as text", b => b["advertisement"]!["banner"]!["tapsell"] = "maybe", s =>
        {
            Assert.Equal((1.25, true, "https://example/b"), (s.Infos.adcpm, s.Infos.adBanner, s.Infos.linkBanner));
            Assert.False(s.Infos.rulePanel);
            Assert.Equal("", s.Infos.splashBackUrl);
            Assert.Equal(3, s.Api.Rooms.Count);
        });
        // With the third prize removed the first two are still stored, and the missing one leaves
        // 0 instead of raising an error.
        Spoilt("two weekly prizes", b => b["leaderboards"]!["weekly"]!["prizes"]!.AsArray().RemoveAt(2), s =>
        {
            Assert.Equal((500, 300, 0), (s.Infos.WeeklyLeaderBoardR1, s.Infos.WeeklyLeaderBoardR2, s.Infos.WeeklyLeaderBoardR3));
            Assert.Equal("false", s.Infos.splashBackUrl);
        });
        add("config several MiB but valid", new(Config, () => (200, BadAnswers.Padded(SampleResponses.Configuration().ToJsonString())), null, "Menu",
            s => Assert.Equal(3, s.Api.Rooms.Count)));
    }

    /// <summary>
    /// The spoiled cases follow the order in which members reach the record: activated, id, tag,
    /// name, avatar, gem, level, wins, chat, medals, friends and experience, streak. Each checks
    /// that what comes before its member was taken and what comes after was not, so reordering the
    /// handler's reads changes these expectations.
    /// </summary>
    private static void AddAccountCases(Action<string, Case> add)
    {
        void Spoilt(string name, Action<JsonObject> spoil, Action<FaultyStart> check)
        {
            var body = SampleResponses.Account();
            spoil(body);
            add("account " + name, new(Account, () => (200, body.ToJsonString()), null, "Loading", check));
        }

        Spoilt("activated as text", b => b["activated"] = "maybe", NoAccount);
        Spoilt("tag as text", b => b["tag"] = "abc", s =>
        {
            Assert.Equal(("u-42", "", ""), (s.Infos.UserId, s.Infos.playerFriendCode, s.Infos.PlayerName));
            Assert.Equal(FaultyStart.OldName, s.Store.GetString("playerName"));
        });
        // The name is saved as soon as it has been read, so it is already the new one in the
        // store, while avatar and gems, which come at or after the bad member, still have their
        // old stored values.
        Spoilt("avatar beyond 16 bits", b => b["avatar"] = "70000", s =>
        {
            Assert.Equal("Sara", s.Infos.PlayerName);
            Assert.Equal("Sara", s.Reread().GetString("playerName"));
            Assert.Equal(0, s.Infos.avatar);
            Assert.Equal(FaultyStart.OldAvatar, s.Store.GetInt("avatar"));
            Assert.Equal(FaultyStart.OldGems, s.Store.GetInt("Gem"));
        });
        Spoilt("gem as text", b => b["gem"] = "lots", s =>
        {
            Assert.Equal((7, 0), (s.Infos.avatar, s.Infos.gem));
            Assert.Equal(FaultyStart.OldGems, s.Reread().GetInt("Gem"));
        });
        // Parsed from text because a number of 23 digits cannot be written as a C# integer
        // literal.
        Spoilt("level beyond 64 bits", b => b["level"] = JsonNode.Parse("12345678901234567890123"), s =>
        {
            Assert.Equal((320, 0, 0), (s.Infos.gem, s.Infos.level, s.Infos.score));
            Assert.Equal(320, s.Reread().GetInt("Gem"));
        });
        // Either number fits, but their sum, 2147483647 + 1, does not. The wins are kept, games
        // stays 0 and the chat end behind it is not reached.
        Spoilt("wins and losses beyond 32 bits together", b =>
        {
            b["win"] = int.MaxValue;
            b["loss"] = 1;
        }, s =>
        {
            Assert.Equal((int.MaxValue, 0), (s.Infos.win, s.Infos.games));
            Assert.Equal(default, s.Infos.chatEndTime);
        });
        Spoilt("chat end not a date", b => b["chat"] = "tomorrow", s =>
        {
            Assert.Equal((12, 20), (s.Infos.win, s.Infos.games));
            Assert.Equal(default, s.Infos.chatEndTime);
            Assert.Equal(0, s.Infos.loginDayCounter);
        });
        Spoilt("medals not numbers", b => b["medal"]!["items"]!["2"] = "silver", s =>
        {
            Assert.Equal((4, 0), (s.Infos.Medal1, s.Infos.Medal2));
            Assert.Equal(0, s.Infos.friend);
        });
        // A missing member ends the reading just as a malformed one does, after friends and
        // experience were taken.
        Spoilt("no streak", b => b.Remove("streak"), s =>
        {
            Assert.Equal((3, 9), (s.Infos.friend, s.Infos.xp));
            Assert.Equal(0, s.Infos.loginDayCounter);
        });
        void Odd(string name, Action<JsonObject> change, Action<FaultyStart> check)
        {
            var body = SampleResponses.Account();
            change(body);
            add("account " + name, new(Account, () => (200, body.ToJsonString()), null, "Menu", check));
        }

        // Values that convert but lie outside what the menu draws: the record keeps them and the menu must still draw.
        Odd("negative avatar", b => b["avatar"] = "-2", s => Assert.Equal((-2, -2), (s.Infos.avatar, s.Reread().GetInt("avatar"))));
        // 30000 still fits 16 bits, whose limit is 32767, so unlike the 70000 above it is accepted
        // and only the drawing has to cope with it.
        Odd("avatar far beyond the pictures", b => b["avatar"] = 30000, s => Assert.Equal(30000, s.Infos.avatar));
        Odd("league far beyond the badges", b => b["league"] = 99, s => Assert.Equal(99, s.Infos.league));
        Odd("negative league", b => b["league"] = -3, s => Assert.Equal(-3, s.Infos.league));
        // Level 1000 converts without trouble; it is the target derived from it that comes out as
        // long.MinValue, and the menu has to open with that.
        Odd("level with no exact target", b => b["level"] = 1000, s => Assert.Equal(long.MinValue, s.Infos.xpTarget));
        Odd("negative gems and experience", b =>
        {
            b["gem"] = -100;
            b["xp"] = -5;
        }, s => Assert.Equal((-100, -5L), (s.Infos.gem, s.Infos.xp)));
        // Adding even a day to this date would exceed DateTime's range, so it tests code that
        // calculates with the chat end.
        Odd("chat end at the last representable day", b => b["chat"] = "9999-12-31T23:59:59", s => Assert.Equal(9999, s.Infos.chatEndTime.Year));
        add("account several MiB but valid", new(Account, () => (200, BadAnswers.Padded(SampleResponses.Account().ToJsonString())), null, "Menu",
            s => Assert.Equal("Sara", s.Infos.PlayerName)));
        // Shared by the requests of this case through the closure; they may be handled on
        // different server threads, hence the interlocked increment.
        var attempts = 0;
        add("account first attempt answered too late", new(Account, () =>
        {
            // The first request sleeps for twice the time-out, so the client gives up on it and
            // sends a second one, which is answered at once.
            if (Interlocked.Increment(ref attempts) == 1)
                Thread.Sleep(FaultyStart.AttemptTimeoutMs * 2);
            return (200, SampleResponses.Account().ToJsonString());
        }, null, "Menu", s =>
        {
            // Two requests but one enabled channel: the first answer, arriving after its attempt
            // was given up, must not finish the start-up a second time.
            Assert.Equal(1, s.Client.Channel.Enabled);
            Assert.Equal(2, s.Server.To(Account).Count);
        }, Slow: true));
    }

    /// <summary>
    /// Expected after a configuration refused as a whole: lists empty, update address and
    /// heart-beat as before the start. The name "Sara" comes from the account answer and proves
    /// that the start-up went on to that step.
    /// </summary>
    private static void NoConfiguration(FaultyStart start)
    {
        Assert.Empty(start.Api.Rooms);
        Assert.Empty(start.Api.chancWheel);
        Assert.Equal("", start.Infos.splashBackUrl);
        Assert.Equal(FaultyStart.OldUpdateUrl, start.Reread().GetString("updateUrl"));
        Assert.Equal(FaultyStart.OldHeartbeat, start.Client.Channel.heartbeat);
        Assert.Equal("Sara", start.Infos.PlayerName);
    }

    /// <summary>
    /// Expected when nothing of the account was taken. The record is at its defaults while the
    /// store still has the values from before the start, which are read again through Reread.
    /// </summary>
    private static void NoAccount(FaultyStart start)
    {
        Assert.Equal(("", "", 0), (start.Infos.UserId, start.Infos.PlayerName, start.Infos.gem));
        var stored = start.Reread();
        Assert.Equal((FaultyStart.OldName, FaultyStart.OldGems, FaultyStart.OldAvatar),
            (stored.GetString("playerName"), stored.GetInt("Gem"), stored.GetInt("avatar")));
    }
}
