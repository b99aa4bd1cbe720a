using Hokm.Server.Composition;
using Microsoft.Extensions.Logging;
using Orleans;

namespace Hokm.Server.Cluster;

/// <summary>
/// Finds the matches a dead node was running: every match that took fees and has not ended is asked whether it is
/// live. One whose grain lived on the dead node comes up afresh without its match, refunds its fees (the book refunds
/// a match once, whoever asks) and answers no. A single server refunds such matches at start instead.
/// </summary>
public sealed class RunningMatchSweep(RecordsEconomyBook book, IGrainFactory grains, ILogger<RunningMatchSweep> logger)
{
    public async Task RunAsync(CancellationToken ct)
    {
        var running = await Task.Run(book.RunningMatchIds, ct).ConfigureAwait(false);
        var lost = 0;
        foreach (var matchId in running)
        {
            ct.ThrowIfCancellationRequested();
            if (!await grains.GetGrain<IMatchGrain>(matchId).IsLive().ConfigureAwait(false))
                lost++;
        }
        if (lost > 0)
            logger.LogWarning("Refunded {Matches} matches that were lost with a node", lost);
    }
}
