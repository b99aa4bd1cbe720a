using Hokm.Protocol;

namespace Hokm.Client.Realtime;

public sealed partial class SocketHandler
{
    /// <summary>The room whose wait for a joiner ended here; a "Joined" for it must not start a match any more.</summary>
    private string abandonedRoom = "\0";

    /// <summary>
    /// The creator's wait for a joiner (a chat table, or a friend's answer) ran out: the room is cancelled on the
    /// server and left, and a "Joined" that arrives for it later is ignored, so nobody is pulled into a match.
    /// </summary>
    public void AbandonWaitedRoom()
    {
        if (roomId.Length == 0 || roomId == abandonedRoom)
            return;
        abandonedRoom = roomId;
        CancelMatchLeaugeEvent();
        UnsubscribeFrom(recipte2, Destinations.RoomTopic(roomId));
        UnsubscribeFrom(recipte3, Destinations.RoomQueue(roomId));
    }
}
