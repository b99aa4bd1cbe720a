namespace Hokm.Server.Game;

/// <summary>A room: its creator, whoever joined it, and the table it plays at until it becomes a match.</summary>
public sealed class Room
{
    public Room(string id, RoomKind kind, int league, GameTable table, GamePlayer creator, DateTime createdAt)
    {
        Id = id;
        CreatedAt = createdAt;
        Kind = kind;
        League = league;
        Table = table;
        Members.Add(creator);
    }

    public string Id { get; }

    public DateTime CreatedAt { get; }

    public RoomKind Kind { get; }

    /// <summary>The table's 1-based position in the list of tables.</summary>
    public int League { get; }

    public GameTable Table { get; }

    public List<GamePlayer> Members { get; } = [];

    public GamePlayer Creator => Members[0];

    public RoomState State { get; internal set; } = RoomState.Open;

    public string? GroupId { get; internal set; }
}
