using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Hokm.Protocol;
using Hokm.Server.Accounts;
using Hokm.Server.Game;
using Hokm.Server.Stomp;

namespace Hokm.Server.Composition;

/// <summary>
/// Live chat over STOMP: public messages and chat-table invitations go to "/topic/chats/general", private messages to
/// the pair's own topic. The author is always the socket's own player, never a member of the body. Texts are relayed
/// exactly as written (JSON-encoded, never interpreted); a refused message is explained on the sender's error queue.
/// </summary>
public sealed class ChatRelay(IStompBroker broker, IGamePlayerDirectory players, GameHub hub, TimeProvider clock)
{
    public const string GeneralTopic = Destinations.GeneralChatTopic;

    /// <summary>The public chat's own limit, the same the client applies before sending.</summary>
    public const int MaxPublicTextLength = 100;

    /// <summary>Private conversations have no limit in the client; this only keeps one message to a sane size.</summary>
    public const int MaxPrivateTextLength = 1000;

    /// <summary>How long a chat-table invitation is shown, in seconds.</summary>
    public const int InvitationSeconds = 30;

    private const string GeneralScope = "general";
    private const string DirectScope = "direct";

    public void SendGeneral(string userId, string body)
    {
        if (players.Find(userId) is not { } author)
        {
            Refuse(userId, "unknown user");
            return;
        }
        if (Content(Parse(body), MaxPublicTextLength) is not { } content)
        {
            Refuse(userId, "a public message is a text of 1 to " + MaxPublicTextLength + " characters or an emoji index");
            return;
        }
        broker.Publish(GeneralTopic, Message(author, content, GeneralScope));
    }

    public void SendDirect(string userId, string body)
    {
        var json = Parse(body);
        if (players.Find(userId) is not { } author)
        {
            Refuse(userId, "unknown user");
            return;
        }
        if (Text(json, "userId") is not { } otherId || otherId == userId || players.Find(otherId) is null)
        {
            Refuse(userId, "no such player to write to");
            return;
        }
        if (Content(json, MaxPrivateTextLength) is not { } content)
        {
            Refuse(userId, "a private message is a text of 1 to " + MaxPrivateTextLength + " characters or an emoji index");
            return;
        }
        broker.Publish(Destinations.PrivateChatTopic(PrivateChatTopic.PairId(userId, otherId)), Message(author, content, DirectScope));
    }

    /// <summary>Announces the player's own open room as a chat table anyone may join.</summary>
    public void Invite(string userId, string body)
    {
        var json = Parse(body);
        if (players.Find(userId) is not { } author)
        {
            Refuse(userId, "unknown user");
            return;
        }
        if (Text(json, "roomId") is not { } roomId || !hub.IsOpenRoomOf(userId, roomId))
        {
            Refuse(userId, "only an open room of your own can be announced");
            return;
        }
        var invitation = new JsonObject
        {
            ["event"] = "Invite",
            ["user"] = new JsonObject
            {
                ["avatar"] = author.Avatar,
                ["name"] = author.Name,
                ["score"] = author.Score.ToString(CultureInfo.InvariantCulture),
                ["league"] = League.OfScore(author.Score),
            },
            ["tableType"] = Text(json, "tableType") ?? "",
            ["roomId"] = roomId,
            ["timeout"] = InvitationSeconds,
            ["created"] = GameEvents.Time(clock.GetUtcNow().UtcDateTime),
        };
        broker.Publish(GeneralTopic, invitation.ToJsonString());
    }

    private static string Message(GamePlayer author, (string Name, JsonNode Value) content, string scope) =>
        new JsonObject
        {
            ["event"] = "Message",
            ["message"] = new JsonObject
            {
                ["id"] = RandomNumberGenerator.GetHexString(24, lowercase: true),
                [content.Name] = content.Value,
                ["user"] = new JsonObject
                {
                    ["id"] = author.Id,
                    ["name"] = author.Name,
                    ["avatar"] = author.Avatar,
                    ["league"] = League.OfScore(author.Score),
                },
                ["admin"] = false,
                ["scope"] = scope,
            },
        }.ToJsonString();

    /// <summary>The "text" (trimmed, not empty, at most <paramref name="maxLength"/>) or else the "emoji" index, as the message member.</summary>
    private static (string Name, JsonNode Value)? Content(JsonObject? body, int maxLength)
    {
        if (Text(body, "text") is { } raw)
        {
            var text = raw.Trim();
            return text.Length > 0 && text.Length <= maxLength ? ("text", JsonValue.Create(text)) : null;
        }
        return int.TryParse(Text(body, "emoji"), NumberStyles.None, CultureInfo.InvariantCulture, out var emoji)
            ? ("emoji", JsonValue.Create(emoji))
            : null;
    }

    private void Refuse(string userId, string reason) =>
        broker.SendToUser(userId, Destinations.UserError, GameEvents.Error(reason));

    private static JsonObject? Parse(string body)
    {
        try
        {
            return JsonNode.Parse(body) as JsonObject;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static string? Text(JsonObject? body, string member) => body?[member] is JsonValue value
        ? value.GetValueKind() switch
        {
            JsonValueKind.String => value.GetValue<string>(),
            JsonValueKind.Number => value.ToJsonString(),
            _ => null,
        }
        : null;
}
