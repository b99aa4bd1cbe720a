using Dapper;
using Hokm.Server.Storage;

namespace Hokm.Server.Moderation;

/// <summary>Mutes of the public chat, by the staff or by reports; a mute ends by running out or by being lifted.</summary>
public sealed class MuteStore(Database database, TimeProvider clock)
{
    /// <summary>The mute that ends last among those in force, or null.</summary>
    public ActiveMute? Active(long userId)
    {
        using var connection = database.Open();
        return connection.QueryFirstOrDefault<ActiveMute>(
            "SELECT id AS Id, until AS Until FROM mutes WHERE user_id = @userId AND until > @now ORDER BY until DESC LIMIT 1",
            new { userId, now = Now() });
    }

    public long Mute(long userId, TimeSpan length, string reason, string by)
    {
        var now = Now();
        using var connection = database.Open();
        return connection.ExecuteScalar<long>(
            "INSERT INTO mutes (user_id, starts_at, until, reason, by) VALUES (@userId, @now, @until, @reason, @by) RETURNING id",
            new { userId, now, until = now + (long)length.TotalMilliseconds, reason, by });
    }

    /// <summary>Ends every mute of the player now; false when none was in force.</summary>
    public bool Unmute(long userId)
    {
        using var connection = database.Open();
        return connection.Execute("UPDATE mutes SET until = @now WHERE user_id = @userId AND until > @now", new { userId, now = Now() }) > 0;
    }

    /// <summary>Records the player's request to be unmuted, once per mute; false when there is no mute or it was asked already.</summary>
    public bool RequestUnmute(long userId)
    {
        if (Active(userId) is not { } mute)
            return false;
        using var connection = database.Open();
        return connection.Execute(
            "INSERT INTO unmute_requests (mute_id, user_id, created_at) VALUES (@id, @userId, @now) ON CONFLICT DO NOTHING",
            new { id = mute.Id, userId, now = Now() }) == 1;
    }

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();
}
