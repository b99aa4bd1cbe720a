using Hokm.Server.Accounts;
using Hokm.Server.Stomp;

namespace Hokm.Server.Composition;

/// <summary>The socket's access token is the same bearer token the HTTP API accepts.</summary>
public sealed class TokenStompAuthenticator(TokenService tokens) : IStompAuthenticator
{
    public ValueTask<StompUser?> AuthenticateAsync(string accessToken, CancellationToken cancellationToken) =>
        ValueTask.FromResult(tokens.Resolve(accessToken) is { } user ? new StompUser(user.UserId, user.Name) : null);
}
