/*
 * Plays the menu's chat tables and friendly games against a scripted peer. A test opens a
 * MenuTestBed, pushes JSON events at the client's topics, steps frames until client state shows
 * the arrival, then checks the panels on screen and the frames the client sent back. Push needs a
 * visible effect to wait for; where nothing may follow a frame, the test sends it directly and
 * lets StepForReal pass before asserting silence. Timed cases stop just before and just after a
 * limit, so both sides of it are covered.
 */
using System.Text.Json.Nodes;
using Hokm.Client.Chat;
using Hokm.Client.Realtime;
using Hokm.Engine;
using Hokm.Protocol;

namespace Hokm.Client.Tests.Chat;

/// <summary>
/// The chat tables and friendly games on the menu against a scripted STOMP peer: the invitation list, joining with
/// the gem check, the creator's wait and the friendly game's 20-second panels.
/// </summary>
public sealed class ChatTableTests
{
    /// <summary>
    /// Looks the static instance up on each access, so it works only once a bed has put the menu on
    /// screen; before that it throws with a clear message instead of a null dereference.
    /// </summary>
    private static ChatTables Tables => ChatTables.instance ?? throw new InvalidOperationException("no chat tables on screen");

    /// <summary>
    /// The defaults make a valid invitation that a test varies in one respect. Table type "1" costs
    /// 100 gems and "2" costs 200, as the join and fee checks below show.
    /// </summary>
    private static string Invite(string roomId, string name, string tableType = "1", int timeout = 30, string created = "2001-01-01T00:00:00Z") =>
        new JsonObject
        {
            ["event"] = EventNames.Invite,
            ["user"] = new JsonObject { ["avatar"] = 3, ["name"] = name, ["score"] = "120", ["league"] = 1 },
            ["tableType"] = tableType,
            ["roomId"] = roomId,
            ["timeout"] = timeout,
            ["created"] = created,
        }.ToJsonString();

    /// <summary>
    /// The condition should turn true only through this frame, such as a count one higher than
    /// before; one that already holds says nothing about arrival.
    /// </summary>
    private static async Task Push(MenuTestBed bed, string destination, string body, Func<bool> arrived)
    {
        await bed.Peer.Message(destination, body);
        bed.StepUntil(arrived, "the frame to " + destination);
    }

    /// <summary>Steps frames for a stretch of real time, so a frame the peer sent has long arrived when nothing is to follow it.</summary>
    private static void StepForReal(MenuTestBed bed, double seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        // The condition is the elapsed time itself, so frames keep being stepped and incoming
        // messages handled, which a plain sleep would not do.
        bed.StepUntil(() => watch.Elapsed.TotalSeconds > seconds, "a stretch of real time");
    }

    /// <summary>Shows the public chat that hosts the invitation list; this bed serves no history, so only its topic is subscribed.</summary>
    internal static void ShowPublicChat(MenuTestBed bed)
    {
        bed.Menu.chatPanel!.Active = true;
        bed.Socket.publicChatSubscribe();
    }

    /// <summary>
    /// Reads the rows on screen in display order rather than matchReqLists, because the two differ
    /// once a row has expired: the row goes, its entry stays.
    /// </summary>
    private static List<string> ShownRooms() =>
        Tables.invitations!.Items.Select(row => row.GetComponent<MatchReqItem>()!.request.roomID).ToList();

