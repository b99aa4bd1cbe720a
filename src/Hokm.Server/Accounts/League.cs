namespace Hokm.Server.Accounts;

/// <summary>League of a league score, by the same thresholds the client uses for its badges.</summary>
public static class League
{
    private static readonly int[] Thresholds = [250, 500, 1000, 2000];

    public static int OfScore(int score)
    {
        if (score < 0)
            return Thresholds.Length;
        var league = 0;
        while (league < Thresholds.Length && score >= Thresholds[league])
            league++;
        return league;
    }
}
