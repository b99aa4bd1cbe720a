namespace Hokm.Server.Game;

/// <summary>
/// What the realtime side asks of the game: rooms, matchmaking and the matches. A single server answers from the
/// <see cref="GameHub"/> in its own process; a cluster node hands each request to the grain that holds the room or the
/// match, wherever it lives. Each request answers null when accepted, or the reason it was refused (also sent to the
/// user's error queue).
/// </summary>
public interface IGameHub
{
    Task<string?> CreateRoomAsync(string userId, string? type);

    Task<string?> StartRoomAsync(string userId, string roomId);

    Task<string?> CancelRoomAsync(string userId, string roomId);

    Task<string?> JoinRoomAsync(string userId, string roomId);

    Task<string?> InviteToRoomAsync(string userId, string roomId, string? friendId);

    /// <summary>Announces the creator's open chat table once, the invitation built from the room's table number.</summary>
    Task<string?> AnnounceRoomAsync(string userId, string roomId, Func<int, string> invitation);

    Task<string?> ReadyAsync(string userId, string matchId);

    Task<string?> FetchAsync(string userId, string matchId);

    Task<string?> PlayAsync(string userId, string matchId, string? card);

    Task<string?> SelectHokmAsync(string userId, string matchId, string? cardType);

    Task<string?> EmojiAsync(string userId, string matchId, int emoji);

    Task<string?> DialogAsync(string userId, string matchId, int dialog);

    /// <summary>Whether the user has a seat in that match, live or ended and not yet forgotten.</summary>
    ValueTask<bool> IsSeatedInAsync(string userId, string matchId);

    /// <summary>The creator of the room while it is open, else null.</summary>
    ValueTask<string?> CreatorOfOpenRoomAsync(string roomId);
}
