/*
 * Exercises UserRateLimiter with a hand-moved clock, so waits and refills are exact and no test
 * sleeps. TryTake returns null when a request may pass and otherwise the time left to wait. Each
 * test builds its own limiter, with small limits where the edges matter and with
 * RateLimits.Default where normal play must not be held up.
 */
using Hokm.Server.Composition;

namespace Hokm.Server.Tests.Security;

public sealed class UserRateLimiterTests
{
    /// <summary>
    /// Refill is the time for one request to come back, not for the whole burst: an empty room
    /// allowance is full again after 3 x 2 = 6 seconds.
    /// </summary>
    private static readonly RateLimits Tight = new()
    {
        RoomCreation = new RateLimit(Burst: 3, Refill: TimeSpan.FromSeconds(2)),
        Chat = new RateLimit(Burst: 2, Refill: TimeSpan.FromSeconds(1)),
    };

    [Fact]
    public void A_burst_goes_through_then_requests_wait_for_the_refill()
    {
        var clock = new SteppedClock();
        var limiter = new UserRateLimiter(Tight, clock);

        Assert.All(Enumerable.Range(0, 3), _ => Assert.Null(limiter.TryTake("a", RateLimitKind.RoomCreation)));
        Assert.Equal(TimeSpan.FromSeconds(2), limiter.TryTake("a", RateLimitKind.RoomCreation));
        // The refused request above must cost nothing: 2 s minus 1.5 s leaves 0.5 s. After that
        // half second exactly one request has come back, so the first take passes and the next is
        // refused.
        clock.Advance(TimeSpan.FromSeconds(1.5));
        Assert.Equal(TimeSpan.FromSeconds(0.5), limiter.TryTake("a", RateLimitKind.RoomCreation));
        clock.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Null(limiter.TryTake("a", RateLimitKind.RoomCreation));
        Assert.NotNull(limiter.TryTake("a", RateLimitKind.RoomCreation));
    }

    [Fact]
    public void Players_and_kinds_have_separate_allowances()
    {
        var limiter = new UserRateLimiter(Tight, new SteppedClock());
        for (var i = 0; i < 3; i++)
            limiter.TryTake("a", RateLimitKind.RoomCreation);

        Assert.NotNull(limiter.TryTake("a", RateLimitKind.RoomCreation));
        Assert.Null(limiter.TryTake("b", RateLimitKind.RoomCreation));
        Assert.Null(limiter.TryTake("a", RateLimitKind.Chat));
    }

    [Fact]
    public void A_long_pause_refills_no_more_than_the_burst()
    {
        var clock = new SteppedClock();
        var limiter = new UserRateLimiter(Tight, clock);
        limiter.TryTake("a", RateLimitKind.Chat);
        // Five hours at one per second would be 18,000 requests, yet only the burst of 2 may be
        // waiting.
        clock.Advance(TimeSpan.FromHours(5));

        Assert.Null(limiter.TryTake("a", RateLimitKind.Chat));
        Assert.Null(limiter.TryTake("a", RateLimitKind.Chat));
        Assert.NotNull(limiter.TryTake("a", RateLimitKind.Chat));
    }

    /// <summary>
    /// Columns are the kind, the seconds between rounds and the requests per round. The row 20, 5
    /// gives 3600 / 20 = 180 rounds of five requests in the simulated hour.
    /// </summary>
    public static TheoryData<RateLimitKind, double, int> BusyPlayers => new()
    {
        { RateLimitKind.RoomCreation, 3, 1 },
        { RateLimitKind.RoomCreation, 20, 5 },
        { RateLimitKind.Chat, 1.5, 1 },
        { RateLimitKind.Chat, 10, 8 },
        { RateLimitKind.TableMessage, 1, 1 },
        { RateLimitKind.TableMessage, 5, 8 },
    };

    /// <summary>A player who acts in bursts of <paramref name="burst"/> every <paramref name="everySeconds"/> for an hour.</summary>
    [Theory]
    [MemberData(nameof(BusyPlayers))]
    public void The_default_limits_never_stop_a_busy_human(RateLimitKind kind, double everySeconds, int burst)
    {
        var clock = new SteppedClock();
        var limiter = new UserRateLimiter(RateLimits.Default, clock);

        for (var elapsed = 0.0; elapsed < 3600; elapsed += everySeconds)
        {
            for (var i = 0; i < burst; i++)
                Assert.Null(limiter.TryTake("player", kind));
            clock.Advance(TimeSpan.FromSeconds(everySeconds));
        }
    }

    [Fact]
    public void Forgotten_buckets_start_full_again()
    {
        var clock = new SteppedClock();
        var limiter = new UserRateLimiter(Tight, clock);
        // The loop includes its upper bound, so 10,002 users take one request each. The extra take
        // for u0 then empties its burst of 2.
        for (var user = 0; user <= 10_001; user++)
            limiter.TryTake("u" + user, RateLimitKind.Chat);
        limiter.TryTake("u0", RateLimitKind.Chat);
        // Ten seconds is more than the two an empty chat allowance needs to fill. A dropped bucket
        // and a refilled one therefore answer alike: two requests pass and the third is refused.
        clock.Advance(TimeSpan.FromSeconds(10));

        Assert.Null(limiter.TryTake("fresh", RateLimitKind.Chat));
        Assert.Null(limiter.TryTake("u0", RateLimitKind.Chat));
        Assert.Null(limiter.TryTake("u0", RateLimitKind.Chat));
        Assert.NotNull(limiter.TryTake("u0", RateLimitKind.Chat));
    }
}
