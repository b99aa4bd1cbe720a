namespace Hokm.Server.Storage;

/// <summary>The database file is gone, read-only or failing, so nothing can be stored until an operator mends it.</summary>
public sealed class DatabaseUnavailableException(string message, Exception? inner = null) : IOException(message, inner);
