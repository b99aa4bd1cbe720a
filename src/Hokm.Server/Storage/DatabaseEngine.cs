using System.Data.Common;

namespace Hokm.Server.Storage;

/// <summary>What one engine does its own way: opening pooled connections, taking the write lock, naming faults and DDL types.</summary>
internal abstract class DatabaseEngine : IDisposable
{
    public abstract DbConnection Open();

    /// <summary>Begins a transaction that holds the write lock from its start, so writers never interleave.</summary>
    /// <param name="lockWait">How long to wait for a writer of another process holding the lock, before failing as busy.</param>
    public abstract DbTransaction BeginWrite(DbConnection connection, TimeSpan lockWait);

    public abstract DatabaseFault Classify(Exception e);

    /// <summary>
    /// Whether the connection is still inside a transaction. A PostgreSQL transaction lasts until the client ends it
    /// (a fault only marks it failed, which rolling back to a savepoint undoes), so the default is yes.
    /// </summary>
    public virtual bool IsInTransaction(DbConnection connection) => true;

    /// <summary>After a failed transaction: makes sure the connection goes back to the pool outside any transaction.</summary>
    public virtual void LeaveNoTransactionOpen(DbConnection connection)
    {
    }

    /// <summary>The engine's form of DDL written in the shared dialect (SQLite's types).</summary>
    public virtual string Ddl(string ddl) => ddl;

    /// <summary>Statements a migration needs on this engine only.</summary>
    public virtual string Extra(Migration migration) => "";

    public abstract void Dispose();
}
