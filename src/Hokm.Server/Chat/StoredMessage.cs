namespace Hokm.Server.Chat;

/// <summary>A chat message as stored, with its author's row as lists show it (null for a staff notice).</summary>
public sealed class StoredMessage
{
    internal const string Columns = """
        m.id AS Id, m.scope AS Scope, m.pair_id AS PairId, m.author_id AS AuthorRowId, m.text AS Text, m.emoji AS Emoji,
        m.admin AS Admin, m.deleted_at AS DeletedAt, m.created_at AS CreatedAt
        """;

    public string Id { get; init; } = "";
    public string Scope { get; init; } = "";
    public string? PairId { get; init; }
    public long? AuthorRowId { get; init; }
    public string? Text { get; init; }
    public int? Emoji { get; init; }
    public bool Admin { get; init; }
    public long? DeletedAt { get; init; }
    public long CreatedAt { get; init; }
}
