/*
 * Turns each game request from this node's players into a call on the Orleans grain that owns the
 * lobby or match. Lobby grains are keyed by league number, which is worked out from the room id
 * or, for a new room, from the table type; match grains are keyed by the match id itself. Player
 * actions run through Ask, which turns any exception into a refusal, while the two lookups catch
 * their own and fall back to a plain answer. The hub holds no game state, so any node can serve
 * any player.
 */
using Hokm.Protocol;
using Hokm.Server.Game;
using Hokm.Server.Stomp;
using Microsoft.Extensions.Logging;
using Orleans;

namespace Hokm.Server.Cluster;

/// <summary>
/// The game as a cluster node's realtime side sees it: each request goes to the grain of its lobby (by table type) or
/// of its match, wherever in the cluster that lives. A grain that cannot be reached (its node just died) is reported to
/// the player as a refusal to try again; the client fetches the match again anyway when it reconnects.
/// </summary>
public sealed class ClusterGameHub(IGrainFactory grains, GrainGameHubs hubs, IStompBroker broker, ILogger<ClusterGameHub> logger) : IGameHub
{
    private const string Unreachable = "the game is not reachable right now; try again";

    /// <summary>
    /// No room id exists yet, so the league comes from the table type. A type that does not resolve
    /// goes to the lobby keyed 0, with the type passed on unchanged.
    /// </summary>
    public Task<string?> CreateRoomAsync(string userId, string? type) =>
        Ask(userId, () => Lobby(GameHub.TryResolveType(hubs.Tables, type, out _, out var league) ? league : 0).CreateRoom(userId, type));

    public Task<string?> StartRoomAsync(string userId, string roomId) => Ask(userId, () => LobbyOf(roomId).StartRoom(userId, roomId));

    public Task<string?> CancelRoomAsync(string userId, string roomId) => Ask(userId, () => LobbyOf(roomId).CancelRoom(userId, roomId));

    public Task<string?> JoinRoomAsync(string userId, string roomId) => Ask(userId, () => LobbyOf(roomId).JoinRoom(userId, roomId));

    public Task<string?> InviteToRoomAsync(string userId, string roomId, string? friendId) =>
        Ask(userId, () => LobbyOf(roomId).InviteToRoom(userId, roomId, friendId));

    /// <summary>
    /// The invitation is built on this node, because a delegate cannot travel to the grain; only
    /// the finished string does. It is given the league read from the room id.
    /// </summary>
    public Task<string?> AnnounceRoomAsync(string userId, string roomId, Func<int, string> invitation) =>
        Ask(userId, () => LobbyOf(roomId).AnnounceRoom(userId, roomId, invitation((int)GrainMatchPlacement.LeagueOf(roomId))));

    public Task<string?> ReadyAsync(string userId, string matchId) => Ask(userId, () => MatchOf(matchId).Ready(userId));

    public Task<string?> FetchAsync(string userId, string matchId) => Ask(userId, () => MatchOf(matchId).Fetch(userId));

    public Task<string?> PlayAsync(string userId, string matchId, string? card) => Ask(userId, () => MatchOf(matchId).Play(userId, card));

    public Task<string?> SelectHokmAsync(string userId, string matchId, string? cardType) =>
        Ask(userId, () => MatchOf(matchId).SelectHokm(userId, cardType));

    public Task<string?> EmojiAsync(string userId, string matchId, int emoji) => Ask(userId, () => MatchOf(matchId).Emoji(userId, emoji));

    public Task<string?> DialogAsync(string userId, string matchId, int dialog) => Ask(userId, () => MatchOf(matchId).Dialog(userId, dialog));

    /// <summary>
    /// A failed call counts as not seated, so a caller cannot tell it from a real no except by the
    /// log. The player is sent no error, unlike in Ask.
    /// </summary>
    public async ValueTask<bool> IsSeatedInAsync(string userId, string matchId)
    {
        try
        {
            return await MatchOf(matchId).IsSeated(userId).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            logger.LogWarning(e, "Match {Match} did not answer who is seated", matchId);
            return false;
        }
    }

    /// <summary>
    /// Null also stands for a lobby that did not answer; the failure is logged and not passed on.
    /// </summary>
    public async ValueTask<string?> CreatorOfOpenRoomAsync(string roomId)
    {
        try
        {
            return await LobbyOf(roomId).CreatorOfOpenRoom(roomId).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            logger.LogWarning(e, "The lobby of room {Room} did not answer", roomId);
            return null;
        }
    }

    private ILobbyGrain Lobby(long league) => grains.GetGrain<ILobbyGrain>(league);

    private ILobbyGrain LobbyOf(string roomId) => Lobby(GrainMatchPlacement.LeagueOf(roomId));

    private IMatchGrain MatchOf(string matchId) => grains.GetGrain<IMatchGrain>(matchId);

    /// <summary>
    /// Takes a delegate rather than a started task, so that an exception from working out the
    /// league, building the invitation or getting the grain is caught here too. The grain's own
    /// answer is returned untouched. On failure the player is sent the error on their own queue and
    /// the caller gets the same text, so it sees a refusal and not an exception.
    /// </summary>
    private async Task<string?> Ask(string userId, Func<Task<string?>> call)
    {
        try
        {
            return await call().ConfigureAwait(false);
        }
        catch (Exception e)
        {
            logger.LogWarning(e, "A game request of a player could not be handled in the cluster");
            broker.SendToUser(userId, Destinations.UserError, GameEvents.Error(Unreachable));
            return Unreachable;
        }
    }
}
