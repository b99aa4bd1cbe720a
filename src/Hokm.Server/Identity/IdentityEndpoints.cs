/*
 * Answers a signed-in player's request to link a Google account. The body is checked first, then
 * GoogleSignIn judges the id token against the current user's row id, and its outcome becomes
 * either a JSON token or an error.
 */
using Hokm.Server.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hokm.Server.Identity;

/// <summary>"api/google/authenticate": {"idToken"} → {"token"}, never an empty token.</summary>
public static class IdentityEndpoints
{
    public static void Map(RouteGroupBuilder signedIn) => signedIn.MapPost("/google/authenticate", Authenticate);

    private static async Task<IResult> Authenticate(HttpContext context, GoogleSignIn signIn, CancellationToken ct)
    {
        var (body, error) = await JsonBody.ReadObjectAsync(context.Request, ct);
        if (body is null)
            return error!;
        var fields = new BodyFields(body);
        var idToken = fields.Text("idToken", required: true);
        if (fields.Error is { } invalid)
            return ApiError.BadRequest(invalid);
        if (idToken!.Length is 0 or > 8192)
            return ApiError.BadRequest("\"idToken\" must be a token");
        // The token, not the status, decides the answer: a null or empty one becomes an error with
        // the returned status and problem text.
        var (status, token, problem) = signIn.Authenticate(BearerAuthFilter.CurrentUser(context).Id, idToken);
        return token is { Length: > 0 }
            ? Results.Json(new Dictionary<string, string> { ["token"] = token })
            : ApiError.Json(status, problem ?? "the Google account could not be linked");
    }
}
