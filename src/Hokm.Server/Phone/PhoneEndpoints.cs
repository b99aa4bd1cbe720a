/*
 * Confirms a signed-in player's phone number in two steps: one call has a code sent, the other
 * checks the code typed back. Both read the body, then leave the decision to PhoneVerification
 * under the current user's row id; verifying takes no number, because the pending code's row holds
 * it.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Hokm.Server.Composition;
using Hokm.Server.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hokm.Server.Phone;

/// <summary>
/// "api/phone/send" {"phone"} → {} (400 for a number in no known form, 429 with "retryAfterMs" while codes are paused);
/// "api/phone/verify" {"token"} → {"success"}, also for a wrong code.
/// </summary>
public static class PhoneEndpoints
{
    public static void Map(RouteGroupBuilder signedIn)
    {
        signedIn.MapPost("/phone/send", Send).AddEndpointFilter(new PerUserRateLimitFilter(RateLimitKind.SocialWrite));
        signedIn.MapPost("/phone/verify", Verify).AddEndpointFilter(new PerUserRateLimitFilter(RateLimitKind.SocialWrite));
    }

    private static async Task<IResult> Send(HttpContext context, PhoneVerification phones, CancellationToken ct)
    {
        var (body, error) = await JsonBody.ReadObjectAsync(context.Request, ct);
        if (body is null)
            return error!;
        var fields = new BodyFields(body);
        var raw = fields.Text("phone", required: true);
        if (fields.Error is { } invalid)
            return ApiError.BadRequest(invalid);
        // Codes are counted per number, so its spellings must become one: "+98 912 345 6789" turns
        // into "09123456789".
        if (PhoneVerification.Normalise(raw!) is not { } phone)
            return ApiError.BadRequest("\"phone\" must be a mobile number: 09 and nine digits, or +989 and nine digits");
        var result = phones.Send(BearerAuthFilter.CurrentUser(context).Id, phone);
        if (result.Sent)
            return Results.Json(new JsonObject());
        var waitMs = (long)Math.Ceiling(result.Wait.TotalMilliseconds);
        // The header takes whole seconds, rounded up so that a client obeying it does not return
        // early: 1500 ms gives (1500 + 999) / 1000 = 2. The body keeps the exact milliseconds.
        context.Response.Headers.RetryAfter = Math.Max(1, (waitMs + 999) / 1000).ToString(CultureInfo.InvariantCulture);
        return Results.Json(new JsonObject { ["error"] = result.Error, ["retryAfterMs"] = waitMs }, statusCode: StatusCodes.Status429TooManyRequests);
    }

    private static async Task<IResult> Verify(HttpContext context, PhoneVerification phones, CancellationToken ct)
    {
        var (body, error) = await JsonBody.ReadObjectAsync(context.Request, ct);
        if (body is null)
            return error!;
        var fields = new BodyFields(body);
        var code = fields.Text("token", required: true);
        if (fields.Error is { } invalid)
            return ApiError.BadRequest(invalid);
        // A wrong code, an expired one and a number already held by another account all give false
        // with status 200, so the client cannot tell them apart.
        return Results.Json(new JsonObject { ["success"] = phones.Verify(BearerAuthFilter.CurrentUser(context).Id, code!) });
    }
}
