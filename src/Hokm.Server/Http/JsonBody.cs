using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Hokm.Server.Http;

/// <summary>Reads a request body as one JSON object, refusing anything else before a handler sees it.</summary>
public static class JsonBody
{
    public const int MaxBytes = 64 * 1024;

    /// <summary>The body as an object, or the 4xx result to answer with. An empty body counts as {}.</summary>
    public static async Task<(JsonObject? Body, IResult? Error)> ReadObjectAsync(HttpRequest request, CancellationToken ct)
    {
        if (request.ContentLength > MaxBytes)
            return (null, TooLarge());
        byte[] bytes;
        try
        {
            bytes = await ReadLimitedAsync(request.Body, ct);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return (null, TooLarge());
        }
        if (bytes.Length == 0)
            return (new JsonObject(), null);
        if (bytes.Length > MaxBytes)
            return (null, TooLarge());
        try
        {
            return JsonNode.Parse(bytes) is JsonObject body
                ? (body, null)
                : (null, ApiError.BadRequest("the body must be a JSON object"));
        }
        catch (JsonException)
        {
            return (null, ApiError.BadRequest("the body is not valid JSON"));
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

    private static IResult TooLarge() =>
        ApiError.Json(StatusCodes.Status413PayloadTooLarge, "the body is larger than " + MaxBytes / 1024 + " KiB");
}
