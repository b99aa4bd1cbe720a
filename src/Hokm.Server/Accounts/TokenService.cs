using System.Data.Common;
using System.Security.Cryptography;
using System.Text;
using Dapper;
using Hokm.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace Hokm.Server.Accounts;

/// <summary>
/// Access tokens: 256 random bits handed to the client once; only their SHA-256 hash is stored, so a copy of the
/// database does not let anyone sign in.
/// </summary>
public sealed class TokenService(Database database, TimeProvider clock)
{
    private const string BearerPrefix = "Bearer ";
    private const int MaxTokenLength = 256;

    /// <summary>The token of an "Authorization: Bearer ..." header, or null when there is none.</summary>
    public static string? ReadBearer(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        if (!header.StartsWith(BearerPrefix, StringComparison.OrdinalIgnoreCase))
            return null;
        var token = header[BearerPrefix.Length..].Trim();
        return token.Length == 0 ? null : token;
    }

    /// <summary>The user a token belongs to, or null for a missing, malformed, unknown or withdrawn token.</summary>
    public AuthenticatedUser? Resolve(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > MaxTokenLength)
            return null;
        using var connection = database.Open();
        return connection.QuerySingleOrDefault<AuthenticatedUser>(
            "SELECT u.id AS Id, u.public_id AS UserId, u.name AS Name FROM tokens t JOIN users u ON u.id = t.user_id WHERE t.hash = @hash",
            new { hash = Hash(token) });
    }

    internal string Issue(DbConnection connection, DbTransaction transaction, long userId)
    {
        var token = Base64Url(RandomNumberGenerator.GetBytes(32));
        connection.Execute(
            "INSERT INTO tokens (hash, user_id, created_at) VALUES (@hash, @userId, @now)",
            new { hash = Hash(token), userId, now = clock.GetUtcNow().ToUnixTimeMilliseconds() },
            transaction);
        return token;
    }

    /// <summary>Withdraws a token and returns the user it belonged to; a second call with the same token finds nothing.</summary>
    internal long? Withdraw(DbConnection connection, DbTransaction transaction, string token)
    {
        if (token.Length == 0 || token.Length > MaxTokenLength)
            return null;
        return connection.QuerySingleOrDefault<long?>(
            "DELETE FROM tokens WHERE hash = @hash RETURNING user_id", new { hash = Hash(token) }, transaction);
    }

    private static string Hash(string token) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    private static string Base64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
