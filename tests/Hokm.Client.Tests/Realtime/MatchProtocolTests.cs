/*
 * Feeds hand-written match events to SocketHandler and checks the state it keeps and the exact
 * order of calls it makes on the table. Start connects a ChannelTestBed to a StompTestPeer and
 * attaches the TableRecorder; InMatch goes on to seat four players as A0 sees them and empties the
 * recorded calls. Receive then hands a frame straight to HandleReceivedMessage, bypassing the
 * socket, so most results can be asserted on the next line. Seat and team numbers in the expected
 * calls are relative to the player: seat 0 and team 0 are the player's own.
 */
using Hokm.Client.Platform;
using Hokm.Client.Realtime;

namespace Hokm.Client.Tests.Realtime;

public sealed class MatchProtocolTests : IAsyncLifetime
{
    /// <summary>
    /// Two teams of two, in which A1 is the only bot. The avatars are deliberately of mixed kinds
    /// (a numeric string, an empty string and a bare number), because the handler must read "" as 0
    /// and both 5 and "5" as numbers.
    /// </summary>
    private const string Teams = "\"teams\":[{\"id\":\"A\",\"points\":0,\"players\":[{\"user\":{\"id\":\"A0\",\"name\":\"a0\",\"avatar\":\"3\",\"score\":\"10\"},\"bot\":false},{\"user\":{\"id\":\"A1\",\"name\":\"a1\",\"avatar\":\"\",\"score\":\"11\"},\"bot\":true}]},"
        + "{\"id\":\"B\",\"points\":0,\"players\":[{\"user\":{\"id\":\"B0\",\"name\":\"b0\",\"avatar\":5,\"score\":\"12\"},\"bot\":false},{\"user\":{\"id\":\"B1\",\"name\":\"b1\",\"avatar\":\"7\",\"score\":\"13\"},\"bot\":false}]}]";

    private readonly TableRecorder table = new();
    private StompTestPeer peer = null!;
    private ChannelTestBed bed = null!;

    private SocketHandler Socket => bed.Socket;

    public async Task InitializeAsync()
    {
        peer = await StompTestPeer.Start();
    }

    public async Task DisposeAsync()
    {
        // The bed exists only once a test has called Start, so it may still be null here if that
        // failed.
        bed?.Dispose();
        await peer.DisposeAsync();
    }

    /// <summary>
    /// The order is the player, the opponent at the same place in the other team, the partner, then
    /// the other opponent. For B1, second in team B, that gives B1, then A1 (second in team A),
    /// then B0, then A0.
    /// </summary>
    [Theory]
    [InlineData("A0", "A0,B0,A1,B1")]
    [InlineData("A1", "A1,B1,A0,B0")]
    [InlineData("B1", "B1,A1,B0,A0")]
    [InlineData("B0", "B0,A0,B1,A1")]
    public void Started_orders_the_seats_player_right_partner_left(string player, string seats)
    {
        Start(player);

        Receive("{\"event\":\"Started\",\"cards\":[\"p2\",\"d14\"],\"shuffle\":\"42\"," + Teams + "}");

        Assert.Equal(seats.Split(','), Socket.users.Select(u => u.userid));
        Assert.Equal(player[..1], Socket.PlayerTeamId);
        Assert.Equal(["p2", "d14"], Socket.cards);
        Assert.Equal(42, Socket.rndNum);
        Assert.True(Socket.UsersInfo);
        var a1 = Socket.users.Single(u => u.userid == "A1");
        Assert.Equal((0, true, "A", "11", "a1"), (a1.avatar, a1.IsBot, a1.TeamId, a1.score, a1.name));
        Assert.Equal(5, Socket.users.Single(u => u.userid == "B0").avatar);
    }

    [Fact]
    public void Started_loads_the_game_screen_after_three_seconds_and_keeps_seats_mid_match()
    {
        Start("A0");
        Receive("{\"event\":\"Started\",\"cards\":[],\"shuffle\":1," + Teams + "}");
        // The two runs add up to 3.1 seconds, so the screen change is pinned between 2.9 and 3.1.
        bed.RunFor(2.9f);
        Assert.Equal("Menu", bed.Host.Screens.ActiveName);
        bed.RunFor(0.2f);
        Assert.Equal("Game", bed.Host.Screens.ActiveName);

        var seats = Socket.users.ToList();
        // The repeated Started renames B0 to Bx and gives team B 3 points. The seats must stay as
        // they were while the cards are replaced, so a repeat in mid-match cannot reshuffle the
        // table.
        Receive("{\"event\":\"Started\",\"cards\":[\"k9\"],\"shuffle\":2," + Teams.Replace("\"points\":0,\"players\":[{\"user\":{\"id\":\"B0\"", "\"points\":3,\"players\":[{\"user\":{\"id\":\"Bx\"", StringComparison.Ordinal) + "}");
        Assert.Equal(seats, Socket.users);
        Assert.Equal(["k9"], Socket.cards);
    }

