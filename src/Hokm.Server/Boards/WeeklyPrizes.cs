using System.Data.Common;
using System.Text.Json.Nodes;
using Dapper;
using Hokm.Server.Configuration;
using Hokm.Server.Rewards;
using Hokm.Server.Storage;

namespace Hokm.Server.Boards;

/// <summary>
/// Closes finished weeks of the weekly board: places 1 to 3 get their configured gems, booked under "week:" + the
/// week's first moment, and a prize row that waits for the player's next launch. A week closes in one transaction and is
/// marked closed in it, so closing again (a second pass, a restart) books nothing.
/// </summary>
public sealed class WeeklyPrizes(Database database, ConfigTree config, TimeProvider clock)
{
    public const string Kind = "weeklyPrize";

    /// <summary>The client shows prizes for the first three places only.</summary>
    public const int PrizePlaces = 3;

    private readonly ServerCalendar calendar = config.Calendar;
    private readonly IReadOnlyList<int> prizes = config.Rewards.WeeklyPrizes;

    /// <summary>Closes every week before the current one that has scores and is not closed yet; returns how many it closed.</summary>
    public int CloseDueWeeks()
    {
        var current = calendar.WeekStart(clock.GetUtcNow().ToUnixTimeMilliseconds());
        List<long> weeks;
        using (var connection = database.Open())
            weeks = [.. connection.Query<long>("""
                SELECT DISTINCT period FROM board_scores WHERE board = @weekly AND period < @current
                  AND period NOT IN (SELECT week_start FROM weekly_closes) ORDER BY period
                """, new { weekly = BoardScores.Weekly, current })];
        return weeks.Count(Close);
    }

    /// <summary>
    /// The "wonWeek" member of the launch answer for the account's oldest prize not yet delivered, which this marks
    /// delivered: [week start ms, week end ms, board size, 0, place, gems]. Null when no prize waits.
    /// </summary>
    public Task<JsonArray?> DeliverAsync(long userKey, CancellationToken ct) => database.InTransactionAsync<JsonArray?>((connection, transaction) =>
    {
        var prize = connection.QuerySingleOrDefault<(long WeekStart, long WeekEnd, int Place, int Gems, int BoardSize)?>("""
            SELECT week_start, week_end, place, gems, board_size FROM weekly_prizes
            WHERE user_id = @userKey AND delivered_at IS NULL ORDER BY week_start LIMIT 1
            """, new { userKey }, transaction);
        if (prize is not { } p)
            return null;
        connection.Execute("UPDATE weekly_prizes SET delivered_at = @now WHERE week_start = @WeekStart AND place = @Place",
            new { now = clock.GetUtcNow().ToUnixTimeMilliseconds(), p.WeekStart, p.Place }, transaction);
        return new JsonArray(p.WeekStart, p.WeekEnd, p.BoardSize, 0, p.Place, p.Gems);
    }, ct);

    private bool Close(long week) => database.InTransaction((connection, transaction) =>
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        if (connection.Execute("INSERT INTO weekly_closes (week_start, closed_at) VALUES (@week, @now) ON CONFLICT DO NOTHING", new { week, now }, transaction) == 0)
            return false;
        var size = connection.ExecuteScalar<int>("""
            SELECT COUNT(*) FROM board_scores s JOIN users u ON u.id = s.user_id
            WHERE s.board = @weekly AND s.period = @week AND s.score > 0 AND u.activated = 1
            """, new { weekly = BoardScores.Weekly, week }, transaction);
        var end = calendar.NextWeekStart(week);
        foreach (var row in Leaderboards.Top(connection, transaction, BoardKind.Weekly, week, Math.Min(PrizePlaces, prizes.Count)))
            Award(connection, transaction, week, end, size, row, prizes[row.Rank - 1], now);
        return true;
    });

    private static void Award(DbConnection connection, DbTransaction transaction, long week, long end, int size, BoardRow row, int gems, long now)
    {
        if (!RewardLedger.TryBook(connection, transaction, "week:" + week, row.Key, Kind, gems, now))
            return;
        RewardLedger.Credit(connection, transaction, row.Key, gems, 0, now);
        connection.Execute("""
            INSERT INTO weekly_prizes (week_start, week_end, place, user_id, gems, board_size) VALUES (@week, @end, @place, @key, @gems, @size)
            """, new { week, end, place = row.Rank, key = row.Key, gems, size }, transaction);
    }
}
