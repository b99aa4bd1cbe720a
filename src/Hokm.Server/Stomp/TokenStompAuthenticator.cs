using Hokm.Server.Accounts;

namespace Hokm.Server.Stomp;

/// <summary>Resolves a socket's access token through the same token table as the HTTP API's bearer tokens.</summary>
public sealed class TokenStompAuthenticator(TokenService tokens) : IStompAuthenticator
{
    public ValueTask<StompUser?> AuthenticateAsync(string accessToken, CancellationToken cancellationToken)
    {
        var user = tokens.Resolve(accessToken);
        return ValueTask.FromResult(user is null ? null : new StompUser(user.UserId, user.Name));
    }
}
