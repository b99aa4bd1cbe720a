/*
 * Checks who may write in the public chat, from the bare decision up to the whole chain.
 * PublicChatGate.Evaluate is tested as a function of its arguments, the writing pause and the gate
 * panels run in a stepped host, and the last test has a real server mute a player and feeds the
 * restriction the client reads back into the same gate. Time limits are set relative to the
 * current clock and checked shortly before and after they pass.
 */
using System.Net;
using Hokm.Client.Api;
using Hokm.Client.Chat;
using Hokm.Client.Menu;
using Hokm.Engine;
using Microsoft.Extensions.Logging;

namespace Hokm.Client.Tests.Chat;

/// <summary>The public chat's gates, the writing pause and the mute against the real server.</summary>
public sealed class ModerationTests
{
    /// <summary>
    /// A fixed moment makes the timer texts exact, since the table's hours are offsets from it.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 1, 12, 0, 0);

    /// <summary>
    /// The expected string has six flag places, of which the fourth is a fixed dot, and then the
    /// time text. Days are counted as whole days plus one: 36 hours give 2 and 48 hours give 3,
    /// while three hours appear as a clock. The mute timer has no days, so 25.5 hours read
    /// 25:30:00. When chat time has run out, an unverified phone raises P instead of N.
    /// </summary>
    public static TheoryData<string, bool, bool, double, double, bool, string> Gates => new()
    {
        // case, enabled, banned, ban hours, chat hours, validated, expected: flags D M N C P and the chat time text
        { "chat off", false, false, 0, 48, true, "D...C. 3 Days" },
        { "muted for 25 hours", true, true, 25.5, 48, true, ".M..C. 25:30:00" },
        { "a day and a half", true, false, 0, 36, true, "....C. 2 Days" },
        { "three hours", true, false, 0, 3, true, "....C. 03:00:00" },
        { "run out", true, false, 0, -1, true, "..N... 0 Day" },
        { "run out, phone not verified", true, false, 0, -1, false, ".....P 0 Day" },
    };

    [Theory]
    [MemberData(nameof(Gates))]
    public void The_gates_are_decided_in_order(string name, bool enabled, bool banned, double banHours, double chatHours, bool validated, string expected)
    {
        var gate = PublicChatGate.Evaluate(enabled, banned, Now.AddHours(banHours), Now.AddHours(chatHours), validated, Now, english: true);
        var flags = string.Concat(gate.Disabled ? "D" : ".", gate.Muted ? "M" : ".", gate.NoChatTime ? "N" : ".", ".", gate.ShowClock ? "C" : ".", gate.PhoneNeeded ? "P" : ".");
        // A muted player is judged by the mute timer, so the chat time text is not compared in
        // that case.
        var text = gate.Muted ? gate.MuteTimer : gate.ChatTimeText.Trim();
        // The condition is asserted with a message so that a failure names the case and shows the
        // actual flags.
        Assert.True(expected == flags + " " + text, name + ": " + flags + " " + text);
        // The Persian wording does not depend on the row; 36 hours must again count as two days.
        Assert.Equal("2 روز", PublicChatGate.Evaluate(true, false, Now, Now.AddHours(36), true, Now, english: false).ChatTimeText);
    }

