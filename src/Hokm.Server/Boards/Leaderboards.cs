using System.Data.Common;
using Dapper;
using Hokm.Server.Configuration;
using Hokm.Server.Storage;

namespace Hokm.Server.Boards;

/// <summary>
/// Reads the boards. Places go by score, then the earlier last booking, then the account's row key; deactivated
/// accounts and zero scores have no place. Every query walks an index in board order: the top rows are the first
/// entries, and a player's rank counts the entries ahead of the player's own (minus the few deactivated ones ahead).
/// </summary>
public sealed class Leaderboards(Database database, ConfigTree config, TimeProvider clock)
{
    public const int TopCount = 50;

    private const string RowColumns = "u.id AS Key, u.public_id AS UserId, COALESCE(u.avatar, 0) AS Avatar, u.name AS Name";

    private readonly ServerCalendar calendar = config.Calendar;

    /// <summary>The first moment of the next week, when the weekly board starts again.</summary>
    public long NextReset() => calendar.NextWeekStart(CurrentWeek());

    public long CurrentWeek() => calendar.WeekStart(clock.GetUtcNow().ToUnixTimeMilliseconds());

    public IReadOnlyList<BoardRow> Top(BoardKind board, int count = TopCount) => Top(board, CurrentWeek(), count);

    public IReadOnlyList<BoardRow> Top(BoardKind board, long week, int count)
    {
        using var connection = database.Open();
        return Top(connection, null, board, week, count);
    }

    internal static IReadOnlyList<BoardRow> Top(DbConnection connection, DbTransaction? transaction, BoardKind board, long week, int count)
    {
        var sql = board == BoardKind.League
            ? "SELECT " + RowColumns + ", r.score AS Score FROM records r" + SqlDialect.IndexedBy(connection, "records_league") + "JOIN users u ON u.id = r.user_id " +
              "WHERE r.score > 0 AND u.activated = 1 ORDER BY r.score DESC, r.played_at, r.user_id LIMIT @count"
            : "SELECT " + RowColumns + ", s.score AS Score FROM board_scores s" + SqlDialect.IndexedBy(connection, "board_scores_rank") + "JOIN users u ON u.id = s.user_id " +
              "WHERE s.board = @name AND s.period = @period AND s.score > 0 AND u.activated = 1 ORDER BY s.score DESC, s.last_at, s.user_id LIMIT @count";
        var (name, period) = Period(board, week);
        return [.. connection.Query<(long Key, string UserId, int Avatar, string Name, long Score)>(sql, new { name, period, count }, transaction)
            .Select((row, i) => new BoardRow(row.UserId, row.Avatar, row.Name, row.Score, i + 1) { Key = row.Key })];
    }

    /// <summary>The player's own row, or null when the player has no place on that board.</summary>
    public BoardRow? Me(BoardKind board, long userKey)
    {
        using var connection = database.Open();
        var (name, period) = Period(board, CurrentWeek());
        var own = board == BoardKind.League
            ? connection.QuerySingleOrDefault<Standing>(
                "SELECT " + RowColumns + ", r.score AS Score, COALESCE(r.played_at, 0) AS LastAt, u.activated AS Activated " +
                "FROM records r JOIN users u ON u.id = r.user_id WHERE r.user_id = @userKey", new { userKey })
            : connection.QuerySingleOrDefault<Standing>(
                "SELECT " + RowColumns + ", s.score AS Score, s.last_at AS LastAt, u.activated AS Activated " +
                "FROM board_scores s JOIN users u ON u.id = s.user_id WHERE s.board = @name AND s.period = @period AND s.user_id = @userKey",
                new { name, period, userKey });
        if (own is null || own.Score <= 0 || !own.Activated)
            return null;
        var ahead = CountAhead(connection, board, name, period, own, userKey, deactivated: false);
        var deactivatedAhead = CountAhead(connection, board, name, period, own, userKey, deactivated: true);
        return new BoardRow(own.UserId, own.Avatar, own.Name, own.Score, (int)(ahead - deactivatedAhead) + 1);
    }

    /// <summary>The player's score on each board: this week's experience, all experience, the league score.</summary>
    public (long Weekly, long Total, long League) ScoresOf(long userKey)
    {
        using var connection = database.Open();
        return connection.QuerySingle<(long, long, long)>("""
            SELECT COALESCE((SELECT score FROM board_scores WHERE board = @weekly AND period = @week AND user_id = @userKey), 0),
                   COALESCE((SELECT score FROM board_scores WHERE board = @total AND period = 0 AND user_id = @userKey), 0),
                   COALESCE((SELECT score FROM records WHERE user_id = @userKey), 0)
            """, new { weekly = BoardScores.Weekly, total = BoardScores.Total, week = CurrentWeek(), userKey });
    }

    /// <summary>
    /// Entries ahead in board order: a higher score, or the same score with an earlier (last booking, key). Counting all
    /// entries reads index entries only; the deactivated ones ahead are found from the partial index of deactivated
    /// accounts (CROSS JOIN keeps that small table outside), and taken off.
    /// </summary>
    private static long CountAhead(DbConnection connection, BoardKind board, string name, long period, Standing own, long userKey, bool deactivated)
    {
        var (table, lastAt, where) = board == BoardKind.League
            ? ("records", "x.played_at", "")
            : ("board_scores", "x.last_at", " AND x.board = @name AND x.period = @period");
        var from = deactivated
            ? "users u" + SqlDialect.IndexedBy(connection, "users_deactivated") + SqlDialect.JoinLeftFirst(connection) + " " + table + " x ON x.user_id = u.id WHERE u.activated = 0" + where
            : table + " x WHERE 1 = 1" + where;
        var sql = "SELECT (SELECT COUNT(*) FROM " + from + " AND x.score > @score)" +
                  " + (SELECT COUNT(*) FROM " + from + " AND x.score = @score AND (" + lastAt + ", x.user_id) < (@lastAt, @userKey))";
        return connection.ExecuteScalar<long>(sql, new { name, period, score = own.Score, lastAt = own.LastAt, userKey });
    }

    private static (string Name, long Period) Period(BoardKind board, long week) => board switch
    {
        BoardKind.Weekly => (BoardScores.Weekly, week),
        BoardKind.Total => (BoardScores.Total, 0L),
        _ => ("", 0L),
    };

    private sealed class Standing
    {
        public long Key { get; init; }
        public string UserId { get; init; } = "";
        public int Avatar { get; init; }
        public string Name { get; init; } = "";
        public long Score { get; init; }
        public long LastAt { get; init; }
        public bool Activated { get; init; }
    }
}
