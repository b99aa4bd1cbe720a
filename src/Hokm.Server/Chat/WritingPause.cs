using System.Collections.Concurrent;

namespace Hokm.Server.Chat;

/// <summary>
/// The pause after every public message, counted the way the client counts it: a text equal to the one before, or an
/// emoji, adds one to the player's repeat count (another text sets it back to 0); the pause after a message is the
/// configured one while the count is below <see cref="RepeatsForLongPause"/>, else <see cref="LongPause"/>. A message
/// sent before the pause has passed (less <see cref="Tolerance"/> for the clocks and the network) is refused and
/// changes nothing.
/// </summary>
public sealed class WritingPause(TimeProvider clock)
{
    public const int RepeatsForLongPause = 5;
    public static readonly TimeSpan LongPause = TimeSpan.FromSeconds(60);
    public static readonly TimeSpan Tolerance = TimeSpan.FromSeconds(0.5);

    private const int PruneAbove = 10_000;

    private readonly ConcurrentDictionary<string, Writer> writers = new();

    /// <summary>Null when the message may go out (and is counted); otherwise the time still to wait.</summary>
    public TimeSpan? TryPass(string userId, string? text, TimeSpan pause)
    {
        var now = clock.GetUtcNow();
        if (writers.Count > PruneAbove)
            Prune(now);
        var writer = writers.GetOrAdd(userId, _ => new Writer());
        lock (writer)
        {
            if (writer.Until is { } until && until - Tolerance - now is var wait && wait > TimeSpan.Zero)
                return wait;
            writer.Repeats = text is null || text == writer.LastText ? writer.Repeats + 1 : 0;
            writer.LastText = text ?? "";
            writer.Until = now + (writer.Repeats < RepeatsForLongPause ? pause : LongPause);
            return null;
        }
    }

    private void Prune(DateTimeOffset now)
    {
        foreach (var (userId, writer) in writers)
            lock (writer)
                if (writer.Until is not { } until || until + LongPause < now)
                    writers.TryRemove(userId, out _);
    }

    private sealed class Writer
    {
        /// <summary>When the pause after the latest message ends; null before the first one.</summary>
        public DateTimeOffset? Until { get; set; }

        public string LastText { get; set; } = "";

        public int Repeats { get; set; }
    }
}
