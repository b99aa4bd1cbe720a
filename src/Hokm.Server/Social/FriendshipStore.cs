using System.Data.Common;
using System.Security.Cryptography;
using Dapper;
using Hokm.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace Hokm.Server.Social;

/// <summary>
/// The friendship state machine: one row per pair, pending → accepted, any → blocked, each move removable by the side
/// allowed to. Every move runs in one write transaction, so two requests crossing each other cannot both insert. A block
/// in either direction makes the other player look unknown (404), so nobody learns who blocked them.
/// </summary>
public sealed class FriendshipStore(Database database, TimeProvider clock)
{
    public const int MaxFriends = 200;
    public const int MaxOutgoingRequests = 50;

    private const string Pending = "pending";
    private const string Accepted = "accepted";
    private const string Blocked = "blocked";
    private const string NotFound = "no such player";

    /// <summary>Asks <paramref name="target"/> to be friends; a request the target already sent is accepted instead.</summary>
    public FriendshipResult Send(long caller, PlayerCard? target) => database.InTransaction((connection, transaction) =>
    {
        if (Unusable(caller, target, "you cannot befriend yourself") is { } refusal)
            return refusal;
        var row = RowOfPair(connection, transaction, caller, target!.Id);
        switch (row?.State)
        {
            case Blocked:
                return FriendshipResult.Refused(StatusCodes.Status404NotFound, NotFound);
            case Accepted:
                return FriendshipResult.Refused(StatusCodes.Status409Conflict, "already friends");
            case Pending when row.RequesterId == caller:
                return FriendshipResult.Refused(StatusCodes.Status409Conflict, "a request is already pending");
            case Pending:
                return AcceptRow(connection, transaction, row);
        }
        if (FriendCount(connection, transaction, caller) >= MaxFriends)
            return FriendshipResult.Refused(StatusCodes.Status409Conflict, "you already have " + MaxFriends + " friends");
        if (OutgoingCount(connection, transaction, caller) >= MaxOutgoingRequests)
            return FriendshipResult.Refused(StatusCodes.Status409Conflict, "you already have " + MaxOutgoingRequests + " requests waiting");
        var id = NewId();
        var (a, b) = Ordered(caller, target.Id);
        connection.Execute(
            "INSERT INTO friendships (id, a_id, b_id, requester_id, state, created_at, updated_at) VALUES (@id, @a, @b, @caller, 'pending', @now, @now)",
            new { id, a, b, caller, now = Now() }, transaction);
        return FriendshipResult.Done(id);
    });

    /// <summary>Only the addressee of a pending request accepts it.</summary>
    public FriendshipResult Accept(long caller, string id) => database.InTransaction((connection, transaction) =>
    {
        var row = RowById(connection, transaction, id);
        if (row is null || row.State != Pending || !row.Includes(caller) || row.RequesterId == caller)
            return FriendshipResult.Refused(StatusCodes.Status404NotFound, "no such request");
        return AcceptRow(connection, transaction, row);
    });

    /// <summary>Declines or withdraws a request, ends a friendship, or lifts the caller's own block.</summary>
    public FriendshipResult Delete(long caller, string id) => database.InTransaction((connection, transaction) =>
    {
        var row = RowById(connection, transaction, id);
        if (row is null || !row.Includes(caller) || (row.State == Blocked && row.BlockerId != caller))
            return FriendshipResult.Refused(StatusCodes.Status404NotFound, "no such request or friend");
        connection.Execute("DELETE FROM friendships WHERE id = @id", new { id }, transaction);
        return FriendshipResult.Done(id);
    });

    /// <summary>Blocks the player whatever stood between the two, ending a friendship or request; answers the block's id.</summary>
    public FriendshipResult Block(long caller, PlayerCard? target) => database.InTransaction((connection, transaction) =>
    {
        if (Unusable(caller, target, "you cannot block yourself") is { } refusal)
            return refusal;
        var row = RowOfPair(connection, transaction, caller, target!.Id);
        if (row is { State: Blocked })
            return row.BlockerId == caller
                ? FriendshipResult.Done(row.Id)
                : FriendshipResult.Refused(StatusCodes.Status404NotFound, NotFound);
        var id = NewId();
        var (a, b) = Ordered(caller, target.Id);
        connection.Execute("DELETE FROM friendships WHERE a_id = @a AND b_id = @b", new { a, b }, transaction);
        connection.Execute(
            "INSERT INTO friendships (id, a_id, b_id, requester_id, state, blocker_id, created_at, updated_at) VALUES (@id, @a, @b, @caller, 'blocked', @caller, @now, @now)",
            new { id, a, b, caller, now = Now() }, transaction);
        return FriendshipResult.Done(id);
    });

