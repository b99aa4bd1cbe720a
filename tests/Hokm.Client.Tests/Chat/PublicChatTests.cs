/*
 * Drives the public chat panel of a stepped client against a test server. Each test starts its own
 * bed, opens the menu, taps ButtonChat and only then takes ChatPanel.Public. Messages reach the
 * panel in two ways: a peer or staff call sends them through the server, or a test hands a frame
 * straight to ChatNetHandler.ReceiveMessage, which gives it exact control of ids and timing.
 * Server results are awaited with StepUntil, after which Rows and MessageIds are compared with
 * what should be shown.
 */
using System.Text.Json.Nodes;
using Hokm.Client.Chat;
using Hokm.Testing;

namespace Hokm.Client.Tests.Chat;

/// <summary>The menu's public chat against a real server: history and live messages, deletions, notices, looks and the cap.</summary>
public sealed class PublicChatTests
{
    [Fact]
    public async Task History_and_live_messages_that_race_it_are_shown_once_each_in_order()
    {
        await using var bed = await SocialTestBed.StartAsync(language: 1);
        var peer = await bed.PeerAsync("Writer");
        await bed.VerifyAsync(peer.Token, bed.FreshPhone());
        await peer.SendPublicAsync("one");
        await Task.Delay(300);
        await peer.SendPublicAsync("two");
        await Task.Delay(300);
        bed.OpenMenu();

        bed.Host.Tap(bed.Find("ButtonChat"));
        // Sent right after the panel subscribed and asked for the history: it may come before the answer, in it, or both.
        await peer.SendPublicAsync("three");
        var chat = ChatPanel.Public!;
        // The row count alone is not enough: waiting for Filling to end as well makes sure that
        // "four", sent next, arrives as a purely live message.
        bed.StepUntil(() => Texts(chat).Count == 3 && !chat.Filling, "three messages");
        await Task.Delay(300);
        await peer.SendPublicAsync("four");
        bed.StepUntil(() => Texts(chat).Count == 4, "the live message");

        Assert.Equal(["one", "two", "three", "four"], Texts(chat));
        // Distinct keeps the first of each id in order, so the two sequences are equal only if no
        // id occurs twice.
        Assert.Equal(chat.MessageIds.Distinct(), chat.MessageIds);
        Assert.All(chat.Rows, r => Assert.False(r.GetComponent<ChatTextElement>()!.own));
    }

    [Fact]
    public async Task Live_messages_held_for_a_history_are_not_lost_and_repeats_are_dropped()
    {
        await using var bed = await SocialTestBed.StartAsync(language: 1);
        var peer = await bed.PeerAsync("Writer");
        await bed.VerifyAsync(peer.Token, bed.FreshPhone());
        await peer.SendPublicAsync("in the history");
        bed.OpenMenu();
        // Reads the same history directly from the server, so that the live copy made below
        // carries the id the panel is about to receive in its own history. Single also requires
        // that the server holds exactly one message.
        var (_, history) = await bed.Server.SendAsync(HttpMethod.Post, "api/chats/general/fetch", bed.Token, "{}");
        var stored = history!["messages"]!.AsArray().Single()!.AsObject();

        bed.Host.Tap(bed.Find("ButtonChat"));
        // Both frames arrive while the panel is still filling: the first repeats the stored
        // message's id, the second has a new one. The empty Rows below shows that they are held
        // back, not drawn ahead of the history.
        ChatNetHandler.ReceiveMessage(Live(stored));
        ChatNetHandler.ReceiveMessage(Live(stored, id: "later", text: "came before the history"));
        var chat = ChatPanel.Public!;
        Assert.Empty(chat.Rows);
        bed.StepUntil(() => !chat.Filling && chat.Rows.Count > 0, "the history");
        // The same id comes again after the history is in, so the check for repeats must also know
        // messages that were held and added afterwards. The short run gives a wrong extra row time
        // to appear.
        ChatNetHandler.ReceiveMessage(Live(stored, id: "later", text: "came before the history"));
        bed.Host.RunFor(0.2f);

        Assert.Equal(["in the history", "came before the history"], Texts(chat));
    }

