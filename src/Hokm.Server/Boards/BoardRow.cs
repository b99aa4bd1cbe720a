namespace Hokm.Server.Boards;

/// <summary>One player on a board; <see cref="Rank"/> is 1-based.</summary>
public sealed record BoardRow(string UserId, int Avatar, string Name, long Score, int Rank)
{
    /// <summary>The account's row key, for bookings; never shown to clients.</summary>
    internal long Key { get; init; }
}
