using Hokm.Server.Game;

namespace Hokm.Server.Tests.Game;

/// <summary>The real book, except that booking the result of one chosen match waits until released, as a stuck disk would.</summary>
public sealed class HeldResultEconomyBook(IEconomyBook inner) : IEconomyBook
{
    private readonly ManualResetEventSlim release = new();
    private readonly TaskCompletionSource held = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public string? HeldMatch { get; set; }

    /// <summary>Completes once the chosen match's result booking has begun and is waiting.</summary>
    public Task Held => held.Task;

    public void Release() => release.Set();

    public int GemsOf(string userId) => inner.GemsOf(userId);

    public bool TryChargeFee(string matchId, string userId, int fee) => inner.TryChargeFee(matchId, userId, fee);

    public void BookResult(string matchId, IReadOnlyList<GameResultEntry> entries)
    {
        if (matchId == HeldMatch)
        {
            held.TrySetResult();
            release.Wait();
        }
        inner.BookResult(matchId, entries);
    }

    public void RefundMatch(string matchId) => inner.RefundMatch(matchId);
}
