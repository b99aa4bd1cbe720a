using System.Data.Common;
using Hokm.Server.Configuration;

namespace Hokm.Server.Rewards;

/// <summary>
/// The streak of days with a game, counted in the server's zone. The day's first booked game moves it on (or back to 1
/// after a day without games, or after the last configured step, so the chain of prizes starts again) and, in the same
/// transaction, pays the step configured for the day it reaches: once, under kind "streak" keyed by the local date.
/// </summary>
public sealed class DailyStreak(ConfigTree config)
{
    public const string Kind = "streak";

    private readonly ServerCalendar calendar = config.Calendar;
    private readonly IReadOnlyList<StreakStep> steps = config.Rewards.StreakSteps;

    /// <summary>The streak after a game at <paramref name="now"/>, and whether that game is the first of its day.</summary>
    public (int Streak, bool NewDay) Next(int streak, long? playedAt, long now)
    {
        if (playedAt is not { } played)
            return (1, true);
        var days = calendar.DayOf(now).DayNumber - calendar.DayOf(played).DayNumber;
        return days switch
        {
            <= 0 => (Math.Max(streak, 1), false),
            1 => (streak >= LastDay ? 1 : streak + 1, true),
            _ => (1, true),
        };
    }

    /// <summary>The streak a status answer reports: 0 once a whole day has passed without a game.</summary>
    public int Current(int streak, long? playedAt, long now) =>
        playedAt is { } played && calendar.DayOf(now).DayNumber - calendar.DayOf(played).DayNumber <= 1 ? streak : 0;

    /// <summary>True when the last game was played on today's local date.</summary>
    public bool PlayedToday(long? playedAt, long now) => playedAt is { } played && calendar.DayOf(played) == calendar.DayOf(now);

    /// <summary>Pays the step of <paramref name="day"/>, when there is one and today's step is not yet paid.</summary>
    public void PayStep(DbConnection connection, DbTransaction transaction, long userKey, int day, long now)
    {
        if (steps.FirstOrDefault(s => s.Day == day) is not { } step)
            return;
        if (RewardLedger.TryBook(connection, transaction, Kind + ":" + calendar.DayKey(now), userKey, Kind, step.Gem, now))
            RewardLedger.Credit(connection, transaction, userKey, step.Gem, step.Chat, now);
    }

    private int LastDay => steps.Count == 0 ? int.MaxValue : steps[^1].Day;
}
