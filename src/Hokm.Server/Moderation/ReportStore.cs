using System.Globalization;
using Dapper;
using Hokm.Server.Storage;

namespace Hokm.Server.Moderation;

/// <summary>
/// Reports of messages and players. A reporter counts once per message, and once a day per reported player. When
/// <see cref="ReportersToMute"/> distinct players have reported someone within a day (since that player's last automatic
/// mute), the player is muted for a day, and every later automatic mute lasts twice the one before, up to a week.
/// </summary>
public sealed class ReportStore(Database database, MuteStore mutes, TimeProvider clock)
{
    public const int ReportersToMute = 3;
    public const string AutomaticMute = "reports";

    private static readonly TimeSpan Window = TimeSpan.FromDays(1);
    private static readonly TimeSpan FirstMute = TimeSpan.FromDays(1);
    private static readonly TimeSpan LongestMute = TimeSpan.FromDays(7);

    /// <summary>Records the report; false when this reporter had already made it. Mutes the reported player when due.</summary>
    public bool Report(long reporterId, long reportedId, string? messageId)
    {
        var now = clock.GetUtcNow();
        using var connection = database.Open();
        var added = connection.Execute("""
            INSERT INTO chat_reports (reporter_id, reported_id, message_id, day, created_at)
            VALUES (@reporterId, @reportedId, @messageId, @day, @now) ON CONFLICT DO NOTHING
            """, new
        {
            reporterId,
            reportedId,
            messageId,
            day = now.UtcDateTime.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture),
            now = now.ToUnixTimeMilliseconds(),
        }) == 1;
        if (added)
            MuteWhenDue(reportedId, now);
        return added;
    }

    /// <summary>Reports for the staff, latest first.</summary>
    public IReadOnlyList<ReportEntry> Latest(int limit)
    {
        using var connection = database.Open();
        return connection.Query<ReportEntry>("""
            SELECT r.id AS Id, a.public_id AS ReporterId, b.public_id AS ReportedId, r.message_id AS MessageId,
                   m.text AS MessageText, r.created_at AS CreatedAt
            FROM chat_reports r JOIN users a ON a.id = r.reporter_id JOIN users b ON b.id = r.reported_id
            LEFT JOIN chat_messages m ON m.id = r.message_id
            ORDER BY r.created_at DESC, r.id DESC LIMIT @limit
            """, new { limit }).ToList();
    }

    public IReadOnlyList<UnmuteRequestEntry> UnmuteRequests(int limit)
    {
        using var connection = database.Open();
        return connection.Query<UnmuteRequestEntry>("""
            SELECT u.public_id AS UserId, m.until AS MutedUntil, m.reason AS Reason, q.created_at AS CreatedAt
            FROM unmute_requests q JOIN mutes m ON m.id = q.mute_id JOIN users u ON u.id = q.user_id
            ORDER BY q.created_at DESC LIMIT @limit
            """, new { limit }).ToList();
    }

    private void MuteWhenDue(long reportedId, DateTimeOffset now)
    {
        using var connection = database.Open();
        var lastAutomatic = connection.ExecuteScalar<long?>(
            "SELECT MAX(starts_at) FROM mutes WHERE user_id = @reportedId AND reason = @reason", new { reportedId, reason = AutomaticMute });
        var since = Math.Max(now.Add(-Window).ToUnixTimeMilliseconds(), lastAutomatic ?? long.MinValue);
        var reporters = connection.ExecuteScalar<int>(
            "SELECT COUNT(DISTINCT reporter_id) FROM chat_reports WHERE reported_id = @reportedId AND created_at > @since",
            new { reportedId, since });
        if (reporters < ReportersToMute)
            return;
        var earlier = connection.ExecuteScalar<int>(
            "SELECT COUNT(*) FROM mutes WHERE user_id = @reportedId AND reason = @reason", new { reportedId, reason = AutomaticMute });
        var length = TimeSpan.FromTicks(Math.Min(LongestMute.Ticks, FirstMute.Ticks << Math.Min(earlier, 8)));
        mutes.Mute(reportedId, length, AutomaticMute, "server");
    }
}
