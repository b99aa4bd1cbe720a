using Hokm.Protocol;
namespace Hokm.Server.Game;

/// <summary>
/// The server's player for bot seats and for seats whose time ran out. It plays plain, sound Hokm: win a trick as cheaply as
/// possible, give the partner's trick low cards, cut with the smallest trump that takes the trick, and lead from strength.
/// </summary>
public static class HokmBot
{
    /// <summary>The suit held most among the cards, ties broken by the strength of the cards held in it.</summary>
    public static char ChooseHokm(IReadOnlyCollection<Card> cards)
    {
        if (cards.Count == 0)
            return Suits.Letters[0];
        return Suits.Letters
            .OrderByDescending(s => cards.Count(c => c.Suit == s))
            .ThenByDescending(s => cards.Where(c => c.Suit == s).Sum(c => c.Rank))
            .First();
    }

    /// <summary>
    /// The card to play from <paramref name="hand"/> on <paramref name="trick"/> (cards already played this trick, in order,
    /// so the partner's card is the one before last). Always a legal card.
    /// </summary>
    public static Card ChooseCard(IReadOnlyList<Card> hand, IReadOnlyList<Card> trick, char hokm)
    {
        if (hand.Count == 0)
            throw new ArgumentException("An empty hand cannot play.", nameof(hand));
        if (trick.Count == 0)
            return Lead(hand, hokm);

        var led = trick[0].Suit;
        var winnerIndex = HokmRules.TrickWinner(trick, hokm);
        var winning = trick[winnerIndex];
        var partnerWinning = winnerIndex == trick.Count - 2;
        var following = hand.Where(c => c.Suit == led).ToList();

        if (following.Count > 0)
            return partnerWinning ? Lowest(following) : LowestWinnerOrLowest(following, winning, hokm);

        var trumps = hand.Where(c => c.Suit == hokm).ToList();
        if (!partnerWinning && trumps.Count > 0)
        {
            var cut = trumps.Where(c => HokmRules.Beats(c, winning, hokm)).OrderBy(c => c.Rank).ToList();
            if (cut.Count > 0)
                return cut[0];
        }
        return Discard(hand, hokm);
    }

    private static Card Lead(IReadOnlyList<Card> hand, char hokm)
    {
        var sideAces = hand.Where(c => c.Rank == Card.Ace && c.Suit != hokm).ToList();
        if (sideAces.Count > 0)
            return sideAces.OrderBy(c => SuitLength(hand, c.Suit)).First();

        var trumps = hand.Where(c => c.Suit == hokm).OrderByDescending(c => c.Rank).ToList();
        if (trumps.Count >= 4 && trumps[0].Rank >= 13)
            return trumps[0];

        var sideSuits = hand.Where(c => c.Suit != hokm).GroupBy(c => c.Suit).ToList();
        if (sideSuits.Count == 0)
            return trumps[0];

        var longest = sideSuits.OrderByDescending(g => g.Count()).ThenByDescending(g => g.Max(c => c.Rank)).First();
        return Lowest(longest.ToList());
    }

    private static Card LowestWinnerOrLowest(IReadOnlyList<Card> cards, Card winning, char hokm)
    {
        var winners = cards.Where(c => HokmRules.Beats(c, winning, hokm)).ToList();
        return winners.Count > 0 ? Lowest(winners) : Lowest(cards);
    }

    /// <summary>A low side card, taken from the shortest suit so a void (and a later cut) comes sooner; trumps only when nothing else is left.</summary>
    private static Card Discard(IReadOnlyList<Card> hand, char hokm)
    {
        var side = hand.Where(c => c.Suit != hokm).ToList();
        var pool = side.Count > 0 ? side : hand.ToList();
        return pool.OrderBy(c => c.Rank).ThenBy(c => SuitLength(hand, c.Suit)).First();
    }

    private static Card Lowest(IReadOnlyList<Card> cards) => cards.MinBy(c => c.Rank);

    private static int SuitLength(IReadOnlyList<Card> hand, char suit) => hand.Count(c => c.Suit == suit);
}
