/*
 * Connects the client's match socket to a test peer over a real WebSocket and sends it STOMP
 * frames it has to survive. InMatch builds the channel and plays a match forward to the partner's
 * turn, so a test must await it before using the bed or Socket. The tests then send their frames,
 * followed by a good play. Frames are handled in order on the one connection, so the table call of
 * that play proves that the earlier frames have been dealt with. Only then do the tests compare
 * the recorded calls, the match state and the connection.
 */
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Client.Tests.Realtime;

namespace Hokm.Client.Tests.Faults;

/// <summary>
/// A peer on the other end of the real socket sends frames that do not parse, are cut short or oversized, come out of
/// order or name users who are not seated. Each is dropped or changes only what its event allows, nothing is raised,
/// and the very next good frame is handled on the same connection.
/// </summary>
public sealed class StompFaultTests : IAsyncLifetime
{
    /// <summary>
    /// Seats alternate between the teams, giving A0, B0, A1, B1 the indexes 0 to 3, which are the
    /// numbers at the end of the recorded calls. Avatars are given as text, as empty text and as a
    /// number, so the starting event also covers these forms.
    /// </summary>
    private const string Teams =
        "\"teams\":[{\"id\":\"A\",\"points\":0,\"players\":[{\"user\":{\"id\":\"A0\",\"name\":\"a0\",\"avatar\":\"3\",\"score\":\"10\"},\"bot\":false},"
        + "{\"user\":{\"id\":\"A1\",\"name\":\"a1\",\"avatar\":\"\",\"score\":\"11\"},\"bot\":true}]},"
        + "{\"id\":\"B\",\"points\":0,\"players\":[{\"user\":{\"id\":\"B0\",\"name\":\"b0\",\"avatar\":5,\"score\":\"12\"},\"bot\":false},"
        + "{\"user\":{\"id\":\"B1\",\"name\":\"b1\",\"avatar\":\"7\",\"score\":\"13\"},\"bot\":false}]}]";

    /// <summary>
    /// B0 sits at index 1, so handling this play records "SelectedCardByUserOrBot d5 1", the mark
    /// that most tests wait for.
    /// </summary>
    private const string GoodPlay = "{\"event\":\"Played\",\"id\":\"B0\",\"card\":\"d5\"}";

    /// <summary>A frame and the table calls it may make (joined with "|"), the rest of the match state staying as it was.</summary>
    private static readonly Dictionary<string, (string Text, string Calls)> Frames = new()
    {
        ["no command line ending"] = ("GARBAGE", ""),
        ["only NUL characters"] = ("\0\0\0", ""),
        ["an empty text"] = ("", ""),
        ["a body that is not JSON"] = (Message("{not json"), ""),
        ["a body cut short"] = (Message("{\"event\":\"Played\",\"id\":\"B0\",\"ca"), ""),
        ["a frame cut before its body"] = ("MESSAGE\ndestination:/topic/matches/m1\nmessage-", ""),
        ["a body that is an array"] = (Message("[{\"event\":\"Kicked\"}]"), ""),
        ["a body that is null"] = (Message("null"), ""),
        ["a body nested too deep"] = (Message(new string('[', 3000) + new string(']', 3000)), ""),
        ["two frames in one message"] = (Message("{\"event\":\"Kicked\"}") + Message("{\"event\":\"Kicked\"}"), ""),
        ["an event name that is a number"] = (Message("{\"event\":5}"), ""),
        ["an event name that is null"] = (Message("{\"event\":null}"), ""),
        ["an event name that is an object"] = (Message("{\"event\":{\"name\":\"Kicked\"}}"), ""),
        ["an unknown event"] = (Message("{\"event\":\"Exploded\",\"id\":\"B0\"}"), ""),
        ["lone surrogates in the body"] = (Message("{\"event\":\"\ud800\",\"x\":\"\udfff\"}"), ""),
        ["an oversized event"] = (Message("{\"event\":\"Played\",\"id\":\"B1\",\"card\":\"k9\",\"pad\":\"" + new string('x', ClientWebSocketConnection.MaxMessageBytes) + "\"}"), ""),
        ["a play by someone not seated"] = (Message("{\"event\":\"Played\",\"id\":\"Z9\",\"card\":\"k9\"}"), ""),
        ["a hakem who is not seated"] = (Message("{\"event\":\"SelectHokm\",\"id\":\"Z9\",\"endTime\":\"2026-01-01T12:00:00Z\"}"), ""),
        ["an emoji from someone not seated"] = (Message("{\"event\":\"emoji\",\"userId\":\"Z9\",\"emoji\":3}"), ""),
        ["a quick message from someone not seated"] = (Message("{\"event\":\"dialog\",\"userId\":\"Z9\",\"dialog\":1}"), ""),
        ["a turn of someone not seated"] = (Message("{\"event\":\"Turn\",\"userId\":\"Z9\",\"endTime\":\"2026-01-01T12:00:00Z\"}"), "HideLoading|UpdateHokmSymbol d|ActivateUserTimer 2"),
        ["a turn without a deadline"] = (Message("{\"event\":\"Turn\",\"userId\":\"A1\"}"), "HideLoading|UpdateHokmSymbol d"),
        ["a turn with a deadline that is no date"] = (Message("{\"event\":\"Turn\",\"userId\":\"A1\",\"endTime\":\"soon\"}"), "HideLoading|UpdateHokmSymbol d"),
        ["a play without its card"] = (Message("{\"event\":\"Played\",\"id\":\"B1\"}"), ""),
        ["a trick end whose winner is text"] = (Message("{\"event\":\"RoundEnded\",\"winner\":\"A\"}"), ""),
        ["a trick end with rounds beyond 16 bits"] = (Message("{\"event\":\"RoundEnded\",\"winner\":{\"id\":\"A\",\"wonRounds\":70000}}"), ""),
        ["a start whose cards are text"] = (Message("{\"event\":\"Started\",\"cards\":\"p2\",\"shuffle\":1," + Teams + "}"), ""),
        ["suggestions beyond 32 bits"] = (Message("{\"event\":\"Suggest\",\"suggest\":[1,2,99999999999]}"), ""),
        ["a snapshot without teams"] = (Message("{\"action\":\"fetch\",\"event\":\"Turn\",\"hakem\":\"A0\",\"cards\":[]}"), "FetchGetCardList "),
        ["a snapshot of cards played by someone not seated"] = (Message("{\"action\":\"fetch\",\"event\":\"Played\",\"hakem\":\"A0\",\"cards\":[\"p2\"],"
            + "\"teams\":[{\"id\":\"A\",\"wonRounds\":1,\"points\":0},{\"id\":\"B\",\"wonRounds\":2,\"points\":0}],\"played\":{\"Z9\":\"k9\"}}"),
            "FetchGetCardList p2|FetchRoundPointHokm 1 0 2 0|ResetAllDataForNextRound|HideConnectionErrorPanel"),
        ["a receipt nobody asked for"] = ("RECEIPT\nreceipt-id:00000000-0000-0000-0000-000000000000\n\n\0", ""),
        ["an error frame"] = ("ERROR\nmessage:bad\n\nwhatever\0", ""),
        ["a receipt without its id"] = ("RECEIPT\n\n\0", ""),
    };

