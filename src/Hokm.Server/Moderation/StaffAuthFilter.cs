using System.Net;
using System.Security.Cryptography;
using System.Text;
using Hokm.Server.Accounts;
using Hokm.Server.Http;
using Hokm.Server.Identity;
using Microsoft.AspNetCore.Http;

namespace Hokm.Server.Moderation;

/// <summary>
/// Opens the staff tools only to a caller on this machine (loopback) with the staff token, checked against the
/// SHA-256 the operator configured; without that setting every call is refused (401, saying the tools are off).
/// </summary>
public sealed class StaffAuthFilter(IdentitySettings settings) : IEndpointFilter
{
    public async ValueTask<object?> InvokeAsync(EndpointFilterInvocationContext context, EndpointFilterDelegate next)
    {
        var http = context.HttpContext;
        if (settings.StaffTokenSha256 is not { } expected)
            return Unauthorized(http, "the staff tools are not enabled on this server");
        if (http.Connection.RemoteIpAddress is not { } address || !IPAddress.IsLoopback(address))
            return ApiError.Json(StatusCodes.Status403Forbidden, "the staff tools answer only on this machine");
        var token = TokenService.ReadBearer(http.Request) ?? "";
        var hash = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(token)));
        return CryptographicOperations.FixedTimeEquals(Encoding.ASCII.GetBytes(hash), Encoding.ASCII.GetBytes(expected))
            ? await next(context)
            : Unauthorized(http, "unauthorized");
    }

    private static IResult Unauthorized(HttpContext http, string message)
    {
        http.Response.Headers.WWWAuthenticate = "Bearer";
        return ApiError.Json(StatusCodes.Status401Unauthorized, message);
    }
}
