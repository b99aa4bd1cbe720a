using System.Globalization;
using Hokm.Server.Game;
using static Hokm.Testing.ScriptedDecks;

namespace Hokm.Server.Tests.Game;

/// <summary>
/// Whole games dealt from chosen decks, checked against results worked out by hand from the deal. Each set below gives
/// one seat a whole suit, so who takes every trick follows from the hokm alone, whatever the bots choose.
/// </summary>
public class ScriptedGameTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromMinutes(30);

    /// <summary>
    /// Seat 0 (a human who never plays, so the server plays its time-outs) wins the ace draw. Set 1: it names spades
    /// holding all of them and its team wins 7-0 as the hakem's team: 2 points, and it stays hakem. Set 2: it names
    /// hearts, which seat 1 holds all of, so the other team wins 7-0: 3 points, and the crown passes to seat 1. Set 3:
    /// seat 1 holds all the clubs, names them and wins 7-0 as hakem: 2 points, 5 in all, exactly the table's turns.
    /// </summary>
    [Fact]
    public void Seven_nil_sets_score_two_for_the_hakems_team_and_three_for_the_other_the_crown_stays_or_passes_and_the_game_ends_at_the_turns()
    {
        var decks = new ScriptedDecks(
            AceDrawTo(0),
            Dealing(0, WholeSuit('p'), WholeSuit('d'), WholeSuit('g'), WholeSuit('k')),
            Dealing(0, WholeSuit('p'), WholeSuit('d'), WholeSuit('g'), WholeSuit('k')),
            Dealing(1, WholeSuit('p'), WholeSuit('g'), WholeSuit('d'), WholeSuit('k')));
        using var bed = new GameTestBed(decks: decks);
        var match = bed.NewMatch(MatchTestKit.Seats(false, true, true, true), GameTable.Free(5));
        match.Open();
        MatchTestKit.Ready(match);

        Assert.Null(match.SelectHokm("u0", "p"));
        Assert.True(bed.RunMatchUntil(match, () => bed.Outbox.Named("SelectHokm").Count() == 2, Limit));
        Assert.Null(match.SelectHokm("u0", "d"));
        Assert.True(bed.RunMatchUntil(match, () => match.Phase == MatchPhase.GameEnded, Limit));

        var team0 = match.TeamId(0);
        var team1 = match.TeamId(1);
        Assert.Equal(["u0", "u0", "u1"], bed.Outbox.Named("SelectHokm").Select(e => e.Json["userId"].Str()));
        Assert.Equal(["p", "d", "g"], bed.Outbox.Named("HokmSelected").Select(e => e.Json["hokm"].Str()));
        Assert.Equal([(team0, 2, 2), (team1, 3, 3)], bed.Outbox.Named("SetEnded").Select(Winner));
        Assert.Equal((team1, 5, 2), Winner(Assert.Single(bed.Outbox.Named("GameEnded"))));
        Assert.Equal("GameEnded", bed.Outbox.Messages.Last(m => m.UserId is null).Event);
        Assert.Equal(3 * 7 * 4, bed.Outbox.Named("Played").Count());
        Assert.Equal((2, 5, 3), (match.PointsOf(0), match.PointsOf(1), match.SetsPlayed));
        Assert.Equal(0, decks.Left);
    }

    /// <summary>Nobody plays for seat 0, so the server plays for it once its deadline has passed, and not a moment before.</summary>
    [Fact]
    public void The_server_plays_for_a_human_whose_turn_times_out_only_after_the_deadline()
    {
        var decks = new ScriptedDecks(AceDrawTo(0), Dealing(0, WholeSuit('p'), WholeSuit('d'), WholeSuit('g'), WholeSuit('k')));
        using var bed = new GameTestBed(decks: decks);
        var match = bed.NewMatch(MatchTestKit.Seats(false, true, true, true), GameTable.Free(1));
        match.Open();
        MatchTestKit.Ready(match);
        Assert.Null(match.SelectHokm("u0", "p"));
        Assert.True(bed.RunMatchUntil(match, () => bed.Outbox.Named("Turn").Any(), Limit));
        var turn = bed.Outbox.Named("Turn").Single().Json;
        Assert.Equal("u0", turn["userId"].Str());
        var deadline = DateTime.Parse(turn["endTime"].Str(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);

        Assert.True(bed.RunMatchUntil(match, () => bed.Clock.UtcNow >= deadline - GameTestBed.Step, Limit));
        Assert.Empty(bed.Outbox.Named("Played"));

        Assert.True(bed.RunMatchUntil(match, () => bed.Outbox.Named("Played").Any(), TimeSpan.FromSeconds(1)));
        Assert.True(bed.Clock.UtcNow >= deadline);
        var played = bed.Outbox.Named("Played").Single().Json;
        Assert.Equal("u0", played["userId"].Str());
        Assert.Contains(played["card"].Str(), WholeSuit('p').Split(' '));
        Assert.Equal(1, match.Seats[0].Misses);
    }

    /// <summary>
    /// Four bots on a deal where every hand holds three or four cards of each suit (card i of a fresh deck to seat i mod 4):
    /// whenever a bot holds the led suit it plays that suit, which the deal forces many times over.
    /// </summary>
    [Fact]
    public void Bots_follow_the_led_suit_whenever_they_hold_it()
    {
        var ordered = Deck.Ordered();
        var hands = Enumerable.Range(0, 4)
            .Select(seat => string.Join(" ", ordered.Where((_, i) => i % 4 == seat).Select(c => c.Code))).ToArray();
        var decks = new ScriptedDecks(AceDrawTo(0), Dealing(0, hands));
        using var bed = new GameTestBed(decks: decks);
        var match = bed.NewMatch(MatchTestKit.Bots(), GameTable.Free(1));
        match.Open();

        Assert.True(bed.RunMatchUntil(match, () => match.Phase == MatchPhase.GameEnded, Limit));

        var held = hands.Select(Cards).ToList();
        var forced = 0;
        var trick = new List<Card>();
        foreach (var played in bed.Outbox.Named("Played"))
        {
            var seat = match.SeatOf(played.Json["userId"].Str())!.Index;
            Assert.True(Card.TryParse(played.Json["card"].Str(), out var card));
            Assert.True(held[seat].Remove(card), card + " was not in seat " + seat + "'s hand");
            if (trick.Count > 0 && held[seat].Append(card).Any(c => c.Suit == trick[0].Suit))
            {
                forced++;
                Assert.Equal(trick[0].Suit, card.Suit);
            }
            trick.Add(card);
            if (trick.Count == 4)
                trick.Clear();
        }
        Assert.True(forced >= 10, "the deal forced only " + forced + " follows");
    }

    private static (string Team, int Points, int SetPoints) Winner(SentMessage message)
    {
        var winner = message.Json["winner"]!;
        return (winner["id"].Str(), winner["points"].Int(), winner["setPoints"].Int());
    }
}
