using Dapper;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using SQLitePCL;

namespace Hokm.Server.Storage;

/// <summary>
/// The server's SQLite file. Every caller opens its own short-lived connection (pooled), so threads never share one;
/// WAL lets readers go on while a writer commits. The file is created once, here; later connections only open it, so
/// a file that vanished is noticed instead of silently replaced by an empty one. A pooled connection goes back to the
/// pool outside any transaction, whatever the work or SQLite did, so the next caller never begins inside another's.
/// </summary>
public sealed class Database : IDisposable
{
    /// <summary>SQLite's primary result codes that mean the file itself cannot be used, rather than a fault of the statement.</summary>
    private static readonly int[] FileFaults = [8 /* READONLY */, 10 /* IOERR */, 11 /* CORRUPT */, 13 /* FULL */, 14 /* CANTOPEN */, 26 /* NOTADB */];

    /// <summary>SQLite's primary result codes that mean another writer held the file for longer than the busy wait.</summary>
    private static readonly int[] BusyFaults = [5 /* BUSY */, 6 /* LOCKED */];

    /// <summary>The transaction that <see cref="InOneTransaction"/> holds open on this thread, if any.</summary>
    [ThreadStatic]
    private static SharedTransaction? shared;

    private readonly string connectionString;
    private readonly DatabaseHealth health;
    private readonly ILogger logger;

    /// <param name="busyWait">How long a statement waits for another writer before it gives up with <see cref="DatabaseBusyException"/>.</param>
    public Database(string path, ILogger<Database> logger, TimeSpan? busyWait = null)
    {
        this.logger = logger;
        Path = System.IO.Path.GetFullPath(path);
        var folder = System.IO.Path.GetDirectoryName(Path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        health = new DatabaseHealth(Path, logger);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = Path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = (int)Math.Ceiling((busyWait ?? TimeSpan.FromSeconds(30)).TotalSeconds),
        };
        using (var creating = new SqliteConnection(builder.ToString()))
        {
            creating.Open();
            creating.Execute("PRAGMA journal_mode=WAL;");
            creating.Execute("PRAGMA synchronous=NORMAL;");
        }
        builder.Mode = SqliteOpenMode.ReadWrite;
        connectionString = builder.ToString();
    }

    public string Path { get; }

