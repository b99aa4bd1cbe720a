namespace Hokm.Server.Game;

/// <summary>Rooms waiting for the same league table; they sit at one match when it is full or its wait is over.</summary>
public sealed class MatchmakingGroup
{
    public MatchmakingGroup(string id, int league, DateTime openedAt)
    {
        Id = id;
        League = league;
        OpenedAt = openedAt;
    }

    public string Id { get; }

    public int League { get; }

    public DateTime OpenedAt { get; }

    public List<Room> Rooms { get; } = [];

    public int Humans => Rooms.Sum(r => r.Members.Count);
}
