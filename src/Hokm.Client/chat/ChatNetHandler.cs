using System.Text.Json.Nodes;
using Hokm.Client.Api;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>
/// The chat and friendship requests of the social screen, over the API client's own connection, base address and
/// token, and the live "Message" events of both chats. One instance for the whole run; while one of its requests
/// runs the social screen's loading panel is up.
/// </summary>
public sealed class ChatNetHandler : Behaviour
{
    public static ChatNetHandler? instance { get; private set; }

    /// <summary>Raised once a list answer has been read, with the rows the server sent in its order.</summary>
    public static event Action<ListItems.Kind, List<ListItems>>? ListRead;

    /// <summary>True when another instance was registered first and this one removed itself.</summary>
    public bool IsDuplicate { get; private set; }

    protected override void OnAttach()
    {
        if (instance is { } earlier && !ReferenceEquals(earlier, this) && !earlier.Node.IsDestroyed && earlier.Node.Host == Node.Host)
        {
            IsDuplicate = true;
            Node.Destroy();
            return;
        }
        instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    private static ChatMenuHandler? Social => ChatMenuHandler.instance;

    /// <summary>Opens the conversation with another player: its history fills the conversation panel.</summary>
    public void createPrivate(string userId) =>
        Post("api/chats/direct/fetch", new JsonObject { ["userId"] = userId }, body => Social?.OpenConversation(ReadHistory(body), ReadRestricted(body)),
            failure => Log.Warning($"The conversation with {userId} could not be opened: {failure.StatusCode}"));

    public void readChatList() => ReadList("api/chats/direct/contacts", ListItems.Kind.Contacts);

    public void readFriendList() => ReadList("api/friendships/me/friends", ListItems.Kind.Friends);

    public void readFriendRequestList() => ReadList("api/friendships/me/requests", ListItems.Kind.Requests);

    public void readBlockedList() => ReadList("api/friendships/me/blocklist", ListItems.Kind.Blocked);

    /// <summary>
    /// A friend request by the friend code the player typed: decoded from base 36 into the number written in the
    /// path. A code that does not decode is wrong without asking the server.
    /// </summary>
    public void sendFriendRequest(string code)
    {
        if (!Base36.TryDecode(code, out var tag) || tag < 0)
        {
            Social?.ShowWrongCode(FriendCodeRefusal.NoSuchPlayer);
            return;
        }
        Post("api/friendships/requests/tags/" + tag.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/send", new JsonObject(),
            _ => Social?.ShowRequestSent(), OnFriendCodeRefused);
    }

    public void acceptFriendRequest(string req) => Post(RequestPath(req, "accept"), new JsonObject(), _ => readFriendRequestList(), LogFailure("accept"));

    public void declineFriendRequest(string req) => Post(RequestPath(req, "delete"), new JsonObject(), _ => readFriendRequestList(), LogFailure("decline"));

    public void RemoveFriend(string req) => Post(RequestPath(req, "delete"), new JsonObject(), _ =>
    {
        Social?.RemoveRows(row => row.id == req, ListItems.Kind.Friends, ListItems.Kind.Contacts);
        Social?.Back();
    }, failure =>
    {
        LogFailure("remove")(failure);
        Social?.Back();
    });

    public void blockUser(string userid) => Post(RequestPath(userid, "block"), new JsonObject(), _ => Social?.Blocked(userid), LogFailure("block"));

    public void unblockUser(string req) => Post(RequestPath(req, "delete"), new JsonObject(), _ =>
        Social?.RemoveRows(row => row.id == req, ListItems.Kind.Blocked), LogFailure("unblock"));

    /// <summary>
    /// A live "Message" event of the public topic or of the pair topic: a deletion takes the bubbles with that id
    /// away, a staff notice goes to the public list, a public message to the public panel while it is shown, any
    /// other scope to the open conversation of the social screen. A message that does not read is dropped.
    /// </summary>
    public static void ReceiveMessage(JsonObject message)
    {
        ChatMessage read;
        try
        {
            read = ChatMessage.Read(message, live: true);
        }
        catch (FormatException e)
        {
            Log.Warning("A chat message was dropped: " + e.Message);
            return;
        }
        if (read.Deleted)
        {
            ChatPanel.Public?.DeleteMessage(read.Id);
            return;
        }
        if (read.IsNotice || read.IsPublic)
        {
            ChatPanel.Public?.LiveMessage(read);
            return;
        }
        if (Social is { } social && ChatPanel.Conversation is { } conversation && social.ConversationOpen)
            conversation.LiveMessage(read);
    }

    /// <summary>The messages of a history answer in array order; one that lacks a required member is left out.</summary>
    public static List<ChatMessage> ReadHistory(JsonNode? body)
    {
        var messages = new List<ChatMessage>();
        if (!JsonMembers.Has(body, "messages") || JsonMembers.Member(body, "messages") is not JsonArray array)
            return messages;
        foreach (var entry in array)
        {
            try
            {
                messages.Add(ChatMessage.Read(entry, live: false));
            }
            catch (FormatException e)
            {
                Log.Warning("A history message was left out: " + e.Message);
            }
        }
        return messages;
    }

    public static bool ReadRestricted(JsonNode? body) => JsonMembers.Has(body, "restricted") && JsonMembers.Bool(body, "restricted");

    /// <summary>What a refused friend code means to the player, by the answer's status; null when it is not the code's fault.</summary>
    public static FriendCodeRefusal? RefusalOf(int status) => status switch
    {
        400 => FriendCodeRefusal.OwnCode,
        404 => FriendCodeRefusal.NoSuchPlayer,
        409 => FriendCodeRefusal.AlreadyAsked,
        _ => null,
    };

    private void OnFriendCodeRefused(ApiResponse response)
    {
        if (RefusalOf(response.StatusCode) is { } refusal)
            Social?.ShowWrongCode(refusal);
        else
        {
            Log.Warning($"The friend request could not be sent: {response.StatusCode} {response.Error}");
            Social?.OpenErrorconnection();
        }
    }

    private void ReadList(string path, ListItems.Kind kind) => Get(path, body =>
    {
        var rows = ListItems.ReadList(body, kind, skipped => Log.Warning($"A row of the {kind} list was left out: {skipped}"));
        Social?.ReplaceRows(kind, rows);
        ListRead?.Invoke(kind, rows);
    }, LogFailure("read the " + kind + " list"));

    private static string RequestPath(string id, string action) => "api/friendships/requests/" + NetHandler.Segment(id) + "/" + action;

    private static Action<ApiResponse> LogFailure(string what) =>
        failure => Log.Warning($"Could not {what}: {failure.StatusCode} {failure.Error}");

    private void Get(string path, Action<JsonNode?> success, Action<ApiResponse> failure)
    {
        if (NetHandler.instance is not { client: { } client } net)
            return;
        Social?.OpenLoading();
        client.Get(net.ServerAddress + path, response => Answer(response, success, failure));
    }

    private void Post(string path, JsonObject body, Action<JsonNode?> success, Action<ApiResponse> failure)
    {
        if (NetHandler.instance is not { client: { } client } net)
            return;
        Social?.OpenLoading();
        client.Post(net.ServerAddress + path, body, response => Answer(response, success, failure));
    }

    /// <summary>Judges an answer: a success whose body does not read counts as handled and changes nothing.</summary>
    private static void Answer(ApiResponse response, Action<JsonNode?> success, Action<ApiResponse> failure)
    {
        try
        {
            if (!response.IsSuccess)
            {
                failure(response);
                return;
            }
            success(response.Text.Length == 0 ? null : JsonMembers.Parse(response.Text));
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
        {
            Log.Warning("A chat answer stopped at a bad member: " + e.Message);
        }
        finally
        {
            Social?.CloseLoading();
        }
    }
}
