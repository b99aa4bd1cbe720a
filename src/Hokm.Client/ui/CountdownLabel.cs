using Hokm.Client.Localization;
using Hokm.Engine;

namespace Hokm.Client.Ui;

/// <summary>
/// Counts down to <see cref="End"/> (local time) on its text, once a second, in the game's countdown format; raises
/// <see cref="Finished"/> once when the time is up.
/// </summary>
public sealed class CountdownLabel : Behaviour
{
    private DateTime? end;
    private long shownSeconds = -1;

    public event Action? Finished;

    public DateTime? End
    {
        get => end;
        set
        {
            end = value;
            shownSeconds = -1;
            Refresh();
        }
    }

    /// <summary>
    /// "{0} روز و {1}:{2:D2}:{3:D2}" from one day up, "{0}:{1:D2}:{2:D2}" from one hour up, else "{0}:{1:D2}"; the
    /// leading number (days, hours or minutes) always has two digits, so 90 s reads 01:30.
    /// </summary>
    public static string Format(TimeSpan left)
    {
        if (left < TimeSpan.Zero)
            left = TimeSpan.Zero;
        var culture = System.Globalization.CultureInfo.InvariantCulture;
        if (left.TotalDays >= 1)
            return string.Format(culture, Texts.Pick("{0:D2} روز و {1}:{2:D2}:{3:D2}", "{0:D2} d {1}:{2:D2}:{3:D2}"), left.Days, left.Hours, left.Minutes, left.Seconds);
        if (left.TotalHours >= 1)
            return string.Format(culture, "{0:D2}:{1:D2}:{2:D2}", left.Hours, left.Minutes, left.Seconds);
        return string.Format(culture, "{0:D2}:{1:D2}", left.Minutes, left.Seconds);
    }

    protected override void Update() => Refresh();

    private void Refresh()
    {
        if (end is not { } until || !IsAttached || Node.Host is not { } host || Node.GetComponent<Text>() is not { } text)
            return;
        var left = until - host.Clock.LocalNow;
        var seconds = (long)Math.Ceiling(Math.Max(0d, left.TotalSeconds));
        if (seconds == shownSeconds)
            return;
        shownSeconds = seconds;
        text.Value = Format(TimeSpan.FromSeconds(seconds));
        if (seconds == 0)
        {
            end = null;
            Finished?.Invoke();
        }
    }
}
