using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Game;

/// <summary>Drives the hub's deadlines and pauses in the running server, forty times a second.</summary>
public sealed class GameLoop : BackgroundService
{
    private static readonly TimeSpan Period = TimeSpan.FromMilliseconds(25);

    private readonly GameHub hub;
    private readonly ILogger<GameLoop> logger;

    public GameLoop(GameHub hub, ILogger<GameLoop> logger)
    {
        this.hub = hub;
        this.logger = logger;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        using var timer = new PeriodicTimer(Period);
        while (await timer.WaitForNextTickAsync(stoppingToken).ConfigureAwait(false))
            await TickOnceAsync().ConfigureAwait(false);
    }

    /// <summary>One failed pass must not stop the clock of every other table. A pass that overruns the period skips ticks rather than piling them up.</summary>
    private async Task TickOnceAsync()
    {
        try
        {
            await hub.TickAsync().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            logger.LogError(e, "A game loop pass failed");
        }
    }
}
