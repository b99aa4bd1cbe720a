namespace Hokm.Server.Game;

/// <summary>
/// The gems, experience and league score that matches take and give. Each call is one transaction that is committed before
/// it returns, so a result is never announced before it is booked, and booking the same match twice changes nothing.
/// </summary>
public interface IEconomyBook
{
    int GemsOf(string userId);

    /// <summary>Takes the table's fee for a match; false (and nothing taken) when the user has fewer gems than the fee.</summary>
    bool TryChargeFee(string matchId, string userId, int fee);

    void BookResult(string matchId, IReadOnlyList<GameResultEntry> entries);

    /// <summary>Gives back the fees of a match that ends without a result; nothing once its result is booked or after a first refund.</summary>
    void RefundMatch(string matchId);
}
