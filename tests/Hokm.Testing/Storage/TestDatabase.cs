using System.Data.Common;
using Hokm.Server.Storage;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace Hokm.Testing;

/// <summary>
/// An empty database for one test's server: a SQLite file in the test's folder, or a database of its own on the
/// run's <see cref="PostgresInstance"/>, dropped again on dispose. <see cref="Db"/> is what "--db" takes.
/// </summary>
public sealed class TestDatabase : IDisposable, IAsyncDisposable
{
    private TestDatabase(StorageEngine engine, string db)
    {
        Engine = engine;
        Db = db;
    }

    public StorageEngine Engine { get; }

    public string Db { get; }

    /// <summary>Waits for PostgreSQL's first start and for CREATE DATABASE without holding a thread of the pool.</summary>
    public static async Task<TestDatabase> CreateAsync(StorageEngine engine, string folder, string fileName = "server.db") => engine switch
    {
        StorageEngine.Sqlite => new TestDatabase(engine, Path.Combine(folder, fileName)),
        _ => new TestDatabase(engine, await (await Task.Run(() => PostgresInstance.Shared)).CreateDatabaseAsync()),
    };

    public static TestDatabase Create(StorageEngine engine, string folder, string fileName = "server.db") =>
        CreateAsync(engine, folder, fileName).GetAwaiter().GetResult();

    /// <summary>A connection of its own, outside any pool, to look at or change the stored rows directly.</summary>
    public DbConnection Connect() => Engine == StorageEngine.Sqlite
        ? new SqliteConnection("Data Source=" + Db + ";Pooling=False")
        : new NpgsqlConnection(Db + ";Pooling=False");

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        if (Engine == StorageEngine.Postgres)
            await PostgresInstance.Shared.DropDatabaseAsync(Db);
    }
}
