/*
 * Plays whole and partial games against a Match in a GameTestBed and checks what comes out: return
 * values, match state and the messages in the bed's Outbox. A test opens the match, readies it
 * through MatchTestKit when a seat is human, then lets RunMatchUntil carry it on until a condition
 * holds. Calls made for a player return null when accepted and a reason when refused. Deals are
 * not scripted here, so the tests check rules that must hold for whatever cards come up, often by
 * recomputing the result from the event stream.
 */
using Hokm.Protocol;
using Hokm.Server.Game;

namespace Hokm.Server.Tests.Game;

public class MatchTests
{
    /// <summary>
    /// Upper bound handed to RunMatchUntil; a match that stalls makes the call return false and
    /// fails the assertion instead of looping on.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(30);

    /// <summary>The players of "Started", team by team, as each seat must receive them: itself, its partner, the seat after it, the one before.</summary>
    private static readonly string[][] ListingSeenBy =
    [
        ["u0", "u2", "u1", "u3"],
        ["u1", "u3", "u2", "u0"],
        ["u2", "u0", "u3", "u1"],
        ["u3", "u1", "u0", "u2"],
    ];

    /// <summary>The seats around the table from each seat's own place: itself, the right opponent, the partner, the left opponent.</summary>
    private static readonly string[][] PlayOrderSeenBy =
    [
        ["u0", "u1", "u2", "u3"],
        ["u1", "u2", "u3", "u0"],
        ["u2", "u3", "u0", "u1"],
        ["u3", "u0", "u1", "u2"],
    ];

    [Fact]
    public void A_four_bot_game_runs_to_the_end_with_consistent_scores_hakems_and_seven_nil_points()
    {
        using var bed = new GameTestBed();
        var match = bed.NewMatch(MatchTestKit.Bots(), GameTable.Free(3));
        match.Open();

        Assert.True(bed.RunMatchUntil(match, () => match.Phase == MatchPhase.GameEnded, Limit));

        var topic = Destinations.MatchTopic(match.Id);
        var events = bed.Outbox.Messages.Where(m => m.Destination == topic).ToList();
        Assert.Single(events, e => e.Event == "GameEnded");
        Assert.Equal("GameEnded", events[^1].Event);
        // Messages with a UserId go to one player. With four bots there is nobody to address, so
        // everything must be on the match topic.
        Assert.DoesNotContain(bed.Outbox.Messages, m => m.UserId is not null);

        // Team 1 is only assumed to have won when team 0 is short of 3 points; the two assertions
        // after it then prove that exactly one team reached the target.
        var winnerTeam = match.PointsOf(0) >= 3 ? 0 : 1;
        Assert.True(match.PointsOf(winnerTeam) >= 3);
        Assert.True(match.PointsOf(1 - winnerTeam) < 3);

        // The last set is closed by GameEnded instead of SetEnded, so both are needed to get one
        // result per set.
        var setResults = events.Where(e => e.Event is "SetEnded" or "GameEnded").ToList();
        var hakems = events.Where(e => e.Event == "SelectHokm").Select(e => match.SeatOf(e.Json["userId"].Str())!.Index).ToList();
        Assert.Equal(setResults.Count, hakems.Count);
        Assert.Equal(match.SetsPlayed, setResults.Count);

        var totals = new int[2];
        // Marks the first event of the current set. Each pass slices the events up to the set's
        // result, then moves start just past that result.
        var start = 0;
        for (var set = 0; set < setResults.Count; set++)
        {
            var end = events.IndexOf(setResults[set]);
            var setEvents = events.Skip(start).Take(end - start).ToList();
            start = end + 1;
            var team = setResults[set].Json["winner"]!["id"].Str() == match.TeamId(0) ? 0 : 1;
            // wonRounds is a running count, so its highest value is the loser's total. In a
            // seven-nil set the loser has no RoundEnded, and DefaultIfEmpty keeps Max from
            // throwing on an empty sequence.
            var loserTricks = setEvents.Where(e => e.Event == "RoundEnded" && e.Json["winner"]!["id"].Str() == match.TeamId(1 - team))
                .Select(e => e.Json["winner"]!["wonRounds"].Int()).DefaultIfEmpty(0).Max();
            var setPoints = setResults[set].Json["winner"]!["setPoints"].Int();
            // Partners sit opposite each other: seats 0 and 2 are team 0, seats 1 and 3 are team
            // 1, so the remainder by 2 gives the team.
            var hakemsTeamWon = hakems[set] % 2 == team;
            // One point if the loser took any trick. A seven-nil set is worth 2 to the hakem's own
            // team and 3 to the opponents.
            Assert.Equal(loserTricks > 0 ? 1 : hakemsTeamWon ? 2 : 3, setPoints);
            totals[team] += setPoints;
            Assert.Equal(totals[team], setResults[set].Json["winner"]!["points"].Int());
            // A set stops at the winner's seventh trick, four cards to a trick. A 7-4 set has 11
            // tricks and so 44 Played events.
            Assert.Equal(7 + loserTricks, setEvents.Count(e => e.Event == "Played") / 4);
            // The hakem keeps the crown after a win; otherwise it moves to the next seat, wrapping
            // round: a losing hakem in seat 3 hands it to (3 + 1) % 4 = 0. The last set has no
            // successor to check.
            if (set + 1 < hakems.Count)
                Assert.Equal(hakemsTeamWon ? hakems[set] : (hakems[set] + 1) % 4, hakems[set + 1]);
        }
        Assert.Equal([match.PointsOf(0), match.PointsOf(1)], totals);
    }

