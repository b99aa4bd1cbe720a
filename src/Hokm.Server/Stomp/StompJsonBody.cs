using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hokm.Server.Stomp;

/// <summary>
/// Reads a SEND body as one JSON object, strictly: valid UTF-8, well-formed JSON, no member named twice and no unpaired
/// surrogate in any name or string. Handlers then read members without any further way to fail.
/// </summary>
public static class StompJsonBody
{
    private static readonly JsonDocumentOptions Strict = new() { AllowDuplicateProperties = false };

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
            using var document = JsonDocument.Parse(body, Strict);
            if (document.RootElement.ValueKind != JsonValueKind.Object || !IsReadable(document.RootElement))
                return null;
            return JsonObject.Create(document.RootElement.Clone());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            // The check for members named twice reads every name, so it meets an unpaired surrogate in one first.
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

    // Reading each string is what finds an escaped lone surrogate ("\ud800"); the parser itself lets it through.
    private static bool IsReadable(JsonElement element)
    {
        try
        {
            Visit(element);
            return true;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static void Visit(JsonElement element)
    {
        switch (element.ValueKind)
        {
            case JsonValueKind.Object:
                foreach (var member in element.EnumerateObject())
                {
                    _ = member.Name;
                    Visit(member.Value);
                }
                break;
            case JsonValueKind.Array:
                foreach (var item in element.EnumerateArray())
                    Visit(item);
                break;
            case JsonValueKind.String:
                _ = element.GetString();
                break;
        }
    }
}
