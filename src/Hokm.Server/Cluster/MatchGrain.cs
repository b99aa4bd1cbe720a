using Hokm.Server.Game;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;

namespace Hokm.Server.Cluster;

/// <summary>
/// One match, run by the same <see cref="GameHub"/> and <see cref="Match"/> as on a single server, on its own serial
/// executor; the grain drives its clock and tells its lobby when it ended. It stays while its players may still fetch
/// the final state, then leaves. An activation that is asked about its match before it was opened finds the match lost
/// with the node that held it, and refunds it.
/// </summary>
public sealed class MatchGrain(GrainGameHubs hubs, IEconomyBook economy, ILogger<MatchGrain> logger) : Grain, IMatchGrain
{
    private static readonly TimeSpan TickPeriod = TimeSpan.FromMilliseconds(25);

    private GameHub hub = null!;
    private long league;
    private bool opened;
    private bool ended;
    private bool reclaimed;

    private string MatchId => this.GetPrimaryKeyString();

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        hub = hubs.Create(null);
        return Task.CompletedTask;
    }

    public Task Open(MatchOpening opening)
    {
        if (opened)
            return Task.CompletedTask;
        opened = true;
        league = opening.League;
        var seats = opening.Seats.Select(s => new MatchSeat(s.Index, new GamePlayer(s.UserId, s.Name, s.Avatar, s.Score), s.IsBot)).ToList();
        var t = opening.Table;
        hub.HostMatch(MatchId, seats, new GameTable(t.Fee, t.Turns, t.WinXp, t.WinGem, t.WinScore, t.LoseXp, t.LoseGem, t.LoseScore), opening.BooksEconomy);
        this.RegisterGrainTimer(TickAsync, new GrainTimerCreationOptions(TickPeriod, TickPeriod) { KeepAlive = true });
        logger.LogInformation("Match {Match} opened on this node", MatchId);
        return Task.CompletedTask;
    }

    public Task<string?> Ready(string userId) => OnMatch(() => hub.ReadyAsync(userId, MatchId));

    public Task<string?> Fetch(string userId) => OnMatch(() => hub.FetchAsync(userId, MatchId));

    public Task<string?> Play(string userId, string? card) => OnMatch(() => hub.PlayAsync(userId, MatchId, card));

    public Task<string?> SelectHokm(string userId, string? cardType) => OnMatch(() => hub.SelectHokmAsync(userId, MatchId, cardType));

    public Task<string?> Emoji(string userId, int emoji) => OnMatch(() => hub.EmojiAsync(userId, MatchId, emoji));

    public Task<string?> Dialog(string userId, int dialog) => OnMatch(() => hub.DialogAsync(userId, MatchId, dialog));

    public Task<bool> IsSeated(string userId) => Task.FromResult(hub.IsSeatedIn(userId, MatchId));

    public async Task<bool> IsLive()
    {
        if (!opened)
        {
            await ReclaimAsync();
            return false;
        }
        return hub.LiveMatches > 0;
    }

    private async Task<string?> OnMatch(Func<Task<string?>> call)
    {
        if (!opened)
            await ReclaimAsync();
        return await call();
    }

    /// <summary>Refunds the fees of the match this id stood for, had it taken any; the book refunds a match only once.</summary>
    private async Task ReclaimAsync()
    {
        if (reclaimed)
            return;
        reclaimed = true;
        try
        {
            await Task.Run(() => economy.RefundMatch(MatchId));
        }
        catch (Exception e)
        {
            logger.LogError(e, "Refunding the fees of lost match {Match} failed; the next check refunds them", MatchId);
            reclaimed = false;
        }
        DeactivateOnIdle();
    }

    private async Task TickAsync()
    {
        await hub.TickAsync();
        if (hub.LiveMatches > 0)
            return;
        if (!ended)
        {
            ended = true;
            _ = GrainFactory.GetGrain<ILobbyGrain>(league).MatchClosed(MatchId);
        }
        if (hub.IsEmpty)
            DeactivateOnIdle();
    }
}
