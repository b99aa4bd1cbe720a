namespace Hokm.Protocol;

/// <summary>
/// The STOMP destinations of rooms, matches and chat: the queues and topics a client subscribes, and the "/app/..."
/// destinations it sends to. Patterns name their variable segments in braces, as the server's router matches them.
/// </summary>
public static class Destinations
{
    public const string UserRooms = "/user/queue/rooms";
    public const string UserError = "/user/queue/error";

    public const string RoomTopicPattern = "/topic/rooms/{roomId}";
    public const string MatchTopicPattern = "/topic/matches/{matchId}";
    public const string PrivateChatTopicPattern = "/topic/chats/{pairId}";
    public const string GeneralChatTopic = "/topic/chats/general";

    public const string CreateRoom = "/app/rooms/create";
    public const string RoomActionPattern = "/app/rooms/{roomId}/{action}";
    public const string MatchActionPattern = "/app/matches/{matchId}/{action}";
    public const string GeneralChatSend = "/app/chats/general/send";
    public const string DirectChatSend = "/app/chats/direct/send";
    public const string GeneralChatInvite = "/app/chats/general/invite";

    public const string RoomsPrefix = "/app/rooms/";
    public const string MatchesPrefix = "/app/matches/";

    public static string RoomTopic(string roomId) => "/topic/rooms/" + roomId;

    public static string RoomQueue(string roomId) => "/user/queue/rooms/" + roomId;

    public static string MatchTopic(string matchId) => "/topic/matches/" + matchId;

    public static string MatchQueue(string matchId) => "/user/queue/matches/" + matchId;

    public static string PrivateChatTopic(string pairId) => "/topic/chats/" + pairId;

    /// <summary>A room request such as "/app/rooms/{roomId}/start"; the action is one of <see cref="RoomActions"/>.</summary>
    public static string RoomAction(string roomId, string action) => RoomsPrefix + roomId + "/" + action;

    /// <summary>A match request such as "/app/matches/{matchId}/play"; the action is one of <see cref="MatchActions"/>.</summary>
    public static string MatchAction(string matchId, string action) => MatchesPrefix + matchId + "/" + action;
}
