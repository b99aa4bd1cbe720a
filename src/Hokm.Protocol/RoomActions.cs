namespace Hokm.Protocol;

/// <summary>The last segment of a room request, "/app/rooms/{roomId}/{action}".</summary>
public static class RoomActions
{
    public const string Start = "start";
    public const string Cancel = "cancel";
    public const string Join = "join";
    public const string Invite = "invite";
}
