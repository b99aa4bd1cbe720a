using Hokm.Server.Composition;
using Hokm.Server.Storage;
using Hokm.Server.Tests.Api;

namespace Hokm.Server.Tests.Rewards;

/// <summary>Start-ups for the claim tests: a hand-set clock, and allowances wide enough for bursts of concurrent claims.</summary>
public static class ClaimServer
{
    /// <summary>Sunday 10 May 2026, 08:00 UTC: 11:30 in Tehran, whose day ends at 20:30 UTC.</summary>
    public static readonly DateTimeOffset Start = new(2026, 5, 10, 8, 0, 0, TimeSpan.Zero);

    public static readonly RateLimits Wide = RunningServer.TestLimits with
    {
        RewardClaim = new RateLimit(Burst: 1000, Refill: TimeSpan.FromMilliseconds(1)),
        FriendRequest = new RateLimit(Burst: 1000, Refill: TimeSpan.FromMilliseconds(1)),
    };

    public static Task<RunningServer> StartAsync(ManualTimeProvider clock, string? configPath = null, RateLimits? limits = null,
        StorageEngine engine = StorageEngine.Sqlite) =>
        RunningServer.StartAsync(configPath, clock, limits: limits ?? Wide, engine: engine);
}
