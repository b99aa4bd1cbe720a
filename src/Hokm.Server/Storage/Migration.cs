namespace Hokm.Server.Storage;

/// <summary>
/// One step of the schema, applied once and in order of <see cref="Version"/>. <see cref="Ddl"/> is written in SQLite's
/// dialect, which the PostgreSQL engine turns into its own types; <see cref="PostgresExtra"/> holds what only
/// PostgreSQL needs (what SQLite gives every table by itself, such as rowid). A step already applied is never changed:
/// a later change of the schema is a new step.
/// </summary>
public sealed record Migration(int Version, string Name, string Ddl, string PostgresExtra = "")
{
    /// <summary>The applied steps, one row each.</summary>
    internal const string VersionTable = """
        CREATE TABLE IF NOT EXISTS schema_migrations (
            version     INTEGER PRIMARY KEY,
            name        TEXT    NOT NULL,
            applied_at  INTEGER NOT NULL
        );
        """;
}
