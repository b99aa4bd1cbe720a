using System.Security.Cryptography;
using Dapper;
using Hokm.Server.Storage;

namespace Hokm.Server.Social;

/// <summary>
/// Friend requests by user id: one friendships row per pair, with the smaller row key first. Sending again, or sending
/// back to a player whose request is pending, leaves the one pending request as it is.
/// </summary>
public sealed class FriendRequests(Database database, TimeProvider clock)
{
    public FriendRequestResult Send(long requesterKey, string targetUserId) => database.InTransaction((connection, transaction) =>
    {
        var target = connection.QuerySingleOrDefault<long?>(
            "SELECT id FROM users WHERE public_id = @targetUserId AND activated = 1", new { targetUserId }, transaction);
        if (target is not { } targetKey)
            return FriendRequestResult.UnknownUser;
        if (targetKey == requesterKey)
            return FriendRequestResult.Self;
        var (a, b) = requesterKey < targetKey ? (requesterKey, targetKey) : (targetKey, requesterKey);
        var state = connection.QuerySingleOrDefault<string?>(
            "SELECT state FROM friendships WHERE a_id = @a AND b_id = @b", new { a, b }, transaction);
        switch (state)
        {
            case "accepted":
                return FriendRequestResult.AlreadyFriends;
            case "blocked":
                return FriendRequestResult.Blocked;
            case "pending":
                return FriendRequestResult.Pending;
        }
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        connection.Execute("""
            INSERT INTO friendships (id, a_id, b_id, requester_id, state, created_at, updated_at)
            VALUES (@id, @a, @b, @requesterKey, 'pending', @now, @now)
            """, new { id = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)), a, b, requesterKey, now }, transaction);
        return FriendRequestResult.Pending;
    });
}
