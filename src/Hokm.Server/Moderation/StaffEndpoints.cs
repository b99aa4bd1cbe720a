/*
 * Gives the staff their moderation calls: posting and deleting public chat messages, muting and
 * unmuting players, and listing reports and unmute requests. Changes to the chat go to ChatStore
 * first and are then published to the general chat topic, so connected clients follow what is
 * stored. Mutes go through MuteStore after SocialDirectory has turned the public user id into a
 * row id. The lists come from ReportStore, with their Unix millisecond times converted on the way
 * out.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Hokm.Protocol;
using Hokm.Server.Chat;
using Hokm.Server.Game;
using Hokm.Server.Http;
using Hokm.Server.Social;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hokm.Server.Moderation;

/// <summary>
/// The staff tools under "api/staff", behind <see cref="StaffAuthFilter"/>: notices and deletions in the public chat,
/// mutes, and the lists of reports and unmute requests.
/// </summary>
public static class StaffEndpoints
{
    /// <summary>
    /// Caps both lists; the queries sort newest first, so older entries are the ones left out.
    /// </summary>
    public const int ListLimit = 200;
    public const int MaxMuteHours = 24 * 365;

    public static void Map(RouteGroupBuilder api)
    {
        // The filter sits on the group, so a route must be mapped on staff, not on api, to be
        // covered by the token check.
        var staff = api.MapGroup("/staff").AddEndpointFilter<StaffAuthFilter>();
        staff.MapPost("/notice", Notice);
        staff.MapPost("/messages/{id}/delete", Delete);
        staff.MapPost("/users/{userId}/mute", Mute);
        staff.MapPost("/users/{userId}/unmute", Unmute);
        staff.MapGet("/reports", Reports);
        staff.MapGet("/unmute-requests", UnmuteRequests);
    }

    /// <summary>{"text"} → {"id"}: a staff notice stored and published in the public chat.</summary>
    private static async Task<IResult> Notice(HttpContext context, ChatStore chats, IGameOutbox outbox, CancellationToken ct)
    {
        var (body, error) = await JsonBody.ReadObjectAsync(context.Request, ct);
        if (body is null)
            return error!;
        var fields = new BodyFields(body);
        var text = fields.Text("text", required: true)?.Trim();
        if (fields.Error is { } invalid)
            return ApiError.BadRequest(invalid);
        // The text is already trimmed here, so one of only spaces has length 0 and is refused.
        if (text!.Length is 0 or > 1000)
            return ApiError.BadRequest("\"text\" must be 1 to 1000 characters");
        // Storing comes first because the published event carries the id the store returns. The
        // null author is what makes a report of this notice fail with 400.
        var id = chats.AppendGeneral(null, text, null, admin: true);
        outbox.Publish(Destinations.GeneralChatTopic, ChatMessageJson.Event(ChatMessageJson.Message(
            new StoredMessage { Id = id, Scope = ChatStore.GeneralScope, Text = text, Admin = true }, null)));
        return Results.Json(new Dictionary<string, string> { ["id"] = id });
    }

    private static IResult Delete(string id, ChatStore chats, IGameOutbox outbox)
    {
        // The deletion is published only when the store removed something, so an unknown id sends
        // clients nothing.
        if (!chats.DeleteGeneral(id))
            return ApiError.Json(StatusCodes.Status404NotFound, "no such public message");
        outbox.Publish(Destinations.GeneralChatTopic, ChatMessageJson.Deletion(id));
        return Results.Json(new JsonObject());
    }

    /// <summary>{"hours", "reason"} → {"until"}.</summary>
    private static async Task<IResult> Mute(string userId, HttpContext context, SocialDirectory directory, MuteStore mutes, CancellationToken ct)
    {
        var (body, error) = await JsonBody.ReadObjectAsync(context.Request, ct);
        if (body is null)
            return error!;
        var fields = new BodyFields(body);
        var hours = fields.Int("hours", required: true);
        var reason = fields.Text("reason", required: false) ?? "staff";
        if (fields.Error is { } invalid)
            return ApiError.BadRequest(invalid);
        // The upper bound is 24 * 365 = 8760 hours. A null passes this pattern, so the
        // hours!.Value below depends on the required check above.
        if (hours is < 1 or > MaxMuteHours)
            return ApiError.BadRequest(string.Format(CultureInfo.InvariantCulture, "\"hours\" must be 1 to {0}", MaxMuteHours));
        if (directory.ByUserId(userId) is not { } player)
            return ApiError.Json(StatusCodes.Status404NotFound, "no such player");
        mutes.Mute(player.Id, TimeSpan.FromHours(hours!.Value), reason, "staff");
        // Active returns the mute that ends last, so a 1-hour mute given during a 24-hour one
        // answers with the later end. It is not null, since the mute just added runs for at least
        // an hour.
        var until = mutes.Active(player.Id)!.Until;
        return Results.Json(new JsonObject { ["until"] = GameEvents.Time(DateTimeOffset.FromUnixTimeMilliseconds(until).UtcDateTime) });
    }

    /// <summary>
    /// An unknown player and one who is not muted get the same 404. Lifting moves the end of the
    /// mutes to now and keeps their rows, so a lifted automatic mute still lengthens the next one.
    /// </summary>
    private static IResult Unmute(string userId, SocialDirectory directory, MuteStore mutes) =>
        directory.ByUserId(userId) is { } player && mutes.Unmute(player.Id)
            ? Results.Json(new JsonObject())
            : ApiError.Json(StatusCodes.Status404NotFound, "no such player is muted");

    /// <summary>
    /// The message id is null for a report of a player, and the text is null when no stored message
    /// matches.
    /// </summary>
    private static IResult Reports(ReportStore reports) =>
        Results.Json(new JsonArray([.. reports.Latest(ListLimit).Select(r => (JsonNode)new JsonObject
        {
            ["id"] = r.Id,
            ["reporterId"] = r.ReporterId,
            ["reportedUserId"] = r.ReportedId,
            ["messageId"] = r.MessageId,
            ["messageText"] = r.MessageText,
            ["created"] = Time(r.CreatedAt),
        })]));

    /// <summary>
    /// The end time is read from the mute itself, so for a lifted mute it shows when it was lifted.
    /// </summary>
    private static IResult UnmuteRequests(ReportStore reports) =>
        Results.Json(new JsonArray([.. reports.UnmuteRequests(ListLimit).Select(r => (JsonNode)new JsonObject
        {
            ["userId"] = r.UserId,
            ["mutedUntil"] = Time(r.MutedUntil),
            ["reason"] = r.Reason,
            ["created"] = Time(r.CreatedAt),
        })]));

    private static string Time(long unixMs) => GameEvents.Time(DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime);
}
