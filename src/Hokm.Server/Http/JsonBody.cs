using System.Text.Json;
using System.Text.Json.Nodes;
using Hokm.Server.Json;
using Microsoft.AspNetCore.Http;

namespace Hokm.Server.Http;

/// <summary>
/// The one reader of request bodies: at most <see cref="MaxBytes"/>, arrived within <see cref="Deadline"/>, one JSON
/// object parsed by <see cref="StrictJson"/>. <see cref="BodyCheck"/> runs it for every request that has a body before
/// any endpoint sees it; the endpoint's own call then gets the same result again.
/// </summary>
public static class JsonBody
{
    public const int MaxBytes = 64 * 1024;

    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(10);

    private static readonly object ResultKey = new();

    /// <summary>The body as an object, or the 4xx result to answer with. An empty body counts as {}.</summary>
    public static async Task<(JsonObject? Body, IResult? Error)> ReadObjectAsync(HttpRequest request, CancellationToken ct)
    {
        if (request.HttpContext.Items[ResultKey] is not Reading reading)
        {
            reading = await ReadAsync(request, ct);
            request.HttpContext.Items[ResultKey] = reading;
        }
        return (reading.Body, reading.Error);
    }

    private static async Task<Reading> ReadAsync(HttpRequest request, CancellationToken ct)
    {
        if (request.ContentLength > MaxBytes)
            return Refused(StatusCodes.Status413PayloadTooLarge);
        byte[] bytes;
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(ct);
        deadline.CancelAfter(Deadline);
        try
        {
            bytes = await ReadLimitedAsync(request.Body, deadline.Token);
        }
        catch (BadHttpRequestException e)
        {
            return Refused(e.StatusCode);
        }
        catch (IOException) when (!ct.IsCancellationRequested)
        {
            // Kestrel reports some framing faults (a chunk size too large to count) as plain I/O errors.
            return Refused(StatusCodes.Status400BadRequest);
        }
        catch (OperationCanceledException) when (!ct.IsCancellationRequested)
        {
            return Refused(StatusCodes.Status408RequestTimeout);
        }
        if (bytes.Length > MaxBytes)
            return Refused(StatusCodes.Status413PayloadTooLarge);
        if (bytes.Length == 0)
            return new Reading(new JsonObject(), null);
        try
        {
            return StrictJson.Parse(bytes) is JsonObject body
                ? new Reading(body, null)
                : new Reading(null, ApiError.BadRequest("the body must be a JSON object"));
        }
        catch (JsonException)
        {
            return new Reading(null, ApiError.BadRequest("the body is not valid JSON"));
        }
    }

    private static async Task<byte[]> ReadLimitedAsync(Stream body, CancellationToken ct)
    {
        using var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int read;
        while ((read = await body.ReadAsync(chunk, ct)) > 0)
        {
            buffer.Write(chunk, 0, read);
            if (buffer.Length > MaxBytes)
                break;
        }
        return buffer.ToArray();
    }

    /// <summary>A body refused for its transfer rather than its content; the connection is not reused after it.</summary>
    private static Reading Refused(int status) => new(null, ApiError.Json(status, status switch
    {
        StatusCodes.Status413PayloadTooLarge => "the body is larger than " + MaxBytes / 1024 + " KiB",
        StatusCodes.Status408RequestTimeout => "the body did not arrive in time",
        _ => "the body is not framed correctly",
    }, closeConnection: true));

    private sealed record Reading(JsonObject? Body, IResult? Error);
}
