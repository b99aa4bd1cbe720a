using System.Text.Json.Nodes;
using Hokm.Server.Accounts;
using Hokm.Server.Boards;
using Hokm.Server.Configuration;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Http;

/// <summary>The launch handshake, guest registration and the server clock.</summary>
public static class SessionEndpoints
{
    private static readonly string[] Markets = ["bazaar", "myket", "google"];

    public static void Map(RouteGroupBuilder api, RouteGroupBuilder signedIn)
    {
        api.MapPost("/launch", Launch);
        api.MapPost("/register", Register);
        signedIn.MapGet("/time", (TimeProvider clock) => Results.Json(new JsonObject { ["time"] = clock.GetUtcNow().ToUnixTimeMilliseconds() }));
    }

    /// <summary>
    /// The launch also hands over the signed-in player's oldest weekly prize not yet announced ("wonWeek"), once.
    /// Besides the handshake, a launch repairs a client whose token this server does not know (an old install's token
    /// sent as "oldToken", or a current token after the database was replaced): it answers with a token that works.
    /// Such a launch may create an account, so it counts against the address's registrations.
    /// </summary>
    private static async Task<IResult> Launch(HttpRequest request, AccountStore accounts, TokenService tokens, ConfigTree config,
        RegistrationLimit registrations, WeeklyPrizes prizes, ILoggerFactory logs, CancellationToken ct)
    {
        var (body, error) = await JsonBody.ReadObjectAsync(request, ct);
        if (body is null)
            return error!;
        var fields = new BodyFields(body);
        var market = fields.Text("market", required: true);
        var version = fields.Int("version", required: true);
        var oldToken = fields.Text("oldToken", required: false);
        if (fields.Error is { } invalid)
            return ApiError.BadRequest(invalid);
        if (!Markets.Contains(market))
            return ApiError.BadRequest("\"market\" must be one of " + string.Join(", ", Markets));

        var launch = config.Launch;
        var answer = new JsonObject { ["maintenance"] = launch.Maintenance };
        if (launch.Maintenance)
        {
            answer["outdated"] = false;
            return Results.Json(answer);
        }
        var logger = logs.CreateLogger(typeof(SessionEndpoints));
        var bearer = oldToken is null ? TokenService.ReadBearer(request) : null;
        var user = bearer is null ? null : tokens.Resolve(bearer);
        var unknownBearer = bearer is not null && user is null;
        if ((oldToken is not null || unknownBearer) && registrations.Refusal(request.HttpContext) is { } refusal)
            return refusal;
        if (oldToken is not null)
        {
            var (token, exchanged) = await accounts.ExchangeOldTokenAsync(oldToken, ct);
            answer["id_token"] = token;
            user = exchanged ? tokens.Resolve(token) : null;
            logger.LogInformation(exchanged ? "launch exchanged an old token" : "launch got an unknown old token and registered a new guest");
        }
        else if (unknownBearer)
        {
            answer["id_token"] = await accounts.RegisterGuestAsync(ct);
            logger.LogInformation("launch got an unknown bearer token and registered a new guest");
        }
        if (user is not null && await prizes.DeliverAsync(user.Id, ct) is { } wonWeek)
            answer["wonWeek"] = wonWeek;
        answer["outdated"] = version < launch.MinVersion;
        answer["httpTimeout"] = launch.HttpTimeout;
        answer["httpRetryLimit"] = launch.HttpRetryLimit;
        return Results.Json(answer);
    }

    private static async Task<IResult> Register(HttpRequest request, AccountStore accounts, RegistrationLimit registrations, CancellationToken ct)
    {
        var (body, error) = await JsonBody.ReadObjectAsync(request, ct);
        if (body is null)
            return error!;
        if (registrations.Refusal(request.HttpContext) is { } refusal)
            return refusal;
        return Results.Json(new JsonObject { ["id_token"] = await accounts.RegisterGuestAsync(ct) });
    }
}
