using System.Data.Common;
using Dapper;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using SQLitePCL;

namespace Hokm.Server.Storage;

/// <summary>
/// The embedded SQLite file. The file is created once, here; later connections only open it, so a file that vanished
/// is noticed instead of silently replaced by an empty one. WAL lets readers go on while a writer commits. A pooled
/// connection goes back to the pool outside any transaction, whatever the work or SQLite did, so the next caller never
/// begins inside another's.
/// </summary>
internal sealed class SqliteEngine : DatabaseEngine
{
    /// <summary>SQLite's primary result codes that mean the file itself cannot be used, rather than a fault of the statement.</summary>
    private static readonly int[] FileFaults = [8 /* READONLY */, 10 /* IOERR */, 11 /* CORRUPT */, 13 /* FULL */, 14 /* CANTOPEN */, 26 /* NOTADB */];

    /// <summary>SQLite's primary result codes that mean another writer held the file for longer than the busy wait.</summary>
    private static readonly int[] BusyFaults = [5 /* BUSY */, 6 /* LOCKED */];

    private readonly string connectionString;
    private readonly string path;
    private readonly ILogger logger;

    public SqliteEngine(string path, TimeSpan busyWait, ILogger logger)
    {
        this.path = path;
        this.logger = logger;
        var folder = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            ForeignKeys = true,
            DefaultTimeout = (int)Math.Ceiling(busyWait.TotalSeconds),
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

    public override DbConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        try
        {
            connection.Open();
        }
        catch
        {
            connection.Dispose();
            throw;
        }
        if (IsInTransaction(connection))
        {
            logger.LogWarning("a pooled connection to {Path} came back inside a transaction; it is rolled back", path);
            LeaveNoTransactionOpen(connection);
        }
        return connection;
    }

    public override DbTransaction BeginWrite(DbConnection connection, TimeSpan lockWait)
    {
        var sqlite = (SqliteConnection)connection;
        sqlite.DefaultTimeout = (int)Math.Ceiling(lockWait.TotalSeconds);
        return sqlite.BeginTransaction(deferred: false);
    }

    public override DatabaseFault Classify(Exception e) => e switch
    {
        SqliteException fault when FileFaults.Contains(fault.SqliteErrorCode & 0xFF) => DatabaseFault.Unavailable,
        SqliteException busy when BusyFaults.Contains(busy.SqliteErrorCode & 0xFF) => DatabaseFault.Busy,
        _ => DatabaseFault.None,
    };

    /// <summary>
    /// A failed COMMIT or a statement error can leave SQLite inside the transaction even after the transaction object
    /// was disposed; such a connection must not go back to the pool as it is. Where even ROLLBACK fails, the pool is
    /// cleared, so this connection is closed when it is disposed instead of handed to the next caller.
    /// </summary>
    public override void LeaveNoTransactionOpen(DbConnection connection)
    {
        var sqlite = (SqliteConnection)connection;
        if (sqlite.State != System.Data.ConnectionState.Open || !IsInTransaction(sqlite))
            return;
        if (raw.sqlite3_exec(sqlite.Handle, "ROLLBACK;") == raw.SQLITE_OK && !IsInTransaction(sqlite))
            return;
        logger.LogWarning("a connection to {Path} could not leave its transaction; the connection pool is cleared", path);
        SqliteConnection.ClearPool(sqlite);
    }

    public override void Dispose()
    {
        using var connection = new SqliteConnection(connectionString);
        SqliteConnection.ClearPool(connection);
    }

    /// <summary>SQLite ends a transaction by itself on some faults (a full disk, an I/O error); its own flag tells.</summary>
    public override bool IsInTransaction(DbConnection connection) => IsInTransaction((SqliteConnection)connection);

    private static bool IsInTransaction(SqliteConnection connection) => raw.sqlite3_get_autocommit(connection.Handle) == 0;
}
