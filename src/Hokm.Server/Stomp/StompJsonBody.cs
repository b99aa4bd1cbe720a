using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Hokm.Server.Json;

namespace Hokm.Server.Stomp;

/// <summary>
/// Reads a SEND body as one JSON object with <see cref="StrictJson"/>: valid UTF-8, well-formed JSON, no member named
/// twice and no unpaired surrogate in any name or string. Handlers then read members without any further way to fail.
/// </summary>
public static class StompJsonBody
{
    /// <summary>The body as an object, or null when it is anything else; an empty body counts as {}.</summary>
    public static JsonObject? ReadObject(StompMessageContext context) =>
        context.BodyIsUtf8 ? ReadObject(context.Body) : null;

    /// <inheritdoc cref="ReadObject(StompMessageContext)"/>
    public static JsonObject? ReadObject(string body)
    {
        if (body.Length == 0)
            return [];
        try
        {
            return StrictJson.Parse(Encoding.UTF8.GetBytes(body)) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>A member's value as text, whether the client wrote it as a string or a number; null when absent or of another kind.</summary>
    public static string? Text(JsonObject? body, string member) => body?[member] is JsonValue value
        ? value.GetValueKind() switch
        {
            JsonValueKind.String => value.GetValue<string>(),
            JsonValueKind.Number => value.ToJsonString(),
            _ => null,
        }
        : null;
}
