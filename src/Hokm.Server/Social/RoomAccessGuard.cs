using System.Text.Json.Nodes;
using Hokm.Protocol;
using Hokm.Server.Chat;
using Hokm.Server.Game;
using Hokm.Server.Stomp;

namespace Hokm.Server.Social;

/// <summary>
/// The checks on joining and inviting that need the database, made before the hub sees the request so that no
/// database work runs under the hub's lock: nobody joins the room of a player across a block, and invitations go only
/// to an online friend or contact, never across a block.
/// </summary>
public sealed class RoomAccessGuard(SocialDirectory directory, FriendshipStore friendships, ChatStore chats, IStompBroker broker, IGameHub hub)
{
    /// <summary>
    /// Null when the request may reach the hub; otherwise the refusal to send to the player. Requests the hub refuses
    /// anyway (an invitation from outside the room) are left to it, so they keep its reason.
    /// </summary>
    public async ValueTask<string?> RefusalAsync(string userId, string roomId, string action, JsonObject? body)
    {
        if (roomId.Length == 0 || action is not (RoomActions.Join or RoomActions.Invite))
            return null;
        var creatorId = await hub.CreatorOfOpenRoomAsync(roomId).ConfigureAwait(false);
        return action == RoomActions.Join
            ? JoinRefusal(userId, creatorId)
            : creatorId == userId ? InviteRefusal(userId, StompJsonBody.Text(body, "userId")) : null;
    }

    private string? JoinRefusal(string userId, string? creatorId)
    {
        if (creatorId is null || creatorId == userId)
            return null;
        return Blocked(userId, creatorId) ? "no open room" : null;
    }

    private string? InviteRefusal(string userId, string? friendId)
    {
        if (friendId is null || friendId == userId)
            return null;
        if (directory.ByUserId(userId) is not { } me || directory.ByUserId(friendId) is not { } friend
            || friendships.IsBlockedEitherWay(me.Id, friend.Id))
            return "unknown user";
        if (!friendships.AreFriends(me.Id, friend.Id) && !chats.AreContacts(me.Id, friend.Id))
            return "only a friend or a contact can be invited";
        return broker.IsConnected(friendId) ? null : "your friend is not online";
    }

    private bool Blocked(string a, string b) =>
        directory.ByUserId(a) is { } first && directory.ByUserId(b) is { } second && friendships.IsBlockedEitherWay(first.Id, second.Id);
}
