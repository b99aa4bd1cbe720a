/*
 * Drops, silences and refuses STOMP connections on timers, and publishes the delay for outgoing
 * frames. Attach puts a session into the shared dictionary and Detach takes it out; the timer
 * callbacks act only on sessions found there. Drop also moves the end of the refusal window, which
 * RefusesConnection compares with the clock. Callbacks and callers can run on different threads,
 * so the counters and the window's end are accessed through Interlocked.
 */
using System.Collections.Concurrent;
using System.Globalization;
using Hokm.Server.Stomp;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Chaos;

/// <summary>
/// Injects the faults of <see cref="ChaosSettings"/> into the STOMP sessions: each session gets its own drop timer when
/// it opens, one timer silences a random session now and then, and a drop opens a window in which new connections are
/// refused. Every injected fault is counted and logged on one line.
/// </summary>
public sealed class ChaosFaults : IStompFaults, IDisposable
{
    private readonly ChaosSettings settings;
    private readonly TimeProvider time;
    private readonly ILogger logger;
    private readonly ConcurrentDictionary<string, Attached> sessions = new(StringComparer.Ordinal);
    private readonly ITimer? silencer;
    /// <summary>
    /// End of the refusal window as a timestamp of the time provider, not as milliseconds.
    /// </summary>
    private long refuseUntil;
    private long drops;
    private long silences;
    private long refusals;

    public ChaosFaults(ChaosSettings settings, TimeProvider time, ILogger<ChaosFaults> logger)
    {
        this.settings = settings;
        this.time = time;
        this.logger = logger;
        OutgoingDelay = TimeSpan.FromMilliseconds(settings.DelayMilliseconds ?? 0);
        if (settings.SilenceSeconds is { } silence)
        {
            // A silence, then as long a pause: every session keeps talking at least half the time.
            var period = TimeSpan.FromSeconds(silence * 2);
            // The first silence comes a whole period after construction: with SilenceSeconds at
            // 10, one starts at 20 s, the next at 40 s, each lasting 10 s.
            silencer = time.CreateTimer(_ => SilenceOne(), null, period, period);
        }
        logger.LogWarning("Chaos is on: {Settings}", settings);
    }

    public TimeSpan OutgoingDelay { get; }

    /// <summary>
    /// Each counter is read atomically, but the three reads are separate, so a fault in between may
    /// show in one and not in another.
    /// </summary>
    public ChaosCounts Counts => new(Interlocked.Read(ref drops), Interlocked.Read(ref silences), Interlocked.Read(ref refusals));

    /// <summary>
    /// Answering true also counts and logs a refusal, so call this once per connection attempt.
    /// </summary>
    public bool RefusesConnection()
    {
        var until = Interlocked.Read(ref refuseUntil);
        var now = time.GetTimestamp();
        if (now >= until)
            return false;
        var count = Interlocked.Increment(ref refusals);
        logger.LogInformation("Chaos refusal {Count}: a new connection was refused, {Left} s of refusing left",
            count, Seconds(time.GetElapsedTime(now, until)));
        return true;
    }

    public void Attach(IStompFaultTarget session)
    {
        ITimer? dropTimer = null;
        if (settings.DropSeconds is { } range)
        {
            // NextDouble is at least 0 and below 1. For the range 5-20, a draw of 0.4 gives 5 +
            // 0.4 * 15 = 11 s. The infinite period makes the timer fire once.
            var after = TimeSpan.FromSeconds(range.Min + Random.Shared.NextDouble() * (range.Max - range.Min));
            dropTimer = time.CreateTimer(_ => Drop(session, after), null, after, Timeout.InfiniteTimeSpan);
        }
        sessions[session.Id] = new Attached(session, dropTimer);
    }

    public void Detach(IStompFaultTarget session)
    {
        // Only the call that removes the entry disposes the timer, so detaching the same session
        // again does nothing.
        if (sessions.TryRemove(session.Id, out var attached))
            attached.DropTimer?.Dispose();
    }

    public void Dispose()
    {
        silencer?.Dispose();
        foreach (var attached in sessions.Values)
            attached.DropTimer?.Dispose();
        sessions.Clear();
        var counts = Counts;
        logger.LogWarning("Chaos injected {Drops} drops, {Silences} silences and {Refusals} refusals",
            counts.Drops, counts.Silences, counts.Refusals);
    }

    private void Drop(IStompFaultTarget session, TimeSpan after)
    {
        // Disposing a timer doesn't stop a callback already under way, so a session detached
        // meanwhile is skipped here, neither counted nor opening a window.
        if (!sessions.ContainsKey(session.Id))
            return;
        // Set before the session is cut, so a client that reconnects at once already meets the
        // refusal. A later drop overwrites the end: with RefuseSeconds at 10, drops at 0 s and 6 s
        // refuse until 16 s.
        if (settings.RefuseSeconds is { } refuse)
            Interlocked.Exchange(ref refuseUntil, time.GetTimestamp() + (long)(refuse * time.TimestampFrequency));
        var count = Interlocked.Increment(ref drops);
        logger.LogInformation("Chaos drop {Count}: session {SessionId} of user {UserId} cut {After} s after it opened",
            count, session.Id, session.User.UserId, Seconds(after));
        session.Drop();
    }

    private void SilenceOne()
    {
        // The array fixes the length and the entries together, so the random index stays in range
        // while sessions come and go. With no sessions, the round passes uncounted.
        var live = sessions.Values.ToArray();
        if (live.Length == 0)
            return;
        var session = live[Random.Shared.Next(live.Length)].Session;
        // SilenceSeconds has a value here, because the timer that calls this is created only when
        // it is set.
        var duration = TimeSpan.FromSeconds(settings.SilenceSeconds!.Value);
        session.Silence(duration);
        var count = Interlocked.Increment(ref silences);
        logger.LogInformation("Chaos silence {Count}: session {SessionId} of user {UserId} held silent for {Duration} s",
            count, session.Id, session.User.UserId, Seconds(duration));
    }

    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.0", CultureInfo.InvariantCulture);

    private sealed record Attached(IStompFaultTarget Session, ITimer? DropTimer);
}
