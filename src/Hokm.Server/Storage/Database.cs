using System.Data.Common;
using System.Diagnostics;
using System.Globalization;
using Dapper;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Storage;

/// <summary>
/// The server's database: a SQLite file (the embedded default) or a PostgreSQL server. Every caller opens its own
/// short-lived connection (pooled), so threads never share one. Write transactions run one at a time on either engine,
/// so a transaction that reads and then writes sees nothing change in between. Queries are written once, in SQL that
/// both engines read; what differs (opening, locking, faults, column types in DDL) lives in the engine classes.
/// Writers of this process first queue, in arrival order, at an in-process gate, and only the one at its head opens a
/// connection and takes the engine's write lock: a crowd of writers holds neither pooled connections nor request
/// threads while it waits, and a PostgreSQL server shared by several nodes sees one waiting writer per node.
/// </summary>
public sealed class Database : IDisposable
{
    /// <summary>The transaction that <see cref="InOneTransaction"/> holds open on this thread, if any.</summary>
    [ThreadStatic]
    private static SharedTransaction? shared;

    /// <summary>The engine's lock is always given a moment: a writer that reached the head of the queue late is not refused unasked.</summary>
    private static readonly TimeSpan MinLockWait = TimeSpan.FromSeconds(1);

    private readonly DatabaseEngine engine;
    private readonly DatabaseHealth health;
    private readonly SemaphoreSlim writers = new(1, 1);
    private readonly TimeSpan busyWait;

    /// <param name="db">A SQLite path or a PostgreSQL address, as "--db" takes it (<see cref="DatabaseTarget"/>).</param>
    /// <param name="busyWait">How long a write waits for other writers before it gives up with <see cref="DatabaseBusyException"/>.</param>
    /// <exception cref="DatabaseUnavailableException">A PostgreSQL server cannot be reached or refuses the sign-in.</exception>
    public Database(string db, ILogger<Database> logger, TimeSpan? busyWait = null)
        : this(DatabaseTarget.Parse(db), logger, busyWait)
    {
    }

    public Database(DatabaseTarget target, ILogger<Database> logger, TimeSpan? busyWait = null)
    {
        Target = target;
        this.busyWait = busyWait ?? TimeSpan.FromSeconds(30);
        if (target.Engine == StorageEngine.Sqlite)
        {
            health = new DatabaseHealth(target.Display, target.Connection, logger);
            engine = new SqliteEngine(target.Connection, this.busyWait, logger);
        }
        else
        {
            health = new DatabaseHealth(target.Display, null, logger);
            engine = new PostgresEngine(target.Connection);
            using var probe = Open();
        }
    }

    public DatabaseTarget Target { get; }

    public StorageEngine Engine => Target.Engine;

    /// <summary>The SQLite file.</summary>
    /// <exception cref="InvalidOperationException">The database is on PostgreSQL.</exception>
    public string Path => Engine == StorageEngine.Sqlite ? Target.Connection : throw new InvalidOperationException("a PostgreSQL database has no file");

    /// <exception cref="DatabaseUnavailableException">The file cannot be opened any more, or the server cannot be reached.</exception>
    public DbConnection Open()
    {
        try
        {
            return engine.Open();
        }
        catch (Exception e) when (engine.Classify(e) == DatabaseFault.Unavailable)
        {
            throw health.Failed("cannot be opened: " + e.Message, e);
        }
    }

    /// <summary>
    /// Runs <paramref name="work"/> in one write transaction: all of it is stored, or none of it. The wait for other
    /// writers holds no thread; <paramref name="ct"/> (the request's abort) takes a writer out of the queue, never out
    /// of its transaction. Request handlers write through this.
    /// </summary>
    /// <exception cref="DatabaseUnavailableException">The database is gone or cannot be written; nothing was stored.</exception>
    /// <exception cref="DatabaseBusyException">Other writers held the database for the whole busy wait; nothing was stored.</exception>
    /// <remarks>Inside <see cref="InOneTransaction"/> on the same thread, the work runs in a savepoint, as in <see cref="InTransaction"/>.</remarks>
    public async Task<T> InTransactionAsync<T>(Func<DbConnection, DbTransaction, T> work, CancellationToken ct = default)
    {
        if (shared is { } open && open.Owner == this)
            return InSavepoint(open, work);
        health.CheckWritable();
        var started = Stopwatch.GetTimestamp();
        if (!await writers.WaitAsync(busyWait, ct).ConfigureAwait(false))
            throw QueuedTooLong();
        try
        {
            return Write(work, LockWaitLeft(started));
        }
        finally
        {
            writers.Release();
        }
    }

