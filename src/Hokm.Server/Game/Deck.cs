using System.Security.Cryptography;
using Hokm.Protocol;

namespace Hokm.Server.Game;

/// <summary>The 52-card deck, shuffled by the operating system's cryptographic generator so no player can predict a deal.</summary>
public static class Deck
{
    public const int Size = 52;

    public static Card[] Ordered()
    {
        var cards = new Card[Size];
        var i = 0;
        foreach (var suit in Suits.Letters)
            for (var rank = 2; rank <= Card.Ace; rank++)
                cards[i++] = new Card(suit, rank);
        return cards;
    }

    public static Card[] Shuffled()
    {
        var cards = Ordered();
        RandomNumberGenerator.Shuffle(cards.AsSpan());
        return cards;
    }
}