    /// <summary>
    /// Stands in for both the table and its menu and keeps their calls as text in one list, so the
    /// order between the two can be compared as well.
    /// </summary>
    private readonly TableRecorder table = new();
    private StompTestPeer peer = null!;
    /// <summary>
    /// Set by InMatch and not by InitializeAsync, so it is null until a test has awaited that
    /// method.
    /// </summary>
    private ChannelTestBed bed = null!;

    public static TheoryData<string> FrameNames => new(Frames.Keys);

    private SocketHandler Socket => bed.Socket;

    public async Task InitializeAsync() => peer = await StompTestPeer.Start();

    public async Task DisposeAsync()
    {
        // The bed is missing if the test failed before InMatch created it. The client goes first,
        // while the peer it is connected to still exists.
        bed?.Dispose();
        await peer.DisposeAsync();
    }

    [Theory]
    [MemberData(nameof(FrameNames))]
    public async Task A_bad_frame_is_dropped_and_the_next_good_one_is_handled(string name)
    {
        var (text, calls) = Frames[name];
        await InMatch();
        // Taken after InMatch and before the bad frame, so any difference later on comes from the
        // two frames sent below.
        var before = State();

        // Push sends the text as it is, including text that is no frame at all, whereas Message
        // builds a proper frame around a body.
        await peer.Push(text);
        await peer.Message("/topic/matches/m1", GoodPlay);
        bed.StepUntil(() => table.Calls.Contains("SelectedCardByUserOrBot d5 1"), what: "the good play after " + name);

        // The last call belongs to the good play and is left out; the rest must match exactly and
        // in order. For "a turn without a deadline" that leaves HideLoading and UpdateHokmSymbol
        // d, and for most frames nothing.
        Assert.Equal(calls.Length == 0 ? [] : calls.Split('|'), table.Calls.SkipLast(1));
        // The good play itself sets selectedCard to d5, so the expected state gets the same value.
        // The timer is put back to its earlier value because a Turn frame may move it even when
        // its user is not seated.
        Assert.Equal(before with { selectedCard = "d5" }, State() with { userTimer = before.userTimer });
        AssertSessionUnharmed();
    }

