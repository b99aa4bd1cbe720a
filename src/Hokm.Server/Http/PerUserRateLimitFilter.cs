using System.Globalization;
using System.Text.Json.Nodes;
using Hokm.Server.Composition;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Hokm.Server.Http;

/// <summary>
/// Takes one token of the signed-in player's allowance of <paramref name="kind"/> before the endpoint runs; a player who
/// has used it up gets 429 with the wait in "retryAfterMs" and Retry-After. Sits behind <see cref="BearerAuthFilter"/>.
/// </summary>
public sealed class PerUserRateLimitFilter(RateLimitKind kind) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        var limiter = http.RequestServices.GetRequiredService<UserRateLimiter>();
        if (limiter.TryTake(BearerAuthFilter.CurrentUser(http).UserId, kind) is not { } wait)
            return await next(context);
        var waitMs = (long)Math.Ceiling(wait.TotalMilliseconds);
        http.Response.Headers.RetryAfter = Math.Max(1, (waitMs + 999) / 1000).ToString(CultureInfo.InvariantCulture);
        return Results.Json(new JsonObject
        {
            ["error"] = string.Format(CultureInfo.InvariantCulture, "too many requests; try again in {0:0.#} s", Math.Max(0.1, wait.TotalSeconds)),
            ["retryAfterMs"] = waitMs,
        }, statusCode: StatusCodes.Status429TooManyRequests);
    }
}
