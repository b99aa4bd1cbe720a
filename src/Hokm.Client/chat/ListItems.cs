using System.Text.Json.Nodes;
using Hokm.Client.Api;

namespace Hokm.Client.Chat;

/// <summary>
/// One row of the contacts, friends, requests or block list. The server's entries are read by the position of their
/// members, not by their names: contacts 0 user id, 1 avatar, 2 name; friends 0 friendship id, 1 user id, 2 name,
/// 4 avatar, 6 online; requests and blocks 0 id, 1 user id, 2 name, 4 avatar.
/// </summary>
public sealed class ListItems
{
    public string id = "";
    public string userId = "";
    public string playerName = "";
    public bool isOnline;
    public string roomid = "";
    public string spaceId = "";
    public int Avatar;

    public enum Kind
    {
        Contacts,
        Friends,
        Requests,
        Blocked,
    }

    /// <summary>
    /// Reads a whole list answer; an entry with a missing or odd member is left out (and logged by the caller through
    /// <paramref name="skipped"/>), the others are kept in the server's order.
    /// </summary>
    public static List<ListItems> ReadList(JsonNode? answer, Kind kind, Action<string>? skipped = null)
    {
        if (answer is not JsonArray entries)
            throw new FormatException("the list answer is not an array");
        var rows = new List<ListItems>();
        for (var i = 0; i < entries.Count; i++)
        {
            try
            {
                rows.Add(Read(entries[i], kind));
            }
            catch (FormatException e)
            {
                skipped?.Invoke($"entry {i}: {e.Message}");
            }
        }
        return rows;
    }

    public static ListItems Read(JsonNode? entry, Kind kind)
    {
        if (entry is not JsonObject members)
            throw new FormatException("the entry is not an object");
        var values = members.Select(m => m.Value).ToList();
        return kind switch
        {
            Kind.Contacts => new ListItems
            {
                userId = TextAt(values, 0),
                Avatar = AvatarAt(values, 1),
                playerName = TextAt(values, 2),
            },
            Kind.Friends => new ListItems
            {
                id = TextAt(values, 0),
                userId = TextAt(values, 1),
                playerName = TextAt(values, 2),
                Avatar = AvatarAt(values, 4),
                isOnline = FlagAt(values, 6),
            },
            _ => new ListItems
            {
                id = TextAt(values, 0),
                userId = TextAt(values, 1),
                playerName = TextAt(values, 2),
                Avatar = AvatarAt(values, 4),
            },
        };
    }

    private static JsonNode? At(List<JsonNode?> values, int position) =>
        position < values.Count ? values[position] : throw new FormatException($"member {position} is missing");

    private static string TextAt(List<JsonNode?> values, int position) => JsonMembers.TextOf(At(values, position), "member " + position);

    /// <summary>An empty avatar text is avatar 0; any other text must be a number.</summary>
    private static int AvatarAt(List<JsonNode?> values, int position)
    {
        var text = TextAt(values, position);
        return text.Length == 0 ? 0 : JsonMembers.ToInt(At(values, position), "member " + position);
    }

    private static bool FlagAt(List<JsonNode?> values, int position) =>
        At(values, position) is JsonValue v && v.TryGetValue<bool>(out var flag) ? flag : throw new FormatException($"member {position} is not a flag");
}
