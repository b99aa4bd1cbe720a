using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Hokm.Server.Game;
using Microsoft.Extensions.Logging;
using Orleans;

namespace Hokm.Server.Cluster;

/// <summary>
/// A lobby grain's matches go to match grains of their own, spread over the cluster. Its room ids start with the
/// lobby's league number, so that any node can tell which lobby a room belongs to. It remembers who plays in the
/// matches it placed until they end, or until a check finds one lost with its node.
/// </summary>
internal sealed class GrainMatchPlacement(long league, IGrainFactory grains, ILogger logger) : IMatchPlacement
{
    private readonly ConcurrentDictionary<string, string[]> playing = new(StringComparer.Ordinal);

    /// <summary>The lobby's league number from a room id made here; 0 for an id made elsewhere.</summary>
    public static long LeagueOf(string roomId)
    {
        var dash = roomId.IndexOf('-', StringComparison.Ordinal);
        return dash > 0 && long.TryParse(roomId.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out var league) ? league : 0;
    }

    public string NewRoomId() => league.ToString(CultureInfo.InvariantCulture) + "-" + RandomNumberGenerator.GetHexString(24, lowercase: true);

    public void Place(string matchId, IReadOnlyList<MatchSeat> seats, GameTable table, bool booksEconomy, Action opened)
    {
        playing[matchId] = [.. seats.Where(s => !s.IsBot).Select(s => s.UserId)];
        var opening = new MatchOpening(league,
            [.. seats.Select(s => new SeatOpening(s.Index, s.UserId, s.Player.Name, s.Player.Avatar, s.Player.Score, s.IsBot))],
            new TableOpening(table.Fee, table.Turns, table.WinXp, table.WinGem, table.WinScore, table.LoseXp, table.LoseGem, table.LoseScore),
            booksEconomy);
        _ = OpenAsync(matchId, opening, opened);
    }

    public bool IsPlaying(string userId) => playing.Any(p => p.Value.Contains(userId, StringComparer.Ordinal));

    public void Forget(string matchId) => playing.TryRemove(matchId, out _);

    /// <summary>Forgets the placed matches that are no longer live anywhere.</summary>
    public async Task ForgetLostAsync()
    {
        foreach (var matchId in playing.Keys)
        {
            try
            {
                if (!await grains.GetGrain<IMatchGrain>(matchId).IsLive().ConfigureAwait(false))
                    Forget(matchId);
            }
            catch (Exception e)
            {
                logger.LogDebug(e, "Match {Match} did not answer whether it is live", matchId);
            }
        }
    }

    private async Task OpenAsync(string matchId, MatchOpening opening, Action opened)
    {
        try
        {
            await grains.GetGrain<IMatchGrain>(matchId).Open(opening).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Forget(matchId);
            logger.LogError(e, "Match {Match} could not be opened", matchId);
            return;
        }
        opened();
    }
}
