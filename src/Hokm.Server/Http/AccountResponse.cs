using System.Globalization;
using System.Text.Json.Nodes;
using Hokm.Server.Accounts;

namespace Hokm.Server.Http;

/// <summary>The JSON body built from a stored account for "api/account".</summary>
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
        ["avatar"] = Avatar(a),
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
        ["medal"] = Medals(a),
        ["friends"] = a.Friends,
    };

    /// <summary>The avatar number, or "" for an account that never chose one.</summary>
    public static JsonValue Avatar(Account a) => a.Avatar is { } avatar ? JsonValue.Create(avatar) : JsonValue.Create("");

    /// <summary>{"items": {"1", "2", "3"}}, the medal counts.</summary>
    public static JsonObject Medals(Account a) =>
        new() { ["items"] = new JsonObject { ["1"] = a.Medal1, ["2"] = a.Medal2, ["3"] = a.Medal3 } };

    private static string Date(long unixMs) =>
        DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime.ToString(DateFormat, CultureInfo.InvariantCulture);
}