    [Fact]
    public async Task A_large_event_below_the_limit_is_still_handled()
    {
        await InMatch();

        // Three MiB of padding stay under MaxMessageBytes, while the oversized event in the table
        // exceeds it; together they show that the limit and not mere size decides. B1 sits at
        // index 3, hence the call "k9 3".
        await peer.Message("/topic/matches/m1", "{\"event\":\"Played\",\"id\":\"B1\",\"card\":\"k9\",\"pad\":\"" + new string('x', 3 * 1024 * 1024) + "\"}");
        bed.StepUntil(() => table.Calls.Contains("SelectedCardByUserOrBot k9 3"), what: "the large play");

        AssertSessionUnharmed();
    }

    [Fact]
    public async Task A_set_end_repeated_out_of_order_is_counted_once()
    {
        await InMatch();
        const string setEnd = "{\"event\":\"SetEnded\",\"winner\":{\"id\":\"A\",\"points\":1,\"setPoints\":1}}";

        // The same event is sent twice, as a repeated delivery would look. Counted twice, nextSet
        // would be 2 and the result would be shown again.
        await peer.Message("/topic/matches/m1", setEnd);
        await peer.Message("/topic/matches/m1", setEnd);
        await peer.Message("/topic/matches/m1", GoodPlay);
        bed.StepUntil(() => table.Calls.Contains("SelectedCardByUserOrBot d5 1"), what: "the good play");

        Assert.Equal(1, Socket.nextSet);
        Assert.Single(table.Calls, "SetEndedResults 0 1 1");
        AssertSessionUnharmed();
    }

    [Fact]
    public async Task Match_receipts_in_the_wrong_order_send_nothing_until_the_right_order_arrives()
    {
        await InMatch();
        // The peer normally confirms subscriptions by itself; held back, the receipts can be sent
        // by the test in an order of its choice.
        peer.HoldReceipts = true;
        await peer.Message("/user/queue/rooms", "{\"event\":\"Starting\",\"matchId\":\"m2\"}");
        bed.StepUntil(() => Socket.matchId == "m2", what: "the match id");
        bed.RunFor(0.3f);
        // Both conditions are needed: the client must have noted the second receipt id, and its
        // subscription must have reached the peer, before receipts are sent by hand.
        bed.StepUntil(() => Socket.recipteEventSubMatch2.Length > 0 && peer.Received.Count(r => r.Frame["destination"] == "/user/queue/matches/m2") == 1,
            what: "both match subscriptions");

        // The second subscription's receipt arrives first and must not count, so the first one's
        // receipt after it does not complete the pair.
        await peer.Receipt(Socket.recipteEventSubMatch2);
        await peer.Receipt(Socket.recipteEventSubMatch);
        await peer.Message("/topic/matches/m2", GoodPlay);
        bed.StepUntil(() => table.Calls.Contains("SelectedCardByUserOrBot d5 1"), what: "the good play");
        // The good play was sent after both receipts, so they have been handled by now and a ready
        // message caused by them would have been on its way.
        Assert.Empty(peer.Sends("/app/matches/m2/ready"));

        // Sent once more, now after the first subscription's receipt. This completes the right
        // order, and only now may the ready message go out.
        await peer.Receipt(Socket.recipteEventSubMatch2);
        bed.StepUntil(() => peer.Sends("/app/matches/m2/ready").Any(), what: "the ready message");
        AssertSessionUnharmed();
    }

    /// <summary>
    /// The three snapshots are broken in different places: no teams, an empty team list without an
    /// event name, and cards given as text.
    /// </summary>
    [Theory]
    [InlineData("{\"action\":\"fetch\",\"event\":\"Turn\",\"hakem\":\"A0\",\"cards\":[]}")]
    [InlineData("{\"action\":\"fetch\",\"hakem\":\"A0\",\"cards\":[],\"teams\":[]}")]
    [InlineData("{\"action\":\"fetch\",\"event\":\"Turn\",\"hakem\":\"A0\",\"cards\":\"all\"}")]
    public async Task A_broken_snapshot_after_a_reconnection_does_not_silence_the_match_for_good(string snapshot)
    {
        await InMatch();
        // As the reconnection leaves it: every event held back until the snapshot arrives.
        Socket.stopEveryMatchRecive = true;

        await peer.Message("/user/queue/matches/m1", snapshot);
        await peer.Message("/topic/matches/m1", GoodPlay);
        // While events are held back this play would be dropped, so its table call already shows
        // that the broken snapshot ended the hold.
        bed.StepUntil(() => table.Calls.Contains("SelectedCardByUserOrBot d5 1"), what: "the good play after the broken snapshot");

        Assert.False(Socket.stopEveryMatchRecive);
        AssertSessionUnharmed();
    }

