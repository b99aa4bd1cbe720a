using Hokm.Server.Game;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;

namespace Hokm.Server.Cluster;

/// <summary>
/// The rooms and the matchmaking of one table type, run by the same <see cref="GameHub"/> as on a single server; the
/// matches it forms are placed in match grains.
/// </summary>
public sealed class LobbyGrain(GrainGameHubs hubs, ILogger<LobbyGrain> logger) : Grain, ILobbyGrain
{
    private static readonly TimeSpan TickPeriod = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan LostMatchCheck = TimeSpan.FromSeconds(5);

    private GameHub hub = null!;
    private GrainMatchPlacement placement = null!;
    private int checkingLostMatches;

    public override Task OnActivateAsync(CancellationToken cancellationToken)
    {
        placement = new GrainMatchPlacement(this.GetPrimaryKeyLong(), GrainFactory, logger);
        hub = hubs.Create(placement);
        this.RegisterGrainTimer(() => hub.TickAsync(), new GrainTimerCreationOptions(TickPeriod, TickPeriod) { KeepAlive = true });
        this.RegisterGrainTimer(ForgetLostMatches, new GrainTimerCreationOptions(LostMatchCheck, LostMatchCheck) { KeepAlive = true });
        return Task.CompletedTask;
    }

    /// <summary>
    /// Asks the placed matches whether they are live off the grain, so that the lobby goes on meanwhile and never waits on
    /// a match that might be waiting on it; one check at a time.
    /// </summary>
    private Task ForgetLostMatches()
    {
        if (Interlocked.Exchange(ref checkingLostMatches, 1) == 0)
            _ = Task.Run(async () =>
            {
                await placement.ForgetLostAsync();
                Volatile.Write(ref checkingLostMatches, 0);
            });
        return Task.CompletedTask;
    }

    public Task<string?> CreateRoom(string userId, string? type) => hub.CreateRoomAsync(userId, type);

    public Task<string?> StartRoom(string userId, string roomId) => hub.StartRoomAsync(userId, roomId);

    public Task<string?> CancelRoom(string userId, string roomId) => hub.CancelRoomAsync(userId, roomId);

    public Task<string?> JoinRoom(string userId, string roomId) => hub.JoinRoomAsync(userId, roomId);

    public Task<string?> InviteToRoom(string userId, string roomId, string? friendId) => hub.InviteToRoomAsync(userId, roomId, friendId);

    public Task<string?> AnnounceRoom(string userId, string roomId, string invitation) => hub.AnnounceRoomAsync(userId, roomId, _ => invitation);

    public Task<string?> CreatorOfOpenRoom(string roomId) => Task.FromResult(hub.CreatorOfOpenRoom(roomId));

    public Task MatchClosed(string matchId)
    {
        placement.Forget(matchId);
        return Task.CompletedTask;
    }
}
