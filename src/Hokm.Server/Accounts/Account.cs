/*
 * Holds one player's row joined from users and records, plus values computed at query time.
 * AccountStore places Columns between SELECT and FROM, and Dapper fills the init-only properties
 * by matching each alias to a property name. An instance is a snapshot, so UpdateProfile reads the
 * account again after its update.
 */
namespace Hokm.Server.Accounts;

/// <summary>One player's identity and record as stored; times are Unix milliseconds (UTC).</summary>
public sealed class Account
{
    /// <summary>
    /// Needs a query that aliases users as u and records as r. A property renamed without its alias
    /// silently keeps its default. The player may stand in a_id or b_id, so both are tested; the
    /// requester_id test leaves out requests the player sent. Without a direct_reads row the read
    /// mark counts as 0; with a mark of 5, a message at rowid 7 is unread.
    /// </summary>
    internal const string Columns = """
        u.id AS Id, u.public_id AS UserId, u.tag AS Tag, u.name AS Name, u.avatar AS Avatar, u.phone AS Phone,
        u.activated AS Activated, r.gem AS Gem, r.xp AS Xp, r.level AS Level, r.score AS Score, r.win AS Win,
        r.loss AS Loss, r.chat_until AS ChatUntil, r.played_at AS PlayedAt, r.streak AS Streak, r.medal1 AS Medal1,
        r.medal2 AS Medal2, r.medal3 AS Medal3, r.wheel_index AS WheelIndex, r.wheel_ready_at AS WheelReadyAt,
        r.ladder_index AS LadderIndex, r.ladder_reset_at AS LadderResetAt, r.bundle_index AS BundleIndex,
        r.bundle_reset_at AS BundleResetAt,
        (SELECT COUNT(*) FROM friendships f WHERE (f.a_id = u.id OR f.b_id = u.id) AND f.state = 'accepted') AS Friends,
        (SELECT COUNT(*) FROM friendships f WHERE (f.a_id = u.id OR f.b_id = u.id) AND f.state = 'pending'
            AND f.requester_id <> u.id) AS IncomingRequests,
        EXISTS (SELECT 1 FROM chat_messages m LEFT JOIN direct_reads d ON d.user_id = u.id AND d.pair_id = m.pair_id
            WHERE m.recipient_id = u.id AND m.scope = 'direct' AND m.rowid > COALESCE(d.read_upto, 0)) AS UnreadDirect
        """;

    public long Id { get; init; }
    public string UserId { get; init; } = "";
    /// <summary>
    /// The friend code as a number; in base 36, 60466176 reads "100000".
    /// </summary>
    public long Tag { get; init; }
    public string Name { get; init; } = "";
    /// <summary>
    /// Null when none is stored; UpdateProfile cannot reset it to null, since null there keeps the
    /// old value.
    /// </summary>
    public int? Avatar { get; init; }
    public string Phone { get; init; } = "";
    public bool Activated { get; init; }
    public int Gem { get; init; }
    public int Xp { get; init; }
    public int Level { get; init; }
    public int Score { get; init; }
    public int Win { get; init; }
    public int Loss { get; init; }
    public long ChatUntil { get; init; }
    public long? PlayedAt { get; init; }
    public int Streak { get; init; }
    public int Medal1 { get; init; }
    public int Medal2 { get; init; }
    public int Medal3 { get; init; }
    public int WheelIndex { get; init; }
    public long WheelReadyAt { get; init; }
    public int LadderIndex { get; init; }
    public long LadderResetAt { get; init; }
    public int BundleIndex { get; init; }
    public long BundleResetAt { get; init; }

    /// <summary>Accepted friendships.</summary>
    public int Friends { get; init; }

    /// <summary>Friend requests waiting for this player's answer.</summary>
    public int IncomingRequests { get; init; }

    /// <summary>A private message to this player came after the player last opened that conversation.</summary>
    public bool UnreadDirect { get; init; }
}
