/*
 * Stage a Room has reached: it begins as Open, and only code inside this assembly moves it on.
 */
namespace Hokm.Server.Game;

public enum RoomState
{
    Open,
    Matching,
    Started,
    Cancelled,
}
