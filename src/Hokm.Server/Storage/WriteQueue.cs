using Hokm.Server.Game;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Storage;

/// <summary>
/// The one queue for the writes made on behalf of live sessions and matches: fees, results and refunds, and the notes
/// of who was last seen. SQLite takes one writer at a time, and a writer that finds the file busy sleeps on its thread
/// in the driver's retry loop, holding a thread-pool thread and stalling every writer behind it; run one after the
/// other here, these writes never meet each other, and no session or match thread ever waits for one.
/// </summary>
public sealed class WriteQueue(ILogger<WriteQueue> logger)
{
    public SerialExecutor Lane { get; } = new(e => logger.LogError(e, "A queued database write failed"));
}