    [Fact]
    public void A_four_bot_game_also_runs_to_the_end_at_the_normal_pace()
    {
        using var bed = new GameTestBed(GameSettings.Normal);
        var match = bed.NewMatch(MatchTestKit.Bots(), GameTable.Free(2));
        match.Open();

        // The limit is wider than in the other tests to leave room for the waits of the normal
        // settings.
        Assert.True(bed.RunMatchUntil(match, () => match.Phase == MatchPhase.GameEnded, TimeSpan.FromHours(2)));
        Assert.Single(bed.Outbox.Named("GameEnded"));
    }

    [Fact]
    public void A_result_that_fails_to_book_is_retried_and_only_announced_once_booked()
    {
        using var bed = new GameTestBed();
        bed.OpenAccount("u0", 100);
        // Wraps the bed's own book, fails the first booking and counts attempts, so the test can
        // stop the match between the failure and the retry.
        var economy = new FailingOnceEconomyBook(bed.Economy);
        var match = bed.NewMatch(MatchTestKit.Seats(false, true, true, true), new GameTable(10, 1, 4, 20, 5, 2, 0, 1), economy: economy);
        match.Open();
        MatchTestKit.Ready(match);

        Assert.True(bed.RunMatchUntil(match, () => economy.Attempts == 1, Limit));
        // At this point the game is decided but not booked, so neither the outbox nor a player's
        // snapshot may show it as ended.
        Assert.Empty(bed.Outbox.Named("GameEnded"));
        Assert.DoesNotContain("GameEnded", match.Snapshot("u0"));

        Assert.True(bed.RunMatchUntil(match, () => match.Phase == MatchPhase.GameEnded, Limit));
        Assert.Equal(2, economy.Attempts);
        Assert.Single(bed.Outbox.Named("GameEnded"));
        Assert.Equal(2, bed.Account("u0")!.Level);
    }

    [Fact]
    public void Game_ends_as_soon_as_a_team_reaches_the_tables_turns()
    {
        using var bed = new GameTestBed();
        var match = bed.NewMatch(MatchTestKit.Bots(), GameTable.Free(1));
        match.Open();

        Assert.True(bed.RunMatchUntil(match, () => match.Phase == MatchPhase.GameEnded, Limit));

        // A won set is worth at least one point, so with a target of 1 the first set must also be
        // the last, and its result appears only as GameEnded.
        Assert.Equal(1, match.SetsPlayed);
        Assert.Empty(bed.Outbox.Named("SetEnded"));
        Assert.Empty(bed.Outbox.Named("SetStarted"));
        var ended = Assert.Single(bed.Outbox.Named("GameEnded")).Json["winner"]!;
        // The unscripted deal may give 1, 2 or 3 points. As no earlier set exists, the total must
        // equal the points of this set.
        Assert.InRange(ended["points"].Int(), 1, 3);
        Assert.Equal(ended["points"].Int(), ended["setPoints"].Int());
    }

