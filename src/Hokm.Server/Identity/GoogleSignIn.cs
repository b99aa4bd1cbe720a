using Dapper;
using Hokm.Server.Accounts;
using Hokm.Server.Storage;
using Microsoft.AspNetCore.Http;

namespace Hokm.Server.Identity;

/// <summary>
/// Links the caller's account to a Google account, or switches the device to the account already linked to it. A
/// stand-in token counts only when the server runs with the stand-in switch; a real one only when a key set is set up.
/// </summary>
public sealed class GoogleSignIn(Database database, TokenService tokens, StandInIdentity standIn, IdentitySettings settings,
    GoogleIdTokenVerifier? google, TimeProvider clock)
{
    /// <summary>The status to answer with, and the token of the account the device goes on with, or why not.</summary>
    public (int Status, string? Token, string? Error) Authenticate(long callerId, string idToken)
    {
        if (Identify(idToken, out var problem) is not { } identity)
            return (StatusCodes.Status401Unauthorized, null, problem);
        return database.InTransaction<(int, string?, string?)>((connection, transaction) =>
        {
            var linked = connection.QuerySingleOrDefault<long?>("SELECT user_id FROM google_links WHERE sub = @sub", new { sub = identity.Sub }, transaction);
            if (linked is { } owner)
                return (StatusCodes.Status200OK, tokens.Issue(connection, transaction, owner), null);
            if (connection.ExecuteScalar<bool>("SELECT EXISTS (SELECT 1 FROM google_links WHERE user_id = @callerId)", new { callerId }, transaction))
                return (StatusCodes.Status409Conflict, null, "this account is linked to another Google account");
            connection.Execute("INSERT INTO google_links (sub, user_id, email, linked_at) VALUES (@sub, @callerId, @email, @now)",
                new { sub = identity.Sub, callerId, email = identity.Email, now = clock.GetUtcNow().ToUnixTimeMilliseconds() }, transaction);
            return (StatusCodes.Status200OK, tokens.Issue(connection, transaction, callerId), null);
        });
    }

    private VerifiedIdentity? Identify(string idToken, out string problem)
    {
        if (StandInIdentity.LooksLikeOne(idToken))
        {
            problem = settings.StandIn ? "the stand-in sign-in token is not valid or has run out" : "this server does not accept stand-in sign-in";
            return settings.StandIn ? standIn.Verify(idToken) : null;
        }
        if (google is null)
        {
            problem = "Google sign-in is not set up on this server";
            return null;
        }
        return google.Verify(idToken, out problem);
    }
}
