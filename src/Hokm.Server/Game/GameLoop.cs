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
            TickOnce();
    }

    /// <summary>
    /// Sets off one pass without waiting for it, so that one slow table never makes the clock of the others skip a
    /// beat; a table still busy with its last tick is passed over by the next. One failed pass must not stop the clock.
    /// </summary>
    private void TickOnce()
    {
        try
        {
            var pass = hub.TickAsync();
            if (!pass.IsCompleted)
                _ = ObserveAsync(pass);
        }
        catch (Exception e)
        {
            logger.LogError(e, "A game loop pass failed");
        }
    }

    private async Task ObserveAsync(Task pass)
    {
        try
        {
            await pass.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            logger.LogError(e, "A game loop pass failed");
        }
    }
}
