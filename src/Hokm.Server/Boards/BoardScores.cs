using System.Data.Common;
using Dapper;
using Hokm.Server.Configuration;
using Hokm.Server.Storage;

namespace Hokm.Server.Boards;

/// <summary>
/// Keeps board_scores in step with booked results: each result's experience is added to the player's all-time row and
/// to the row of its week, in the result's own transaction, so the boards never disagree with the bookings.
/// </summary>
public sealed class BoardScores(Database database, ConfigTree config)
{
    public const string Weekly = "weekly";
    public const string Total = "total";

    private readonly ServerCalendar calendar = config.Calendar;

    public void Add(DbConnection connection, DbTransaction transaction, long userKey, int xp, long now)
    {
        if (xp <= 0)
            return;
        const string upsert = """
            INSERT INTO board_scores (board, period, user_id, score, last_at) VALUES (@board, @period, @userKey, @xp, @now)
            ON CONFLICT (board, period, user_id) DO UPDATE SET score = board_scores.score + excluded.score, last_at = excluded.last_at
            """;
        connection.Execute(upsert, new { board = Total, period = 0L, userKey, xp, now }, transaction);
        connection.Execute(upsert, new { board = Weekly, period = calendar.WeekStart(now), userKey, xp, now }, transaction);
    }

    /// <summary>
    /// Fills the boards from the bookings when they are empty but results exist, as on a database from before the boards:
    /// every player keeps the experience already earned. Returns the number of results read.
    /// </summary>
    public int FillFromBookingsWhenEmpty() => database.InTransaction((connection, transaction) =>
    {
        if (connection.ExecuteScalar<long>("SELECT EXISTS (SELECT 1 FROM board_scores)", transaction: transaction) == 1)
            return 0;
        var results = connection.Query<(long UserKey, int Xp, long BookedAt)>(
            "SELECT user_id, xp, booked_at FROM bookings WHERE kind = 'result' AND xp > 0 ORDER BY booked_at", transaction: transaction);
        var count = 0;
        foreach (var (userKey, xp, bookedAt) in results)
        {
            Add(connection, transaction, userKey, xp, bookedAt);
            count++;
        }
        return count;
    });
}
