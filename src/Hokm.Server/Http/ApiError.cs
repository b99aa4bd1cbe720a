using Microsoft.AspNetCore.Http;

namespace Hokm.Server.Http;

/// <summary>Short JSON error bodies: {"error": "..."}.</summary>
public static class ApiError
{
    public static IResult BadRequest(string message) => Json(StatusCodes.Status400BadRequest, message);

    public static IResult Json(int status, string message) =>
        Results.Json(new Dictionary<string, string> { ["error"] = message }, statusCode: status);
}
