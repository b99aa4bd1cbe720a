namespace Hokm.Server.Storage;

/// <summary>Other writers held the database for the whole busy wait: nothing was stored, and trying again shortly may work.</summary>
public sealed class DatabaseBusyException(string message, Exception? inner = null) : IOException(message, inner)
{
    /// <summary>What a client is told.</summary>
    public const string Refusal = "the server is busy; try again in a moment";

    public static readonly TimeSpan RetryAfter = TimeSpan.FromSeconds(2);
}