    [Fact]
    public void Every_seat_is_told_its_own_hand_and_seat_order_and_a_shuffle_that_lands_on_the_hakem()
    {
        using var bed = new GameTestBed();
        var match = bed.NewMatch(MatchTestKit.Humans(), GameTable.Free(1));
        match.Open();
        MatchTestKit.Ready(match);

        foreach (var seat in match.Seats)
        {
            var started = Assert.Single(bed.Outbox.Messages, m => m.UserId == seat.UserId && m.Event == "Started");
            Assert.Equal(Destinations.MatchQueue(match.Id), started.Destination);
            var json = started.Json;
            Assert.Equal(seat.Hand.Select(c => c.Code), json["cards"]!.AsArray().Select(c => c.Str()));
            Assert.Equal(13, seat.Hand.Count);

            var listed = json["teams"]!.AsArray().SelectMany(t => t!["players"]!.AsArray().Select(p => p!["user"]!["id"].Str()));
            Assert.Equal(ListingSeenBy[seat.Index], listed);
            // Seats in playing order as this viewer sees them, starting with the viewer, so an
            // index here is a distance round the table and not a seat number.
            var order = PlayOrderSeenBy[seat.Index].ToList();

            var shuffle = json["shuffle"].Int();
            var hakemIndex = order.IndexOf(match.Seats[match.Hakem].UserId);
            // Counts cards from 1, dealt one by one starting at the viewer. With the hakem at
            // index 2 and a shuffle of 5 the ace is card 7, and (7 - 1) % 4 = 2 lands on the hakem
            // again.
            var acePosition = hakemIndex + shuffle;
            Assert.InRange(acePosition, 1, 51);
            Assert.Equal(hakemIndex, (acePosition - 1) % 4);
            Assert.Equal(0, json["teams"]!.AsArray().Sum(t => t!["points"].Int()));
        }
        var hands = match.Seats.SelectMany(s => s.Hand).ToList();
        // Four hands of 13 with no card repeated make up the full deck.
        Assert.Equal(52, hands.Distinct().Count());
    }

    [Fact]
    public void Only_the_hakem_names_the_hokm_with_one_suit_letter_before_the_deadline()
    {
        using var bed = new GameTestBed();
        var match = bed.NewMatch(MatchTestKit.Humans(), GameTable.Free(1));
        match.Open();
        MatchTestKit.Ready(match);
        Assert.Equal(MatchPhase.SelectHokm, match.Phase);
        var hakem = match.Seats[match.Hakem].UserId;
        var other = match.Seats[(match.Hakem + 1) % 4].UserId;

        // The next seat is an opponent with a valid suit letter, so only the identity of the
        // caller can be the reason for refusal; the same goes for the stranger.
        Assert.NotNull(match.SelectHokm(other, "d"));
        Assert.NotNull(match.SelectHokm("stranger", "d"));
        // Covers missing, empty, unknown, doubled, upper-case, suit-with-rank and numeric input.
        // Only a single lower-case suit letter may pass.
        foreach (var bad in new[] { null, "", "x", "dd", "D", "d2", "14" })
            Assert.NotNull(match.SelectHokm(hakem, bad));
        // Bad attempts must not use up the hakem's choice: the phase stays open and the valid call
        // below still succeeds.
        Assert.Equal(MatchPhase.SelectHokm, match.Phase);
        Assert.Empty(bed.Outbox.Named("HokmSelected"));

        Assert.Null(match.SelectHokm(hakem, "g"));
        Assert.Equal('g', match.Hokm);
        Assert.Equal("g", Assert.Single(bed.Outbox.Named("HokmSelected")).Json["hokm"].Str());
        // The choice is final, so a second valid letter from the hakem is refused and the first
        // one stands.
        Assert.NotNull(match.SelectHokm(hakem, "p"));
        Assert.Equal('g', match.Hokm);
    }

