/*
 * Keeps player balances in one table and a ledger of bookings in another, and changes both inside
 * the same transaction so they cannot disagree. Charging a fee, booking results and refunding a
 * match each consult the ledger first, then update the balance, then record the booking, and
 * commit last; leaving early or throwing disposes the transaction, which rolls it back. Methods
 * share no open connection, only the connection string, and each opens its own pooled one. The
 * constructor creates the tables the other methods rely on.
 */
using Dapper;
using Microsoft.Data.Sqlite;

namespace Hokm.Server.Game;

/// <summary>
/// The economy of matches in SQLite. Every booking is recorded under its match, user and kind, so a fee or result is
/// booked once however often it is asked for, and each call commits one transaction before it returns.
/// </summary>
public sealed class SqliteEconomyBook : IEconomyBook, IDisposable
{
    /// <summary>
    /// The three kinds are stored in the ledger and are part of its key, so changing a text would
    /// leave existing rows unrecognised. The constants' names also matter: RefundMatch passes them
    /// as SQL parameters by name.
    /// </summary>
    private const string FeeKind = "fee";
    private const string ResultKind = "result";
    private const string RefundKind = "refund";

    private readonly string connectionString;

    public SqliteEconomyBook(string databasePath)
    {
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = databasePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
        }.ToString();
        CreateSchema();
    }

    /// <summary>Creates the account with its starting gems; an existing account is left as it is.</summary>
    public void OpenAccount(string userId, long gems)
    {
        using var connection = Open();
        connection.Execute(
            "INSERT INTO game_accounts (user_id, gem, xp, level, score) VALUES (@userId, @gems, 0, 1, 0) ON CONFLICT(user_id) DO NOTHING",
            new { userId, gems });
    }

    public GameAccount? Account(string userId)
    {
        using var connection = Open();
        return connection.QuerySingleOrDefault<GameAccount>(
            "SELECT user_id AS UserId, gem AS Gem, xp AS Xp, level AS Level, score AS Score FROM game_accounts WHERE user_id = @userId",
            new { userId });
    }

    /// <summary>
    /// An unknown account counts as 0 gems, and a balance above int.MaxValue is reported as
    /// 2147483647 instead of overflowing the cast.
    /// </summary>
    public int GemsOf(string userId)
    {
        using var connection = Open();
        var gems = connection.QuerySingleOrDefault<long?>("SELECT gem FROM game_accounts WHERE user_id = @userId", new { userId });
        return (int)Math.Clamp(gems ?? 0, 0, int.MaxValue);
    }

    /// <summary>
    /// True means the fee is booked, by this call or an earlier one; false means nothing was
    /// changed.
    /// </summary>
    public bool TryChargeFee(string matchId, string userId, int fee)
    {
        using var connection = Open();
        // BeginTransaction takes SQLite's write lock at once by default, so no other writer can
        // slip in between the ledger check and the update.
        using var transaction = connection.BeginTransaction();
        if (IsBooked(connection, transaction, matchId, userId, FeeKind))
            return true;
        // The balance test sits in the UPDATE itself, so a fee of 100 against 80 gems matches no
        // row. A missing account also gives 0 rows, and both end in false.
        var charged = connection.Execute(
            "UPDATE game_accounts SET gem = gem - @fee WHERE user_id = @userId AND gem >= @fee",
            new { userId, fee }, transaction);
        if (charged != 1)
            return false;
        // The fee is stored negated: 100 charged is recorded as -100, which RefundMatch turns back
        // into 100.
        Record(connection, transaction, matchId, userId, FeeKind, -fee, 0, 0);
        transaction.Commit();
        return true;
    }

    /// <summary>Gems and score never fall below 0; experience fills levels by <see cref="Experience"/>.</summary>
    public void BookResult(string matchId, IReadOnlyList<GameResultEntry> entries)
    {
        // All entries share one transaction, so a failure on one undoes those before it.
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        foreach (var entry in entries)
            BookEntry(connection, transaction, matchId, entry);
        transaction.Commit();
    }

    public void RefundMatch(string matchId)
    {
        using var connection = Open();
        using var transaction = connection.BeginTransaction();
        // Picks the fees of players who have neither a result nor a refund for this match, so
        // repeating the call finds nothing more to return. Dapper fills the tuple by column order,
        // not by name.
        var fees = connection.Query<(string UserId, long Gems)>("""
            SELECT f.user_id, -f.gems FROM game_bookings f
            WHERE f.match_id = @matchId AND f.kind = @FeeKind
              AND NOT EXISTS (SELECT 1 FROM game_bookings b WHERE b.match_id = f.match_id AND b.user_id = f.user_id AND b.kind IN (@ResultKind, @RefundKind))
            """, new { matchId, FeeKind, ResultKind, RefundKind }, transaction).ToList();
        foreach (var (userId, gems) in fees)
        {
            connection.Execute("UPDATE game_accounts SET gem = gem + @gems WHERE user_id = @userId", new { userId, gems }, transaction);
            Record(connection, transaction, matchId, userId, RefundKind, gems, 0, 0);
        }
        transaction.Commit();
    }

    /// <summary>
    /// Runs in the caller's transaction and leaves the commit to it. An entry already booked, or
    /// one whose account does not exist, is skipped without a ledger row.
    /// </summary>
    private static void BookEntry(SqliteConnection connection, SqliteTransaction transaction, string matchId, GameResultEntry entry)
    {
        if (IsBooked(connection, transaction, matchId, entry.UserId, ResultKind))
            return;
        var account = connection.QuerySingleOrDefault<GameAccount>(
            "SELECT user_id AS UserId, gem AS Gem, xp AS Xp, level AS Level, score AS Score FROM game_accounts WHERE user_id = @userId",
            new { userId = entry.UserId }, transaction);
        if (account is null)
            return;
        // The stored level is brought within 0 and MaxLevel before it is narrowed to int.
        var (level, xp) = Experience.Add((int)Math.Clamp(account.Level, 0, Experience.MaxLevel), account.Xp, entry.Experience);
        connection.Execute(
            "UPDATE game_accounts SET gem = @gem, xp = @xp, level = @level, score = @score WHERE user_id = @userId",
            new
            {
                userId = entry.UserId,
                gem = Math.Max(0, account.Gem + entry.Gems),
                xp,
                level,
                score = Math.Max(0, account.Score + entry.Score),
            },
            transaction);
        // The ledger keeps the amounts asked for, not those applied: with 50 gems and an entry of
        // -80 the balance becomes 0 but -80 is recorded.
        Record(connection, transaction, matchId, entry.UserId, ResultKind, entry.Gems, entry.Experience, entry.Score);
    }

    private static bool IsBooked(SqliteConnection connection, SqliteTransaction transaction, string matchId, string userId, string kind) =>
        connection.ExecuteScalar<long>(
            "SELECT COUNT(*) FROM game_bookings WHERE match_id = @matchId AND user_id = @userId AND kind = @kind",
            new { matchId, userId, kind }, transaction) > 0;

    /// <summary>
    /// The primary key on match, user and kind makes a second insert of the same booking throw,
    /// backing up the IsBooked checks.
    /// </summary>
    private static void Record(SqliteConnection connection, SqliteTransaction transaction, string matchId, string userId,
        string kind, long gems, long xp, long score) =>
        connection.Execute(
            "INSERT INTO game_bookings (match_id, user_id, kind, gems, xp, score, booked_at) VALUES (@matchId, @userId, @kind, @gems, @xp, @score, @bookedAt)",
            new { matchId, userId, kind, gems, xp, score, bookedAt = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture) },
            transaction);

    private void CreateSchema()
    {
        using var connection = Open();
        // WAL lets readers go on while one writer commits; the mode is stored in the database
        // file, so setting it here is enough.
        connection.Execute("PRAGMA journal_mode = WAL;");
        connection.Execute("""
            CREATE TABLE IF NOT EXISTS game_accounts (
                user_id TEXT PRIMARY KEY,
                gem INTEGER NOT NULL DEFAULT 0,
                xp INTEGER NOT NULL DEFAULT 0,
                level INTEGER NOT NULL DEFAULT 1,
                score INTEGER NOT NULL DEFAULT 0);
            CREATE TABLE IF NOT EXISTS game_bookings (
                match_id TEXT NOT NULL,
                user_id TEXT NOT NULL,
                kind TEXT NOT NULL,
                gems INTEGER NOT NULL,
                xp INTEGER NOT NULL,
                score INTEGER NOT NULL,
                booked_at TEXT NOT NULL,
                PRIMARY KEY (match_id, user_id, kind));
            """);
    }

    /// <summary>
    /// Closes this file's pooled connections, so the file can be deleted. Only this file's pool: clearing every pool of
    /// the process would pull connections from under other databases in use at the same moment.
    /// </summary>
    public void Dispose()
    {
        // This connection is never opened; its connection string only identifies which pool to
        // clear.
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        // The timeout belongs to the connection, not the file, so it is set on every open: a
        // locked database is retried for up to 5000 ms before the command fails.
        connection.Execute("PRAGMA busy_timeout = 5000;");
        return connection;
    }
}
