namespace Hokm.Server.Storage;

/// <summary>What an engine's exception means for the caller.</summary>
internal enum DatabaseFault
{
    /// <summary>A fault of the statement or of the code: passed on as it is.</summary>
    None,

    /// <summary>The database itself cannot be used (file gone or read-only, server down or refusing).</summary>
    Unavailable,

    /// <summary>Other writers held the database for the whole busy wait.</summary>
    Busy,
}