    /// <summary>
    /// <see cref="InTransactionAsync"/> for callers that do not await (start-up, background jobs, queued writes): the same
    /// queue and the same transaction, waited for on the calling thread.
    /// </summary>
    /// <exception cref="DatabaseUnavailableException">The database is gone or cannot be written; nothing was stored.</exception>
    /// <exception cref="DatabaseBusyException">Other writers held the database for the whole busy wait; nothing was stored.</exception>
    /// <remarks>
    /// Inside <see cref="InOneTransaction"/> on the same thread, the work runs in a savepoint of that transaction instead:
    /// all of it or none of it goes into the transaction, which is stored (or not) as a whole afterwards.
    /// </remarks>
    public T InTransaction<T>(Func<DbConnection, DbTransaction, T> work)
    {
        if (shared is { } open && open.Owner == this)
            return InSavepoint(open, work);
        health.CheckWritable();
        var started = EnterQueue();
        try
        {
            return Write(work, LockWaitLeft(started));
        }
        finally
        {
            writers.Release();
        }
    }

    /// <param name="lockWait">What is left of the busy wait for the engine's write lock, which writers of other processes may hold.</param>
    private T Write<T>(Func<DbConnection, DbTransaction, T> work, TimeSpan lockWait)
    {
        using var connection = Open();
        T result;
        try
        {
            using var transaction = engine.BeginWrite(connection, lockWait);
            result = work(connection, transaction);
            transaction.Commit();
        }
        catch (Exception e)
        {
            engine.LeaveNoTransactionOpen(connection);
            if (Translated(e) is var translated && translated != e)
                throw translated;
            throw;
        }
        health.Stored();
        return result;
    }

    /// <summary>Waits on the calling thread for this writer's turn; returns when it began to wait.</summary>
    /// <exception cref="DatabaseBusyException">The turn did not come within the busy wait.</exception>
    private long EnterQueue()
    {
        var started = Stopwatch.GetTimestamp();
        // Waiting on the asynchronous queue keeps one arrival order for both kinds of writer; a plain Wait would jump it.
        if (!writers.WaitAsync(busyWait).GetAwaiter().GetResult())
            throw QueuedTooLong();
        return started;
    }

    private TimeSpan LockWaitLeft(long started) =>
        busyWait - Stopwatch.GetElapsedTime(started) is var left && left > MinLockWait ? left : MinLockWait;

    private DatabaseBusyException QueuedTooLong() => new(string.Create(CultureInfo.InvariantCulture,
        $"database {Target.Display} stayed busy: other writers of this server held it for {busyWait.TotalSeconds:0.#} s"));

    /// <summary>
    /// Runs every job in one write transaction, each job in a savepoint of its own and its transactions
    /// (<see cref="InTransaction"/>) as savepoints within that, and commits once for all of them: many small writes queued
    /// together cost one commit. A job that throws leaves nothing behind and does not stop the others. The answer holds
    /// each job's failure, or null for a job whose writes are stored; when the commit itself fails, every job has failed
    /// and nothing is stored.
    /// </summary>
    public Exception?[] InOneTransaction(IReadOnlyList<Action> jobs)
    {
        var failures = new Exception?[jobs.Count];
        try
        {
            health.CheckWritable();
            var started = EnterQueue();
            try
            {
                CommitTogether(jobs, failures, LockWaitLeft(started));
            }
            finally
            {
                writers.Release();
            }
        }
        catch (Exception e)
        {
            Array.Fill(failures, e);
        }
        return failures;
    }

    private void CommitTogether(IReadOnlyList<Action> jobs, Exception?[] failures, TimeSpan lockWait)
    {
        using var connection = Open();
        try
        {
            using var transaction = engine.BeginWrite(connection, lockWait);
            var open = new SharedTransaction(this, connection, transaction);
            shared = open;
            for (var i = 0; i < jobs.Count; i++)
                failures[i] = Attempt(open, jobs[i]);
            shared = null;
            if (!engine.IsInTransaction(connection))
                throw new InvalidOperationException("the shared transaction of database " + Target.Display + " ended before its commit");
            transaction.Commit();
        }
        catch (Exception e)
        {
            shared = null;
            engine.LeaveNoTransactionOpen(connection);
            if (Translated(e) is var translated && translated != e)
                throw translated;
            throw;
        }
        health.Stored();
    }

