using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hokm.Server.Json;

/// <summary>
/// Parses untrusted JSON completely before anyone reads it. <see cref="JsonNode.Parse(string, JsonNodeOptions?, JsonDocumentOptions)"/>
/// defers decoding strings and building objects to the first read, so a lone surrogate escape, invalid UTF-8 or a
/// duplicated member surfaces later as an <see cref="InvalidOperationException"/> or <see cref="ArgumentException"/>
/// in whatever code touches it. Here every string is decoded and every object built at once, and every such fault is a
/// <see cref="JsonException"/>, the one exception a caller has to expect.
/// </summary>
public static class StrictJson
{
    public const int MaxDepth = 32;

    /// <exception cref="JsonException">The text is not one well-formed JSON value of valid Unicode with unique member names.</exception>
    public static JsonNode? Parse(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { MaxDepth = MaxDepth });
        if (!reader.Read())
            throw new JsonException("the text holds no JSON value");
        var node = ReadValue(ref reader);
        if (reader.Read())
            throw new JsonException("the text holds more than one JSON value");
        return node;
    }

    private static JsonNode? ReadValue(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.StartObject => ReadObject(ref reader),
        JsonTokenType.StartArray => ReadArray(ref reader),
        JsonTokenType.String => JsonValue.Create(ReadString(ref reader)),
        JsonTokenType.Number => JsonValue.Create(JsonElement.ParseValue(ref reader)),
        JsonTokenType.True => JsonValue.Create(true),
        JsonTokenType.False => JsonValue.Create(false),
        JsonTokenType.Null => null,
        _ => throw new JsonException("unexpected " + reader.TokenType),
    };

    private static JsonObject ReadObject(ref Utf8JsonReader reader)
    {
        var body = new JsonObject();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = ReadString(ref reader);
            if (body.ContainsKey(name))
                throw new JsonException("the member \"" + name + "\" is given more than once");
            reader.Read();
            body[name] = ReadValue(ref reader);
        }
        return body;
    }

    private static JsonArray ReadArray(ref Utf8JsonReader reader)
    {
        var items = new JsonArray();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
            items.Add(ReadValue(ref reader));
        return items;
    }

    private static string ReadString(ref Utf8JsonReader reader)
    {
        try
        {
            return reader.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException("a text is not valid Unicode", e);
        }
    }
}
