namespace Hokm.Server.Game;

/// <summary>The STOMP destinations the game sends to, exactly as clients subscribe them.</summary>
public static class GameDestinations
{
    public const string UserRooms = "/user/queue/rooms";
    public const string UserError = "/user/queue/error";

    /// <summary>The public chat, where chat tables are announced and withdrawn.</summary>
    public const string GeneralChat = "/topic/chats/general";

    public static string RoomTopic(string roomId) => "/topic/rooms/" + roomId;

    public static string RoomQueue(string roomId) => "/user/queue/rooms/" + roomId;

    public static string MatchTopic(string matchId) => "/topic/matches/" + matchId;

    public static string MatchQueue(string matchId) => "/user/queue/matches/" + matchId;
}
