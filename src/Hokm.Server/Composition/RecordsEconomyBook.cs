using System.Data.Common;
using Dapper;
using Hokm.Server.Boards;
using Hokm.Server.Game;
using Hokm.Server.Rewards;
using Hokm.Server.Storage;

namespace Hokm.Server.Composition;

/// <summary>
/// Fees and results of matches, booked on the same records the account endpoint reports. Each booking is one
/// transaction, recorded in bookings under its match, user and kind, so asking twice books once. A match that took fees
/// stays in running_matches until its result is booked or its fees are refunded. A result's transaction also moves the
/// streak (paying the step of a new day) and the boards.
/// </summary>
public sealed class RecordsEconomyBook(Database database, TimeProvider clock, DailyStreak streaks, BoardScores boards) : IEconomyBook
{
    private const string FeeKind = "fee";
    private const string ResultKind = "result";
    private const string RefundKind = "refund";

    public int GemsOf(string userId)
    {
        using var connection = database.Open();
        return connection.QuerySingleOrDefault<int?>(
            "SELECT r.gem FROM records r JOIN users u ON u.id = r.user_id WHERE u.public_id = @userId", new { userId }) ?? 0;
    }

    public bool TryChargeFee(string matchId, string userId, int fee) => database.InTransaction((connection, transaction) =>
    {
        if (UserKey(connection, transaction, userId) is not { } key)
            return false;
        if (IsBooked(connection, transaction, matchId, key, FeeKind))
            return true;
        var charged = connection.Execute(
            "UPDATE records SET gem = gem - @fee WHERE user_id = @key AND gem >= @fee", new { key, fee }, transaction);
        if (charged != 1)
            return false;
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        connection.Execute("INSERT INTO running_matches (match_id, started_at) VALUES (@matchId, @now) ON CONFLICT DO NOTHING", new { matchId, now }, transaction);
        Record(connection, transaction, matchId, key, FeeKind, -fee, 0, 0, now);
        return true;
    });

    /// <summary>
    /// Gems and score never fall below 0; experience fills levels; a positive score counts as a win and a negative one
    /// as a loss; the day's first booked game moves the streak on, or starts it again after a day without games.
    /// </summary>
    public void BookResult(string matchId, IReadOnlyList<GameResultEntry> entries) => database.InTransaction((connection, transaction) =>
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        foreach (var entry in entries)
            BookEntry(connection, transaction, matchId, entry, now);
        connection.Execute("DELETE FROM running_matches WHERE match_id = @matchId", new { matchId }, transaction);
        return entries.Count;
    });

    public void RefundMatch(string matchId) => database.InTransaction((connection, transaction) =>
        Refund(connection, transaction, matchId, clock.GetUtcNow().ToUnixTimeMilliseconds()));

    /// <summary>
    /// Closes every match a stopped server left running and gives back its fees, all in one transaction: after a crash
    /// either every such match is refunded or none is, and none twice.
    /// </summary>
    public RefundSummary RefundUnfinishedMatches() => database.InTransaction((connection, transaction) =>
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var matchIds = connection.Query<string>("SELECT match_id FROM running_matches ORDER BY started_at", transaction: transaction).ToList();
        var refunds = matchIds.Select(id => Refund(connection, transaction, id, now)).ToList();
        return new RefundSummary(matchIds.Count, refunds.Sum(r => r.Players), refunds.Sum(r => r.Gems));
    });

    private static (int Players, long Gems) Refund(DbConnection connection, DbTransaction transaction, string matchId, long now)
    {
        var fees = connection.Query<(long Key, int Gems)>("""
            SELECT f.user_id, -f.gems FROM bookings f JOIN running_matches m ON m.match_id = f.match_id
            WHERE f.match_id = @matchId AND f.kind = @FeeKind
              AND NOT EXISTS (SELECT 1 FROM bookings b WHERE b.match_id = f.match_id AND b.user_id = f.user_id AND b.kind IN (@ResultKind, @RefundKind))
            """, new { matchId, FeeKind, ResultKind, RefundKind }, transaction).ToList();
        foreach (var (key, gems) in fees)
        {
            connection.Execute("UPDATE records SET gem = CASE WHEN gem + @gems < 2147483647 THEN gem + @gems ELSE 2147483647 END WHERE user_id = @key", new { key, gems }, transaction);
            Record(connection, transaction, matchId, key, RefundKind, gems, 0, 0, now);
        }
        connection.Execute("DELETE FROM running_matches WHERE match_id = @matchId", new { matchId }, transaction);
        return (fees.Count, fees.Sum(f => (long)f.Gems));
    }

    private void BookEntry(DbConnection connection, DbTransaction transaction, string matchId, GameResultEntry entry, long now)
    {
        if (UserKey(connection, transaction, entry.UserId) is not { } key || IsBooked(connection, transaction, matchId, key, ResultKind))
            return;
        var record = connection.QuerySingle<RecordRow>(
            "SELECT gem AS Gem, xp AS Xp, level AS Level, score AS Score, streak AS Streak, played_at AS PlayedAt FROM records WHERE user_id = @key",
            new { key }, transaction);
        var (level, xp) = Experience.Add(Math.Clamp(record.Level, 0, Experience.MaxLevel), record.Xp, entry.Experience);
        var (streak, newDay) = streaks.Next(record.Streak, record.PlayedAt, now);
        connection.Execute("""
            UPDATE records SET gem = @gem, xp = @xp, level = @level, score = @score, win = win + @won, loss = loss + @lost,
                streak = @streak, played_at = @now WHERE user_id = @key
            """,
            new
            {
                key,
                gem = (int)Math.Clamp(record.Gem + (long)entry.Gems, 0, int.MaxValue),
                xp = (int)Math.Min(xp, int.MaxValue),
                level,
                score = (int)Math.Clamp(record.Score + (long)entry.Score, 0, int.MaxValue),
                won = entry.Won ? 1 : 0,
                lost = entry.Won ? 0 : 1,
                streak,
                now,
            },
            transaction);
        Record(connection, transaction, matchId, key, ResultKind, entry.Gems, entry.Experience, entry.Score, now);
        if (newDay)
            streaks.PayStep(connection, transaction, key, streak, now);
        boards.Add(connection, transaction, key, entry.Experience, now);
    }

    private static long? UserKey(DbConnection connection, DbTransaction transaction, string userId) =>
        connection.QuerySingleOrDefault<long?>("SELECT id FROM users WHERE public_id = @userId", new { userId }, transaction);

    private static bool IsBooked(DbConnection connection, DbTransaction transaction, string matchId, long key, string kind) =>
        connection.ExecuteScalar<long>(
            "SELECT COUNT(*) FROM bookings WHERE match_id = @matchId AND user_id = @key AND kind = @kind",
            new { matchId, key, kind }, transaction) > 0;

    private static void Record(DbConnection connection, DbTransaction transaction, string matchId, long key, string kind,
        int gems, int xp, int score, long now) =>
        connection.Execute(
            "INSERT INTO bookings (match_id, user_id, kind, gems, xp, score, booked_at) VALUES (@matchId, @key, @kind, @gems, @xp, @score, @now)",
            new { matchId, key, kind, gems, xp, score, now },
            transaction);

    private sealed class RecordRow
    {
        public long Gem { get; init; }
        public long Xp { get; init; }
        public int Level { get; init; }
        public long Score { get; init; }
        public int Streak { get; init; }
        public long? PlayedAt { get; init; }
    }
}
