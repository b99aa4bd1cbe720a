/*
 * Pins the rules of the game as plain calls with inputs and expected results: legal cards, trick
 * winner, set points, next hakem, ace draw, card codes, the deck and experience levels. No hub,
 * match or clock is involved. Seats run from 0 to 3 in play order, and a seat's team is its number
 * modulo 2. Hand and Parse build the cards and fail the test on a bad code.
 */
using Hokm.Server.Game;

namespace Hokm.Server.Tests.Game;

public class HokmRulesTests
{
    private static List<Card> Hand(params string[] codes) => codes.Select(Parse).ToList();

    private static Card Parse(string code)
    {
        Assert.True(Card.TryParse(code, out var card), code);
        return card;
    }

    /// <summary>
    /// A null led suit means the player leads, so any held card is legal. The hand is void in g,
    /// yet g9 is refused because it is not in the hand.
    /// </summary>
    [Theory]
    [InlineData("d5", 'd', true)]
    [InlineData("p14", 'd', false)]
    [InlineData("k2", 'd', false)]
    [InlineData("p14", null, true)]
    [InlineData("k2", null, true)]
    [InlineData("g9", 'g', false)]
    public void Following_suit_is_required_when_the_hand_holds_the_led_suit(string card, char? led, bool legal)
    {
        var hand = Hand("d5", "d11", "p14", "k2");
        Assert.Equal(legal, HokmRules.IsLegal(hand, Parse(card), led));
    }

    [Theory]
    [InlineData("p14")]
    [InlineData("k2")]
    [InlineData("g13")]
    public void Any_card_of_the_hand_may_be_played_when_void_in_the_led_suit(string card)
    {
        var hand = Hand("p14", "k2", "g13");
        Assert.True(HokmRules.IsLegal(hand, Parse(card), 'd'));
        Assert.Equal(3, HokmRules.LegalCards(hand, 'd').Count);
    }

    /// <summary>
    /// The winner is an index into the cards in play order. In d10,k14,g14,d9 the aces are neither
    /// led suit nor hokm, so index 0 wins; in the last row even g2 wins, being the only hokm.
    /// </summary>
    [Theory]
    [InlineData("d2,d14,d10,d13", 'p', 1)]
    [InlineData("d2,p2,d14,d13", 'p', 1)]
    [InlineData("d2,p2,p3,d14", 'p', 2)]
    [InlineData("d10,k14,g14,d9", 'p', 0)]
    [InlineData("k5,k9,p14,k2", 'k', 1)]
    [InlineData("k5,d9,p14,g2", 'g', 3)]
    public void Trick_goes_to_the_highest_trump_else_the_highest_of_the_led_suit(string cards, char hokm, int winner)
    {
        Assert.Equal(winner, HokmRules.TrickWinner(Hand(cards.Split(',')), hokm));
    }

    /// <summary>
    /// The count is of the losing team's tricks, so 0 marks the seven-nil set.
    /// </summary>
    [Theory]
    [InlineData(true, 3, 1)]
    [InlineData(false, 6, 1)]
    [InlineData(true, 0, 2)]
    [InlineData(false, 0, 3)]
    public void Set_points_are_one_and_a_seven_nil_set_gives_two_to_the_hakem_team_and_three_to_the_other(
        bool winnerIsHakemTeam, int loserTricks, int expected)
    {
        Assert.Equal(expected, HokmRules.SetPoints(winnerIsHakemTeam, loserTricks));
    }

    /// <summary>
    /// Hakem 2 is on team 0 and stays when it wins. When team 0 beats hakem 3, the role moves to (3
    /// + 1) % 4 = 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0)]
    [InlineData(2, 0, 2)]
    [InlineData(1, 1, 1)]
    [InlineData(0, 1, 1)]
    [InlineData(1, 0, 2)]
    [InlineData(3, 0, 0)]
    public void Hakem_stays_with_a_winning_team_and_passes_on_in_play_order_otherwise(int hakem, int winnerTeam, int next)
    {
        Assert.Equal(next, HokmRules.NextHakem(hakem, winnerTeam));
    }

