using Hokm.Protocol;

namespace Hokm.Server.Game;

/// <summary>The rules of Hokm that decide plays, tricks and sets.</summary>
public static class HokmRules
{
    public const int Seats = SeatOrder.Count;
    public const int HandSize = 13;
    public const int HokmHandSize = 5;
    public const int TricksToWinSet = 7;

    public static int TeamOf(int seat) => Teams.OfSeat(seat);

    public static int NextSeat(int seat) => SeatOrder.Next(seat);

    public static int PartnerOf(int seat) => SeatOrder.PartnerOf(seat);

    /// <summary>A card may be played when it is in the hand and follows the led suit whenever the hand holds that suit.</summary>
    public static bool IsLegal(IReadOnlyCollection<Card> hand, Card card, char? ledSuit)
    {
        if (!hand.Contains(card))
            return false;
        if (ledSuit is not { } led || card.Suit == led)
            return true;
        return hand.All(c => c.Suit != led);
    }

    public static List<Card> LegalCards(IReadOnlyCollection<Card> hand, char? ledSuit) =>
        hand.Where(c => IsLegal(hand, c, ledSuit)).ToList();

    /// <summary>Index into <paramref name="trick"/> of the winning card: the highest trump, else the highest card of the led suit.</summary>
    public static int TrickWinner(IReadOnlyList<Card> trick, char hokm)
    {
        if (trick.Count == 0)
            throw new ArgumentException("A trick needs at least one card.", nameof(trick));
        var best = 0;
        for (var i = 1; i < trick.Count; i++)
            if (Beats(trick[i], trick[best], hokm))
                best = i;
        return best;
    }

    /// <summary>Whether <paramref name="challenger"/> takes the trick from the card currently winning it.</summary>
    public static bool Beats(Card challenger, Card winning, char hokm)
    {
        if (challenger.Suit == winning.Suit)
            return challenger.Rank > winning.Rank;
        return challenger.Suit == hokm;
    }

    /// <summary>Points of a won set: 1, or for a 7-0 set 2 when the hakem's team won it and 3 when the other team did.</summary>
    public static int SetPoints(bool winnerIsHakemTeam, int loserTricks)
    {
        if (loserTricks > 0)
            return 1;
        return winnerIsHakemTeam ? 2 : 3;
    }

    /// <summary>The hakem keeps the crown when the hakem's team won the set; otherwise it passes to the next seat in play order.</summary>
    public static int NextHakem(int hakem, int winnerTeam) =>
        TeamOf(hakem) == winnerTeam ? hakem : NextSeat(hakem);

    /// <summary>
    /// First-set hakem by the ace draw: cards are turned up one by one around the table from seat 0 until an ace appears.
    /// Returns the hakem's seat and the count of cards turned.
    /// </summary>
    public static (int Hakem, int CardsTurned) AceDraw(IReadOnlyList<Card> deck)
    {
        for (var k = 0; k < deck.Count; k++)
            if (deck[k].Rank == Card.Ace)
                return (k % Seats, k + 1);
        throw new ArgumentException("The deck holds no ace.", nameof(deck));
    }

    /// <summary>
    /// The "shuffle" number that lets every client replay the ace draw: each client turns cards from its own seat and stops
    /// at card number (its hakem seat + shuffle), which lands on the hakem when shuffle is one more than a multiple of four.
    /// It stays at most 45 so that card number never reaches the bottom card of the deck.
    /// </summary>
    public static int ShuffleNumber(int cardsTurned, int hakem)
    {
        var shuffle = cardsTurned - hakem;
        return Math.Clamp(shuffle, 1, MaxShuffle);
    }

    public const int MaxShuffle = 45;
}
