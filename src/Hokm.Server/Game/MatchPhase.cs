namespace Hokm.Server.Game;

/// <summary>Where a match stands; the names from <see cref="SelectHokm"/> on are the phase names snapshots carry.</summary>
public enum MatchPhase
{
    WaitingReady,
    SelectHokm,
    HokmSelected,
    Turn,
    Played,
    SetEnded,
    GameEnded,
    Closed,
}
