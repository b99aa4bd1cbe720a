/*
 * Callers can read several members in a row and check Error once afterwards, because after the
 * first failure each read returns null without looking at the body. Text and Int both go through
 * Present, which settles absence, then check the JSON kind themselves.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hokm.Server.Http;

/// <summary>Typed reads of request members; the first wrong or missing member is kept in <see cref="Error"/>.</summary>
public sealed class BodyFields(JsonObject body)
{
    public string? Error { get; private set; }

    public string? Text(string name, bool required)
    {
        if (!Present(name, required, out var node))
            return null;
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.String)
            return value.GetValue<string>();
        return Fail("\"" + name + "\" must be a text");
    }

    public int? Int(string name, bool required)
    {
        if (!Present(name, required, out var node))
            return null;
        // A fraction or a value outside the int range also fails: 1.5 and 3000000000 both set
        // Error.
        if (node is JsonValue value && value.GetValueKind() == JsonValueKind.Number && value.TryGetValue<int>(out var number))
            return number;
        Fail("\"" + name + "\" must be a whole number");
        return null;
    }

    private bool Present(string name, bool required, out JsonNode? node)
    {
        node = null;
        if (Error is not null)
            return false;
        // An explicit JSON null counts as absent, so it is an error only for a required member.
        if (body.TryGetPropertyValue(name, out node) && node is not null)
            return true;
        if (required)
            Fail("\"" + name + "\" is required");
        return false;
    }

    private string? Fail(string message)
    {
        Error ??= message;
        return null;
    }
}
