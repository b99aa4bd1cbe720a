using System.Numerics;
using Hokm.Client.Platform;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Rewards;

/// <summary>
/// The two reminders of the daily rewards on the channel "game_channel": the streak reminder, moved a day ahead each
/// time a table opens, and the wheel reminder after an advert spin. Each replaces the one whose id is stored.
/// One per process; it survives screen changes.
/// </summary>
public sealed class NotificationManager : Behaviour
{
    public const string Channel = "game_channel";
    public const string StrikeNotifIdKey = "StrikeNotifId";
    public const string ChanceWheelNotifIdKey = "ChanceWheelNotifId";
    private const float ToastSeconds = 6f;

    private static readonly string[] StrikeTitles = ["زنجیره پاداش یادت نره!", "زنجیره پاداش در خطره!", "زنجیره پاداش رو حفظ کن!"];

    private static readonly string[] StrikeTexts =
    [
        "با ورود و انجام یک بازی زنجیره جایزه رو حفظ کن!",
        "برای ادامه زنجیره جایزه وارد شو و بازی کن!",
        "یک بازی انجام بده و جایزه امروز رو هم بگیر!",
    ];

    private static readonly string[] WheelTitles = ["گردونه آمادست!", "جایزه آمادست!", "گردونه شانس حاضره!"];

    private static readonly string[] WheelTexts = ["بیا گردونه رو بچرخون و جایزه بگیر!", "گردونه جایزه برات فعال شد!", "با چرخش گردونه ازش جایزه بگیر!"];

    private readonly Random random;
    private float tickWait;

    public NotificationManager(Random? random = null)
    {
        this.random = random ?? Random.Shared;
    }

    public static NotificationManager? instance { get; private set; }

    /// <summary>The device's notification service; the host installs its own, and without one no reminder is kept.</summary>
    public static INotificationService? Service { get; set; }

    protected override void OnAttach()
    {
        if (instance is { } earlier && !ReferenceEquals(earlier, this) && !earlier.Node.IsDestroyed && earlier.Node.Host == Node.Host)
        {
            Node.Destroy();
            return;
        }
        instance = this;
        Node.Host?.Screens.DontDestroyOnLoad(Node);
        Service?.RegisterChannel(Channel, "Game Notifications", "Notifications for game events", NotificationImportance.High);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    protected override void Update()
    {
        if (Node.Host is not { } host)
            return;
        tickWait -= host.Time.unscaledDeltaTime;
        if (tickWait > 0f)
            return;
        tickWait = 1f;
        Service?.Tick(host.Clock.LocalNow);
    }

    /// <summary>Moves the streak reminder to 24 hours from now.</summary>
    public void Strike()
    {
        if (Node.Host is not { } host)
            return;
        Replace(StrikeNotifIdKey, Pick(StrikeTitles), Pick(StrikeTexts), host.Clock.LocalNow.AddHours(24));
    }

    /// <summary>Schedules the wheel reminder for <paramref name="time"/>, unless that moment has passed.</summary>
    public void ChanceWheel(DateTime time)
    {
        if (Node.Host is not { } host || time <= host.Clock.LocalNow)
            return;
        Replace(ChanceWheelNotifIdKey, Pick(WheelTitles), Pick(WheelTexts), time);
    }

    /// <summary>Shows a reminder over every screen for a few seconds: the desktop's way when it has no notifications.</summary>
    public static void ShowToast(string title, string text)
    {
        if (GameHost.Current is not { } host)
            return;
        HideToast();
        var toast = Kit.Box(host.Overlay, "ReminderToast", new Vector2(0f, 430f), new Vector2(900f, 150f),
            Gradient.Vertical(Palette.PanelDeep, Palette.Panel), 28f, Palette.Gold, 3f, Kit.SoftShadow);
        Kit.Line(toast, "Title", new Vector2(0f, 30f), new Vector2(840f, 56f), TypeScale.Heading, Palette.Gold, FontWeight.Black).Value = title;
        Kit.Line(toast, "Text", new Vector2(0f, -32f), new Vector2(840f, 50f), TypeScale.Body, Palette.Cream).Value = text;
        toast.Opacity = 0f;
        toast.FadeTo(1f, 0.3f);
        toast.FadeTo(0f, 0.4f).SetDelay(ToastSeconds).OnComplete(toast.Destroy);
    }

    public static void HideToast() => GameHost.Current?.Overlay.Find("ReminderToast")?.Destroy();

    private void Replace(string key, string title, string text, DateTime fireAt)
    {
        if (Service is not { } service)
        {
            Log.Info($"No notification service: the reminder \"{title}\" is not kept");
            return;
        }
        if (PlayerPrefs.HasKey(key))
            service.Cancel(PlayerPrefs.GetInt(key));
        PlayerPrefs.SetInt(key, service.Schedule(Channel, title, text, fireAt));
        PlayerPrefs.Save();
    }

    private string Pick(string[] choices) => choices[random.Next(choices.Length)];
}
