using System.Globalization;
using Hokm.Engine;

namespace Hokm.Desktop;

/// <summary>
/// Follows the screens as they load. A screen counts as shown once it has been on screen for one second, or when it
/// is left before that (a quick start screen): then it is captured (with --capture) and, when it is the --quit-on
/// screen, the program is told to exit. Also keeps the --timeout.
/// </summary>
public sealed class ScreenWatch
{
    public const double SettleSeconds = 1.0;

    private readonly string? captureDir;
    private readonly string? quitOn;
    private readonly double? timeoutSeconds;
    private readonly Func<double> now;
    private string? screen;
    private double shownAt;
    private bool settled;
    private int captures;

    public ScreenWatch(GameHost host, string? captureDir, string? quitOn, double? timeoutSeconds, Func<double> now)
    {
        this.captureDir = captureDir;
        this.quitOn = quitOn;
        this.timeoutSeconds = timeoutSeconds;
        this.now = now;
        host.Screens.Loaded += OnLoaded;
        if (captureDir is not null)
            Directory.CreateDirectory(captureDir);
    }

    /// <summary>Writes the frame last drawn as PNG; set by the frame loop once it has a frame.</summary>
    public Action<string>? SaveFrame { get; set; }

    /// <summary>The exit code the program should stop with now, if any.</summary>
    public int? ExitCode { get; private set; }

    /// <summary>Called after each presented frame.</summary>
    public void AfterFrame()
    {
        var t = now();
        if (screen is not null && !settled && t - shownAt >= SettleSeconds)
            Settle(screen);
        if (timeoutSeconds is { } limit && t >= limit && ExitCode is null)
        {
            Console.Error.WriteLine(quitOn is null
                ? $"hokm: stopped after the --timeout of {limit.ToString(CultureInfo.InvariantCulture)} s"
                : $"hokm: the screen '{quitOn}' was not reached within {limit.ToString(CultureInfo.InvariantCulture)} s (last screen: {screen ?? "none"})");
            ExitCode = 1;
        }
    }

    /// <summary>Writes the current frame on request (F12), into the capture folder or else <paramref name="fallbackDir"/>.</summary>
    public string? CaptureNow(string fallbackDir)
    {
        var dir = captureDir ?? fallbackDir;
        Directory.CreateDirectory(dir);
        return Save((screen ?? "Frame") + "-F12", dir);
    }

    /// <summary>With --capture: writes the frame last drawn, named by the screen and <paramref name="moment"/>.</summary>
    public string? CaptureMoment(string moment) => captureDir is null ? null : Save((screen ?? "Frame") + "-" + moment, captureDir);

    /// <summary>Runs inside the frame that loads the new screen, before it is drawn: the last frame drawn is still the old screen.</summary>
    private void OnLoaded(string name)
    {
        if (screen is not null && !settled)
            Settle(screen);
        screen = name;
        shownAt = now();
        settled = false;
    }

    private void Settle(string shown)
    {
        settled = true;
        if (captureDir is not null)
            Save(shown, captureDir);
        if (string.Equals(quitOn, shown, StringComparison.OrdinalIgnoreCase))
            ExitCode ??= 0;
    }

    private string? Save(string label, string dir)
    {
        if (SaveFrame is not { } save)
            return null;
        captures++;
        var file = Path.Combine(dir, string.Create(CultureInfo.InvariantCulture, $"{captures:D2}-{label}.png"));
        save(file);
        return file;
    }
}
