namespace Hokm.Client.Table;

/// <summary>
/// The cards of the trick on the table by seat, in the order they came, and the last finished trick with the team that
/// took it and the table's trick counts once it was taken (to tell whether a resync left it the last one).
/// </summary>
public sealed class TrickRecord
{
    private readonly string[] current = new string[4];
    private readonly List<int> order = new();

    /// <summary>The last finished trick's cards by seat (empty text for a seat that never showed its card).</summary>
    public string[]? Last { get; private set; }

    /// <summary>The seat whose card took the last trick, or -1 when it cannot be told.</summary>
    public int LastWinnerSeat { get; private set; } = -1;

    /// <summary>Set, tricks of the player's team and of the opponents once the last trick was taken.</summary>
    public (int Set, int Ours, int Theirs) LastKey { get; private set; }

    public void Played(int seat, string code)
    {
        if (seat is < 0 or > 3)
            return;
        if (current[seat] == null)
            order.Add(seat);
        current[seat] = code;
    }

    /// <summary>The trick on the table was taken by <paramref name="team"/> (0 the player's); the table then counts <paramref name="key"/>.</summary>
    public void Taken(int team, string hokm, (int Set, int Ours, int Theirs) key)
    {
        if (order.Count > 0)
        {
            Last = current.Select(c => c ?? "").ToArray();
            LastWinnerSeat = WinningSeat(Last, order[0], hokm, team);
            LastKey = key;
        }
        ClearCurrent();
    }

    /// <summary>A snapshot lays the table anew: its cards come again, and a last trick from before the outage is kept only if no trick was played meanwhile.</summary>
    public void Resynced((int Set, int Ours, int Theirs) key)
    {
        if (key != LastKey)
            Last = null;
    }

    public void ClearCurrent()
    {
        Array.Clear(current);
        order.Clear();
    }

    /// <summary>The seat of the taking card among the taking team's seats: the highest hokm, else the highest of the led suit.</summary>
    public static int WinningSeat(string[] cards, int leader, string hokm, int team)
    {
        var led = CardCode.Suit(cards[leader]);
        var trump = hokm.Length > 0 ? hokm[0] : '\0';
        var best = -1;
        var bestScore = -1;
        foreach (var seat in team == 0 ? new[] { 0, 2 } : [1, 3])
        {
            var card = cards[seat];
            if (card.Length == 0)
                continue;
            var suit = CardCode.Suit(card);
            var score = suit == trump ? 100 + CardCode.Rank(card) : suit == led ? CardCode.Rank(card) : 0;
            if (score > bestScore)
                (best, bestScore) = (seat, score);
        }
        return best;
    }
}
