using Hokm.Server.Game;

namespace Hokm.Testing;

/// <summary>
/// Decks chosen by a test, handed out in order: the first for the first set's ace draw, then one per deal. A match that
/// asks for more decks than the test wrote fails loudly, so a game that runs longer than expected cannot pass unseen.
/// </summary>
public sealed class ScriptedDecks(params IReadOnlyList<Card>[] decks) : IDeckSource
{
    private readonly Queue<IReadOnlyList<Card>> decks = new(decks);

    public int Left
    {
        get
        {
            lock (decks)
                return decks.Count;
        }
    }

    /// <summary>Decks for the next match; a running server asks for them on its own threads.</summary>
    public void Add(params IReadOnlyList<Card>[] more)
    {
        lock (decks)
            foreach (var deck in more)
                decks.Enqueue(deck);
    }

    public IReadOnlyList<Card> NextDeck()
    {
        lock (decks)
            return decks.Count > 0 ? decks.Dequeue() : throw new InvalidOperationException("the match asked for more decks than were scripted");
    }

    /// <summary>A draw deck whose first ace is the card turned for <paramref name="seat"/> on the first round of the draw.</summary>
    public static IReadOnlyList<Card> AceDrawTo(int seat)
    {
        var plain = Deck.Ordered().Where(c => c.Rank != Card.Ace).ToList();
        var aces = Deck.Ordered().Where(c => c.Rank == Card.Ace).ToList();
        return [.. plain.Take(seat), aces[0], .. plain.Skip(seat), .. aces.Skip(1)];
    }

    /// <summary>
    /// The deck that gives each seat the hand written for it (seat 0 first, card codes separated by blanks) when the deal
    /// starts at <paramref name="hakem"/>, as a match deals: thirteen cards to each seat, the hakem's first.
    /// </summary>
    public static IReadOnlyList<Card> Dealing(int hakem, params string[] handsBySeat)
    {
        if (handsBySeat.Length != 4)
            throw new ArgumentException("four hands", nameof(handsBySeat));
        var hands = handsBySeat.Select(Cards).ToList();
        var deck = Enumerable.Range(0, 4).SelectMany(k => hands[(hakem + k) % 4]).ToList();
        if (hands.Any(h => h.Count != 13) || deck.Distinct().Count() != Deck.Size)
            throw new ArgumentException("the hands must hold every card once, thirteen each", nameof(handsBySeat));
        return deck;
    }

    /// <summary>All thirteen codes of one suit, from the two up to the ace.</summary>
    public static string WholeSuit(char suit) => string.Join(" ", Enumerable.Range(2, 13).Select(rank => new Card(suit, rank).Code));

    public static List<Card> Cards(string codes) =>
        codes.Split(' ', StringSplitOptions.RemoveEmptyEntries)
            .Select(code => Card.TryParse(code, out var card) ? card : throw new ArgumentException("not a card: " + code, nameof(codes)))
            .ToList();
}
