namespace Hokm.Server.Stomp;

/// <summary>Turns the access token of the socket address into the player it was issued to.</summary>
public interface IStompAuthenticator
{
    /// <summary>The token's owner, or null when the token is unknown, expired or revoked.</summary>
    ValueTask<StompUser?> AuthenticateAsync(string accessToken, CancellationToken cancellationToken);
}
