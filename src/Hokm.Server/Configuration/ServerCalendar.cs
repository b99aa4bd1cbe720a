using System.Globalization;

namespace Hokm.Server.Configuration;

/// <summary>
/// Days and weeks in the one zone "server.timeZone": streak days, the ladder and bundle windows and the weekly board
/// all turn at its local midnight, so a player's day ends when the player's clock says so, not at UTC midnight.
/// Weeks start on Saturday 00:00 local time.
/// </summary>
public sealed class ServerCalendar(TimeZoneInfo zone)
{
    private const DayOfWeek WeekStartDay = DayOfWeek.Saturday;

    public TimeZoneInfo Zone { get; } = zone;

    /// <summary>The local date of a moment given in Unix milliseconds.</summary>
    public DateOnly DayOf(long unixMs) => DateOnly.FromDateTime(Local(unixMs));

    /// <summary>The local date as "yyyy-MM-dd", for keys that must be unique per day.</summary>
    public string DayKey(long unixMs) => DayOf(unixMs).ToString("yyyy-MM-dd", CultureInfo.InvariantCulture);

    /// <summary>The first moment of the local day after the one holding <paramref name="unixMs"/>.</summary>
    public long NextMidnight(long unixMs) => StartOf(DayOf(unixMs).AddDays(1));

    /// <summary>The first moment of the week holding <paramref name="unixMs"/>.</summary>
    public long WeekStart(long unixMs)
    {
        var day = DayOf(unixMs);
        var back = ((int)day.DayOfWeek - (int)WeekStartDay + 7) % 7;
        return StartOf(day.AddDays(-back));
    }

    /// <summary>The first moment of the week after the one starting at <paramref name="weekStart"/>.</summary>
    public long NextWeekStart(long weekStart) => StartOf(DayOf(weekStart).AddDays(7));

    private DateTime Local(long unixMs) => TimeZoneInfo.ConvertTimeFromUtc(DateTimeOffset.FromUnixTimeMilliseconds(unixMs).UtcDateTime, Zone);

    /// <summary>Local midnight of <paramref name="day"/>; where a clock change skips midnight, the first hour that exists.</summary>
    private long StartOf(DateOnly day)
    {
        var local = day.ToDateTime(TimeOnly.MinValue, DateTimeKind.Unspecified);
        while (Zone.IsInvalidTime(local))
            local = local.AddMinutes(30);
        return new DateTimeOffset(TimeZoneInfo.ConvertTimeToUtc(local, Zone)).ToUnixTimeMilliseconds();
    }
}
