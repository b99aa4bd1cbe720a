/*
 * Turns the configuration tree into typed reward schedules in one pass. From uses JSON getters
 * that throw on a missing or mistyped member, so it expects a tree in which ConfigTreeValidator
 * found no problems. The validator checks the wheel against the slot constants declared here, so
 * changing them changes which trees are accepted.
 */
using System.Text.Json;

namespace Hokm.Server.Configuration;

/// <summary>The reward schedules the server pays from, read once from the validated configuration tree.</summary>
public sealed record RewardSettings(
    IReadOnlyList<WheelSlot> WheelSlots,
    TimeSpan WheelInterval,
    IReadOnlyList<int> LadderSteps,
    IReadOnlyList<StreakStep> StreakSteps,
    int BundleCount,
    int BundleGem,
    int EndGameGem,
    int BannerGem,
    string? BannerLink,
    IReadOnlyList<int> WeeklyPrizes)
{
    /// <summary>Slots 3 and 7 pay chat days, every other slot gems, as the client labels them.</summary>
    public static readonly IReadOnlyList<int> ChatSlots = [3, 7];

    public const int WheelSlotCount = 8;

    public static RewardSettings From(JsonElement root)
    {
        var rewards = root.GetProperty("rewards");
        var wheel = rewards.GetProperty("chanceWheel");
        var ads = rewards.GetProperty("advertisement");
        var banner = root.GetProperty("advertisement").GetProperty("banner");
        // Null when the banner is off or its link is empty or "false", both of which the validator
        // lets through. The link is read only if the banner is enabled.
        var bannerLink = banner.GetProperty("enabled").GetBoolean() && banner.GetProperty("link").GetString() is { } link
            && ConfigTreeValidator.IsHttps(link) ? link : null;
        // Arguments go by position, and four plain ints follow each other here, so a swapped pair
        // would still compile.
        return new RewardSettings(
            [.. wheel.GetProperty("items").EnumerateArray().Select(s => new WheelSlot(Optional(s, "gem"), Optional(s, "chat"), Optional(s, "weight", 1)))],
            TimeSpan.FromHours(wheel.GetProperty("intervalHour").GetInt32()),
            [.. rewards.GetProperty("ladder").GetProperty("steps").EnumerateArray().Select(s => s.GetProperty("gem").GetInt32())],
            [.. rewards.GetProperty("dailyStreak").EnumerateArray().Select(s => new StreakStep(s.GetProperty("day").GetInt32(), Optional(s, "gem"), Optional(s, "chat")))],
            ads.GetProperty("bundle").GetProperty("count").GetInt32(),
            ads.GetProperty("bundle").GetProperty("gem").GetInt32(),
            ads.GetProperty("endGame").GetProperty("gem").GetInt32(),
            ads.GetProperty("banner").GetProperty("gem").GetInt32(),
            bannerLink,
            [.. root.GetProperty("leaderboards").GetProperty("weekly").GetProperty("prizes").EnumerateArray().Select(p => p.GetProperty("gem").GetInt32())]);
    }

    /// <summary>
    /// The fallback covers only an absent member: {"gem": 50} becomes a slot with 50 gems, 0 chat
    /// days and weight 1.
    /// </summary>
    private static int Optional(JsonElement entry, string name, int fallback = 0) =>
        entry.TryGetProperty(name, out var value) ? value.GetInt32() : fallback;
}
