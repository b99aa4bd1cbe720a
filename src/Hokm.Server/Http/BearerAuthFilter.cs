using Hokm.Server.Accounts;
using Microsoft.AspNetCore.Http;

namespace Hokm.Server.Http;

/// <summary>
/// Lets a request through only with a known bearer token and hands its user to the handler; everything else gets the
/// same 401 {"error":"unauthorized"}, so nothing about accounts leaks to a caller without a token.
/// </summary>
public sealed class BearerAuthFilter(TokenService tokens) : IEndpointFilter
{
    private static readonly object UserKey = new();

    public static AuthenticatedUser CurrentUser(HttpContext context) =>
        context.Items[UserKey] as AuthenticatedUser
        ?? throw new InvalidOperationException("the endpoint is not behind " + nameof(BearerAuthFilter));

    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var user = tokens.Resolve(TokenService.ReadBearer(context.HttpContext.Request));
        if (user is null)
        {
            context.HttpContext.Response.Headers.WWWAuthenticate = "Bearer";
            return ApiError.Unauthorized();
        }
        context.HttpContext.Items[UserKey] = user;
        return await next(context);
    }
}
