using System.Globalization;
using System.Text.Json.Nodes;
using Hokm.Server.Composition;
using Hokm.Server.Game;
using Hokm.Server.Http;
using Hokm.Server.Stomp;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hokm.Server.Social;

/// <summary>
/// Friends, requests and blocks over HTTP (the moves are <see cref="FriendshipStore"/>'s). List entries keep a fixed
/// member order, since the client reads them by position: 0 "id", 1 "userId", 2 "name", 3 "league", 4 "avatar", and for
/// friends 5 "lastSeen", 6 "online".
/// </summary>
public static class FriendshipEndpoints
{
    public static void Map(RouteGroupBuilder signedIn)
    {
        signedIn.MapGet("/friendships/me/friends", Friends);
        signedIn.MapGet("/friendships/me/requests", Requests);
        signedIn.MapGet("/friendships/me/blocklist", BlockList);
        signedIn.MapPost("/friendships/requests/users/{userId}/send", SendByUserId)
            .AddEndpointFilter(new PerUserRateLimitFilter(RateLimitKind.FriendRequest));
        signedIn.MapPost("/friendships/requests/tags/{tag}/send", SendByTag)
            .AddEndpointFilter(new PerUserRateLimitFilter(RateLimitKind.FriendRequest));
        signedIn.MapPost("/friendships/requests/{id}/accept", Accept).AddEndpointFilter(new PerUserRateLimitFilter(RateLimitKind.SocialWrite));
        signedIn.MapPost("/friendships/requests/{id}/delete", Delete).AddEndpointFilter(new PerUserRateLimitFilter(RateLimitKind.SocialWrite));
        signedIn.MapPost("/friendships/requests/{userId}/block", Block).AddEndpointFilter(new PerUserRateLimitFilter(RateLimitKind.SocialWrite));
    }

    private static IResult Friends(HttpContext context, FriendshipStore friendships, IStompBroker broker) =>
        Results.Json(new JsonArray([.. friendships.Friends(Me(context)).Select(f =>
        {
            var entry = Entry(f.Id, f.Player);
            entry["lastSeen"] = GameEvents.Time(DateTimeOffset.FromUnixTimeMilliseconds(f.Player.LastSeen).UtcDateTime);
            entry["online"] = broker.IsConnected(f.Player.UserId);
            return (JsonNode)entry;
        })]));

    private static IResult Requests(HttpContext context, FriendshipStore friendships) =>
        Results.Json(new JsonArray([.. friendships.IncomingRequests(Me(context)).Select(f => (JsonNode)Entry(f.Id, f.Player))]));

    private static IResult BlockList(HttpContext context, FriendshipStore friendships) =>
        Results.Json(new JsonArray([.. friendships.BlockList(Me(context)).Select(f => (JsonNode)Entry(f.Id, f.Player))]));

    private static IResult SendByUserId(string userId, HttpContext context, FriendshipStore friendships, SocialDirectory directory) =>
        Answer(friendships.Send(Me(context), directory.ByUserId(userId)));

    /// <summary>The tag is the number the client decodes from the base-36 friend code.</summary>
    private static IResult SendByTag(string tag, HttpContext context, FriendshipStore friendships, SocialDirectory directory) =>
        long.TryParse(tag, NumberStyles.None, CultureInfo.InvariantCulture, out var number)
            ? Answer(friendships.Send(Me(context), directory.ByTag(number)))
            : ApiError.Json(StatusCodes.Status404NotFound, "no such player");

    private static IResult Accept(string id, HttpContext context, FriendshipStore friendships) =>
        Answer(friendships.Accept(Me(context), id));

    private static IResult Delete(string id, HttpContext context, FriendshipStore friendships) =>
        Answer(friendships.Delete(Me(context), id));

    private static IResult Block(string userId, HttpContext context, FriendshipStore friendships, SocialDirectory directory) =>
        Answer(friendships.Block(Me(context), directory.ByUserId(userId)));

    private static IResult Answer(FriendshipResult result) =>
        result.Succeeded
            ? Results.Json(new Dictionary<string, string> { ["id"] = result.Id! })
            : ApiError.Json(result.Status, result.Error!);

    private static JsonObject Entry(string id, PlayerCard player) => new()
    {
        ["id"] = id,
        ["userId"] = player.UserId,
        ["name"] = player.Name,
        ["league"] = player.League,
        ["avatar"] = player.Avatar,
    };

    private static long Me(HttpContext context) => BearerAuthFilter.CurrentUser(context).Id;
}