    /// <summary>
    /// On the test's time line r1 arrives at 0 s and r2 and r4 at 10 s, each lasting 30 s. At 30.2
    /// s only r1 has run out; at 40.2 s r4 is over as well.
    /// </summary>
    [Fact]
    public async Task Invitations_are_listed_oldest_first_run_out_on_the_local_clock_and_leave_on_RemoveInvite()
    {
        await using var bed = await MenuTestBed.Open();
        ShowPublicChat(bed);
        // "created" lies a day off the device clock: the time runs from arrival all the same.
        await Push(bed, Destinations.GeneralChatTopic, Invite("r1", "Parisa Ahmadi Long", timeout: 30), () => bed.Socket.matchReqLists.Count == 1);
        bed.Host.RunFor(10f);
        await Push(bed, Destinations.GeneralChatTopic, Invite("r2", "Reza", tableType: "2", timeout: 30, created: "2099-01-01T00:00:00Z"),
            () => bed.Socket.matchReqLists.Count == 2);
        // A table type with no room definition here is skipped; the next invitation still arrives after it.
        await bed.Peer.Message(Destinations.GeneralChatTopic, Invite("r3", "Nima", tableType: "9"));
        await Push(bed, Destinations.GeneralChatTopic, Invite("r4", "Mina", timeout: 30), () => bed.Socket.matchReqLists.Count == 3);

        Assert.Equal(["r1", "r2", "r4"], ShownRooms());
        var first = Tables.invitations!.Items[0];
        // Long names are cut to ten characters, the space included, and three dots are added.
        Assert.Equal("Parisa Ahm...", first.FindDeep("Name")!.GetComponent<Text>()!.Value);
        Assert.Equal("200", Tables.invitations.Items[1].FindDeep("Fee")!.GetComponent<Text>()!.Value);
        // After 10 of its 30 seconds the bar stands at 20 / 30, about 0.67.
        Assert.InRange(first.GetComponent<MatchReqItem>()!.bar!.Value, 0.6f, 0.7f);

        bed.Host.RunFor(20.2f);
        Assert.Equal(["r2", "r4"], ShownRooms());
        // Expiry takes away the row only; the socket's list still holds all three entries until a
        // RemoveInvite arrives.
        Assert.Equal(3, bed.Socket.matchReqLists.Count);

        await Push(bed, Destinations.GeneralChatTopic, new JsonObject { ["event"] = EventNames.RemoveInvite, ["roomId"] = "r2" }.ToJsonString(),
            () => bed.Socket.matchReqLists.Count == 2);
        // The rebuild shows the expired entry again, and it goes at its first frame.
        bed.Host.Step();
        Assert.Equal(["r4"], ShownRooms());

        bed.Host.RunFor(10f);
        Assert.Empty(ShownRooms());
        // With no rows left, the list hides its own node as well.
        Assert.False(Tables.invitations.Node.Active);
    }

    /// <summary>
    /// Pins the boundary for joining a table with a fee of 100: exactly 100 gems are enough, 99
    /// bring up the gem panel and send nothing.
    /// </summary>
    [Theory]
    [InlineData(100, true)]
    [InlineData(99, false)]
    public async Task An_invitation_is_joined_with_gems_equal_to_its_fee_and_refused_with_fewer(int gems, bool joins)
    {
        await using var bed = await MenuTestBed.Open(gems: gems);
        ShowPublicChat(bed);
        await Push(bed, Destinations.GeneralChatTopic, Invite("room-7", "Reza"), () => bed.Socket.matchReqLists.Count == 1);
        bed.Host.RunFor(0.5f);

        bed.Host.Tap(Tables.invitations!.Items[0].FindDeep("Join")!);
        bed.Host.RunFor(0.4f);

        Assert.Equal(!joins, bed.Menu.NotEnoughGemsPanel!.Active);
        if (joins)
        {
            bed.StepUntil(() => bed.Sent("/app/rooms/room-7/join").Count == 1, "join");
            // Table type "1" is stored as league 0. The fallback of -1 keeps a key that was never
            // written from passing as that 0.
            Assert.Equal(0, bed.Store.GetInt("SelectedLeague", -1));
        }
        else
        {
            // Gives a wrongly sent join more frames to show up before its absence is asserted.
            bed.Host.RunFor(0.3f);
            Assert.Empty(bed.Sent("/app/rooms/room-7/join"));
        }
    }

