using Hokm.Server.Game;

namespace Hokm.Server.Tests.Game;

/// <summary>The real book, except that its first result booking fails as a full or locked disk would.</summary>
public sealed class FailingOnceEconomyBook(IEconomyBook inner) : IEconomyBook
{
    public int Attempts { get; private set; }

    public int GemsOf(string userId) => inner.GemsOf(userId);

    public bool TryChargeFee(string matchId, string userId, int fee) => inner.TryChargeFee(matchId, userId, fee);

    public void BookResult(string matchId, IReadOnlyList<GameResultEntry> entries)
    {
        if (++Attempts == 1)
            throw new IOException("disk full");
        inner.BookResult(matchId, entries);
    }

    public void RefundMatch(string matchId) => inner.RefundMatch(matchId);
}
