namespace Hokm.Server.Storage;

/// <summary>The database engines the server stores in: an embedded SQLite file, or a PostgreSQL server shared by several nodes.</summary>
public enum StorageEngine
{
    Sqlite,
    Postgres,
}
