using System.Text.Json.Nodes;
using Hokm.Protocol;
using Hokm.Server.Social;

namespace Hokm.Server.Chat;

/// <summary>
/// The one shape of a chat message, live and in histories: "id", "text" or "emoji", "user" (with "medal"."items"),
/// "admin", "scope". A staff notice carries the house as its author.
/// </summary>
public static class ChatMessageJson
{
    public const string StaffUserId = "000000000000000000000000";
    public const string StaffName = "Hokm";

    public static JsonObject Message(StoredMessage message, PlayerCard? author)
    {
        var json = new JsonObject { ["id"] = message.Id };
        if (message.Text is { } text)
            json["text"] = text;
        else
            json["emoji"] = message.Emoji ?? 0;
        json["user"] = author is null ? Staff() : User(author);
        json["admin"] = message.Admin;
        json["scope"] = message.Scope;
        return json;
    }

    /// <summary>The live event around a message.</summary>
    public static string Event(JsonObject message) => new JsonObject { ["event"] = EventNames.Message, ["message"] = message }.ToJsonString();

    /// <summary>Tells every public reader to take the message away.</summary>
    public static string Deletion(string id) =>
        Event(new JsonObject { ["id"] = id, ["deleted"] = true, ["scope"] = ChatStore.GeneralScope });

    public static JsonArray List(IEnumerable<(StoredMessage Message, PlayerCard? Author)> messages) =>
        new([.. messages.Select(m => (JsonNode)Message(m.Message, m.Author))]);

    private static JsonObject User(PlayerCard author) => new()
    {
        ["id"] = author.UserId,
        ["name"] = author.Name,
        ["avatar"] = author.Avatar,
        ["league"] = author.League,
        ["medal"] = new JsonObject
        {
            ["items"] = new JsonObject { ["1"] = author.Medal1, ["2"] = author.Medal2, ["3"] = author.Medal3 },
        },
    };

    private static JsonObject Staff() => new() { ["id"] = StaffUserId, ["name"] = StaffName, ["avatar"] = 0, ["league"] = 0 };
}
