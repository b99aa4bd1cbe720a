/*
 * Answers a signed-in player's requests for the public history, one private history and the
 * contact list. Map ties the routes to the handlers, each of which takes the caller from the
 * bearer filter rather than from the request body, reads ChatStore and shapes the rows into JSON.
 * The private history validates the body, the named player and any block before it touches the
 * conversation.
 */
using System.Text.Json.Nodes;
using Hokm.Server.Game;
using Hokm.Server.Http;
using Hokm.Server.Moderation;
using Hokm.Server.Social;
using Hokm.Server.Stomp;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hokm.Server.Chat;

/// <summary>
/// Chat histories and contacts. Each history holds the latest <see cref="ChatStore.HistoryLimit"/> messages, oldest
/// first, and tells whether the caller is muted in the public chat; a private history is only ever the caller's own
/// conversation with the named player, and reading it marks it read.
/// </summary>
public static class ChatEndpoints
{
    /// <summary>
    /// The handlers find their caller through BearerAuthFilter.CurrentUser, so the group passed in
    /// must be one that this filter covers.
    /// </summary>
    public static void Map(RouteGroupBuilder signedIn)
    {
        signedIn.MapPost("/chats/general/fetch", GeneralHistory);
        signedIn.MapPost("/chats/direct/fetch", DirectHistory);
        signedIn.MapGet("/chats/direct/contacts", Contacts);
    }

    private static IResult GeneralHistory(HttpContext context, ChatStore chats, MuteStore mutes)
    {
        var answer = new JsonObject { ["messages"] = ChatMessageJson.List(chats.GeneralHistory()) };
        var mute = mutes.Active(BearerAuthFilter.CurrentUser(context).Id);
        answer["restricted"] = mute is not null;
        // The end of the mute is stored in Unix milliseconds and sent as a UTC time; a caller who
        // is not muted gets no "restrictedUntil" at all.
        if (mute is not null)
            answer["restrictedUntil"] = GameEvents.Time(DateTimeOffset.FromUnixTimeMilliseconds(mute.Until).UtcDateTime);
        return Results.Json(answer);
    }

    private static async Task<IResult> DirectHistory(HttpContext context, ChatStore chats, SocialDirectory directory,
        FriendshipStore friendships, MuteStore mutes, CancellationToken ct)
    {
        var (body, error) = await JsonBody.ReadObjectAsync(context.Request, ct);
        if (body is null)
            return error!;
        var fields = new BodyFields(body);
        var otherId = fields.Text("userId", required: true);
        // Must stay ahead of the first use of otherId: a missing required field is reported here,
        // which is what lets the lookup below treat the id as present.
        if (fields.Error is { } invalid)
            return ApiError.BadRequest(invalid);
        var me = BearerAuthFilter.CurrentUser(context);
        if (otherId == me.UserId)
            return ApiError.BadRequest("there is no conversation with yourself");
        if (directory.ByUserId(otherId!) is not { } other)
            return ApiError.Json(StatusCodes.Status404NotFound, "no such player");
        // Only the player who set the block is told of it. The blocked one gets the same 404 and
        // text as for an unknown id, so the answer does not give the block away.
        if (friendships.BlockerBetween(me.Id, other.Id) is { } blocker)
            return blocker == me.Id
                ? ApiError.Json(StatusCodes.Status403Forbidden, "you have blocked this player")
                : ApiError.Json(StatusCodes.Status404NotFound, "no such player");
        // The conversation is keyed by the two public user ids, while blocks, mutes and read marks
        // go by the numeric row id.
        var pairId = PrivateChatTopic.PairId(me.UserId, other.UserId);
        var messages = ChatMessageJson.List(chats.DirectHistory(pairId));
        chats.MarkRead(me.Id, pairId);
        // A public mute is only reported here; it does not withhold the private messages.
        return Results.Json(new JsonObject { ["messages"] = messages, ["restricted"] = mutes.Active(me.Id) is not null });
    }

    /// <summary>Members in the order the client reads them: 0 "userId", 1 "avatar", 2 "name".</summary>
    private static IResult Contacts(HttpContext context, ChatStore chats) =>
        Results.Json(new JsonArray([.. chats.Contacts(BearerAuthFilter.CurrentUser(context).Id).Select(c => (JsonNode)new JsonObject
        {
            ["userId"] = c.UserId,
            ["avatar"] = c.Avatar,
            ["name"] = c.Name,
        })]));
}
