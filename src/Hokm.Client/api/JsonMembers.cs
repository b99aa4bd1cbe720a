using System.Globalization;
using System.Text.Json.Nodes;

namespace Hokm.Client.Api;

/// <summary>
/// Reads members of a server response or a realtime event the way every handler does: by name, converting the member's
/// text, so a JSON number and a string of digits read alike. A missing member or one that does not convert throws
/// <see cref="FormatException"/>, so a handler stops at it and keeps what it already did.
/// </summary>
public static class JsonMembers
{
    public static JsonNode Parse(string body) =>
        JsonNode.Parse(body) ?? throw new FormatException("the body is the JSON literal null");

    public static bool Has(JsonNode? node, string name) => node is JsonObject o && o.ContainsKey(name);

    /// <summary>The member's value, which may be the JSON null; throws when the member is absent.</summary>
    public static JsonNode? Member(JsonNode? node, string name)
    {
        if (node is not JsonObject o)
            throw new FormatException($"\"{name}\" is read from something that is not an object");
        if (!o.TryGetPropertyValue(name, out var value))
            throw new FormatException($"member \"{name}\" is missing");
        return value;
    }

    /// <summary>Walks a dotted path of member names, every one required.</summary>
    public static JsonNode? At(JsonNode? node, string path)
    {
        foreach (var name in path.Split('.'))
            node = Member(node, name);
        return node;
    }

    public static JsonNode Element(JsonNode? node, int index, string what = "element")
    {
        if (node is not JsonArray a)
            throw new FormatException($"{what}[{index}] is read from something that is not an array");
        if (index < 0 || index >= a.Count)
            throw new FormatException($"{what}[{index}] is missing");
        return a[index] ?? throw new FormatException($"{what}[{index}] is null");
    }

    public static JsonArray Array(JsonNode? node, string path) =>
        At(node, path) as JsonArray ?? throw new FormatException($"\"{path}\" is not an array");

    public static JsonObject Object(JsonNode? node, string path) =>
        At(node, path) as JsonObject ?? throw new FormatException($"\"{path}\" is not an object");

    public static string Text(JsonNode? node, string path) => TextOf(At(node, path), path);

    public static int Int(JsonNode? node, string path) => ToInt(TextOf(At(node, path), path), path);

    public static long Long(JsonNode? node, string path) => ToLong(TextOf(At(node, path), path), path);

    public static short Short(JsonNode? node, string path) => ToShort(TextOf(At(node, path), path), path);

    /// <summary>A 16-bit number where the server may also send empty text for zero.</summary>
    public static short ShortOrEmpty(JsonNode? node, string path)
    {
        var text = TextOf(At(node, path), path);
        return text.Length == 0 ? (short)0 : ToShort(text, path);
    }

    public static double Double(JsonNode? node, string path)
    {
        var text = TextOf(At(node, path), path);
        return double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"\"{path}\" is not a number: {text}");
    }

    /// <summary>A boolean of a response, read through its text: true, "true" and "True" are all true.</summary>
    public static bool Bool(JsonNode? node, string path)
    {
        var text = TextOf(At(node, path), path);
        return bool.TryParse(text, out var v) ? v : throw new FormatException($"\"{path}\" is not a boolean: {text}");
    }

    /// <summary>A flag of a realtime event ("bot", "admin"): a JSON boolean and nothing else.</summary>
    public static bool Flag(JsonNode? node, string path) =>
        At(node, path) is JsonValue v && v.TryGetValue<bool>(out var flag) ? flag : throw new FormatException($"\"{path}\" is not a boolean");

    /// <summary>A server time; one with a UTC designator or an offset becomes the matching local time.</summary>
    public static DateTime LocalTime(JsonNode? node, string path)
    {
        var text = TextOf(At(node, path), path);
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time)
            ? time
            : throw new FormatException($"\"{path}\" is not a date-time: {text}");
    }

    public static int ToInt(JsonNode? value, string what) => ToInt(TextOf(value, what), what);

    /// <summary>
    /// An access token, which travels unchanged in the "Authorization" header and in the socket address: a JSON string
    /// in the bearer token's own alphabet. Anything else would replace a working stored token with one that cannot be sent.
    /// </summary>
    public static string Token(JsonNode? node, string path)
    {
        var value = At(node, path);
        if (value is not JsonValue v || !v.TryGetValue<string>(out var token) || !IsBearerToken(token))
            throw new FormatException($"\"{path}\" is not an access token");
        return token;
    }

    /// <summary>A whole number of seconds from milliseconds, at least one: a loop timed by zero seconds would run every frame.</summary>
    public static int PositiveSeconds(JsonNode? node, string path)
    {
        var seconds = Int(node, path) / 1000;
        return seconds >= 1 ? seconds : throw new FormatException($"\"{path}\" is under one second");
    }

    /// <summary>The member's text: a string's own characters, any other value as written in JSON.</summary>
    public static string TextOf(JsonNode? value, string what)
    {
        if (value is null)
            throw new FormatException($"\"{what}\" is null");
        return value is JsonValue v && v.TryGetValue<string>(out var s) ? s : value.ToJsonString();
    }

    private static bool IsBearerToken(string token)
    {
        var end = token.Length;
        while (end > 0 && token[end - 1] == '=')
            end--;
        if (end == 0)
            return false;
        foreach (var c in token.AsSpan(0, end))
        {
            if (!char.IsAsciiLetterOrDigit(c) && c is not ('-' or '.' or '_' or '~' or '+' or '/'))
                return false;
        }
        return true;
    }

    private static int ToInt(string text, string what) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"\"{what}\" is not a 32-bit integer: {text}");

    private static short ToShort(string text, string what) =>
        short.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"\"{what}\" is not a 16-bit integer: {text}");

    private static long ToLong(string text, string what) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"\"{what}\" is not a 64-bit integer: {text}");
}