    [Fact]
    public async Task Deletions_remove_text_and_emoji_bubbles_and_staff_notices_show_their_text()
    {
        await using var bed = await SocialTestBed.StartAsync(language: 1);
        var peer = await bed.PeerAsync("Writer");
        await bed.VerifyAsync(peer.Token, bed.FreshPhone());
        bed.OpenMenu();
        bed.Host.Tap(bed.Find("ButtonChat"));
        var chat = ChatPanel.Public!;
        // Waiting for the empty history first means that the three bubbles below come in live.
        bed.StepUntil(() => !chat.Filling, "the empty history");
        await peer.SendPublicAsync("doomed");
        await Task.Delay(300);
        await peer.Socket.SendAsync(Hokm.Protocol.Destinations.GeneralChatSend, """{"emoji":"4"}""");
        await Task.Delay(300);
        await peer.SendPublicAsync("kept");
        bed.StepUntil(() => chat.Rows.Count == 3, "three bubbles");
        // The copied list keeps the order text, emoji, text, so ids[0] and ids[1] cover both kinds
        // of bubble and ids[2] still names "kept" after the deletions.
        var ids = chat.MessageIds.ToList();

        await bed.StaffDeleteAsync(ids[0]);
        await bed.StaffDeleteAsync(ids[1]);
        bed.StepUntil(() => chat.Rows.Count == 1, "the deletions");
        // An id that is not in the list must leave the remaining row alone; the id comparison
        // below would show a wrong removal.
        chat.DeleteMessage("no-such-message");
        var notice = await bed.StaffNoticeAsync("Server restarts at <b>midnight</b>");
        bed.StepUntil(() => chat.Rows.Count == 2, "the notice");

        Assert.Equal([ids[2], notice], chat.MessageIds);
        var shown = chat.Rows[1].GetComponent<ChatTextElement>()!;
        Assert.True(shown.notice);
        Assert.Equal("Server restarts at <b>midnight</b>", chat.Rows[1].FindDeep("Message")!.GetComponent<Hokm.Engine.Text>()!.Value);
        Assert.Null(chat.Rows[1].FindDeep("Avatar"));
    }

    [Fact]
    public async Task The_players_own_message_has_its_own_look_and_a_first_place_holder_the_golden_one()
    {
        await using var bed = await SocialTestBed.StartAsync(language: 1);
        await bed.VerifyAsync(bed.Token, bed.FreshPhone());
        // Verification happens on the server; the refresh brings the account's new state to the
        // client before the chat opens.
        await bed.RefreshAccountAsync();
        bed.OpenMenu();
        bed.Host.Tap(bed.Find("ButtonChat"));
        var chat = ChatPanel.Public!;
        bed.StepUntil(() => !chat.Filling, "the history");

        // The outer spaces must be gone from the sent text: "  mine  " comes back as "mine", and
        // the input is then empty.
        chat.input!.Text = "  mine  ";
        bed.Host.Tap(bed.Find("SendButton"));
        bed.StepUntil(() => chat.Rows.Count == 1, "the echo");
        var own = chat.Rows[0].GetComponent<ChatTextElement>()!;
        Assert.Equal(("mine", true, bed.Infos.PlayerName), (own.text, own.own, own.playerName));
        // The player's own plate sits right of the centre, other players' plates left of it, as
        // the check on row 1 below shows.
        Assert.True(chat.Rows[0].Find("Plate")!.Position.X > 0f);
        Assert.Equal("", chat.input.Text);

        // Both senders are in league 4 but only this one has a medal entry, so the golden look
        // expected on row 1 and not on row 2 cannot come from the league alone. Key "1" is present
        // and switches Medal1 on; key "2" is absent, so Medal2 stays off.
        ChatNetHandler.ReceiveMessage(JsonNode.Parse("""
            {"id":"gold","text":"hi","user":{"id":"000000000000000000000001","name":"Champion","avatar":"","league":4,"medal":{"items":{"1":"2"}}},"admin":false,"scope":"general"}
            """)!.AsObject());
        ChatNetHandler.ReceiveMessage(JsonNode.Parse("""
            {"id":"top","text":"hi","user":{"id":"000000000000000000000002","name":"Overlord","avatar":5,"league":4},"admin":false,"scope":"general"}
            """)!.AsObject());
        Assert.NotNull(chat.Rows[1].FindDeep("Golden"));
        Assert.Null(chat.Rows[2].FindDeep("Golden"));
        Assert.True(chat.Rows[1].Find("Plate")!.Position.X < 0f);
        Assert.True(chat.Rows[1].FindDeep("Medal1")!.Active);
        Assert.False(chat.Rows[1].FindDeep("Medal2")!.Active);
        Assert.Equal("Overlords' League", chat.Rows[2].FindDeep("LeagueName")!.GetComponent<Hokm.Engine.Text>()!.Value);
    }

