using System.Collections.Concurrent;
using Dapper;
using Hokm.Server.Stomp;
using Hokm.Server.Storage;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Social;

/// <summary>
/// Notes when each player was last connected (a realtime session opened or ended), for the "lastSeen" of friend lists.
/// The notes are written on the server's write queue, all those waiting in one transaction, so thousands of sessions
/// opening or closing at once cost a handful of writes and no session ever waits for another's write or sleeps on a busy
/// file. A note that cannot be written is only logged.
/// </summary>
public sealed class PresenceLog(IStompBroker broker, Database database, WriteQueue writes, TimeProvider clock, ILogger<PresenceLog> logger)
    : IHostedService
{
    private readonly ConcurrentDictionary<string, long> waiting = new(StringComparer.Ordinal);
    private int flushQueued;

    public Task StartAsync(CancellationToken cancellationToken)
    {
        broker.SessionConnected += Seen;
        broker.SessionDisconnected += Seen;
        return Task.CompletedTask;
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        broker.SessionConnected -= Seen;
        broker.SessionDisconnected -= Seen;
        return Task.CompletedTask;
    }

    private void Seen(IStompSession session)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        waiting.AddOrUpdate(session.User.UserId, now, (_, noted) => Math.Max(noted, now));
        // With the queue idle the note is written at once on this thread; behind other writes it goes with the next commit.
        if (Interlocked.Exchange(ref flushQueued, 1) == 0)
            writes.Run(Flush, Failed);
    }

    // The flag is let go before the notes are taken, so a note left meanwhile queues the next flush instead of waiting
    // for one that has already passed it.
    private void Flush()
    {
        Volatile.Write(ref flushQueued, 0);
        var notes = new List<(string UserId, long Now)>();
        foreach (var (userId, now) in waiting)
        {
            if (waiting.TryRemove(new KeyValuePair<string, long>(userId, now)))
                notes.Add((userId, now));
        }
        if (notes.Count == 0)
            return;
        database.InTransaction((connection, transaction) => connection.Execute("""
            INSERT INTO presence (user_id, last_seen) SELECT id, @Now FROM users WHERE public_id = @UserId
            ON CONFLICT (user_id) DO UPDATE SET last_seen = excluded.last_seen
            """, notes.Select(n => new { n.UserId, n.Now }), transaction));
    }

    private void Failed(Exception? failure)
    {
        if (failure is not null)
            logger.LogWarning(failure, "Noting when players were last seen failed");
    }
}