    /// <summary>One job in a savepoint of its own, so that whatever it wrote before it threw goes with it.</summary>
    private Exception? Attempt(SharedTransaction open, Action job)
    {
        try
        {
            InSavepoint(open, (_, _) =>
            {
                job();
                return 0;
            });
            return null;
        }
        catch (Exception e)
        {
            return e;
        }
    }

    // SQLite ends the whole transaction by itself on some faults (a full disk, an I/O error); a savepoint begun after
    // that would open a transaction of its own and its release would commit it, so the work is refused instead.
    private T InSavepoint<T>(SharedTransaction open, Func<DbConnection, DbTransaction, T> work)
    {
        var (_, connection, transaction) = open;
        var name = "job" + open.Depth.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (!engine.IsInTransaction(connection))
            throw new InvalidOperationException("the shared transaction of database " + Target.Display + " has already ended");
        connection.Execute("SAVEPOINT " + name, transaction: transaction);
        open.Depth++;
        try
        {
            var result = work(connection, transaction);
            if (!engine.IsInTransaction(connection))
                throw new InvalidOperationException("the shared transaction of database " + Target.Display + " ended inside a job");
            connection.Execute("RELEASE SAVEPOINT " + name, transaction: transaction);
            return result;
        }
        catch (Exception e)
        {
            if (engine.IsInTransaction(connection))
                connection.Execute("ROLLBACK TO SAVEPOINT " + name + "; RELEASE SAVEPOINT " + name, transaction: transaction);
            if (Translated(e) is var translated && translated != e)
                throw translated;
            throw;
        }
        finally
        {
            open.Depth--;
        }
    }

    private Exception Translated(Exception e) => engine.Classify(e) switch
    {
        DatabaseFault.Unavailable => health.Failed("cannot be written: " + e.Message, e),
        DatabaseFault.Busy => new DatabaseBusyException("database " + Target.Display + " stayed busy: " + e.Message, e),
        _ => e,
    };

    /// <summary>Brings the schema up to the newest of <paramref name="migrations"/>, applying the missing ones in order.</summary>
    /// <exception cref="DatabaseUnavailableException">The database was written by a newer server, or cannot be written.</exception>
    public void Migrate(IReadOnlyList<Migration> migrations) => InTransaction((connection, transaction) =>
    {
        connection.Execute(engine.Ddl(Migration.VersionTable), transaction: transaction);
        var current = connection.ExecuteScalar<long?>("SELECT MAX(version) FROM schema_migrations", transaction: transaction) ?? 0;
        var newest = migrations.Count == 0 ? 0 : migrations.Max(m => m.Version);
        if (current > newest)
            throw new DatabaseUnavailableException("database " + Target.Display + " has schema version " + current + ", newer than this server's " + newest + "; run a newer server");
        foreach (var migration in migrations.Where(m => m.Version > current).OrderBy(m => m.Version))
        {
            connection.Execute(engine.Ddl(migration.Ddl), transaction: transaction);
            if (engine.Extra(migration) is { Length: > 0 } extra)
                connection.Execute(extra, transaction: transaction);
            connection.Execute("INSERT INTO schema_migrations (version, name, applied_at) VALUES (@Version, @Name, @now)",
                new { migration.Version, migration.Name, now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() }, transaction);
        }
        return 0;
    });

    /// <summary>
    /// Proves at start that the database takes writes (a read-only file still opens, and every write would fail later).
    /// </summary>
    /// <exception cref="DatabaseUnavailableException">It does not.</exception>
    public void EnsureWritable() => InTransaction((connection, transaction) =>
    {
        connection.Execute("CREATE TABLE write_probe (x INTEGER); DROP TABLE write_probe;", transaction: transaction);
        return 0;
    });

    public void Dispose()
    {
        engine.Dispose();
        writers.Dispose();
    }

    private sealed record SharedTransaction(Database Owner, DbConnection Connection, DbTransaction Transaction)
    {
        /// <summary>Savepoints open now, so that each nested one has a name of its own.</summary>
        public int Depth { get; set; }
    }
}