    /// <summary>
    /// Opening a table is stricter than joining one: the creator needs more than the fee, so 100
    /// gems are refused and 101 are accepted.
    /// </summary>
    [Theory]
    [InlineData(100, false)]
    [InlineData(101, true)]
    public async Task A_chat_table_opens_only_with_more_gems_than_its_fee_and_announces_itself_once_created(int gems, bool opens)
    {
        await using var bed = await MenuTestBed.Open(gems: gems);
        ShowPublicChat(bed);
        Tables.OpenChoicePanel();
        bed.Host.RunFor(1.5f);

        bed.Host.Tap(bed.Find("ChatTableChoicePanel").FindDeep("Table1")!);
        bed.Host.RunFor(0.4f);

        Assert.Equal(!opens, bed.Menu.NotEnoughGemsPanel!.Active);
        // The wait is already on screen here, before the peer has confirmed the room with Created.
        Assert.Equal(opens, Tables.waitingPanel!.IsShown);
        if (!opens)
            return;
        bed.StepUntil(() => bed.Sent(Destinations.CreateRoom).Count == 1, "create");
        Assert.Equal("1", JsonNode.Parse(bed.Sent(Destinations.CreateRoom)[0].Body)!["type"]!.GetValue<string>());
        // The room id is known only from Created, so the public invitation can go out no earlier,
        // and it has to carry that same id.
        await Push(bed, Destinations.UserRooms, """{"event":"Created","roomId":"mine"}""", () => bed.Sent(Destinations.GeneralChatInvite).Count == 1);
        Assert.Equal("mine", JsonNode.Parse(bed.Sent(Destinations.GeneralChatInvite)[0].Body)!["roomId"]!.GetValue<string>());
        // Creating and announcing must not start the table; that takes a Joined event.
        Assert.Empty(bed.Sent("/app/rooms/mine/start"));
    }

    [Fact]
    public async Task The_choice_panel_cards_pop_in_one_after_another_and_take_taps_only_once_settled()
    {
        await using var bed = await MenuTestBed.Open();
        Tables.OpenChoicePanel();
        // The first child of the node is not one of the cards under test, so it is skipped.
        var cards = bed.Find("ChatTableChoicePanel").FindDeep("Cards")!.Children.Skip(1).ToList();
        Assert.All(cards, c => Assert.False(c.Interactable));
        bed.Host.RunFor(0.5f);
        // A card in mid-pop overshoots scale 1 and a settled one is interactable; either shows
        // that the first card is under way while the last still has scale 0.
        Assert.True(cards[0].Scale.X > 1f || cards[0].Interactable);
        Assert.Equal(0f, cards[^1].Scale.X);
        // The wait grows with the number of cards, since each starts one PopDelay after the card
        // before it.
        bed.Host.RunFor(0.25f + (SelectFriendlyGameAnimManager.PopDelay * cards.Count));
        Assert.All(cards, c => Assert.Equal((1f, true), (c.Scale.X, c.Interactable)));
    }

    /// <summary>
    /// The wait is shortened to 12 seconds through the store. At 11.5 s the bar holds 0.5 / 12,
    /// about 0.04, and at 12.1 s the panel is gone and the cancel follows.
    /// </summary>
    [Fact]
    public async Task A_wait_that_runs_out_cancels_the_room_and_a_late_join_starts_nothing()
    {
        await using var bed = await MenuTestBed.Open(gems: 500);
        bed.Store.SetInt(GameRequestPanel.TimeoutKey, 12);
        Tables.CreatFriendlyMatch(1);
        await Push(bed, Destinations.UserRooms, """{"event":"Created","roomId":"lonely"}""", () => bed.Sent(Destinations.GeneralChatInvite).Count == 1);
        bed.Host.RunFor(11.5f);
        Assert.True(Tables.waitingPanel!.IsShown);
        Assert.InRange(Tables.waitingPanel.bar!.Value, 0.01f, 0.1f);

        bed.Host.RunFor(0.6f);
        Assert.False(Tables.waitingPanel.IsShown);
        bed.StepUntil(() => bed.Sent("/app/rooms/lonely/cancel").Count == 1, "cancel");

        // The join arrives after the cancel, so the client must ignore it: no start frame and no
        // loading cover.
        await bed.Peer.Message(Destinations.RoomTopic("lonely"), """{"event":"Joined","userId":"late"}""");
        StepForReal(bed, 1.5);
        Assert.Empty(bed.Sent("/app/rooms/lonely/start"));
        Assert.False(bed.Menu.Loading!.Active);
    }