    [Theory]
    [InlineData("d12", 'd', 12)]
    [InlineData("p14", 'p', 14)]
    [InlineData("k2", 'k', 2)]
    [InlineData("g10", 'g', 10)]
    public void Card_codes_read_a_suit_letter_and_a_decimal_rank(string code, char suit, int rank)
    {
        Assert.True(Card.TryParse(code, out var card));
        Assert.Equal(new Card(suit, rank), card);
        Assert.Equal(code, card.Code);
    }

    /// <summary>
    /// Ranks run from 2 to 14 without a leading zero. Forms such as "d 5" and "d+5" matter because
    /// default integer parsing would accept the space and the sign.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("d")]
    [InlineData("d1")]
    [InlineData("d15")]
    [InlineData("d02")]
    [InlineData("x5")]
    [InlineData("D5")]
    [InlineData("d 5")]
    [InlineData("d+5")]
    [InlineData("d100")]
    public void Anything_else_is_not_a_card(string? code)
    {
        Assert.False(Card.TryParse(code, out _));
    }

    [Fact]
    public void A_shuffled_deck_holds_every_card_once()
    {
        var deck = Deck.Shuffled();
        // Compared with the ordered deck alone, a duplicate present in both would go unnoticed;
        // the distinct count rules that out.
        Assert.Equal(52, deck.Distinct().Count());
        Assert.Equal(Deck.Ordered().OrderBy(c => c.Code), deck.OrderBy(c => c.Code));
    }

    /// <summary>Every client replays the ace draw from its own seat: card number (its hakem seat + shuffle) is the ace.</summary>
    [Fact]
    public void Shuffle_number_lands_every_clients_ace_draw_on_the_hakem_inside_the_deck()
    {
        for (var round = 0; round < 2000; round++)
        {
            var (hakem, turned) = HokmRules.AceDraw(Deck.Shuffled());
            var shuffle = HokmRules.ShuffleNumber(turned, hakem);
            // A remainder of 1 is what makes one number work for every viewer: card n, counted
            // from 1, falls on place (n - 1) % 4, so hakemIndex + shuffle falls on hakemIndex.
            Assert.Equal(1, shuffle % 4);
            for (var viewer = 0; viewer < 4; viewer++)
            {
                // Places are counted from the viewer's own seat. Adding 4 keeps the remainder from
                // going negative: hakem 0 seen from seat 3 is (0 - 3 + 4) % 4 = 1.
                var hakemIndex = (hakem - viewer + 4) % 4;
                var acePosition = hakemIndex + shuffle;
                Assert.InRange(acePosition, 1, 51);
                Assert.Equal(hakemIndex, (acePosition - 1) % 4);
            }
        }
    }

    [Fact]
    public void Ace_draw_names_the_seat_of_the_first_ace_and_the_shuffle_replays_it_from_seat_zero()
    {
        var deck = Hand("d2", "d3", "p9", "k4", "g5", "g14", "p14");
        // The first ace, g14, is the sixth card, so 6 are turned and it falls on seat 5 % 4 = 1;
        // the later p14 is ignored. Seat zero then replays card 1 + 5 = 6.
        Assert.Equal((1, 6), HokmRules.AceDraw(deck));
        Assert.Equal(5, HokmRules.ShuffleNumber(6, 1));
    }

    [Theory]
    [InlineData(0, 0L)]
    [InlineData(1, 2L)]
    [InlineData(2, 6L)]
    [InlineData(3, 14L)]
    [InlineData(10, 2046L)]
    public void Experience_target_of_a_level_is_two_to_the_level_plus_one_minus_two(int level, long target)
    {
        Assert.Equal(target, Experience.Target(level));
    }

    /// <summary>
    /// Gaining 10 at level 1 spends 2 to reach level 2 and 6 to reach level 3, leaving 2. A loss
    /// stops at zero without dropping a level, and level 0 has a target of 0, so it is passed even
    /// with no gain.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 1, 1, 1)]
    [InlineData(1, 1, 1, 2, 0)]
    [InlineData(1, 0, 10, 3, 2)]
    [InlineData(2, 5, -10, 2, 0)]
    [InlineData(0, 0, 0, 1, 0)]
    public void Experience_fills_levels_and_carries_the_rest(int level, long xp, long gained, int newLevel, long newXp)
    {
        Assert.Equal((newLevel, newXp), Experience.Add(level, xp, gained));
    }
}
