using System.Globalization;
using System.Text.Json.Nodes;
using Hokm.Protocol;
using Hokm.Server.Accounts;
using Hokm.Server.Chat;
using Hokm.Server.Game;
using Hokm.Server.Social;
using Hokm.Server.Stomp;

namespace Hokm.Server.Composition;

/// <summary>
/// Live chat over STOMP: public messages and chat-table invitations go to "/topic/chats/general", private messages to
/// the pair's own topic. The author is always the socket's own player, never a member of the body. Every message is
/// stored before it is published; public ones must pass <see cref="PublicChatRules"/>, private ones never cross a
/// block. Messages leave through the game's outbox, which on a cluster node reaches the players of every node. Texts are relayed exactly as written (JSON-encoded, never interpreted); a refused message is explained on
/// the sender's error queue.
/// </summary>
public sealed class ChatRelay(IStompBroker broker, IGameOutbox outbox, AccountStore accounts, SocialDirectory directory, ChatStore store,
    FriendshipStore friendships, PublicChatRules rules, IGameHub hub, TimeProvider clock)
{
    public const string GeneralTopic = Destinations.GeneralChatTopic;

    /// <summary>The public chat's own limit, the same the client applies before sending.</summary>
    public const int MaxPublicTextLength = 100;

    /// <summary>Private conversations have no limit in the client; this only keeps one message to a sane size.</summary>
    public const int MaxPrivateTextLength = 1000;

    /// <summary>How long a chat-table invitation is shown, in seconds.</summary>
    public const int InvitationSeconds = GameHub.AnnouncementSeconds;

    public void SendGeneral(string userId, JsonObject? body)
    {
        if (Author(userId) is not { } author)
        {
            Refuse(userId, "unknown user");
            return;
        }
        if (Content(body, MaxPublicTextLength) is not { } content)
        {
            Refuse(userId, "a public message is a text of 1 to " + MaxPublicTextLength + " characters or an emoji index");
            return;
        }
        if (rules.Refusal(author, content.Text) is { } refusal)
        {
            Refuse(userId, refusal);
            return;
        }
        var id = store.AppendGeneral(author.Id, content.Text, content.Emoji, admin: false);
        outbox.Publish(GeneralTopic, Message(id, author, content, ChatStore.GeneralScope, null));
    }

    public void SendDirect(string userId, JsonObject? json)
    {
        if (Author(userId) is not { } author)
        {
            Refuse(userId, "unknown user");
            return;
        }
        if (StompJsonBody.Text(json, "userId") is not { } otherId || otherId == userId || directory.ByUserId(otherId) is not { } other
            || friendships.IsBlockedEitherWay(author.Id, other.Id))
        {
            Refuse(userId, "no such player to write to");
            return;
        }
        if (Content(json, MaxPrivateTextLength) is not { } content)
        {
            Refuse(userId, "a private message is a text of 1 to " + MaxPrivateTextLength + " characters or an emoji index");
            return;
        }
        var pairId = PrivateChatTopic.PairId(userId, otherId);
        var id = store.AppendDirect(pairId, author.Id, other.Id, content.Text, content.Emoji);
        outbox.Publish(Destinations.PrivateChatTopic(pairId), Message(id, author, content, ChatStore.DirectScope, pairId));
    }

    /// <summary>
    /// Announces the player's own open room as a chat table anyone may join. The table type is the room's own, whatever
    /// the body says; the hub publishes the invitation so that its later "RemoveInvite" can never overtake it.
    /// </summary>
    public void Invite(string userId, JsonObject? json)
    {
        if (Author(userId) is not { } author)
        {
            Refuse(userId, "unknown user");
            return;
        }
        if (StompJsonBody.Text(json, "roomId") is not { } roomId)
        {
            Refuse(userId, "only an open room of your own can be announced");
            return;
        }
        _ = hub.AnnounceRoomAsync(userId, roomId, league => new JsonObject
        {
            ["event"] = EventNames.Invite,
            ["user"] = new JsonObject
            {
                ["avatar"] = author.Avatar ?? 0,
                ["name"] = author.Name,
                ["score"] = author.Score.ToString(CultureInfo.InvariantCulture),
                ["league"] = League.OfScore(author.Score),
            },
            ["tableType"] = league.ToString(CultureInfo.InvariantCulture),
            ["roomId"] = roomId,
            ["timeout"] = InvitationSeconds,
            ["created"] = GameEvents.Time(clock.GetUtcNow().UtcDateTime),
        }.ToJsonString());
    }

    private Account? Author(string userId) =>
        accounts.FindByUserId(userId) is { } user ? accounts.Find(user.Id) : null;

    private static string Message(string id, Account author, MessageContent content, string scope, string? pairId) =>
        ChatMessageJson.Event(ChatMessageJson.Message(
            new StoredMessage { Id = id, Scope = scope, PairId = pairId, Text = content.Text, Emoji = content.Emoji },
            PlayerCard.Of(author)));

    /// <summary>The "text" (trimmed, not empty, at most <paramref name="maxLength"/>) or else the "emoji" index.</summary>
    private static MessageContent? Content(JsonObject? body, int maxLength)
    {
        if (StompJsonBody.Text(body, "text") is { } raw)
        {
            var text = raw.Trim();
            return text.Length > 0 && text.Length <= maxLength ? new MessageContent(text, null) : null;
        }
        return int.TryParse(StompJsonBody.Text(body, "emoji"), NumberStyles.None, CultureInfo.InvariantCulture, out var emoji)
            ? new MessageContent(null, emoji)
            : null;
    }

    private void Refuse(string userId, string reason) =>
        broker.SendToUser(userId, Destinations.UserError, GameEvents.Error(reason));

    private sealed record MessageContent(string? Text, int? Emoji);
}
