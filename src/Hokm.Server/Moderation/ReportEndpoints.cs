/*
 * Lets a signed-in player report a message or another player and ask for a mute to be lifted. A
 * report is first resolved to the row id of the reported player, from the stored message's author
 * or from the public user id, and then handed to ReportStore, which may mute that player in the
 * same call. An unmute request goes to MuteStore, which ties it to the mute in force.
 */
using System.Text.Json.Nodes;
using Hokm.Server.Chat;
using Hokm.Server.Composition;
using Hokm.Server.Http;
using Hokm.Server.Social;
using Hokm.Server.Stomp;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hokm.Server.Moderation;

/// <summary>
/// "api/chats/report" of a message {"messageId","messageText","reportedUserId"} or of a player {"reportedUserId"} → {};
/// a message report is judged on the server's stored copy and its stored author, never on the text sent with it.
/// "api/chats/unmute/request" {} → {} once per mute, 409 when not muted or asked already.
/// </summary>
public static class ReportEndpoints
{
    public static void Map(RouteGroupBuilder signedIn)
    {
        signedIn.MapPost("/chats/report", Report).AddEndpointFilter(new PerUserRateLimitFilter(RateLimitKind.SocialWrite));
        signedIn.MapPost("/chats/unmute/request", RequestUnmute).AddEndpointFilter(new PerUserRateLimitFilter(RateLimitKind.SocialWrite));
    }

    private static async Task<IResult> Report(HttpContext context, ReportStore reports, ChatStore chats, SocialDirectory directory, CancellationToken ct)
    {
        var (body, error) = await JsonBody.ReadObjectAsync(context.Request, ct);
        if (body is null)
            return error!;
        var fields = new BodyFields(body);
        var messageId = fields.Text("messageId", required: false);
        fields.Text("messageText", required: false);
        // With a message id the author comes from the stored message and this field is ignored, so
        // it is required only without one; the reportedUserId! below relies on that.
        var reportedUserId = fields.Text("reportedUserId", required: messageId is null);
        if (fields.Error is { } invalid)
            return ApiError.BadRequest(invalid);
        var me = BearerAuthFilter.CurrentUser(context);
        long reportedId;
        if (messageId is not null)
        {
            // A message the caller may not read gets the same 404 as a missing one, so the answer
            // does not reveal that it exists.
            if (chats.Find(messageId) is not { } message || !Readable(message, me.UserId))
                return ApiError.Json(StatusCodes.Status404NotFound, "no such message");
            // Staff notices are stored without an author, so there is no player to hold
            // responsible.
            if (message.AuthorRowId is not { } author)
                return ApiError.BadRequest("staff notices cannot be reported");
            reportedId = author;
        }
        else if (directory.ByUserId(reportedUserId!) is { } reported)
            reportedId = reported.Id;
        else
            return ApiError.Json(StatusCodes.Status404NotFound, "no such player");
        if (reportedId == me.Id)
            return ApiError.BadRequest("you cannot report yourself");
        // The result is dropped: a repeated report adds nothing but is still answered with {}.
        reports.Report(me.Id, reportedId, messageId);
        return Results.Json(new JsonObject());
    }

    /// <summary>Anyone reads the public chat; a private message only its pair.</summary>
    private static bool Readable(StoredMessage message, string userId) =>
        message.Scope == ChatStore.GeneralScope || (message.PairId is { } pair && PrivateChatTopic.Includes(pair, userId));

    private static IResult RequestUnmute(HttpContext context, MuteStore mutes) =>
        mutes.RequestUnmute(BearerAuthFilter.CurrentUser(context).Id)
            ? Results.Json(new JsonObject())
            : ApiError.Json(StatusCodes.Status409Conflict, "you are not muted, or you have asked already");
}
