using Hokm.Server.Storage;
using Npgsql;

namespace Hokm.Server.Tests.Api;

/// <summary>What "--db" names: a SQLite path stays a file, a PostgreSQL address or connection string goes to Npgsql, and
/// what is shown of it never carries the password.</summary>
public sealed class DatabaseTargetTests
{
    [Theory]
    [InlineData("postgres://hokm:p%40ss@db.example:6543/league", "db.example", 6543, "hokm", "p@ss", "league", "postgres://hokm@db.example:6543/league")]
    [InlineData("postgresql://hokm@10.0.0.5/hokm?sslmode=require", "10.0.0.5", 5432, "hokm", null, "hokm", "postgres://hokm@10.0.0.5:5432/hokm")]
    [InlineData("Host=db.example;Port=5433;Username=hokm;Password=secret;Database=hokm", "db.example", 5433, "hokm", "secret", "hokm", "postgres://hokm@db.example:5433/hokm")]
    public void A_postgresql_address_becomes_an_npgsql_connection_shown_without_its_password(string db, string host, int port, string user,
        string? password, string database, string display)
    {
        var target = DatabaseTarget.Parse(db);

        var connection = new NpgsqlConnectionStringBuilder(target.Connection);
        Assert.Equal(StorageEngine.Postgres, target.Engine);
        Assert.Equal((host, port, user, password, database), (connection.Host, connection.Port, connection.Username, connection.Password, connection.Database));
        Assert.Equal(display, target.Display);
    }

    [Theory]
    [InlineData("hokm-server.db")]
    [InlineData("data/a=b.db")]
    [InlineData("/srv/hokm/server.db")]
    public void Anything_else_is_the_path_of_a_sqlite_file(string db)
    {
        var target = DatabaseTarget.Parse(db);

        Assert.Equal((StorageEngine.Sqlite, Path.GetFullPath(db)), (target.Engine, target.Connection));
    }
}
