using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Composition;

/// <summary>
/// Matches live in memory, so a server that stopped, crashed or was killed lost every match it was running. Before the
/// new server takes its first connection, those matches are closed and their fees refunded; their players find their
/// gems back on their records when they next reach the menu.
/// </summary>
public sealed class UnfinishedMatchRefund(RecordsEconomyBook book, ILogger<UnfinishedMatchRefund> logger) : IHostedService
{
    public Task StartAsync(CancellationToken cancellationToken)
    {
        var refunded = book.RefundUnfinishedMatches();
        if (refunded.Matches > 0)
            logger.LogWarning("Closed {Matches} matches the last run left unfinished and refunded {Gems} gems of fees to {Players} players",
                refunded.Matches, refunded.Gems, refunded.Players);
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
