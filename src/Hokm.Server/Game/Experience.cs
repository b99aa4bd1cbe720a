namespace Hokm.Server.Game;

/// <summary>Levels and experience: finishing level n takes 2^(n+1) - 2 points, and what is left over counts toward the next.</summary>
public static class Experience
{
    public const int MaxLevel = 60;

    public static long Target(int level) => (1L << (Math.Clamp(level, 0, MaxLevel) + 1)) - 2;

    /// <summary>Adds experience within the current level, rising as many levels as it fills; experience never goes below 0.</summary>
    public static (int Level, long Xp) Add(int level, long xp, long gained)
    {
        xp = Math.Max(0, xp + gained);
        while (level < MaxLevel && xp >= Target(level))
        {
            xp -= Target(level);
            level++;
        }
        return (level, xp);
    }
}
