namespace Hokm.Server.Game;

/// <summary>
/// Where a match takes its decks from: one for the first set's ace draw, then one for every deal. Production shuffles
/// each one afresh; a test passes chosen decks to deal chosen hands.
/// </summary>
public interface IDeckSource
{
    /// <summary>All 52 cards, each once, top card first.</summary>
    IReadOnlyList<Card> NextDeck();
}
