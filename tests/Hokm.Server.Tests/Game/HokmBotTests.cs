using Hokm.Protocol;
using Hokm.Server.Game;

namespace Hokm.Server.Tests.Game;

public class HokmBotTests
{
    private static List<Card> Cards(string codes) =>
        codes.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(c =>
        {
            Assert.True(Card.TryParse(c, out var card), c);
            return card;
        }).ToList();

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

    [Theory]
    [InlineData("d3,k14,p2,p9", 'p', "k14")]
    [InlineData("p14,p13,p10,p4,d3", 'p', "p14")]
    [InlineData("d3,d7,d9,k5,p2", 'p', "d3")]
    public void Bot_leads_from_strength(string hand, char hokm, string expected)
    {
        Assert.Equal(expected, HokmBot.ChooseCard(Cards(hand), [], hokm).Code);
    }

    [Theory]
    [InlineData("d3,d9,d14,p2,k5", 'd')]
    [InlineData("p3,k9,k14,p12,g5", 'k')]
    [InlineData("g2,g3,k4,k5,d14", 'k')]
    public void Hakem_bot_names_its_longest_then_strongest_suit(string five, char suit)
    {
        Assert.Equal(suit, HokmBot.ChooseHokm(Cards(five)));
    }

    [Fact]
    public void Bot_always_plays_a_legal_card()
    {
        for (var round = 0; round < 500; round++)
        {
            var deck = Deck.Shuffled();
            var hand = deck.Take(13).ToList();
            var trick = deck.Skip(13).Take(round % 4).ToList();
            var hokm = Suits.Letters[round % 4];
            var card = HokmBot.ChooseCard(hand, trick, hokm);
            Assert.True(HokmRules.IsLegal(hand, card, trick.Count > 0 ? trick[0].Suit : null));
        }
    }
}
