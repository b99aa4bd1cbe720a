namespace Hokm.Server.Game;

/// <summary>What is kept of a closed match for a while: each seat's final snapshot, taken on the match's own executor.</summary>
public sealed class EndedMatch
{
    private readonly Dictionary<string, string> snapshots;

    private EndedMatch(Dictionary<string, string> snapshots, DateTime closedAt)
    {
        this.snapshots = snapshots;
        ClosedAt = closedAt;
    }

    public DateTime ClosedAt { get; }

    public static EndedMatch Of(Match match, DateTime closedAt)
    {
        var snapshots = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var seat in match.Seats)
        {
            if (match.Snapshot(seat.UserId) is { } snapshot)
                snapshots[seat.UserId] = snapshot;
        }
        return new EndedMatch(snapshots, closedAt);
    }

    public bool Seats(string userId) => snapshots.ContainsKey(userId);

    public string? SnapshotOf(string userId) => snapshots.GetValueOrDefault(userId);
}
