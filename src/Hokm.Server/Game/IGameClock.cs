namespace Hokm.Server.Game;

/// <summary>The time the game runs on; every deadline and pause of a match is measured against it.</summary>
public interface IGameClock
{
    DateTime UtcNow { get; }
}
