/*
 * Checks the bot's choice of card and of hokm on hands written as comma-separated codes, a suit
 * letter followed by a rank. Fixed hands pin the exact choice, while random deals check only that
 * the card is legal. A trick is listed in play order, so its first card sets the led suit and the
 * partner's card is the second from the end.
 */
using Hokm.Protocol;
using Hokm.Server.Game;

namespace Hokm.Server.Tests.Game;

public class HokmBotTests
{
    /// <summary>
    /// An empty text gives an empty list, and a code that does not parse fails the test with that
    /// code as its message.
    /// </summary>
    private static List<Card> Cards(string codes) =>
        codes.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(c =>
        {
            Assert.True(Card.TryParse(c, out var card), c);
            return card;
        }).ToList();

    /// <summary>
    /// On d7 the bot wins with d9 and saves d14; under d14 it gives up d3. Void in d, it cuts d12
    /// with p2, but over p5 it needs p9, and with only p2 it throws g3. In the last two rows the
    /// partner's d14 is winning, so no hokm is spent.
    /// </summary>
    [Theory]
    [InlineData("d3,d9,d14,p2,k5", 'p', "d12", "d14")]
    [InlineData("d3,d9,d14,p2,k5", 'p', "d7", "d9")]
    [InlineData("d3,d9,p2,k5", 'p', "d12,d14", "d3")]
    [InlineData("p2,p9,k5,g3", 'p', "d12", "p2")]
    [InlineData("p2,p9,k5,g3", 'p', "d12,p5", "p9")]
    [InlineData("p2,k5,g3", 'p', "d12,p5", "g3")]
    [InlineData("p2,k5,g3", 'p', "d14,d3", "g3")]
    [InlineData("p9,k5,g3", 'p', "d9,d14,d3", "g3")]
    public void Bot_wins_cheaply_discards_low_for_its_partner_and_cuts_only_when_it_pays(
        string hand, char hokm, string trick, string expected)
    {
        Assert.Equal(expected, HokmBot.ChooseCard(Cards(hand), Cards(trick), hokm).Code);
    }

    /// <summary>
    /// An empty trick means the bot leads: a side ace first, the top hokm from a long run of them,
    /// otherwise d3 from the three-card suit.
    /// </summary>
    [Theory]
    [InlineData("d3,k14,p2,p9", 'p', "k14")]
    [InlineData("p14,p13,p10,p4,d3", 'p', "p14")]
    [InlineData("d3,d7,d9,k5,p2", 'p', "d3")]
    public void Bot_leads_from_strength(string hand, char hokm, string expected)
    {
        Assert.Equal(expected, HokmBot.ChooseCard(Cards(hand), [], hokm).Code);
    }

    /// <summary>
    /// Length decides first: in the third row the pair k4,k5 beats the lone d14. Among equal pairs
    /// strength decides, k9,k14 over p3,p12.
    /// </summary>
    [Theory]
    [InlineData("d3,d9,d14,p2,k5", 'd')]
    [InlineData("p3,k9,k14,p12,g5", 'k')]
    [InlineData("g2,g3,k4,k5,d14", 'k')]
    public void Hakem_bot_names_its_longest_then_strongest_suit(string five, char suit)
    {
        Assert.Equal(suit, HokmBot.ChooseHokm(Cards(five)));
    }

    [Theory]
    [InlineData("d5,d11,p14,k2", "d9", 'p', "d5,d11")]
    [InlineData("d5,d11,p14,k2", "d9,p3", 'p', "d5,d11")]
    [InlineData("p14,k2,g13", "d9", 'p', "p14,k2,g13")]
    [InlineData("g2,g9,k14", "g11,k3", 'k', "g2,g9")]
    [InlineData("k4,p3", "p10,p12,p2", 'k', "p3")]
    [InlineData("d2", "k5", 'd', "d2")]
    [InlineData("k4,p3,g7", "", 'k', "k4,p3,g7")]
    public void Bot_follows_the_led_suit_when_it_holds_it(string hand, string trick, char hokm, string allowed)
    {
        var led = trick.Length == 0 ? [] : Cards(trick);
        var card = HokmBot.ChooseCard(Cards(hand), led, hokm);
        // Only membership is checked, because which of the legal cards is best is the concern of
        // the tests above.
        Assert.Contains(card, Cards(allowed));
    }

    /// <summary>The follow rule written out here, not taken from the rules under test.</summary>
    [Fact]
    public void Bot_always_plays_a_legal_card()
    {
        for (var round = 0; round < 500; round++)
        {
            var deck = Deck.Shuffled();
            var hand = deck.Take(13).ToList();
            // Cards after the thirteenth cannot also be in the hand. The remainder gives tricks of
            // 0 to 3 cards, so leading is covered too.
            var trick = deck.Skip(13).Take(round % 4).ToList();
            var hokm = Suits.Letters[round % 4];
            var card = HokmBot.ChooseCard(hand, trick, hokm);
            Assert.Contains(card, hand);
            if (trick.Count > 0 && hand.Any(c => c.Suit == trick[0].Suit))
                Assert.Equal(trick[0].Suit, card.Suit);
        }
    }
}
