using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Hokm.Server.Storage;

/// <summary>The few pieces of query text that only one engine reads.</summary>
public static class SqlDialect
{
    /// <summary>
    /// SQLite's planner takes a hint where a query must walk one index in board order; PostgreSQL's planner picks the
    /// index from its statistics and reads no hints.
    /// </summary>
    public static string IndexedBy(DbConnection connection, string index) =>
        connection is SqliteConnection ? " INDEXED BY " + index + " " : " ";

    /// <summary>A join whose left table SQLite must read first (its CROSS JOIN); PostgreSQL plans an ordinary join itself.</summary>
    public static string JoinLeftFirst(DbConnection connection) => connection is SqliteConnection ? "CROSS JOIN" : "JOIN";
}
