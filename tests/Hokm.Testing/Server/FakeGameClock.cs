using Hokm.Server.Game;

namespace Hokm.Testing;

/// <summary>A game clock that moves only when a test steps it.</summary>
public sealed class FakeGameClock : IGameClock
{
    public DateTime UtcNow { get; private set; } = new(2026, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public void Advance(TimeSpan by) => UtcNow += by;
}
