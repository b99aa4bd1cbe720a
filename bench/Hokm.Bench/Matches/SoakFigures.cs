/*
 * Collects samples, counts and problems from players that run at the same time, without a lock:
 * counters change through Interlocked, and the rest goes into concurrent collections. Players call
 * the recording methods as events reach them; the properties, HumansPerMatch, Problems and
 * Percentile read the results back. A counter and its queue are updated in two separate steps, so
 * figures read during a run may be slightly out of step with each other.
 */
using System.Collections.Concurrent;

namespace Hokm.Bench.Matches;

/// <summary>What every player measured and every problem it met, gathered from many threads.</summary>
internal sealed class SoakFigures
{
    private readonly ConcurrentQueue<double> playRoundTrips = new();
    private readonly ConcurrentQueue<double> hokmRoundTrips = new();
    private readonly ConcurrentQueue<double> turnDelivery = new();
    private readonly ConcurrentQueue<double> readyToStarted = new();
    private readonly ConcurrentQueue<double> matchSeconds = new();
    private readonly ConcurrentDictionary<string, int> problems = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, string> firstExample = new(StringComparer.Ordinal);
    /// <summary>
    /// Maps a match id to how many of the bench's players saw it start; the number of entries is
    /// the number of distinct matches.
    /// </summary>
    private readonly ConcurrentDictionary<string, int> matchHumans = new(StringComparer.Ordinal);
    /// <summary>
    /// Used as a set of match ids: the byte value carries nothing.
    /// </summary>
    private readonly ConcurrentDictionary<string, byte> endedMatches = new(StringComparer.Ordinal);
    private int gamesStarted;
    private int gamesEnded;
    private int plays;
    private int autoPlays;
    private int hokmsNamed;
    private int fetches;
    private int setsEnded;
    private int creationsDelayed;
    private int outOfGems;
    private int latePlays;
    private int lateHokms;

    public int GamesStarted => Volatile.Read(ref gamesStarted);

    public int GamesEnded => Volatile.Read(ref gamesEnded);

    public int Plays => Volatile.Read(ref plays);

    public int AutoPlays => Volatile.Read(ref autoPlays);

    public int HokmsNamed => Volatile.Read(ref hokmsNamed);

    public int Fetches => Volatile.Read(ref fetches);

    /// <summary>"SetEnded" and "GameEnded" events seen, summed over players.</summary>
    public int SetsEnded => Volatile.Read(ref setsEnded);

    public IReadOnlyCollection<double> PlayRoundTrips => playRoundTrips;

    public IReadOnlyCollection<double> HokmRoundTrips => hokmRoundTrips;

    public IReadOnlyCollection<double> TurnDelivery => turnDelivery;

    public IReadOnlyCollection<double> ReadyToStarted => readyToStarted;

    public IReadOnlyCollection<double> MatchSeconds => matchSeconds;

    public int MatchesStarted => matchHumans.Count;

    public int MatchesEnded => endedMatches.Count;

    /// <summary>How many matches had 1, 2, 3 or 4 of the bench's players seated.</summary>
    public IEnumerable<(int Humans, int Matches)> HumansPerMatch() =>
        matchHumans.Values.GroupBy(n => n).OrderBy(g => g.Key).Select(g => (g.Key, g.Count()));

    /// <summary>
    /// The empty fallback covers a kind that is already counted but whose example is not stored
    /// yet, since Problem writes the two dictionaries one after the other.
    /// </summary>
    public IEnumerable<(string Kind, int Count, string Example)> Problems() =>
        problems.OrderByDescending(p => p.Value).Select(p => (p.Key, p.Value, firstExample.GetValueOrDefault(p.Key, "")));

    public int ProblemCount => problems.Values.Sum();

    public void MatchStarting(string matchId)
    {
        Interlocked.Increment(ref gamesStarted);
        // Two players in one match raise gamesStarted by 2 but share one entry here, whose value
        // becomes 2.
        matchHumans.AddOrUpdate(matchId, 1, (_, n) => n + 1);
    }

    public void MatchEnded(string matchId, double seconds)
    {
        Interlocked.Increment(ref gamesEnded);
        matchSeconds.Enqueue(seconds);
        // Later reports of the same match change nothing here, while gamesEnded and matchSeconds
        // take one entry per player.
        endedMatches.TryAdd(matchId, 0);
    }

    public void Played(double ms)
    {
        Interlocked.Increment(ref plays);
        playRoundTrips.Enqueue(ms);
    }

    public int CreationsDelayed => Volatile.Read(ref creationsDelayed);

    public int PlayersOutOfGems => Volatile.Read(ref outOfGems);

    public int LatePlays => Volatile.Read(ref latePlays);

    public int LateHokms => Volatile.Read(ref lateHokms);

    /// <summary>
    /// The refusal text selects the counter by reference; any text other than "not your turn"
    /// counts as a late hokm, so callers must pass late refusals only.
    /// </summary>
    public void Late(string refusal) => Interlocked.Increment(ref refusal == "not your turn" ? ref latePlays : ref lateHokms);

    public void CreationDelayed() => Interlocked.Increment(ref creationsDelayed);

    public void OutOfGems() => Interlocked.Increment(ref outOfGems);

    public void SetEnded() => Interlocked.Increment(ref setsEnded);

    public void AutoPlayed() => Interlocked.Increment(ref autoPlays);

    public void HokmNamed(double ms)
    {
        Interlocked.Increment(ref hokmsNamed);
        hokmRoundTrips.Enqueue(ms);
    }

    public void HokmTakenOver() => Problem("hokm named by the server after the deadline", "");

    public void TurnArrived(double ms) => turnDelivery.Enqueue(ms);

    public void Started(double ms) => readyToStarted.Enqueue(ms);

    public void Fetched() => Interlocked.Increment(ref fetches);

    /// <summary>Counts a problem by kind; the first detail of each kind is kept as its example.</summary>
    public void Problem(string kind, string detail)
    {
        // Under contention the update function can run more than once, so it must do nothing but
        // compute the new value.
        problems.AddOrUpdate(kind, 1, (_, n) => n + 1);
        firstExample.TryAdd(kind, detail);
    }

    /// <summary>
    /// Nearest-rank percentile, with p as a fraction from 0 to 1. For 4 values and p = 0.5 the
    /// index is ceiling(2) - 1 = 1, the second smallest. The clamp turns the -1 that p = 0 gives
    /// into the first value; no values give NaN.
    /// </summary>
    public static double Percentile(IReadOnlyCollection<double> values, double p)
    {
        if (values.Count == 0)
            return double.NaN;
        var sorted = values.Order().ToArray();
        return sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)];
    }
}