    /// <summary>
    /// Seen from A0, the seats are B0 = 1, A1 = 2 and B1 = 3. The player's own card goes through a
    /// separate call that carries no seat number.
    /// </summary>
    [Theory]
    [InlineData("A0", "PlayerCardFromServer d5")]
    [InlineData("B0", "SelectedCardByUserOrBot d5 1")]
    [InlineData("A1", "SelectedCardByUserOrBot d5 2")]
    [InlineData("B1", "SelectedCardByUserOrBot d5 3")]
    public void Played_goes_to_the_seat_that_played(string who, string call)
    {
        InMatch();
        table.initTheGameIsLive = true;

        Receive($"{{\"event\":\"Played\",\"id\":\"{who}\",\"card\":\"d5\"}}");

        Assert.Equal([call], table.Calls);
        Assert.Equal("d5", Socket.selectedCard);
        Assert.False(table.initTheGameIsLive);
    }

    [Fact]
    public void Events_naming_an_unseated_user_change_nothing()
    {
        InMatch();
        Socket.turn = 2;
        // Nobody at the table is called zz. Each event must be dropped before it touches the
        // table, the hakem (still -1) or the selected card.
        Receive("{\"event\":\"Played\",\"userId\":\"zz\",\"card\":\"d5\"}");
        Receive("{\"event\":\"SelectHokm\",\"userId\":\"zz\",\"endTime\":\"2026-01-01T12:00:10Z\"}");
        Receive("{\"event\":\"emoji\",\"userId\":\"zz\",\"emoji\":3}");

        Assert.Empty(table.Calls);
        Assert.Equal(-1, Socket.HakemIndex);
        Assert.Equal("", Socket.selectedCard);
    }

    [Fact]
    public void Turn_for_the_player_after_a_snapshot_with_table_cards_unlocks_nothing_once()
    {
        InMatch();
        Socket.Hokm = "g";
        // A snapshot with cards on the table sets fetchComing. The card of zz, who has no seat, is
        // left out while the card of B0 still reaches seat 1.
        Receive(Snapshot("Played", "\"played\":{\"B0\":\"g4\",\"zz\":\"p3\"}"));
        Assert.True(Socket.fetchComing);
        Assert.Contains("FetchCurrentCardsOnTable g4 1", table.Calls);
        Assert.DoesNotContain(table.Calls, c => c.Contains("p3", StringComparison.Ordinal));

        table.Calls.Clear();
        Receive("{\"event\":\"Turn\",\"userId\":\"A0\",\"endTime\":\"2026-01-01T12:00:15Z\"}");
        // The first Turn after such a snapshot uses up fetchComing and leaves out
        // ActivatePlayerCards, though it is the player's turn and the timer starts.
        Assert.Equal(["HideLoading", "CoverSetHokmSprite g", "UpdateHokmSymbol g", "ActivateUserTimer 0"], table.Calls);
        Assert.False(Socket.fetchComing);
        Assert.True(Socket.playerTurn);
        Assert.Equal(DateTime.Parse("2026-01-01T12:00:15Z", System.Globalization.CultureInfo.InvariantCulture), Socket.userTimer);

        table.Calls.Clear();
        // With the cover already showing g, the next Turn skips CoverSetHokmSprite. As fetchComing
        // is now clear, it ends with ActivatePlayerCards.
        table.coverHokm = "g";
        Receive("{\"event\":\"Turn\",\"userId\":\"A0\",\"endTime\":\"2026-01-01T12:00:30Z\"}");
        Assert.Equal(["HideLoading", "UpdateHokmSymbol g", "ActivateUserTimer 0", "ActivatePlayerCards"], table.Calls);
    }

    [Fact]
    public void SetEnded_then_a_SetEnded_snapshot_counts_the_set_once()
    {
        InMatch();
        Socket.Hokm = "p";
        // Team B is the opponent, hence winner 1, with 2 points and 1 set point passed on as
        // "SetEndedResults 1 2 1". The event already sets setEnded and raises nextSet from 0 to 1,
        // so the snapshot that reports the same set end must only refresh cards and scores.
        Receive("{\"event\":\"SetEnded\",\"winner\":{\"id\":\"B\",\"points\":\"2\",\"setPoints\":1}}");
        Receive(Snapshot("SetEnded", ""));

        Assert.Equal(1, Socket.nextSet);
        Assert.True(Socket.setEnded);
        Assert.Equal("", Socket.Hokm);
        Assert.Equal(1, table.Calls.Count(c => c == "SetEndedResults 1 2 1"));
        Assert.Equal(["WhoIsWinner 1 7", "SetEndedResults 1 2 1", "FetchGetCardList d2,d3", "FetchRoundPointHokm 4 1 6 0", "HideConnectionErrorPanel"], table.Calls);
        Assert.False(Socket.stopEveryMatchRecive);
    }

