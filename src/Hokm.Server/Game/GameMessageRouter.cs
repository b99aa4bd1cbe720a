using System.Globalization;
using System.Text.Json.Nodes;
using Hokm.Protocol;
using Hokm.Server.Stomp;

namespace Hokm.Server.Game;

/// <summary>
/// Turns a client's SEND frame into a call on the <see cref="IGameHub"/>. The STOMP endpoint hands over every frame with
/// the sender's user id (from the socket's token, never from the body); frames for other destinations are left to it.
/// </summary>
public sealed class GameMessageRouter
{
    private readonly IGameHub hub;
    private readonly IGameOutbox outbox;

    public GameMessageRouter(IGameHub hub, IGameOutbox outbox)
    {
        this.hub = hub;
        this.outbox = outbox;
    }

    /// <summary>
    /// False when the destination is not the game's; true once it was handled, refused or not. A body that is not a
    /// readable JSON object (null here) is refused on the user's error queue, whatever the destination.
    /// </summary>
    public async Task<bool> TryHandleAsync(string userId, string destination, JsonObject? body)
    {
        if (Resolve(userId, destination) is not { } action)
            return false;
        if (body is null)
            outbox.SendToUser(userId, Destinations.UserError, GameEvents.Error("the body is not a readable JSON object"));
        else
            await action(body).ConfigureAwait(false);
        return true;
    }

    /// <summary>The hub's call for the destination, given the body; null when the destination is not the game's.</summary>
    private Func<JsonObject, Task>? Resolve(string userId, string destination)
    {
        if (destination == Destinations.CreateRoom)
            return body => hub.CreateRoomAsync(userId, StompJsonBody.Text(body, "type"));
        if (TrySplit(destination, Destinations.RoomsPrefix, out var roomId, out var roomAction))
            return RoomAction(userId, roomId, roomAction);
        if (TrySplit(destination, Destinations.MatchesPrefix, out var matchId, out var matchAction))
            return MatchAction(userId, matchId, matchAction);
        return null;
    }

    private Func<JsonObject, Task>? RoomAction(string userId, string roomId, string action) => action switch
    {
        RoomActions.Start => _ => hub.StartRoomAsync(userId, roomId),
        RoomActions.Cancel => _ => hub.CancelRoomAsync(userId, roomId),
        RoomActions.Join => _ => hub.JoinRoomAsync(userId, roomId),
        RoomActions.Invite => body => hub.InviteToRoomAsync(userId, roomId, StompJsonBody.Text(body, "userId")),
        _ => null,
    };

    private Func<JsonObject, Task>? MatchAction(string userId, string matchId, string action) => action switch
    {
        MatchActions.Ready => _ => hub.ReadyAsync(userId, matchId),
        MatchActions.Fetch => _ => hub.FetchAsync(userId, matchId),
        MatchActions.Play => body => hub.PlayAsync(userId, matchId, StompJsonBody.Text(body, "card")),
        MatchActions.SelectHokm => body => hub.SelectHokmAsync(userId, matchId, StompJsonBody.Text(body, "cardType")),
        MatchActions.Emoji => body => Number(body, "emoji") is { } emoji ? hub.EmojiAsync(userId, matchId, emoji) : Task.CompletedTask,
        MatchActions.Dialog => body => Number(body, "dialog") is { } dialog ? hub.DialogAsync(userId, matchId, dialog) : Task.CompletedTask,
        _ => null,
    };

    private static bool TrySplit(string destination, string prefix, out string id, out string action)
    {
        id = action = "";
        if (!destination.StartsWith(prefix, StringComparison.Ordinal))
            return false;
        var rest = destination.AsSpan(prefix.Length);
        var slash = rest.IndexOf('/');
        if (slash <= 0 || rest[(slash + 1)..].Contains('/'))
            return false;
        id = rest[..slash].ToString();
        action = rest[(slash + 1)..].ToString();
        return true;
    }

    private static int? Number(JsonObject body, string member) =>
        int.TryParse(StompJsonBody.Text(body, member), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n) && n >= 0
            ? n
            : null;
}
