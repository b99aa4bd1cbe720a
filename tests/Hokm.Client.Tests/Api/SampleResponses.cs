/*
 * Builds sample JSON answers as fresh JsonObject trees, so a test may change or remove nodes
 * without touching what another call returned. Launch takes the two settings that callers vary,
 * while Account and Configuration return fixed content and Configuration fills its table list
 * through Table. A JSON node can have only one parent, so a part taken from one tree must be
 * cloned before it is placed in another.
 */
using System.Text.Json.Nodes;

namespace Hokm.Client.Tests.Api;

/// <summary>Server answers as the game server gives them, for tests to send back or take apart.</summary>
public static class SampleResponses
{
    /// <summary>
    /// With both flags false a client gets past the launch step; a start with the default arguments
    /// goes on to register a guest.
    /// </summary>
    public static JsonObject Launch(int httpTimeout = 3000, int httpRetryLimit = 2) => new()
    {
        ["maintenance"] = false,
        ["outdated"] = false,
        ["httpTimeout"] = httpTimeout,
        ["httpRetryLimit"] = httpRetryLimit,
    };

    /// <summary>
    /// Medal items are an object with string keys "1" to "3", not an array. Here "chat" is a date,
    /// whereas the "chat" in the reward entries of Configuration is a number.
    /// </summary>
    public static JsonObject Account() => new()
    {
        ["activated"] = true,
        ["id"] = "u-42",
        ["tag"] = 1295,
        ["name"] = "Sara",
        ["avatar"] = "7",
        ["gem"] = 320,
        ["level"] = 3,
        ["score"] = 640,
        ["league"] = 2,
        ["chatNotifs"] = true,
        ["reqNotifs"] = 2,
        ["xp"] = 9,
        ["win"] = 12,
        ["loss"] = 8,
        ["chat"] = "2099-01-01T00:00:00Z",
        ["phone"] = "+989120000000",
        ["medal"] = new JsonObject { ["items"] = new JsonObject { ["1"] = 4, ["2"] = 5, ["3"] = 6 } },
        ["friends"] = 3,
        ["played"] = "2026-12-01T10:00:00Z",
        ["streak"] = 5,
    };

    /// <summary>
    /// A null fee is kept as a key with JSON null, which differs both from a missing key and from a
    /// fee of 0. The losing score is negative.
    /// </summary>
    public static JsonObject Table(int? fee, int turns) => new()
    {
        ["fee"] = fee,
        ["turns"] = turns,
        ["win"] = new JsonObject { ["xp"] = 10, ["gem"] = 20, ["score"] = 30 },
        ["lose"] = new JsonObject { ["xp"] = 1, ["gem"] = 2, ["score"] = -3 },
    };

    /// <summary>
    /// The lists mix shapes on purpose of coverage: fees are null, 50, 100 and 0, and wheel items
    /// hold gem only, chat only, or both. Watch the types too: the banner's "image" is the string
    /// "false", while "tapsell" is a real boolean. "advertisement" and "markets" each occur at two
    /// levels with different content.
    /// </summary>
    public static JsonObject Configuration() => new()
    {
        ["tables"] = new JsonArray(Table(null, 1), Table(50, 3), Table(100, 5), Table(0, 7)),
        ["rewards"] = new JsonObject
        {
            ["chanceWheel"] = new JsonObject
            {
                ["items"] = new JsonArray(new JsonObject { ["gem"] = 10 }, new JsonObject { ["chat"] = 30 }, new JsonObject { ["gem"] = 5, ["chat"] = 60 }),
                ["showAd"] = true,
                ["intervalHour"] = 6,
            },
            ["ladder"] = new JsonObject { ["steps"] = new JsonArray(new JsonObject { ["gem"] = 5 }, new JsonObject { ["gem"] = 10 }) },
            ["dailyStreak"] = new JsonArray(new JsonObject { ["day"] = 1, ["gem"] = 10 }, new JsonObject { ["day"] = 2, ["chat"] = 15 }),
            ["advertisement"] = new JsonObject
            {
                ["bundle"] = new JsonObject { ["count"] = 3, ["gem"] = 40 },
                ["endGame"] = new JsonObject { ["gem"] = 8 },
                ["banner"] = new JsonObject { ["gem"] = 4 },
            },
        },
        ["advertisement"] = new JsonObject
        {
            ["cpm"] = 1.25,
            ["banner"] = new JsonObject { ["enabled"] = true, ["image"] = "false", ["link"] = "https://example/b", ["tapsell"] = false },
        },
        ["chat"] = new JsonObject { ["enabled"] = true, ["timeoutSec"] = 2.5 },
        ["client"] = new JsonObject
        {
            ["heartbeat2"] = new JsonObject { ["intervalMs"] = 10000, ["timeoutMs"] = 25500 },
            ["markets"] = new JsonObject
            {
                ["bazaar"] = new JsonObject { ["update"] = new JsonObject { ["url"] = "https://store.example/bazaar" }, ["rulePanel"] = true },
                ["myket"] = new JsonObject { ["update"] = new JsonObject { ["url"] = "https://store.example/myket" }, ["rulePanel"] = false },
                ["google"] = new JsonObject { ["update"] = new JsonObject { ["url"] = "https://store.example/google" }, ["rulePanel"] = true },
            },
        },
        ["markets"] = new JsonObject(),
        ["splash"] = new JsonObject { ["enabled"] = false, ["url"] = "https://cdn.example/s.png" },
        ["leaderboards"] = new JsonObject
        {
            ["weekly"] = new JsonObject
            {
                ["prizes"] = new JsonArray(new JsonObject { ["gem"] = 500 }, new JsonObject { ["gem"] = 300 }, new JsonObject { ["gem"] = 100 }),
            },
        },
    };
}