    /// <exception cref="DatabaseUnavailableException">The file cannot be opened any more.</exception>
    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
        }
        catch (SqliteException e) when (IsFileFault(e))
        {
            connection.Dispose();
            throw health.Failed("cannot be opened: " + e.Message, e);
        }
        if (IsInTransaction(connection))
        {
            logger.LogWarning("a pooled connection to {Path} came back inside a transaction; it is rolled back", Path);
            LeaveNoTransactionOpen(connection);
        }
        return connection;
    }

    /// <summary>Runs <paramref name="work"/> in one write transaction: all of it is stored, or none of it.</summary>
    /// <exception cref="DatabaseUnavailableException">The file is gone or cannot be written; nothing was stored.</exception>
    /// <exception cref="DatabaseBusyException">Other writers held the file for the whole busy wait; nothing was stored.</exception>
    /// <remarks>
    /// Inside <see cref="InOneTransaction"/> on the same thread, the work runs in a savepoint of that transaction instead:
    /// all of it or none of it goes into the transaction, which is stored (or not) as a whole afterwards.
    /// </remarks>
    public T InTransaction<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        if (shared is { } open && open.Owner == this)
            return InSavepoint(open, work);
        health.CheckWritable();
        using var connection = Open();
        T result;
        try
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            result = work(connection, transaction);
            transaction.Commit();
        }
        catch (Exception e)
        {
            LeaveNoTransactionOpen(connection);
            if (Translated(e) is var translated && translated != e)
                throw translated;
            throw;
        }
        health.Stored();
        return result;
    }

    /// <summary>
    /// Runs every job in one write transaction, each job's own transactions (<see cref="InTransaction"/>) as savepoints
    /// of it, and commits once for all of them: many small writes queued together cost one commit. A job that throws
    /// leaves nothing behind and does not stop the others. The answer holds each job's failure, or null for a job whose
    /// writes are stored; when the commit itself fails, every job has failed and nothing is stored.
    /// </summary>
    public Exception?[] InOneTransaction(IReadOnlyList<Action> jobs)
    {
        var failures = new Exception?[jobs.Count];
        try
        {
            health.CheckWritable();
            using var connection = Open();
            try
            {
                using var transaction = connection.BeginTransaction(deferred: false);
                shared = new SharedTransaction(this, connection, transaction);
                for (var i = 0; i < jobs.Count; i++)
                    failures[i] = Attempt(connection, jobs[i]);
                shared = null;
                if (!IsInTransaction(connection))
                    throw new InvalidOperationException("the shared transaction of database " + Path + " ended before its commit");
                transaction.Commit();
            }
            catch (Exception e)
            {
                shared = null;
                LeaveNoTransactionOpen(connection);
                if (Translated(e) is var translated && translated != e)
                    throw translated;
                throw;
            }
            health.Stored();
        }
        catch (Exception e)
        {
            Array.Fill(failures, e);
        }
        return failures;
    }

    /// <summary>One job in a savepoint of its own, so that whatever it wrote before it threw goes with it.</summary>
    private static Exception? Attempt(SqliteConnection connection, Action job)
    {
        try
        {
            if (!IsInTransaction(connection))
                throw new InvalidOperationException("the shared transaction has already ended");
            Exec(connection, "SAVEPOINT shared_job;");
            try
            {
                job();
            }
            catch (Exception) when (IsInTransaction(connection))
            {
                Exec(connection, "ROLLBACK TO shared_job; RELEASE shared_job;");
                throw;
            }
            if (!IsInTransaction(connection))
                throw new InvalidOperationException("the shared transaction ended during a job");
            Exec(connection, "RELEASE shared_job;");
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    // SQLite ends the whole transaction by itself on some faults (a full disk, an I/O error); a savepoint begun after
    // that would open a transaction of its own and its release would commit it, so the work is refused instead.
    private T InSavepoint<T>(SharedTransaction open, Func<SqliteConnection, SqliteTransaction, T> work)
    {
        var connection = open.Connection;
        if (!IsInTransaction(connection))
            throw new InvalidOperationException("the shared transaction of database " + Path + " has already ended");
        Exec(connection, "SAVEPOINT job;");
        try
        {
            var result = work(connection, open.Transaction);
            Exec(connection, "RELEASE job;");
            return result;
        }
        catch (Exception e)
        {
            if (IsInTransaction(connection))
                Exec(connection, "ROLLBACK TO job; RELEASE job;");
            if (Translated(e) is var translated && translated != e)
                throw translated;
            throw;
        }
    }

    private static void Exec(SqliteConnection connection, string sql)
    {
        var code = raw.sqlite3_exec(connection.Handle, sql);
        if (code != raw.SQLITE_OK)
            throw new SqliteException(raw.sqlite3_errmsg(connection.Handle).utf8_to_string(), code);
    }

    private Exception Translated(Exception e)
    {
        if (e is SqliteException fault && IsFileFault(fault))
            return health.Failed("cannot be written: " + fault.Message, fault);
        if (e is SqliteException busy && BusyFaults.Contains(busy.SqliteErrorCode & 0xFF))
            return new DatabaseBusyException("database " + Path + " stayed busy: " + busy.Message, busy);
        return e;
    }

    /// <summary>Creates tables and indexes that do not exist yet; statements must be idempotent (IF NOT EXISTS).</summary>
    public void EnsureSchema(string ddl)
    {
        using var connection = Open();
        connection.Execute(ddl);
    }

    /// <summary>
    /// Proves at start that the file takes writes (a read-only file still opens, and every write would fail later).
    /// </summary>
    /// <exception cref="DatabaseUnavailableException">It does not.</exception>
    public void EnsureWritable() => InTransaction((connection, transaction) =>
    {
        connection.Execute("CREATE TABLE write_probe (x INTEGER); DROP TABLE write_probe;", transaction: transaction);
        return 0;
    });

    public void Dispose()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    private sealed record SharedTransaction(Database Owner, SqliteConnection Connection, SqliteTransaction Transaction);

    private static bool IsFileFault(SqliteException e) => FileFaults.Contains(e.SqliteErrorCode & 0xFF);

    private static bool IsInTransaction(SqliteConnection connection) => raw.sqlite3_get_autocommit(connection.Handle) == 0;

    /// <summary>
    /// A failed COMMIT or a statement error can leave SQLite inside the transaction even after the transaction object
    /// was disposed; such a connection must not go back to the pool as it is. Where even ROLLBACK fails, the pool is
    /// cleared, so this connection is closed when it is disposed instead of handed to the next caller.
    /// </summary>
    private void LeaveNoTransactionOpen(SqliteConnection connection)
    {
        if (connection.State != System.Data.ConnectionState.Open || !IsInTransaction(connection))
            return;
        if (raw.sqlite3_exec(connection.Handle, "ROLLBACK;") == raw.SQLITE_OK && !IsInTransaction(connection))
            return;
        logger.LogWarning("a connection to {Path} could not leave its transaction; the connection pool is cleared", Path);
        SqliteConnection.ClearPool(connection);
    }
}
