using System.Data.Common;
using Dapper;
using Hokm.Server.Stomp;
using Hokm.Server.Storage;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Social;

/// <summary>
/// Notes when each player was last connected (a realtime session opened or ended), for the "lastSeen" of friend lists.
/// A note that cannot be written is only logged: it never holds up a session.
/// </summary>
public sealed class PresenceLog(IStompBroker broker, Database database, TimeProvider clock, ILogger<PresenceLog> logger) : IHostedService
{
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
        try
        {
            using var connection = database.Open();
            connection.Execute("""
                INSERT INTO presence (user_id, last_seen) SELECT id, @now FROM users WHERE public_id = @userId
                ON CONFLICT (user_id) DO UPDATE SET last_seen = excluded.last_seen
                """, new { userId = session.User.UserId, now = clock.GetUtcNow().ToUnixTimeMilliseconds() });
        }
        catch (DbException e)
        {
            logger.LogWarning(e, "Noting when a player was last seen failed");
        }
    }
}
