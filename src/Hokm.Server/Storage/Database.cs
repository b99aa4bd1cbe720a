using Dapper;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Storage;

/// <summary>
/// The server's SQLite file. Every caller opens its own short-lived connection (pooled), so threads never share one;
/// WAL lets readers go on while a writer commits. The file is created once, here; later connections only open it, so
/// a file that vanished is noticed instead of silently replaced by an empty one.
/// </summary>
public sealed class Database : IDisposable
{
    /// <summary>SQLite's primary result codes that mean the file itself cannot be used, rather than a fault of the statement.</summary>
    private static readonly int[] FileFaults = [8 /* READONLY */, 10 /* IOERR */, 11 /* CORRUPT */, 13 /* FULL */, 14 /* CANTOPEN */, 26 /* NOTADB */];

    private readonly string connectionString;
    private readonly DatabaseHealth health;

    public Database(string path, ILogger<Database> logger)
    {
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
            DefaultTimeout = 30,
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
        return connection;
    }

    /// <summary>Runs <paramref name="work"/> in one write transaction: all of it is stored, or none of it.</summary>
    /// <exception cref="DatabaseUnavailableException">The file is gone or cannot be written; nothing was stored.</exception>
    public T InTransaction<T>(Func<SqliteConnection, SqliteTransaction, T> work)
    {
        health.CheckWritable();
        try
        {
            using var connection = Open();
            using var transaction = connection.BeginTransaction(deferred: false);
            var result = work(connection, transaction);
            transaction.Commit();
            health.Stored();
            return result;
        }
        catch (SqliteException e) when (IsFileFault(e))
        {
            throw health.Failed("cannot be written: " + e.Message, e);
        }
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

    private static bool IsFileFault(SqliteException e) => FileFaults.Contains(e.SqliteErrorCode & 0xFF);
}