    /// <summary>
    /// With a configured pause of 4 seconds, five equal texts give 4 each and the sixth gives 60. A
    /// different text ends the run and brings back 4. Emojis are counted by number, whichever they
    /// are, and the fifth gives 60.
    /// </summary>
    [Fact]
    public void The_pause_lasts_the_configured_time_until_the_sixth_equal_text_or_fifth_emoji_in_a_row_then_sixty_seconds()
    {
        var host = new TestHost();
        // The panel's normal pause comes from this component, so it must be in place before the
        // first text is sent.
        var infos = host.PersistentRoot.Add(new Node("Infos")).AddComponent(new Infos());
        infos.chatTimeoutSec = 4;
        var node = host.Screens.ActiveRoot ?? host.PersistentRoot;
        var pause = node.Add(new Node("Pause")).AddComponent(new ChatTimeoutPanel());
        var pauses = new List<float>();
        void Text(string t)
        {
            pause.TextSent(t);
            pauses.Add(pause.totalTime);
        }
        for (var i = 0; i < 6; i++)
            Text("salam");
        Text("khoobi?");
        Assert.Equal([4f, 4f, 4f, 4f, 4f, 60f, 4f], pauses);

        pauses.Clear();
        for (var i = 0; i < 5; i++)
        {
            pause.EmojiSent();
            pauses.Add(pause.totalTime);
        }
        Assert.Equal([4f, 4f, 4f, 4f, 60f], pauses);

        Assert.True(pause.Node.Active);
        // The last pause was the 60-second one: it still runs at 59.5 s and has closed its node at
        // 60.1 s.
        host.RunFor(59.5f);
        Assert.True(pause.Node.Active && pause.isRunning);
        host.RunFor(0.6f);
        Assert.False(pause.Node.Active);
        infos.Node.Destroy();
    }

    [Fact]
    public async Task The_mute_timer_hides_its_panel_at_zero_and_asks_for_the_history_again()
    {
        await using var bed = await MenuTestBed.Open();
        var area = bed.Host.Screens.ActiveRoot!.Add(new Node("PublicChat") { Size = new System.Numerics.Vector2(1100f, 800f) });
        var gates = PublicChatGatePanels.Build(area, new(0f, 360f), new(0f, -360f), new(900f, 90f), out _);
        var fetched = 0;
        gates.fetchHistory = () => fetched++;
        // A verified phone and three days of chat time leave the mute as the only gate that can
        // close.
        bed.Infos.validated = true;
        bed.Infos.chatEndTime = bed.Host.Clock.LocalNow.AddDays(3);
        bed.Infos.chatBanned = true;
        gates.endBanTime = bed.Host.Clock.LocalNow.AddSeconds(61.5);
        gates.Open();
        bed.Host.Step();
        Assert.True(gates.mutePanel!.Active);
        // The timer cuts fractions off: just under 61.5 seconds read as 0:01:01.
        Assert.Equal("0:01:01", gates.muteTimer!.Value);

        bed.Host.RunFor(61f);
        // About half a second of the mute is left, so the panel must still be up and nothing
        // fetched.
        Assert.Equal((true, 0), (gates.mutePanel.Active, fetched));
        bed.Host.RunFor(0.6f);
        Assert.False(gates.mutePanel.Active);
        Assert.Equal(1, fetched);
        // The history is asked for once, when the mute ends, and not again on the frames after it.
        bed.Host.RunFor(2f);
        Assert.Equal(1, fetched);
    }

    [Fact]
    public async Task The_panels_follow_the_gates_and_the_phone_is_asked_for_once_per_opening_while_the_chat_is_on()
    {
        await using var bed = await MenuTestBed.Open();
        var area = bed.Host.Screens.ActiveRoot!.Add(new Node("PublicChat") { Size = new System.Numerics.Vector2(1100f, 800f) });
        var gates = PublicChatGatePanels.Build(area, new(0f, 360f), new(0f, -360f), new(900f, 90f), out _);
        var asked = 0;
        gates.askForPhone = () => asked++;
        // Go by the effect of this flag, not its name: while it is true the chat-off panel stays
        // hidden, and setting it to false further down shows that panel.
        bed.Net.chatDisabled = true;
        bed.Infos.validated = false;
        bed.Infos.chatEndTime = bed.Host.Clock.LocalNow.AddHours(3);

        gates.Open();
        bed.Host.RunFor(1f);
        // A second of frames passes with the phone still unverified, yet the request comes once;
        // only another Open repeats it.
        Assert.Equal(1, asked);
        Assert.Equal((false, false, false, true), (gates.chatDisabledPanel!.Active, gates.mutePanel!.Active, gates.noChatTimePanel!.Active, gates.clock!.Active));
        Assert.StartsWith("02:59:", gates.chatTime!.Value, StringComparison.Ordinal);
        gates.Open();
        bed.Host.Step();
        Assert.Equal(2, asked);

        bed.Infos.validated = true;
        // Chat time runs out while the panels are open. As the phone now counts as verified, the
        // no-time panel replaces the clock and no further phone request is made.
        bed.Infos.chatEndTime = bed.Host.Clock.LocalNow.AddSeconds(2);
        bed.Host.RunFor(2.1f);
        Assert.Equal((true, false), (gates.noChatTimePanel.Active, gates.clock.Active));
        bed.Net.chatDisabled = false;
        bed.Host.Step();
        Assert.True(gates.chatDisabledPanel.Active);
        Assert.Equal(2, asked);
    }

