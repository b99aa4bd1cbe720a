using System.Globalization;
using System.Text.Json.Nodes;
using Hokm.Server.Accounts;

namespace Hokm.Server.Http;

/// <summary>The JSON bodies built from a stored account: "api/account" and "api/daily-bonus/claimed".</summary>
public static class AccountResponse
{
    private const string DateFormat = "yyyy-MM-dd'T'HH:mm:ss.fff'Z'";

    /// <summary>"played" is left out for a player who never played: the client reads a present member as a date.</summary>
    public static JsonObject Account(Account a)
    {
        var body = Record(a);
        if (a.PlayedAt is { } played)
            body["played"] = Date(played);
        body["streak"] = a.Streak;
        return body;
    }

    private static JsonObject Record(Account a) => new()
    {
        ["activated"] = a.Activated,
        ["id"] = a.UserId,
        ["tag"] = a.Tag,
        ["name"] = a.Name,
        ["avatar"] = a.Avatar is { } avatar ? JsonValue.Create(avatar) : JsonValue.Create(""),
        ["gem"] = a.Gem,
        ["level"] = a.Level,
        ["score"] = a.Score,
        ["league"] = League.OfScore(a.Score),
        ["chatNotifs"] = a.UnreadDirect,
        ["reqNotifs"] = a.IncomingRequests,
        ["xp"] = a.Xp,
        ["win"] = a.Win,
        ["loss"] = a.Loss,
        ["chat"] = Date(a.ChatUntil),
        ["phone"] = a.Phone,
        ["medal"] = new JsonObject { ["items"] = new JsonObject { ["1"] = a.Medal1, ["2"] = a.Medal2, ["3"] = a.Medal3 } },
        ["friends"] = a.Friends,
    };

    /// <summary>Times to live count down to the stored reset moments; a moment already past gives 0.</summary>
    public static JsonObject DailyBonus(Account a, DateTimeOffset now)
    {
        var nowMs = now.ToUnixTimeMilliseconds();
        var wheelTtl = Ttl(a.WheelReadyAt, nowMs);
        return new JsonObject
        {
            ["wheel"] = new JsonObject { ["cooldown"] = wheelTtl > 0, ["ttl"] = wheelTtl, ["index"] = a.WheelIndex },
            ["ladder"] = new JsonObject { ["index"] = a.LadderIndex, ["ttl"] = Ttl(a.LadderResetAt, nowMs) },
            ["streak"] = new JsonObject { ["index"] = a.Streak, ["cooldown"] = PlayedToday(a, now) },
            ["bundle"] = new JsonObject { ["index"] = a.BundleIndex, ["ttl"] = Ttl(a.BundleResetAt, nowMs) },
        };
    }

    private static long Ttl(long resetAt, long nowMs) => Math.Max(0, resetAt - nowMs);

    private static bool PlayedToday(Account a, DateTimeOffset now) =>
        a.PlayedAt is { } played && DateTimeOffset.FromUnixTimeMilliseconds(played).UtcDateTime.Date == now.UtcDateTime.Date;

    private static string Date(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString(DateFormat, CultureInfo.InvariantCulture);
}