    [Fact]
    public async Task A_public_text_over_100_characters_or_from_an_unverified_player_is_not_sent()
    {
        await using var bed = await SocialTestBed.StartAsync(language: 1);
        bed.OpenMenu();
        bed.Host.Tap(bed.Find("ButtonChat"));
        var chat = ChatPanel.Public!;
        bed.StepUntil(() => !chat.Filling, "the history");
        Assert.True(chat.getPhoneNumberPanel!.Active);

        chat.input!.Text = "unverified";
        chat.SendText();
        // A refused text stays in the input, whereas a sent one empties it.
        Assert.Equal("unverified", chat.input.Text);

        await bed.VerifyAsync(bed.Token, bed.FreshPhone());
        await bed.RefreshAccountAsync();
        // The player is verified by now, so only the length, one character over 100, can stop this
        // text.
        chat.input.Text = new string('x', 101);
        chat.SendText();
        bed.StepFor(0.5);
        Assert.Equal(101, chat.input.Text.Length);
        Assert.DoesNotContain(bed.Sockets.SentFrames(), f => f.Command == Hokm.Client.Realtime.StompFrame.SEND
            && f["destination"] == Hokm.Protocol.Destinations.GeneralChatSend);
    }

    [Fact]
    public async Task The_list_keeps_the_latest_300_rows_and_a_hidden_panel_shows_nothing_live()
    {
        await using var bed = await SocialTestBed.StartAsync(language: 1);
        bed.OpenMenu();
        bed.Host.Tap(bed.Find("ButtonChat"));
        var chat = ChatPanel.Public!;
        bed.StepUntil(() => !chat.Filling, "the history");
        // Ids run from m0 to ten past the cap, so the ten oldest, m0 to m9, must drop out and
        // leave m10 first.
        for (var i = 0; i < ChatPanel.MaxBubbles + 10; i++)
            ChatNetHandler.ReceiveMessage(Live(Message("m" + i), id: "m" + i, text: "m" + i));

        Assert.Equal(ChatPanel.MaxBubbles, chat.Rows.Count);
        Assert.Equal("m10", chat.MessageIds.First());

        // Going back ends the subscription; the frame handed in afterwards checks that the hidden
        // panel also ignores a message that still reaches the handler.
        bed.Host.Tap(chat.Node.FindDeep("BackButton")!);
        Assert.Equal("", bed.Socket.publicChatSub);
        ChatNetHandler.ReceiveMessage(Live(Message("late"), id: "late", text: "late"));
        Assert.DoesNotContain("late", chat.MessageIds);
    }

    private static List<string> Texts(ChatPanel chat) => chat.Rows.Select(r => r.GetComponent<ChatTextElement>()!.text).ToList();

    private static JsonObject Message(string id) => JsonNode.Parse("""
        {"id":"x","text":"x","user":{"id":"000000000000000000000009","name":"N","avatar":1,"league":0},"admin":false}
        """)!.AsObject();

    /// <summary>
    /// Works on a deep clone, so one stored message can serve for several frames without being
    /// changed. Leaving id and text null keeps the stored values, which makes the result a true
    /// repeat of that message.
    /// </summary>
    private static JsonObject Live(JsonObject stored, string? id = null, string? text = null)
    {
        var live = stored.DeepClone().AsObject();
        live["scope"] = "general";
        if (id is not null)
            live["id"] = id;
        if (text is not null)
            live["text"] = text;
        return live;
    }
}
