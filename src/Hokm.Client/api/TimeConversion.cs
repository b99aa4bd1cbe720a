/*
 * Turns Unix seconds into local time by way of UTC ticks, rejecting values that a date-time cannot
 * hold.
 */
namespace Hokm.Client.Api;

/// <summary>Unix time stamps from the server to local date-times.</summary>
public static class TimeConversion
{
    private static readonly double MaxUnixSeconds = (DateTime.MaxValue - DateTime.UnixEpoch).TotalSeconds;

    public static DateTime FromUnixSeconds(double unixTimeStamp)
    {
        // NaN needs its own test, because both comparisons are false for it.
        if (double.IsNaN(unixTimeStamp) || unixTimeStamp < 0 || unixTimeStamp > MaxUnixSeconds)
            throw new ArgumentOutOfRangeException(nameof(unixTimeStamp), "Timestamp value is out of range.");
        // Fractions survive: 1.5 seconds becomes 15,000,000 ticks.
        var ticks = (long)Math.Min(unixTimeStamp * TimeSpan.TicksPerSecond, DateTime.MaxValue.Ticks - DateTime.UnixEpoch.Ticks);
        return new DateTime(DateTime.UnixEpoch.Ticks + ticks, DateTimeKind.Utc).ToLocalTime();
    }
}