    /// <summary>
    /// The offender is the client's own account, reached in three ways that share one token: the
    /// client, a raw STOMP socket and direct HTTP calls. That lets the test see the server's
    /// refusal as well as what the client makes of the mute.
    /// </summary>
    [Fact]
    public async Task A_player_reported_by_three_others_is_muted_the_server_refuses_his_public_messages_and_the_gate_shows_the_timer()
    {
        // The log is captured because the phone confirmation below takes it as an argument.
        var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(logging: l =>
        {
            l.ClearProviders();
            log.Attach(l);
        });
        using var client = new ClientHarness(server.Http.BaseAddress!.AbsoluteUri);
        client.Store.SetInt("tutorial", 1);
        client.Store.SetInt("userEnteredToGame", 1);
        client.Start();
        Assert.True(client.RunUntil(() => client.Host.Screens.ActiveName == MenuScreen.Name && client.Infos.UserId.Length > 0));
        var offender = client.Infos.UserId;
        var token = client.Store.GetString("Token");
        await PhoneCodes.ConfirmAsync(server, log, token, "09120001234");
        await using var socket = await StompTestClient.ConnectAsync(server, token);
        // Subscribed before anything is sent, so the refusal cannot pass unseen.
        Assert.True(await socket.SubscribeAsync("/user/queue/error"));

        for (var i = 0; i < 3; i++)
        {
            // Each report comes from a newly registered account, as the mute depends on three
            // different reporters.
            var reporter = await server.RegisterAsync();
            var (status, _) = await server.SendAsync(HttpMethod.Post, "api/chats/report", reporter, "{\"reportedUserId\":\"" + offender + "\"}");
            Assert.Equal(HttpStatusCode.OK, status);
        }

        await socket.SendAsync("/app/chats/general/send", """{"text":"salam"}""");
        var refusal = await socket.WaitForAsync(f => StompTestClient.Header(f.Text, "destination") == "/user/queue/error");
        Assert.Equal("you are muted in the public chat", (string?)StompTestClient.Body(refusal.Text)!["error"]);

        // MinValue means that no restriction has been read yet. Read leaves it alone when the
        // answer is "not restricted", so the wait ends only on a real mute.
        var until = DateTime.MinValue;
        NetHandler.PublicRestrictionRead += Read;
        try
        {
            client.Api.FetchPublicRestriction();
            Assert.True(client.RunUntil(() => until != DateTime.MinValue));
        }
        finally
        {
            // The event is static, so a handler left attached would outlive this test and react to
            // the reads of others.
            NetHandler.PublicRestrictionRead -= Read;
        }
        Assert.True(client.Infos.chatBanned);
        var gate = PublicChatGate.Evaluate(true, client.Infos.chatBanned, until, client.Infos.chatEndTime, client.Infos.validated, DateTime.Now, english: true);
        Assert.True(gate.Muted);
        // The mute lasts a day; with a few seconds gone the timer begins with 23:59.
        Assert.StartsWith("23:59:", gate.MuteTimer, StringComparison.Ordinal);

        // Checks only that the server accepts the request, not that the mute is lifted.
        var (unmute, _) = await server.SendAsync(HttpMethod.Post, "api/chats/unmute/request", token, "{}");
        Assert.Equal(HttpStatusCode.OK, unmute);

        void Read(bool restricted, DateTime restrictedUntil) => until = restricted ? restrictedUntil : until;
    }
}
