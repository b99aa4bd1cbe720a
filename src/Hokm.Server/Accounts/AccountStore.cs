using System.Data.Common;
using System.Security.Cryptography;
using Dapper;
using Hokm.Server.Configuration;
using Hokm.Server.Storage;

namespace Hokm.Server.Accounts;

/// <summary>Users, their tokens and their records. Every change runs in one transaction.</summary>
public sealed class AccountStore(Database database, TokenService tokens, ConfigTree config, TimeProvider clock)
{
    private const int MinTag = 60_466_176;   // 36^5: every friend code has six base-36 digits
    private const int MaxTag = int.MaxValue;
    private const int MaxIdAttempts = 8;

    /// <summary>Creates a guest with the configured starting record and returns its first token.</summary>
    public Task<string> RegisterGuestAsync(CancellationToken ct = default) => database.InTransactionAsync((connection, transaction) =>
        tokens.Issue(connection, transaction, CreateGuest(connection, transaction)), ct);

    /// <summary>
    /// Trades a token from an earlier install for a new one on the same account; the old token stops working. A token
    /// this server does not know (or one already traded) gets a new guest, so the client can still go on.
    /// </summary>
    public Task<(string Token, bool Exchanged)> ExchangeOldTokenAsync(string oldToken, CancellationToken ct) => database.InTransactionAsync((connection, transaction) =>
    {
        var owner = tokens.Withdraw(connection, transaction, oldToken);
        var userId = owner ?? CreateGuest(connection, transaction);
        return (tokens.Issue(connection, transaction, userId), owner is not null);
    }, ct);

    public Account? Find(long id)
    {
        using var connection = database.Open();
        return Find(connection, null, id);
    }

    /// <summary>An active account by the id players see, or null for an unknown or deactivated one.</summary>
    public Account? FindActive(string userId)
    {
        using var connection = database.Open();
        return connection.QuerySingleOrDefault<Account>(
            "SELECT " + Account.Columns + " FROM users u JOIN records r ON r.user_id = u.id WHERE u.public_id = @userId AND u.activated = 1",
            new { userId });
    }

    public AuthenticatedUser? FindByUserId(string userId)
    {
        using var connection = database.Open();
        return connection.QuerySingleOrDefault<AuthenticatedUser>(
            "SELECT id AS Id, public_id AS UserId, name AS Name FROM users WHERE public_id = @userId", new { userId });
    }

    /// <summary>Changes the name and/or avatar; a null argument keeps the stored value.</summary>
    public Account? UpdateProfile(long id, string? name, int? avatar) => database.InTransaction((connection, transaction) =>
    {
        var changed = connection.Execute(
            "UPDATE users SET name = COALESCE(@name, name), avatar = COALESCE(@avatar, avatar) WHERE id = @id",
            new { id, name, avatar }, transaction);
        return changed == 0 ? null : Find(connection, transaction, id);
    });

    private static Account? Find(DbConnection connection, DbTransaction? transaction, long id) =>
        connection.QuerySingleOrDefault<Account>(
            "SELECT " + Account.Columns + " FROM users u JOIN records r ON r.user_id = u.id WHERE u.id = @id", new { id }, transaction);

    /// <summary>A guest is named after its friend code, so two new players never share a name.</summary>
    private long CreateGuest(DbConnection connection, DbTransaction transaction)
    {
        var now = clock.GetUtcNow();
        var grant = config.NewPlayer;
        var tag = FreshTag(connection, transaction);
        var id = connection.ExecuteScalar<long>(
            "INSERT INTO users (public_id, tag, name, created_at) VALUES (@publicId, @tag, @name, @now) RETURNING id",
            new { publicId = FreshPublicId(connection, transaction), tag, name = "Guest" + Base36(tag), now = now.ToUnixTimeMilliseconds() },
            transaction);
        connection.Execute(
            "INSERT INTO records (user_id, gem, level, chat_until) VALUES (@id, @gem, @level, @chatUntil)",
            new { id, gem = grant.Gem, level = grant.Level, chatUntil = now.AddDays(grant.ChatDays).ToUnixTimeMilliseconds() },
            transaction);
        return id;
    }

    private static string FreshPublicId(DbConnection connection, DbTransaction transaction) =>
        Fresh(connection, transaction, "SELECT COUNT(*) FROM users WHERE public_id = @value",
            () => Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(12)));

    private static long FreshTag(DbConnection connection, DbTransaction transaction) =>
        Fresh(connection, transaction, "SELECT COUNT(*) FROM users WHERE tag = @value",
            () => (long)RandomNumberGenerator.GetInt32(MinTag, MaxTag));

    private static string Base36(long value)
    {
        const string digits = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZ";
        var text = "";
        for (; value > 0; value /= 36)
            text = digits[(int)(value % 36)] + text;
        return text;
    }

    private static T Fresh<T>(DbConnection connection, DbTransaction transaction, string countSql, Func<T> next)
    {
        for (var attempt = 0; attempt < MaxIdAttempts; attempt++)
        {
            var value = next();
            if (connection.ExecuteScalar<long>(countSql, new { value }, transaction) == 0)
                return value;
        }
        throw new InvalidOperationException("no free identifier found after " + MaxIdAttempts + " attempts");
    }
}
