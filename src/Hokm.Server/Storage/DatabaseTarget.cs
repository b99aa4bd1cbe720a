using Npgsql;

namespace Hokm.Server.Storage;

/// <summary>
/// What "--db" names: the path of a SQLite file, or a PostgreSQL server as "postgres://user:password@host:port/db" or
/// as an Npgsql connection string ("Host=...;Username=...;..."). <see cref="Display"/> never carries the password.
/// </summary>
public sealed record DatabaseTarget(StorageEngine Engine, string Connection, string Display)
{
    private const int DefaultPostgresPort = 5432;

    /// <exception cref="ArgumentException">The value is empty, names another database server, or is a malformed PostgreSQL address.</exception>
    public static DatabaseTarget Parse(string db)
    {
        if (string.IsNullOrWhiteSpace(db))
            throw new ArgumentException("--db must not be empty");
        var scheme = db.Contains("://", StringComparison.Ordinal) ? db.Split("://")[0] : null;
        if (scheme is "postgres" or "postgresql")
            return Postgres(FromUrl(db));
        if (scheme is not null)
            throw new ArgumentException("--db takes a SQLite file or a PostgreSQL address; \"" + scheme + "://\" is not supported");
        if (AsConnectionString(db) is { } builder)
            return Postgres(builder);
        return new DatabaseTarget(StorageEngine.Sqlite, Path.GetFullPath(db), Path.GetFullPath(db));
    }

    private static DatabaseTarget Postgres(NpgsqlConnectionStringBuilder builder)
    {
        if (string.IsNullOrEmpty(builder.Database))
            throw new ArgumentException("--db: the PostgreSQL address names no database");
        var user = string.IsNullOrEmpty(builder.Username) ? "" : builder.Username + "@";
        return new DatabaseTarget(StorageEngine.Postgres, builder.ConnectionString,
            "postgres://" + user + builder.Host + ":" + builder.Port + "/" + builder.Database);
    }

    /// <summary>Only a string that parses and names a host is taken for PostgreSQL; anything else is a file path.</summary>
    private static NpgsqlConnectionStringBuilder? AsConnectionString(string db)
    {
        if (!db.Contains('=', StringComparison.Ordinal))
            return null;
        try
        {
            var builder = new NpgsqlConnectionStringBuilder(db);
            return string.IsNullOrEmpty(builder.Host) ? null : builder;
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static NpgsqlConnectionStringBuilder FromUrl(string db)
    {
        if (!Uri.TryCreate(db, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
            throw new ArgumentException("--db: a PostgreSQL address reads postgres://user:password@host:port/database");
        var builder = new NpgsqlConnectionStringBuilder
        {
            Host = uri.Host,
            Port = uri.IsDefaultPort || uri.Port < 0 ? DefaultPostgresPort : uri.Port,
            Database = Uri.UnescapeDataString(uri.AbsolutePath.TrimStart('/')),
        };
        var credentials = uri.UserInfo.Split(':', 2);
        if (credentials[0].Length > 0)
            builder.Username = Uri.UnescapeDataString(credentials[0]);
        if (credentials.Length == 2)
            builder.Password = Uri.UnescapeDataString(credentials[1]);
        foreach (var pair in uri.Query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            var (key, value) = pair.Split('=', 2) is [var k, var v] ? (k, v) : (pair, "");
            try
            {
                builder[Uri.UnescapeDataString(key)] = Uri.UnescapeDataString(value);
            }
            catch (Exception e) when (e is ArgumentException or FormatException)
            {
                throw new ArgumentException("--db: the PostgreSQL setting \"" + Uri.UnescapeDataString(key) + "\" is not understood", e);
            }
        }
        return builder;
    }
}
