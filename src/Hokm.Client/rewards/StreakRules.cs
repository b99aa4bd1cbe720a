using Hokm.Client.Api;

namespace Hokm.Client.Rewards;

/// <summary>The daily streak's rules that do not depend on the screen.</summary>
public static class StreakRules
{
    /// <summary>Tomorrow's step is still to be earned today: a step follows the current day and no game was played today.</summary>
    public static bool RewardAvailable(IReadOnlyList<Strik> steps, int loginDayCounter, DateTime lastGamePlay, DateTime today) =>
        steps.Any(s => s.day == loginDayCounter + 1) && lastGamePlay.Date != today.Date;

    /// <summary>
    /// The bar position (0..1) of a streak day: the steps evenly spaced, linear in days between two steps. With fewer
    /// than two steps, or two steps on the same day, the bar stays empty rather than divide by zero.
    /// </summary>
    public static float SliderPosition(IReadOnlyList<int> days, int targetDay)
    {
        var n = days.Count;
        if (n < 2)
            return 0f;
        targetDay = Math.Clamp(targetDay, days[0], Math.Max(days[0], days[n - 1]));
        for (var k = 0; k < n - 1; k++)
        {
            if (days[k] > targetDay || targetDay > days[k + 1])
                continue;
            var gap = days[k + 1] - days[k];
            if (gap <= 0)
                return 0f;
            return (k + ((targetDay - days[k]) / (float)gap)) / (n - 1);
        }
        return 0f;
    }

    /// <summary>The card picture of a step: 0 for chat, else 1..4 by the number of gems.</summary>
    public static int GemTier(int gem) => gem switch
    {
        <= 0 => 0,
        <= 100 => 1,
        <= 400 => 2,
        <= 1000 => 3,
        _ => 4,
    };
}