    [Fact]
    public void Events_are_held_back_until_a_snapshot_arrives()
    {
        InMatch();
        Socket.stopEveryMatchRecive = true;
        // Held events are discarded, not queued: the calls expected after the snapshot contain no
        // trace of this d5.
        Receive("{\"event\":\"Played\",\"id\":\"B0\",\"card\":\"d5\"}");
        Receive("{\"event\":\"Invite\",\"user\":{\"avatar\":\"1\",\"name\":\"n\",\"score\":\"1\",\"league\":\"2\"},\"tableType\":\"1\",\"roomId\":\"r\",\"timeout\":\"20\",\"created\":\"2026-01-01T12:00:00Z\"}");
        Assert.Empty(table.Calls);
        Assert.Empty(Socket.matchReqLists);

        Receive(Snapshot("HokmSelected", "\"hokm\":\"k\""));
        Assert.False(Socket.stopEveryMatchRecive);
        Assert.Equal("k", Socket.Hokm);
        Assert.Equal(["StopAllRoutinesAndPanels", "SetHokmSprite k", "FetchGetCardList d2,d3", "FetchRoundPointHokm 4 1 6 0", "HideConnectionErrorPanel"], table.Calls);
    }

    [Fact]
    public void A_SelectHokm_snapshot_after_a_set_end_deals_the_next_set()
    {
        InMatch();
        // State left by a set end: with setEnded true, a SelectHokm snapshot means that the next
        // set has begun, so nextSet goes from 1 to 2 and InitTheGame runs before the cards are
        // filled in.
        Socket.setEnded = true;
        Socket.nextSet = 1;
        Receive(Snapshot("SelectHokm", "\"userId\":\"B1\",\"endTime\":\"2026-01-01T12:00:10Z\""));

        Assert.Equal(2, Socket.nextSet);
        Assert.Equal(["d2", "d3"], Socket.cards);
        // The index comes from the event's userId, B1 in seat 3, and not from the snapshot's hakem
        // member, which names A0 in seat 0.
        Assert.Equal(3, Socket.HakemIndex);
        Assert.Equal(["InitTheGame", "FetchGetCardList d2,d3", "FetchRoundPointHokm 4 1 6 0", "HideConnectionErrorPanel"], table.Calls);
    }

    [Fact]
    public void A_Turn_snapshot_while_dealing_stops_the_deal_and_shows_the_hokm()
    {
        InMatch();
        table.shuffleCardsBool = true;
        Socket.Hokm = "d";
        // The cover already matches the hokm, so no CoverSetHokmSprite call is expected.
        table.coverHokm = "d";
        Receive(Snapshot("Turn", "\"hokm\":\"d\",\"userId\":\"B0\",\"endTime\":\"2026-01-01T12:00:10Z\""));

        Assert.Equal("d", Socket.coverHokmString);
        Assert.Equal(1, Socket.turn);
        // The snapshot first completes the interrupted deal, then restores cards and scores, and
        // only after HideConnectionErrorPanel replays the turn it was taken in. Seat 1 is to act,
        // so the player's cards stay locked.
        Assert.Equal(["ShowCardsInHands", "StopAllRoutinesAndPanels", "SetHokmSprite d", "FetchGetCardList d2,d3", "FetchRoundPointHokm 4 1 6 0", "HideConnectionErrorPanel", "HideLoading", "UpdateHokmSymbol d", "ActivateUserTimer 1"], table.Calls);
    }

    [Fact]
    public void RoundEnded_and_GameEnded_name_the_winning_team_from_the_players_side()
    {
        InMatch();
        Receive("{\"event\":\"RoundEnded\",\"winner\":{\"id\":\"A\",\"wonRounds\":\"4\"}}");
        Receive("{\"event\":\"GameEnded\",\"winner\":{\"id\":\"B\",\"points\":7,\"setPoints\":\"2\"}}");

        // The 7 in "WhoIsWinner 1 7" is not the winner's points: a SetEnded event with 2 points
        // produces the same call. The points appear in the two calls after it.
        Assert.Equal(["WhoIsWinner 0 4", "WhoIsWinner 1 7", "SetEndedResults 1 7 2", "FinalResults 1 7"], table.Calls);
    }

