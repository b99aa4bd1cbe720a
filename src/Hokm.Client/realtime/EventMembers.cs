using System.Globalization;
using System.Text.Json.Nodes;

namespace Hokm.Client.Realtime;

/// <summary>
/// Reads members of an event body by converting each member's text, so a JSON number and a string of digits read
/// alike. A missing or unconvertible member throws <see cref="FormatException"/>, which stops the event there.
/// </summary>
internal static class EventMembers
{
    public static JsonNode? Member(JsonNode? node, string name)
    {
        if (node is not JsonObject o)
            throw new FormatException($"\"{name}\" is read from something that is not an object");
        if (!o.TryGetPropertyValue(name, out var value))
            throw new FormatException($"member \"{name}\" is missing");
        return value;
    }

    public static JsonArray Array(JsonNode? node, string name) =>
        Member(node, name) as JsonArray ?? throw new FormatException($"\"{name}\" is not an array");

    public static JsonObject Object(JsonNode? node, string name) =>
        Member(node, name) as JsonObject ?? throw new FormatException($"\"{name}\" is not an object");

    public static JsonNode Element(JsonArray array, int index, string what) =>
        index < array.Count && array[index] is { } element ? element : throw new FormatException($"{what}[{index}] is missing");

    public static string Text(JsonNode? node, string name) => TextOf(Member(node, name), name);

    public static int Int(JsonNode? node, string name) => ToInt(Text(node, name), name);

    public static short Short(JsonNode? node, string name) => ToShort(Text(node, name), name);

    /// <summary>A 16-bit number where the server may also send empty text for zero.</summary>
    public static short ShortOrEmpty(JsonNode? node, string name)
    {
        var text = Text(node, name);
        return text.Length == 0 ? (short)0 : ToShort(text, name);
    }

    public static bool Bool(JsonNode? node, string name) =>
        Member(node, name) is JsonValue v && v.TryGetValue<bool>(out var flag) ? flag : throw new FormatException($"\"{name}\" is not a boolean");

    /// <summary>A server time; one with a UTC designator or an offset becomes the matching local time.</summary>
    public static DateTime LocalTime(JsonNode? node, string name)
    {
        var text = Text(node, name);
        return DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.None, out var time)
            ? time
            : throw new FormatException($"\"{name}\" is not a date-time: {text}");
    }

    public static string TextOf(JsonNode? value, string what)
    {
        if (value is null)
            throw new FormatException($"\"{what}\" is null");
        return value is JsonValue v && v.TryGetValue<string>(out var s) ? s : value.ToJsonString();
    }

    public static int ToInt(string text, string what) =>
        int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"\"{what}\" is not a 32-bit integer: {text}");

    private static short ToShort(string text, string what) =>
        short.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v)
            ? v
            : throw new FormatException($"\"{what}\" is not a 16-bit integer: {text}");
}
