/*
 * Tells what sort of room a Room is, fixed when it is constructed.
 */
namespace Hokm.Server.Game;

public enum RoomKind
{
    League,
    Free,
    Friendly,
}
