namespace Hokm.Server.Game;

/// <summary>
/// Where a lobby that does not host its own matches sends the ones it forms, and how it names its rooms. Without one,
/// the <see cref="GameHub"/> hosts every match it forms itself.
/// </summary>
public interface IMatchPlacement
{
    /// <summary>A new room's id, from which the placement can later tell the room's lobby.</summary>
    string NewRoomId();

    /// <summary>
    /// Opens the match elsewhere without waiting, then calls <paramref name="opened"/>, which tells the rooms it starts;
    /// so a player's first message to the match always finds it open.
    /// </summary>
    void Place(string matchId, IReadOnlyList<MatchSeat> seats, GameTable table, bool booksEconomy, Action opened);

    /// <summary>Whether the player holds a human seat in a match placed from this lobby that is still being played.</summary>
    bool IsPlaying(string userId);
}