    public IReadOnlyList<(string Id, PlayerCard Player)> Friends(long user) =>
        List(user, "f.state = 'accepted'");

    public IReadOnlyList<(string Id, PlayerCard Player)> IncomingRequests(long user) =>
        List(user, "f.state = 'pending' AND f.requester_id <> @user");

    public IReadOnlyList<(string Id, PlayerCard Player)> BlockList(long user) =>
        List(user, "f.state = 'blocked' AND f.blocker_id = @user");

    public bool IsBlockedEitherWay(long a, long b)
    {
        using var connection = database.Open();
        return RowOfPair(connection, null, a, b)?.State == Blocked;
    }

    /// <summary>Who blocked whom between the two, or null when neither did.</summary>
    public long? BlockerBetween(long a, long b)
    {
        using var connection = database.Open();
        return RowOfPair(connection, null, a, b) is { State: Blocked } row ? row.BlockerId : null;
    }

    public bool AreFriends(long a, long b)
    {
        using var connection = database.Open();
        return RowOfPair(connection, null, a, b)?.State == Accepted;
    }

    private IReadOnlyList<(string Id, PlayerCard Player)> List(long user, string condition)
    {
        using var connection = database.Open();
        return connection.Query<string, PlayerCard, (string, PlayerCard)>(
            "SELECT f.id AS FriendshipId, " + PlayerCard.Columns + """
             FROM friendships f
             JOIN users u ON u.id = CASE WHEN f.a_id = @user THEN f.b_id ELSE f.a_id END
             JOIN records r ON r.user_id = u.id
             WHERE (f.a_id = @user OR f.b_id = @user) AND 
            """ + condition + " ORDER BY f.updated_at DESC, f.id",
            (id, player) => (id, player), new { user }, splitOn: "Id").ToList();
    }

    /// <summary>The refusal for a target that does not exist (404) or is the caller (400); null for anyone else.</summary>
    private static FriendshipResult? Unusable(long caller, PlayerCard? target, string selfError)
    {
        if (target is null)
            return FriendshipResult.Refused(StatusCodes.Status404NotFound, NotFound);
        return target.Id == caller ? FriendshipResult.Refused(StatusCodes.Status400BadRequest, selfError) : null;
    }

    private FriendshipResult AcceptRow(DbConnection connection, DbTransaction transaction, FriendshipRow row)
    {
        if (FriendCount(connection, transaction, row.AId) >= MaxFriends || FriendCount(connection, transaction, row.BId) >= MaxFriends)
            return FriendshipResult.Refused(StatusCodes.Status409Conflict, "one of you already has " + MaxFriends + " friends");
        connection.Execute("UPDATE friendships SET state = 'accepted', updated_at = @now WHERE id = @id", new { id = row.Id, now = Now() }, transaction);
        return FriendshipResult.Done(row.Id);
    }

    private static int FriendCount(DbConnection connection, DbTransaction? transaction, long user) =>
        connection.ExecuteScalar<int>(
            "SELECT COUNT(*) FROM friendships WHERE state = 'accepted' AND (a_id = @user OR b_id = @user)", new { user }, transaction);

    private static int OutgoingCount(DbConnection connection, DbTransaction transaction, long user) =>
        connection.ExecuteScalar<int>("SELECT COUNT(*) FROM friendships WHERE state = 'pending' AND requester_id = @user", new { user }, transaction);

    private static FriendshipRow? RowOfPair(DbConnection connection, DbTransaction? transaction, long x, long y)
    {
        var (a, b) = Ordered(x, y);
        return connection.QuerySingleOrDefault<FriendshipRow>(
            "SELECT " + FriendshipRow.Columns + " FROM friendships WHERE a_id = @a AND b_id = @b", new { a, b }, transaction);
    }

    private static FriendshipRow? RowById(DbConnection connection, DbTransaction transaction, string id) =>
        connection.QuerySingleOrDefault<FriendshipRow>(
            "SELECT " + FriendshipRow.Columns + " FROM friendships WHERE id = @id", new { id }, transaction);

    private static (long A, long B) Ordered(long x, long y) => x < y ? (x, y) : (y, x);

    private long Now() => clock.GetUtcNow().ToUnixTimeMilliseconds();

    private static string NewId() => RandomNumberGenerator.GetHexString(24, lowercase: true);

    private sealed class FriendshipRow
    {
        internal const string Columns = "id AS Id, a_id AS AId, b_id AS BId, requester_id AS RequesterId, state AS State, blocker_id AS BlockerId";

        public string Id { get; init; } = "";
        public long AId { get; init; }
        public long BId { get; init; }
        public long RequesterId { get; init; }
        public string State { get; init; } = "";
        public long? BlockerId { get; init; }

        public bool Includes(long user) => AId == user || BId == user;
    }
}
