namespace Hokm.Server.Game;

/// <summary>
/// One league table: the fee to sit down, the points a team needs to win the game ("turns") and the rewards for a won
/// and a lost game. The free table charges and gives nothing.
/// </summary>
public sealed record GameTable(int Fee, int Turns, int WinXp, int WinGem, int WinScore, int LoseXp, int LoseGem, int LoseScore)
{
    public bool IsFree => Fee == 0 && WinXp == 0 && WinGem == 0 && WinScore == 0 && LoseXp == 0 && LoseGem == 0 && LoseScore == 0;

    public static GameTable Free(int turns) => new(0, turns, 0, 0, 0, 0, 0, 0);

    /// <summary>The built-in tables, league numbers 1 to 6 in order; the sixth is the free table.</summary>
    public static IReadOnlyList<GameTable> Defaults { get; } =
    [
        new(50, 1, 10, 90, 10, 2, 0, -5),
        new(100, 2, 20, 180, 20, 4, 0, -10),
        new(250, 3, 40, 450, 30, 8, 0, -15),
        new(500, 4, 80, 900, 40, 16, 0, -20),
        new(1000, 5, 160, 1800, 50, 32, 0, -25),
        Free(1),
    ];
}
