/*
 * Maps HTTP requests for player profiles and leaderboards onto AccountStore and Leaderboards, and
 * shapes the answers as JSON. Map registers the handlers, which are static and keep no state:
 * their services arrive as parameters with each request. Board and Rank take the caller from
 * BearerAuthFilter and ask Leaderboards for that player's standing. Bad input ends in an ApiError
 * before any board is queried.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Hokm.Server.Accounts;
using Hokm.Server.Composition;
using Hokm.Server.Http;
using Hokm.Server.Social;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hokm.Server.Boards;

/// <summary>
/// Profiles, the three boards, the score-board pair under the root "board/" and the friend request from a profile.
/// Scores come only from booked results: "board/submit" reads its body and changes nothing.
/// </summary>
public static class BoardEndpoints
{
    /// <summary>
    /// T and Z are quoted, so they are written as plain letters and nothing is converted. The value
    /// must already be in UTC: 0 ms gives 1970-01-01T00:00:00.000Z.
    /// </summary>
    private const string DateFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    /// <summary>
    /// Board and Rank call BearerAuthFilter.CurrentUser, so both groups must have the caller signed
    /// in before a handler runs.
    /// </summary>
    public static void Map(RouteGroupBuilder signedIn, RouteGroupBuilder signedInRoot)
    {
        signedIn.MapGet("/users/{userId}", Profile);
        signedIn.MapGet("/leaderboard/{board}/compound", Board);
        signedInRoot.MapPost("/board/rank", Rank);
        signedInRoot.MapPost("/board/submit", Submit);
    }

    /// <summary>Another player's public record: no phone, no gems.</summary>
    private static IResult Profile(string userId, AccountStore accounts)
    {
        if (accounts.FindActive(userId) is not { } a)
            return ApiError.Json(StatusCodes.Status404NotFound, "there is no such player");
        return Results.Json(new JsonObject
        {
            ["name"] = a.Name,
            ["avatar"] = AccountResponse.Avatar(a),
            ["xp"] = a.Xp,
            ["win"] = a.Win,
            ["loss"] = a.Loss,
            ["league"] = League.OfScore(a.Score),
            ["level"] = a.Level,
            ["friends"] = a.Friends,
            ["medal"] = AccountResponse.Medals(a),
        });
    }

    /// <summary>The top 50 as [userId, avatar, name, score], the player's own [userId, avatar, name, score, rank] or [], and the weekly reset.</summary>
    private static IResult Board(string board, HttpContext context, Leaderboards boards)
    {
        if (KindOf(board) is not { } kind)
            return ApiError.Json(StatusCodes.Status404NotFound, "there is no board \"" + board + "\"; the boards are weekly, total and league");
        // Looked up apart from the top rows, so a player in place 120 still gets a row with that
        // rank. Null, for a player without a place, is sent as an empty array.
        var me = boards.Me(kind, BearerAuthFilter.CurrentUser(context).Id);
        return Results.Json(new JsonObject
        {
            ["board"] = new JsonArray([.. boards.Top(kind).Select(r => (JsonNode)new JsonArray(r.UserId, r.Avatar, r.Name, r.Score))]),
            ["me"] = me is null ? new JsonArray() : new JsonArray(me.UserId, me.Avatar, me.Name, me.Score, me.Rank),
            ["reset"] = DateTimeOffset.FromUnixTimeMilliseconds(boards.NextReset()).UtcDateTime.ToString(DateFormat, CultureInfo.InvariantCulture),
        });
    }

    /// <summary>The player's 0-based place on board "level" ("1" weekly, "2" total, "3" league) or -1, with all three scores.</summary>
    private static async Task<IResult> Rank(HttpContext context, Leaderboards boards, CancellationToken ct)
    {
        var (body, error) = await JsonBody.ReadObjectAsync(context.Request, ct);
        if (body is null)
            return error!;
        var fields = new BodyFields(body);
        // Both fields are read before Error is checked, and neither value is used until Error is
        // known to be null.
        var gameKey = fields.Text("gameKey", required: true);
        var level = fields.Text("level", required: true);
        if (fields.Error is { } invalid)
            return ApiError.BadRequest(invalid);
        if (gameKey != "hokm")
            return ApiError.BadRequest("\"gameKey\" must be \"hokm\"");
        BoardKind? kind = level switch { "1" => BoardKind.Weekly, "2" => BoardKind.Total, "3" => BoardKind.League, _ => null };
        if (kind is null)
            return ApiError.BadRequest("\"level\" must be \"1\", \"2\" or \"3\"");
        var userKey = BearerAuthFilter.CurrentUser(context).Id;
        var (weekly, total, league) = boards.ScoresOf(userKey);
        // BoardRow.Rank starts at 1 and this answer at 0, so place 3 is sent as 2 and first place
        // as 0; -1 therefore can't be mistaken for a place. The scores don't depend on "level",
        // which only selects the board for the rank.
        return Results.Json(new JsonObject
        {
            ["rank"] = boards.Me(kind.Value, userKey) is { } me ? me.Rank - 1 : -1,
            ["score"] = new JsonObject { ["tempXp"] = weekly, ["xp"] = total, ["score"] = league },
        });
    }

    private static async Task<IResult> Submit(HttpRequest request, CancellationToken ct)
    {
        // The body must still be a readable JSON object: a failed read returns its error, anything
        // else an empty object.
        var (body, error) = await JsonBody.ReadObjectAsync(request, ct);
        return body is null ? error! : Results.Json(new JsonObject());
    }

    /// <summary>
    /// Matches exactly, case included: "weekly" is found, while "Weekly" or Rank's "1" gives null,
    /// which Board answers with 404.
    /// </summary>
    private static BoardKind? KindOf(string board) => board switch
    {
        "weekly" => BoardKind.Weekly,
        "total" => BoardKind.Total,
        "league" => BoardKind.League,
        _ => null,
    };
}
