using Hokm.Server.Composition;
using Hokm.Server.Http;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Hokm.Server.Rewards;

/// <summary>
/// The daily-bonus claims: the chance wheel, the reward ladder and the three advert rewards. Each answers 200 with what
/// it booked, or 409 with the reason when nothing is due. The wheel's body carries the client's own spin counter as
/// "index"; it is read like any body and then ignored.
/// </summary>
public static class RewardEndpoints
{
    public static void Map(RouteGroupBuilder signedIn)
    {
        var claims = signedIn.MapGroup("/daily-bonus").AddEndpointFilter(new PerUserRateLimitFilter(RateLimitKind.RewardClaim));
        claims.MapPost("/wheel/claim", (HttpContext context, RewardClaims rewards, CancellationToken ct) => Claim(context, rewards.ClaimWheelAsync, ct));
        claims.MapPost("/ladder/claim", (HttpContext context, RewardClaims rewards, CancellationToken ct) => Claim(context, rewards.ClaimLadderAsync, ct));
        claims.MapPost("/ads/endGame/claim", (HttpContext context, RewardClaims rewards, CancellationToken ct) => Claim(context, rewards.ClaimEndGameAsync, ct));
        claims.MapPost("/ads/bundle/claim", (HttpContext context, RewardClaims rewards, CancellationToken ct) => Claim(context, rewards.ClaimBundleAsync, ct));
        claims.MapPost("/ads/banner/claim", (HttpContext context, RewardClaims rewards, CancellationToken ct) => Claim(context, rewards.ClaimBannerAsync, ct));
    }

    private static async Task<IResult> Claim(HttpContext context, Func<long, CancellationToken, Task<ClaimOutcome>> claim, CancellationToken ct)
    {
        var (body, error) = await JsonBody.ReadObjectAsync(context.Request, ct);
        if (body is null)
            return error!;
        var outcome = await claim(BearerAuthFilter.CurrentUser(context).Id, ct);
        return outcome.Answer is { } answer
            ? Results.Json(answer)
            : ApiError.Json(StatusCodes.Status409Conflict, outcome.Refusal!);
    }
}
