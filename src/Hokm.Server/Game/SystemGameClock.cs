/*
 * Answers IGameClock with the system's UTC time, read afresh on each access.
 */
namespace Hokm.Server.Game;

public sealed class SystemGameClock : IGameClock
{
    public DateTime UtcNow => DateTime.UtcNow;
}