    /// <summary>
    /// The Joined event on the room's topic makes the creator's client send the start, with the
    /// chosen table type as the string "2".
    /// </summary>
    [Fact]
    public async Task A_join_in_time_hides_the_wait_covers_the_start_and_the_creator_starts_the_table()
    {
        await using var bed = await MenuTestBed.Open(gems: 500);
        Tables.CreatFriendlyMatch(2);
        await Push(bed, Destinations.UserRooms, """{"event":"Created","roomId":"busy"}""", () => bed.Sent(Destinations.GeneralChatInvite).Count == 1);
        bed.Host.RunFor(5f);
        await Push(bed, Destinations.RoomTopic("busy"), """{"event":"Joined","userId":"friend"}""", () => bed.Sent("/app/rooms/busy/start").Count == 1);

        Assert.Equal("2", JsonNode.Parse(bed.Sent("/app/rooms/busy/start")[0].Body)!["type"]!.GetValue<string>());
        Assert.False(Tables.waitingPanel!.IsShown);
        Assert.True(bed.Menu.Loading!.Active);
        // Hiding the panel must also end its countdown; one still running behind it could cancel a
        // table that has started.
        bed.Host.RunFor(40f);
        Assert.Empty(bed.Sent("/app/rooms/busy/cancel"));
    }

    /// <summary>
    /// Ten of the twenty seconds leave the bar at about 0.5, and at 20.1 s the prompt hides. The
    /// invited side gets no failure panel, which belongs to the player who asked.
    /// </summary>
    [Fact]
    public async Task A_friendly_invitation_is_accepted_within_its_twenty_seconds_and_otherwise_hides()
    {
        await using var bed = await MenuTestBed.Open();
        await Push(bed, Destinations.UserRooms, """{"event":"Invited","roomId":"f1"}""", () => Tables.invitationPrompt!.IsShown);
        bed.Host.RunFor(10f);
        Assert.InRange(Tables.invitationPrompt!.bar!.Value, 0.45f, 0.55f);
        bed.Host.RunFor(10.1f);
        Assert.False(Tables.invitationPrompt.IsShown);
        Assert.False(Tables.requestFailed!.IsOpen);

        // The same prompt serves a second room, so the join must name f2; an id left over from the
        // expired prompt would show up as a join to f1.
        await Push(bed, Destinations.UserRooms, """{"event":"Invited","roomId":"f2"}""", () => Tables.invitationPrompt.IsShown);
        bed.Host.RunFor(0.5f);
        bed.Host.Tap(bed.Find("GameRequest").FindDeep("Accept")!);
        bed.StepUntil(() => bed.Sent("/app/rooms/f2/join").Count == 1, "join");
        Assert.True(bed.Socket.friendlyMatch);
        Assert.False(Tables.invitationPrompt.IsShown);
        Assert.Empty(bed.Sent("/app/rooms/f1/join"));
    }

    /// <summary>
    /// The request runs in steps that depend on each other: create a "friendly" room, learn its id
    /// from Created, then invite the friend to that id. Without an answer the room is cancelled and
    /// the failure panel opens.
    /// </summary>
    [Fact]
    public async Task An_unanswered_friendly_request_gives_the_room_up_after_twenty_seconds_and_says_so()
    {
        await using var bed = await MenuTestBed.Open();
        ChatTables.PlayGameBtn("friend-9");
        bed.StepUntil(() => bed.Sent(Destinations.CreateRoom).Count == 1, "create");
        Assert.Equal("friendly", JsonNode.Parse(bed.Sent(Destinations.CreateRoom)[0].Body)!["type"]!.GetValue<string>());
        await Push(bed, Destinations.UserRooms, """{"event":"Created","roomId":"fr"}""", () => Tables.requestSent!.IsShown);
        bed.StepUntil(() => bed.Sent("/app/rooms/fr/invite").Count == 1, "invite");
        Assert.Equal("friend-9", JsonNode.Parse(bed.Sent("/app/rooms/fr/invite")[0].Body)!["userId"]!.GetValue<string>());

        bed.Host.RunFor(20.1f);
        Assert.False(Tables.requestSent!.IsShown);
        Assert.True(Tables.requestFailed!.IsOpen);
        bed.StepUntil(() => bed.Sent("/app/rooms/fr/cancel").Count == 1, "cancel");
        // Even the invited friend's own join comes too late once the room has been given up.
        await bed.Peer.Message(Destinations.RoomTopic("fr"), """{"event":"Joined","userId":"friend-9"}""");
        StepForReal(bed, 1.5);
        Assert.Empty(bed.Sent("/app/rooms/fr/start"));
    }
}
