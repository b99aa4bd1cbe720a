namespace Hokm.Protocol;

/// <summary>
/// Seats around a table. Play runs through the seats in increasing order; seen from one player (the viewer) the seats
/// are numbered relative to it: 0 the viewer, 1 the right opponent (who plays next), 2 the partner, 3 the left opponent.
/// </summary>
public static class SeatOrder
{
    public const int Count = 4;

    public const int Viewer = 0;
    public const int RightOpponent = 1;
    public const int Partner = 2;
    public const int LeftOpponent = 3;

    /// <summary>
    /// The order in which a "Started" event lists one viewer's table, team by team: the viewer ahead of the partner,
    /// then the opponents with the one who plays right after the viewer first.
    /// </summary>
    public static IReadOnlyList<int> Listing { get; } = [Viewer, Partner, RightOpponent, LeftOpponent];

    public static int Next(int seat) => (seat + 1) % Count;

    public static int PartnerOf(int seat) => (seat + 2) % Count;

    /// <summary>Where <paramref name="seat"/> sits as seen from <paramref name="viewer"/>.</summary>
    public static int Relative(int viewer, int seat) => ((seat - viewer) % Count + Count) % Count;

    /// <summary>The seat that <paramref name="viewer"/> sees at <paramref name="relative"/>.</summary>
    public static int Absolute(int viewer, int relative) => (viewer + relative) % Count;
}
