using System.Diagnostics;
using Hokm.Server.Storage;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Http;

/// <summary>
/// One log line per request: method, path, status and duration. Never the query string or headers, which can carry
/// access tokens. A request the framework refuses (bad framing, a slow body) keeps its 4xx; a database that cannot be
/// written gives a 503, which <see cref="DatabaseHealth"/> has logged once; a database kept busy by other writers a
/// 503 to retry shortly; a client that went away is not an error;
/// anything else unexpected is logged with its trace and answered with a short JSON 500.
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
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            await Answer(context, ApiError.Json(e.StatusCode, "the request is malformed: " + e.Message, closeConnection: true));
        }
        catch (DatabaseUnavailableException) when (!context.Response.HasStarted)
        {
            await Answer(context, ApiError.Json(StatusCodes.Status503ServiceUnavailable, DatabaseHealth.Refusal, DatabaseHealth.RetryAfter));
        }
        catch (DatabaseBusyException e) when (!context.Response.HasStarted)
        {
            logger.LogWarning("{Method} {Path} refused: {Problem}", context.Request.Method, context.Request.Path.Value, e.Message);
            await Answer(context, ApiError.Json(StatusCodes.Status503ServiceUnavailable, DatabaseBusyException.Refusal, DatabaseBusyException.RetryAfter));
        }
        catch (Exception) when (context.RequestAborted.IsCancellationRequested)
        {
            logger.LogInformation("{Method} {Path} abandoned by the client after {Elapsed:0.0} ms", context.Request.Method,
                context.Request.Path.Value, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            return;
        }
        catch (Exception e) when (!context.Response.HasStarted)
        {
            logger.LogError("{Method} {Path} failed: {Error}", context.Request.Method, context.Request.Path.Value, e.ToString());
            await Answer(context, ApiError.Json(StatusCodes.Status500InternalServerError, "internal server error"));
        }
        logger.LogInformation("{Method} {Path} -> {Status} in {Elapsed:0.0} ms", context.Request.Method, context.Request.Path.Value,
            context.Response.StatusCode, Stopwatch.GetElapsedTime(started).TotalMilliseconds);
    }

    private static async Task Answer(HttpContext context, IResult error)
    {
        context.Response.Clear();
        await error.ExecuteAsync(context);
    }
}