    [Fact]
    public void At_the_hokm_deadline_the_server_names_the_suit_held_most_among_the_hakems_five()
    {
        using var bed = new GameTestBed();
        var match = bed.NewMatch(MatchTestKit.Humans(), GameTable.Free(1));
        match.Open();
        MatchTestKit.Ready(match);
        var hakem = match.Seats[match.Hakem];
        // The hakem chooses from the first five cards dealt, although the hand already holds all
        // 13. The list is copied before the match moves on.
        var five = hakem.Hand.Take(5).ToList();
        var selectHokm = Assert.Single(bed.Outbox.Named("SelectHokm")).Json;
        Assert.Equal(hakem.UserId, selectHokm["userId"].Str());
        // Converted to UTC because it is subtracted from the bed's UTC clock below.
        var deadline = DateTime.Parse(selectHokm["endTime"].Str(), null, System.Globalization.DateTimeStyles.AdjustToUniversal);

        bed.Clock.Advance(deadline - bed.Clock.UtcNow + TimeSpan.FromMilliseconds(1));
        // Called before Tick, while the phase has not moved on, so the refusal comes from the
        // passed deadline itself. Tick is what then makes the server choose.
        Assert.NotNull(match.SelectHokm(hakem.UserId, "d"));
        match.Tick();

        var expected = HokmBot.ChooseHokm(five);
        Assert.Equal(expected, match.Hokm);
        // Counted independently of the bot. On a tie, such as two suits with two cards each,
        // either suit is accepted.
        var most = five.GroupBy(c => c.Suit).Max(g => g.Count());
        Assert.Equal(most, five.Count(c => c.Suit == expected));
    }

    [Fact]
    public void Out_of_turn_foreign_and_illegal_plays_are_refused_without_changing_anything()
    {
        using var bed = new GameTestBed();
        var refusedIllegal = 0;
        // A chance to break suit depends on the deal, so further games are played, up to 20, until
        // one has occurred.
        for (var game = 0; game < 20 && refusedIllegal == 0; game++)
        {
            var match = bed.NewMatch(MatchTestKit.Humans(), GameTable.Free(1));
            match.Open();
            MatchTestKit.Ready(match);
            Assert.Null(match.SelectHokm(match.Seats[match.Hakem].UserId, "d"));
            while (match.Phase != MatchPhase.GameEnded)
            {
                Assert.True(bed.RunMatchUntil(match, () => match.Phase is MatchPhase.Turn or MatchPhase.GameEnded, Limit));
                if (match.Phase != MatchPhase.Turn)
                    break;
                var seat = match.Seats[match.TurnSeat];
                var waiting = match.Seats[(match.TurnSeat + 1) % 4];
                // Null while the trick is empty, when the seat on turn leads and may play
                // anything.
                var led = match.Trick.Count > 0 ? match.Trick[0].Card.Suit : (char?)null;

                var notHeld = Deck.Ordered().First(c => !seat.Hand.Contains(c));
                AssertRefusedWithoutChange(bed, match, () => match.Play(waiting.UserId, seat.Hand[0].Code));
                AssertRefusedWithoutChange(bed, match, () => match.Play(seat.UserId, notHeld.Code));
                AssertRefusedWithoutChange(bed, match, () => match.Play(seat.UserId, "x9"));
                AssertRefusedWithoutChange(bed, match, () => match.Play("stranger", seat.Hand[0].Code));
                // True only when a card has been led and the seat still holds that suit. A seat
                // without it may play any card.
                var mustFollow = led is { } suit && seat.Hand.Any(c => c.Suit == suit);
                // A default card means there is nothing illegal to try, either because the seat
                // need not follow or because its whole hand is of the led suit.
                var illegal = seat.Hand.FirstOrDefault(c => mustFollow && c.Suit != led);
                if (illegal != default)
                {
                    AssertRefusedWithoutChange(bed, match, () => match.Play(seat.UserId, illegal.Code));
                    refusedIllegal++;
                }

                var legal = seat.Hand.Last(c => !mustFollow || c.Suit == led);
                Assert.Null(match.Play(seat.UserId, legal.Code));
                Assert.DoesNotContain(legal, seat.Hand);
                // The play can trigger more messages after its own, so the newest Played is looked
                // up when it is not the last one.
                var played = bed.Outbox.Messages[^1].Event == "Played"
                    ? bed.Outbox.Messages[^1]
                    : bed.Outbox.Messages.Last(m => m.Event == "Played");
                Assert.Equal(legal.Code, played.Json["card"].Str());
                Assert.Equal(seat.UserId, played.Json["userId"].Str());
            }
        }
        // Guards against a run in which the suit-following refusal was never exercised.
        Assert.True(refusedIllegal > 0);
    }

