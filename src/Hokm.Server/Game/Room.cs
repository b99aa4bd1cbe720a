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

    /// <summary>Announced in the public chat as a chat table; only then may others join it.</summary>
    public bool Announced { get; internal set; }

    /// <summary>Set once the announcement has been withdrawn ("RemoveInvite"), so it is withdrawn only once.</summary>
    public bool Withdrawn { get; internal set; }

    /// <summary>The one player a friendly room's open invitation is for.</summary>
    public string? InvitedUserId { get; internal set; }

    /// <summary>When the announcement or the invitation runs out and the room is closed; null: the room's lifetime.</summary>
    public DateTime? ExpiresAt { get; internal set; }
}
