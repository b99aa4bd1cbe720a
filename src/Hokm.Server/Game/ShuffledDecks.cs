namespace Hokm.Server.Game;

/// <summary>Every deck freshly shuffled by <see cref="Deck.Shuffled"/>, so no player can predict a deal.</summary>
public sealed class ShuffledDecks : IDeckSource
{
    public static ShuffledDecks Instance { get; } = new();

    public IReadOnlyList<Card> NextDeck() => Deck.Shuffled();
}