    /// <summary>
    /// Takes the play as a delegate so the state can be recorded before it runs, then requires a
    /// refusal with no message sent and no change to hands, phase, turn or trick.
    /// </summary>
    private static void AssertRefusedWithoutChange(GameTestBed bed, Match match, Func<string?> play)
    {
        var sent = bed.Outbox.Messages.Count;
        // ToList forces the strings to be built now; a lazy query would read the hands after the
        // play and compare them with themselves.
        var hands = match.Seats.Select(s => string.Join(",", s.Hand)).ToList();
        var (phase, turn, trick) = (match.Phase, match.TurnSeat, match.Trick.Count);

        Assert.NotNull(play());

        Assert.Equal(sent, bed.Outbox.Messages.Count);
        Assert.Equal(hands, match.Seats.Select(s => string.Join(",", s.Hand)));
        Assert.Equal((phase, turn, trick), (match.Phase, match.TurnSeat, match.Trick.Count));
    }

    [Fact]
    public void Snapshot_holds_the_phase_hakem_own_hand_teams_hokm_and_cards_on_the_table()
    {
        using var bed = new GameTestBed();
        var match = bed.NewMatch(MatchTestKit.Humans(), GameTable.Free(1));
        match.Open();
        MatchTestKit.Ready(match);
        Assert.Null(match.SelectHokm(match.Seats[match.Hakem].UserId, "k"));
        Assert.True(bed.RunMatchUntil(match, () => match.Phase == MatchPhase.Turn, Limit));
        var leader = match.Seats[match.TurnSeat];
        var lead = leader.Hand[0];
        Assert.Null(match.Play(leader.UserId, lead.Code));
        Assert.True(bed.RunMatchUntil(match, () => match.Phase == MatchPhase.Turn, Limit));

        // The leader's partner is neither the seat that played nor the one now on turn, so own
        // hand, played card and turn holder can't be confused with each other.
        var viewer = match.Seats[(leader.Index + 2) % 4];
        var snapshot = System.Text.Json.Nodes.JsonNode.Parse(match.Snapshot(viewer.UserId)!)!.AsObject();

        Assert.Equal("fetch", snapshot["action"].Str());
        Assert.Equal("Turn", snapshot["event"].Str());
        Assert.Equal(match.Seats[match.Hakem].UserId, snapshot["hakem"].Str());
        Assert.Equal(viewer.Hand.Select(c => c.Code), snapshot["cards"]!.AsArray().Select(c => c.Str()));
        Assert.Equal("k", snapshot["hokm"].Str());
        Assert.Equal(lead.Code, snapshot["played"]![leader.UserId].Str());
        Assert.Equal(match.Seats[match.TurnSeat].UserId, snapshot["userId"].Str());
        Assert.NotNull(snapshot["endTime"]);
        var teams = snapshot["teams"]!.AsArray();
        Assert.Equal([match.TeamId(0), match.TeamId(1)], teams.Select(t => t!["id"].Str()));
        // One card into the first trick, no team can have tricks or points yet.
        Assert.All(teams, t => Assert.Equal(0, t!["wonRounds"].Int() + t["points"].Int()));
        Assert.Null(match.Snapshot("stranger"));
    }

    [Fact]
    public void A_player_who_lets_deadlines_pass_keeps_the_seat_is_played_for_and_is_told_once_of_the_kick()
    {
        using var bed = new GameTestBed();
        var match = bed.NewMatch(MatchTestKit.Seats(false, true, true, true), GameTable.Free(1));
        match.Open();
        MatchTestKit.Ready(match);

        Assert.True(bed.RunMatchUntil(match, () => match.Phase == MatchPhase.GameEnded, Limit));

        var absent = match.Seats[0];
        Assert.False(absent.IsBot);
        // Misses may climb past the threshold as the game goes on, yet the Kicked message must be
        // sent only once.
        Assert.True(absent.Misses >= bed.Settings.KickAfterMisses);
        Assert.Single(bed.Outbox.Messages, m => m.UserId == absent.UserId && m.Event == "Kicked");
        Assert.Contains(bed.Outbox.Named("Played"), m => m.Json["userId"].Str() == absent.UserId);
    }
}