    [Fact]
    public void An_event_stops_at_its_first_missing_member_and_keeps_what_it_did()
    {
        InMatch();
        Socket.nextSet = 0;
        // The winner has no points member, so handling stops there: nextSet and setEnded have
        // already changed, but no result call reaches the table. The events that follow are
        // handled as usual.
        Receive("{\"event\":\"SetEnded\",\"winner\":{\"id\":\"B\"}}");
        // Only the first three suggestions are kept, whether they come as numbers or as strings.
        Receive("{\"event\":\"Suggest\",\"suggest\":[4,\"5\",6,9]}");
        Receive("{\"event\":\"Kicked\"}");

        Assert.Equal(1, Socket.nextSet);
        Assert.True(Socket.setEnded);
        Assert.Equal([4, 5, 6], Socket.suggestText);
        Assert.Equal(["SuggestFromServer 4,5,6", "ShowKicked"], table.Calls);
    }

    [Fact]
    public void Random_and_mutated_frames_raise_nothing()
    {
        InMatch();
        // The fixed seed makes each run produce the same texts, so a failure can be repeated.
        var random = new Random(7);
        string[] seeds =
        [
            "MESSAGE\ndestination:/topic/matches/m1\n\n{\"event\":\"Turn\",\"userId\":\"A0\",\"endTime\":\"2026-01-01T12:00:15Z\"}\0",
            "MESSAGE\ndestination:/topic/matches/m1\n\n{\"event\":\"Played\",\"id\":\"B0\",\"card\":\"d5\"}\0",
            "MESSAGE\ndestination:/user/queue/rooms\n\n{\"event\":\"Started\",\"cards\":[\"p2\"],\"shuffle\":\"4\"," + Teams + "}\0",
            "MESSAGE\ndestination:/user/queue/matches/m1\n\n" + SnapshotBody("Turn", "\"hokm\":\"d\",\"played\":{\"B0\":\"g4\"},\"userId\":\"B0\",\"endTime\":\"x\"") + "\0",
            "RECEIPT\nreceipt-id:" + Socket.recipteEventSubMatch2 + "\n\n\0",
            "\n",
        ];
        const string alphabet = "{}[]\":,0123456789abcdefgAB\n\0 eventTurnPlayed";
        for (var i = 0; i < 3000; i++)
        {
            // Every third text is random, about 1000 of the 3000; the others are mutated copies of
            // valid frames, which get further into the handlers than random text would. Each one
            // is given both to the frame parser and directly to EventFun.
            var text = i % 3 == 2 ? StompCodecTests.RandomText(random, alphabet) : StompCodecTests.Mutate(seeds[random.Next(seeds.Length)], random, alphabet);
            Socket.HandleReceivedMessage(text);
            Socket.EventFun(text);
        }

        // Lets some time pass, so that errors in work the handlers put off also show up in the
        // host.
        bed.RunFor(0.1f);
        Assert.Empty(bed.Host.Errors);
        // A handler may stop at a bad member (a warning naming the event); it must never throw anything else, which the
        // channel would only log as a dropped frame.
        Assert.DoesNotContain(bed.Logged, l => l.Text.StartsWith("Received frame dropped", StringComparison.Ordinal));
        // Shows that some damaged events did get as far as a handler; without this the test would
        // also pass if every text were turned away at the start.
        Assert.Contains(bed.Logged, l => l.Type == LogType.Warning && l.Text.StartsWith("Event \"", StringComparison.Ordinal));
    }

    private void Start(string player)
    {
        bed = new ChannelTestBed(peer.SocketUrl, player);
        bed.WaitConnected();
        Socket.Table = table;
        Socket.TableMenu = table;
    }

    /// <summary>
    /// The frame helper addresses match m1, so matchId is set to the same id. Clearing the calls
    /// last lets each test compare the complete list of calls that its own events cause.
    /// </summary>
    private void InMatch()
    {
        Start("A0");
        Receive("{\"event\":\"Started\",\"cards\":[\"p2\"],\"shuffle\":\"4\"," + Teams + "}");
        Socket.matchId = "m1";
        table.Calls.Clear();
    }

    private void Receive(string body) =>
        Socket.HandleReceivedMessage("MESSAGE\ndestination:/user/queue/matches/m1\nmessage-id:1\n\n" + body + "\0");

    private static string Snapshot(string phase, string extra) => SnapshotBody(phase, extra);

    /// <summary>
    /// Team B comes first and the numbers mix strings and integers, yet the expected call is
    /// "FetchRoundPointHokm 4 1 6 0": won rounds and points of the player's team A, then those of
    /// team B. The extra members go last, and the comma is added only when there are some, to keep
    /// the JSON valid.
    /// </summary>
    private static string SnapshotBody(string phase, string extra) =>
        "{\"action\":\"fetch\",\"event\":\"" + phase + "\",\"hakem\":\"A0\",\"cards\":[\"d2\",\"d3\"],"
        + "\"teams\":[{\"id\":\"B\",\"wonRounds\":6,\"points\":\"0\"},{\"id\":\"A\",\"wonRounds\":\"4\",\"points\":1}]"
        + (extra.Length > 0 ? "," + extra : "") + "}";
}