    [Fact]
    public async Task Events_held_back_before_the_snapshot_stay_lost()
    {
        await InMatch();
        Socket.stopEveryMatchRecive = true;

        // Arrives during the hold and is dropped, not queued. The snapshot is meant to bring the
        // state up to date, so replaying this play afterwards would apply it to a newer state.
        await peer.Message("/topic/matches/m1", "{\"event\":\"Played\",\"id\":\"B1\",\"card\":\"k9\"}");
        await peer.Message("/user/queue/matches/m1", "{\"action\":\"fetch\",\"event\":\"Played\",\"hakem\":\"A0\",\"cards\":[\"p2\"],"
            + "\"teams\":[{\"id\":\"A\",\"wonRounds\":1,\"points\":0},{\"id\":\"B\",\"wonRounds\":2,\"points\":0}]}");
        await peer.Message("/topic/matches/m1", GoodPlay);
        bed.StepUntil(() => table.Calls.Contains("SelectedCardByUserOrBot d5 1"), what: "the good play after the snapshot");

        Assert.DoesNotContain("SelectedCardByUserOrBot k9 3", table.Calls);
        AssertSessionUnharmed();
    }

    /// <summary>The match state a bad frame must not disturb, as one comparable value.</summary>
    private MatchState State() => new(string.Join(",", Socket.users.Select(u => u.userid)), Socket.PlayerTeamId, string.Join(",", Socket.cards),
        Socket.turn, Socket.playerTurn, Socket.HakemIndex, Socket.Hakem, Socket.Hokm, Socket.nextSet, Socket.setEnded,
        Socket.stopEveryMatchRecive, Socket.fetchComing, Socket.selectedCard, string.Join(",", Socket.suggestText), Socket.userTimer, Socket.matchId);

    /// <summary>
    /// Besides errors raised or logged, this rules out a quiet reconnection: a client that dropped
    /// the socket and opened another could also handle the good play, but would show a second
    /// socket here or a second connection at the peer. Warnings are allowed.
    /// </summary>
    private void AssertSessionUnharmed()
    {
        Assert.Empty(bed.Host.Errors);
        Assert.DoesNotContain(bed.Logged, l => l.Type is LogType.Exception or LogType.Error or LogType.Assert);
        Assert.Single(bed.Sockets.Sockets);
        Assert.Equal(WebSocketConnectionState.Open, bed.LastSocket.State);
        Assert.Equal(1, peer.Connections);
    }

    /// <summary>A match under way: seats A0 (the player), B0, A1, B1, the hokm named, the partner's turn.</summary>
    private async Task InMatch()
    {
        bed = new ChannelTestBed(peer.SocketUrl, "A0");
        bed.WaitConnected();
        // The recorder has to be in place before the first event is sent, as the events below
        // already call the table.
        Socket.Table = table;
        Socket.TableMenu = table;
        // Set directly, in place of the Starting event that gives the id in the receipts test.
        Socket.matchId = "m1";
        table.coverHokm = "d";
        await peer.Message("/user/queue/rooms", "{\"event\":\"Started\",\"cards\":[\"p2\",\"d14\"],\"shuffle\":\"4\"," + Teams + "}");
        await peer.Message("/topic/matches/m1", "{\"event\":\"SelectHokm\",\"id\":\"A0\",\"endTime\":\"2026-01-01T12:00:00Z\"}");
        await peer.Message("/topic/matches/m1", "{\"event\":\"HokmSelected\",\"hokm\":\"d\"}");
        await peer.Message("/topic/matches/m1", "{\"event\":\"Suggest\",\"suggest\":[4,5,6]}");
        await peer.Message("/topic/matches/m1", "{\"event\":\"Turn\",\"userId\":\"A1\",\"endTime\":\"2026-01-01T12:00:10Z\"}");
        // A1 sits at index 2. The Turn event is the last one sent, so reaching it means the
        // earlier events have been handled too.
        bed.StepUntil(() => Socket.turn == 2, what: "the partner's turn");
        // Forgets the calls made while setting up, so that the tests compare only what their own
        // frames cause.
        table.Calls.Clear();
    }

    /// <summary>
    /// A blank line separates headers from body and the NUL ends the frame, as STOMP requires. Each
    /// call gets a new message-id, so two frames built here never share one.
    /// </summary>
    private static string Message(string body) => $"MESSAGE\ndestination:/topic/matches/m1\nmessage-id:{Guid.NewGuid()}\nsubscription:s\n\n{body}\0";

    /// <summary>
    /// Seats, cards and suggestions are joined into strings because a record compares its members
    /// with Equals, which for lists would compare references and not contents.
    /// </summary>
    private sealed record MatchState(string Seats, string PlayerTeamId, string Cards, int turn, bool playerTurn, int HakemIndex, string Hakem,
        string Hokm, int nextSet, bool setEnded, bool stopEveryMatchRecive, bool fetchComing, string selectedCard, string Suggestions,
        DateTime userTimer, string matchId);
}
