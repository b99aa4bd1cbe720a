using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Boards;

/// <summary>
/// Closes the weekly board: once at start-up, before the first request, for every week a stopped server left open
/// (after filling the boards from the bookings on a database that has none yet), and then whenever a week ends. It looks at least once an hour, so a changed clock is noticed too.
/// </summary>
public sealed class WeeklyPrizeJob(WeeklyPrizes prizes, Leaderboards boards, BoardScores scores, TimeProvider clock, ILogger<WeeklyPrizeJob> logger)
    : BackgroundService
{
    private static readonly TimeSpan LongestWait = TimeSpan.FromHours(1);
    private static readonly TimeSpan ShortestWait = TimeSpan.FromSeconds(1);

    public override Task StartAsync(CancellationToken cancellationToken)
    {
        var filled = scores.FillFromBookingsWhenEmpty();
        if (filled > 0)
            logger.LogInformation("Filled the boards from {Results} booked results", filled);
        CloseOnce();
        return base.StartAsync(cancellationToken);
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        while (!stoppingToken.IsCancellationRequested)
        {
            var untilReset = TimeSpan.FromMilliseconds(boards.NextReset() - clock.GetUtcNow().ToUnixTimeMilliseconds());
            var wait = untilReset < ShortestWait ? ShortestWait : untilReset > LongestWait ? LongestWait : untilReset;
            try
            {
                await Task.Delay(wait, clock, stoppingToken).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            CloseOnce();
        }
    }

    /// <summary>A failed pass is logged and tried again at the next wake-up.</summary>
    private void CloseOnce()
    {
        try
        {
            var closed = prizes.CloseDueWeeks();
            if (closed > 0)
                logger.LogInformation("Closed {Weeks} weeks of the weekly board and booked their prizes", closed);
        }
        catch (Exception e)
        {
            logger.LogError(e, "Closing the weekly board failed");
        }
    }
}
