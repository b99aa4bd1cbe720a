/*
 * Lets a test issue access tokens that the STOMP endpoint then accepts as logins.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using Hokm.Server.Stomp;

namespace Hokm.Server.Tests.Stomp;

/// <summary>An in-memory token table: issues random tokens and resolves them to their players.</summary>
internal sealed class TokenTableAuthenticator : IStompAuthenticator
{
    private readonly ConcurrentDictionary<string, StompUser> tokens = new(StringComparer.Ordinal);

    public string Issue(string userId, string name)
    {
        // 24 random bytes become 48 lowercase hex characters. A user's earlier tokens stay valid,
        // since entries are only added.
        var token = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(24));
        tokens[token] = new StompUser(userId, name);
        return token;
    }

    /// <summary>
    /// An unknown token yields null, not an exception; matching is case-sensitive.
    /// </summary>
    public ValueTask<StompUser?> AuthenticateAsync(string accessToken, CancellationToken cancellationToken) =>
        ValueTask.FromResult(tokens.TryGetValue(accessToken, out var user) ? user : null);
}
