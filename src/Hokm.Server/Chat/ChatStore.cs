using System.Security.Cryptography;
using Dapper;
using Hokm.Server.Social;
using Hokm.Server.Storage;

namespace Hokm.Server.Chat;

/// <summary>
/// Chat messages as stored: appended before they are published, read back as capped histories, and the marks of what
/// each player has read of each conversation. Texts are kept exactly as written, in parameters only.
/// </summary>
public sealed class ChatStore(Database database, TimeProvider clock)
{
    public const string GeneralScope = "general";
    public const string DirectScope = "direct";

    /// <summary>The longest history answer; the client keeps its own cap on what it shows.</summary>
    public const int HistoryLimit = 50;

    public const int ContactLimit = 100;

    /// <summary>Stores a public message or staff notice and returns its new id.</summary>
    public string AppendGeneral(long? authorId, string? text, int? emoji, bool admin) =>
        Append(GeneralScope, null, authorId, null, text, emoji, admin);

    public string AppendDirect(string pairId, long authorId, long recipientId, string? text, int? emoji) =>
        Append(DirectScope, pairId, authorId, recipientId, text, emoji, admin: false);

    public StoredMessage? Find(string id)
    {
        using var connection = database.Open();
        return connection.QuerySingleOrDefault<StoredMessage>("SELECT " + StoredMessage.Columns + " FROM chat_messages m WHERE m.id = @id", new { id });
    }

    /// <summary>Marks a public message deleted; false when there is no such public message or it is deleted already.</summary>
    public bool DeleteGeneral(string id)
    {
        using var connection = database.Open();
        return connection.Execute(
            "UPDATE chat_messages SET deleted_at = @now WHERE id = @id AND scope = 'general' AND deleted_at IS NULL",
            new { id, now = Now() }) == 1;
    }

    /// <summary>The latest public messages that are not deleted, oldest first, with their authors.</summary>
    public IReadOnlyList<(StoredMessage Message, PlayerCard? Author)> GeneralHistory() =>
        History("m.scope = 'general' AND m.deleted_at IS NULL", new { });

    public IReadOnlyList<(StoredMessage Message, PlayerCard? Author)> DirectHistory(string pairId) =>
        History("m.scope = 'direct' AND m.pair_id = @pairId", new { pairId });

    /// <summary>Everything of that conversation stored so far is read by <paramref name="userId"/>.</summary>
    public void MarkRead(long userId, string pairId)
    {
        using var connection = database.Open();
        connection.Execute("""
            INSERT INTO direct_reads (user_id, pair_id, read_at, read_upto)
            VALUES (@userId, @pairId, @now, (SELECT COALESCE(MAX(rowid), 0) FROM chat_messages WHERE pair_id = @pairId))
            ON CONFLICT (user_id, pair_id) DO UPDATE SET read_at = excluded.read_at, read_upto = excluded.read_upto
            """, new { userId, pairId, now = Now() });
    }

    /// <summary>Players the user exchanged private messages with, latest conversation first, blocks left out.</summary>
    public IReadOnlyList<PlayerCard> Contacts(long userId)
    {
        using var connection = database.Open();
        return connection.Query<PlayerCard>("SELECT " + PlayerCard.Columns + """
             FROM (SELECT CASE WHEN author_id = @userId THEN recipient_id ELSE author_id END AS other, MAX(created_at) AS latest
                   FROM chat_messages WHERE scope = 'direct' AND (author_id = @userId OR recipient_id = @userId) GROUP BY other) c
             JOIN users u ON u.id = c.other
             JOIN records r ON r.user_id = u.id
             WHERE NOT EXISTS (SELECT 1 FROM friendships f WHERE f.state = 'blocked'
                   AND ((f.a_id = @userId AND f.b_id = c.other) OR (f.a_id = c.other AND f.b_id = @userId)))
             ORDER BY c.latest DESC
             LIMIT @limit
            """, new { userId, limit = ContactLimit }).ToList();
    }

    /// <summary>Whether the two players ever exchanged a private message.</summary>
    public bool AreContacts(long a, long b)
    {
        using var connection = database.Open();
        return connection.ExecuteScalar<bool>(
            "SELECT EXISTS (SELECT 1 FROM chat_messages WHERE scope = 'direct' AND ((author_id = @a AND recipient_id = @b) OR (author_id = @b AND recipient_id = @a)))",
            new { a, b });
    }

    private IReadOnlyList<(StoredMessage, PlayerCard?)> History(string condition, object parameters)
    {
        using var connection = database.Open();
        var args = new DynamicParameters(parameters);
        args.Add("limit", HistoryLimit);
        var latest = connection.Query<StoredMessage, PlayerCard, (StoredMessage, PlayerCard?)>(
            "SELECT " + StoredMessage.Columns + ", " + PlayerCard.Columns + """
             FROM chat_messages m
             LEFT JOIN users u ON u.id = m.author_id
             LEFT JOIN records r ON r.user_id = u.id
             WHERE 
            """ + condition + " ORDER BY m.created_at DESC, m.rowid DESC LIMIT @limit",
            (message, author) => (message, author is { UserId.Length: > 0 } ? author : null), args, splitOn: "Id").ToList();
        latest.Reverse();
        return latest;
    }

    private string Append(string scope, string? pairId, long? authorId, long? recipientId, string? text, int? emoji, bool admin)
    {
        var id = RandomNumberGenerator.GetHexString(24, lowercase: true);
        using var connection = database.Open();
        connection.Execute("""
            INSERT INTO chat_messages (id, scope, pair_id, author_id, recipient_id, text, emoji, admin, created_at)
            VALUES (@id, @scope, @pairId, @authorId, @recipientId, @text, @emoji, @admin, @now)
            """, new { id, scope, pairId, authorId, recipientId, text, emoji, admin = admin ? 1 : 0, now = Now() });
        return id;
    }

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
