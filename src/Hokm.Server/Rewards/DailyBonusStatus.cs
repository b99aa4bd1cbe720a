using System.Text.Json.Nodes;
using Hokm.Server.Accounts;

namespace Hokm.Server.Rewards;

/// <summary>
/// The "api/daily-bonus/claimed" answer from the stored windows: a window whose reset moment has passed reports index 0
/// and ttl 0, a streak broken by a whole day without games reports 0, and "streak"."cooldown" says the streak already
/// moved on today (in the server's zone).
/// </summary>
public sealed class DailyBonusStatus(DailyStreak streak, TimeProvider clock)
{
    public JsonObject Of(Account a)
    {
        var now = clock.GetUtcNow().ToUnixTimeMilliseconds();
        var wheelTtl = Ttl(a.WheelReadyAt, now);
        return new JsonObject
        {
            ["wheel"] = new JsonObject
            {
                ["cooldown"] = wheelTtl > 0,
                ["ttl"] = wheelTtl,
                ["index"] = RewardClaims.CurrentIndex(a.WheelIndex, a.WheelReadyAt, now),
            },
            ["ladder"] = new JsonObject
            {
                ["index"] = RewardClaims.CurrentIndex(a.LadderIndex, a.LadderResetAt, now),
                ["ttl"] = Ttl(a.LadderResetAt, now),
            },
            ["streak"] = new JsonObject
            {
                ["index"] = streak.Current(a.Streak, a.PlayedAt, now),
                ["cooldown"] = streak.PlayedToday(a.PlayedAt, now),
            },
            ["bundle"] = new JsonObject
            {
                ["index"] = RewardClaims.CurrentIndex(a.BundleIndex, a.BundleResetAt, now),
                ["ttl"] = Ttl(a.BundleResetAt, now),
            },
        };
    }

    private static long Ttl(long resetAt, long now) => Math.Max(0, resetAt - now);
}
