using Hokm.Server.Game;

namespace Hokm.Server.Composition;

/// <summary>Matches run on the server's one clock, so a test that sets it moves the game's deadlines too.</summary>
public sealed class TimeProviderGameClock(TimeProvider clock) : IGameClock
{
    public DateTime UtcNow => clock.GetUtcNow().UtcDateTime;
}
