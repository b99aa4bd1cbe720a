using System.Globalization;
using System.Text;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;

namespace Hokm.Server.Http;

/// <summary>
/// Short JSON error bodies: {"error": "..."}. Every error the server answers carries one, since clients parse the
/// body before they look at the status.
/// </summary>
public static class ApiError
{
    public const string ContentType = "application/json; charset=utf-8";

    public static IResult BadRequest(string message) => Json(StatusCodes.Status400BadRequest, message);

    /// <summary>The answer to a missing, unknown or withdrawn token, and to a token whose account is gone.</summary>
    public static IResult Unauthorized() => Json(StatusCodes.Status401Unauthorized, "unauthorized");

    /// <param name="retryAfter">Sent as "Retry-After" in whole seconds, rounded up.</param>
    /// <param name="closeConnection">Asks the client not to reuse the connection, after a body that was not read to its end.</param>
    public static IResult Json(int status, string message, TimeSpan? retryAfter = null, bool closeConnection = false) =>
        new ErrorResult(status, message, retryAfter, closeConnection);

    public static byte[] Body(string message) => Encoding.UTF8.GetBytes(new JsonObject { ["error"] = message }.ToJsonString());

    /// <summary>For an error status set without a body (no route, wrong method): the same JSON form, worded by the status.</summary>
    public static Task WriteBodyForStatusAsync(HttpContext context)
    {
        var status = context.Response.StatusCode;
        var reason = ReasonPhrases.GetReasonPhrase(status);
        var message = reason.Length == 0 ? "error " + status.ToString(CultureInfo.InvariantCulture) : reason.ToLowerInvariant();
        return WriteAsync(context.Response, message);
    }

    private static Task WriteAsync(HttpResponse response, string message)
    {
        var body = Body(message);
        response.ContentType = ContentType;
        response.ContentLength = body.Length;
        return response.Body.WriteAsync(body).AsTask();
    }

    private sealed class ErrorResult(int status, string message, TimeSpan? retryAfter, bool closeConnection) : IResult, IStatusCodeHttpResult
    {
        public int? StatusCode => status;

        public Task ExecuteAsync(HttpContext httpContext)
        {
            var response = httpContext.Response;
            response.StatusCode = status;
            if (retryAfter is { } wait)
                response.Headers.RetryAfter = Math.Max(1, (long)Math.Ceiling(wait.TotalSeconds)).ToString(CultureInfo.InvariantCulture);
            if (closeConnection)
                response.Headers.Connection = "close";
            return WriteAsync(response, message);
        }
    }
}
