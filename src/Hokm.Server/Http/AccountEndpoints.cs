using System.Globalization;
using Hokm.Server.Accounts;
using Hokm.Server.Rewards;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hokm.Server.Http;

/// <summary>The player's own record: reading it, renaming and choosing an avatar, and the daily-bonus status.</summary>
public static class AccountEndpoints
{
    public static void Map(RouteGroupBuilder signedIn)
    {
        signedIn.MapGet("/account", GetAccount);
        signedIn.MapPost("/account", UpdateAccount);
        signedIn.MapGet("/daily-bonus/claimed", GetDailyBonus);
    }

    private static IResult GetAccount(HttpContext context, AccountStore accounts) =>
        accounts.Find(BearerAuthFilter.CurrentUser(context).Id) is { } account
            ? Results.Json(AccountResponse.Account(account))
            : ApiError.Unauthorized();

    private static IResult GetDailyBonus(HttpContext context, AccountStore accounts, DailyBonusStatus status) =>
        accounts.Find(BearerAuthFilter.CurrentUser(context).Id) is { } account
            ? Results.Json(status.Of(account))
            : ApiError.Unauthorized();

    /// <summary>
    /// The client sends its stored name with every avatar change, so the name the account already has is taken as it
    /// stands, even one stored before the name rule was what it is now.
    /// </summary>
    private static async Task<IResult> UpdateAccount(HttpContext context, AccountStore accounts, CancellationToken ct)
    {
        var user = BearerAuthFilter.CurrentUser(context);
        var (body, error) = await JsonBody.ReadObjectAsync(context.Request, ct);
        if (body is null)
            return error!;
        var fields = new BodyFields(body);
        var name = fields.Text("name", required: false)?.Trim();
        var avatar = fields.Int("avatar", required: false);
        if (fields.Error is { } invalid)
            return ApiError.BadRequest(invalid);
        if (name is null && avatar is null)
            return ApiError.BadRequest("give \"name\", \"avatar\" or both");
        if (name is not null && name != user.Name && PlayerNameRule.Problem(name) is { } problem)
            return ApiError.BadRequest(problem);
        if (avatar is < 0 or > short.MaxValue)
            return ApiError.BadRequest(string.Format(CultureInfo.InvariantCulture, "\"avatar\" must be between 0 and {0}", short.MaxValue));
        return accounts.UpdateProfile(user.Id, name, avatar) is { } account
            ? Results.Json(AccountResponse.Account(account))
            : ApiError.Unauthorized();
    }
}
