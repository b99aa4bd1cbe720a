using System.Collections.Concurrent;

namespace Hokm.Server.Composition;

/// <summary>
/// One token bucket per player and kind of request. A bucket starts full; a request takes a token or, when none is
/// left, is refused with the time until the next one. Full buckets are forgotten now and then, so memory follows the
/// players who are active rather than everyone who ever connected; one request at a time does that, at most every
/// few seconds, so requests never queue up behind it.
/// </summary>
public sealed class UserRateLimiter(RateLimits limits, TimeProvider clock)
{
    private const int PruneAbove = 10_000;
    private const string ServerWide = "";
    private static readonly TimeSpan PruneEvery = TimeSpan.FromSeconds(10);

    private readonly ConcurrentDictionary<(string UserId, RateLimitKind Kind), Bucket> buckets = new();
    private long lastPrune = clock.GetTimestamp();
    private int pruning;

    /// <summary>Null when the request may go ahead; otherwise how long the player must wait.</summary>
    public TimeSpan? TryTake(string userId, RateLimitKind kind)
    {
        var limit = limits.For(kind);
        var now = clock.GetTimestamp();
        if (clock.GetElapsedTime(Interlocked.Read(ref lastPrune), now) >= PruneEvery)
            PruneOnce(now);
        var bucket = buckets.GetOrAdd((userId, kind), _ => new Bucket(limit.Burst, now));
        lock (bucket)
        {
            bucket.Fill(limit, clock.GetElapsedTime(bucket.FilledAt, now), now);
            if (bucket.Tokens >= 1)
            {
                bucket.Tokens--;
                return null;
            }
            return limit.Refill * (1 - bucket.Tokens);
        }
    }

    /// <summary>As <see cref="TryTake"/>, from the one allowance all players share.</summary>
    public TimeSpan? TryTakeServerWide(RateLimitKind kind) => TryTake(ServerWide, kind);

    // The dictionary's Count takes every one of its locks, so it is only asked when the time to prune has come.
    private void PruneOnce(long now)
    {
        if (Interlocked.Exchange(ref pruning, 1) != 0)
            return;
        try
        {
            if (buckets.Count > PruneAbove)
                Prune(now);
            Interlocked.Exchange(ref lastPrune, now);
        }
        finally
        {
            Interlocked.Exchange(ref pruning, 0);
        }
    }

    private void Prune(long now)
    {
        foreach (var (key, bucket) in buckets)
        {
            var limit = limits.For(key.Kind);
            lock (bucket)
            {
                if (bucket.Tokens + clock.GetElapsedTime(bucket.FilledAt, now) / limit.Refill >= limit.Burst)
                    buckets.TryRemove(key, out _);
            }
        }
    }

    private sealed class Bucket(double tokens, long filledAt)
    {
        public double Tokens { get; set; } = tokens;

        public long FilledAt { get; private set; } = filledAt;

        public void Fill(RateLimit limit, TimeSpan elapsed, long now)
        {
            Tokens = Math.Min(limit.Burst, Tokens + elapsed / limit.Refill);
            FilledAt = now;
        }
    }
}
