using Hokm.Server.Storage;

namespace Hokm.Testing;

/// <summary>
/// An empty database for one test's server: a SQLite file in the test's folder, or a database of its own on the
/// run's <see cref="PostgresInstance"/>, dropped again on dispose. <see cref="Db"/> is what "--db" takes.
/// </summary>
public sealed class TestDatabase : IDisposable
{
    private TestDatabase(StorageEngine engine, string db)
    {
        Engine = engine;
        Db = db;
    }

    public StorageEngine Engine { get; }

    public string Db { get; }

    public static TestDatabase Create(StorageEngine engine, string folder, string fileName = "server.db") => engine switch
    {
        StorageEngine.Sqlite => new TestDatabase(engine, Path.Combine(folder, fileName)),
        _ => new TestDatabase(engine, PostgresInstance.Shared.CreateDatabase()),
    };

    public void Dispose()
    {
        if (Engine == StorageEngine.Postgres)
            PostgresInstance.Shared.DropDatabase(Db);
    }
}
