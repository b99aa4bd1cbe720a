using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Http;

/// <summary>
/// One log line per request: method, path, status and duration. Never the query string or headers, which can carry
/// access tokens. An unexpected failure is logged and answered with a short JSON 500.
/// </summary>
public sealed class RequestLog(RequestDelegate next, ILogger<RequestLog> logger)
{
    public async Task InvokeAsync(HttpContext context)
    {
        var started = Stopwatch.GetTimestamp();
        try
        {
            await next(context);
        }
        catch (Exception e) when (!context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            logger.LogError("{Method} {Path} failed: {Error}", context.Request.Method, context.Request.Path.Value, e.ToString());
            context.Response.Clear();
            await ApiError.Json(StatusCodes.Status500InternalServerError, "internal server error").ExecuteAsync(context);
        }
        logger.LogInformation("{Method} {Path} -> {Status} in {Elapsed:0.0} ms", context.Request.Method, context.Request.Path.Value,
            context.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }
}
