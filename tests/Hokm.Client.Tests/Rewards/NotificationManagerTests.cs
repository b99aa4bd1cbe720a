/*
 * Checks that the streak and wheel reminders each replace their own earlier one. The manager runs
 * on a host with a hand-set clock and talks to RecordingNotifications, which logs each call as
 * text, so a test can compare the whole sequence at once. The id of the latest reminder is kept in
 * the settings store, and that is how a later call knows what to cancel.
 */
using Hokm.Client.Platform;
using Hokm.Client.Rewards;
using Hokm.Engine;

namespace Hokm.Client.Tests.Rewards;

public sealed class NotificationManagerTests : IDisposable
{
    private readonly TestHost host = new();
    private readonly MemorySettingsStore store = new();
    private readonly RecordingNotifications service = new();
    private readonly NotificationManager manager;

    public NotificationManagerTests()
    {
        // With the clock fixed at 21:00, a reminder one day ahead must fall at exactly 21:00 on
        // the next day.
        host.ManualClock.SetNow(new DateTime(2026, 3, 2, 21, 0, 0));
        PlayerPrefs.Store = store;
        NotificationManager.Service = service;
        manager = host.PersistentRoot.Add(new Node("NotificationManager")).AddComponent(new NotificationManager(new Random(3)));
    }

    [Fact]
    public void Opening_a_table_again_cancels_the_stored_streak_reminder_and_schedules_one_a_day_ahead()
    {
        manager.Strike();
        var first = store.GetInt(NotificationManager.StrikeNotifIdKey);
        manager.Strike();

        // The stored reminder is cancelled before the new one is scheduled, and the channel is
        // registered once for both calls.
        Assert.Equal(["channel game_channel Game Notifications High", "schedule 1", "cancel 1", "schedule 2"], service.Calls);
        Assert.Equal((1, 2), (first, store.GetInt(NotificationManager.StrikeNotifIdKey)));
        var reminder = service.Scheduled[^1];
        Assert.Equal((NotificationManager.Channel, new DateTime(2026, 3, 3, 21, 0, 0)), (reminder.Channel, reminder.FireAt));
        Assert.Contains("زنجیره", reminder.Title);
    }

    [Fact]
    public void The_wheel_reminder_replaces_its_own_and_is_not_kept_for_a_time_gone_by()
    {
        // A time one minute in the past schedules nothing and stores no id, so "schedule 1" below
        // comes from the four-hour call and the five-hour call cancels it.
        manager.ChanceWheel(host.Clock.LocalNow.AddMinutes(-1));
        manager.ChanceWheel(host.Clock.LocalNow.AddHours(4));
        manager.ChanceWheel(host.Clock.LocalNow.AddHours(5));

        Assert.Equal(["channel game_channel Game Notifications High", "schedule 1", "cancel 1", "schedule 2"], service.Calls);
        Assert.Equal(2, store.GetInt(NotificationManager.ChanceWheelNotifIdKey));
        // The two kinds keep their ids under separate keys, so one never cancels the other.
        Assert.False(store.HasKey(NotificationManager.StrikeNotifIdKey));
    }

    /// <summary>
    /// The service is static and would otherwise carry this test's recorder into later ones.
    /// </summary>
    public void Dispose() => NotificationManager.Service = null;

    private sealed class RecordingNotifications : INotificationService
    {
        public List<string> Calls { get; } = new();

        public List<(string Channel, string Title, DateTime FireAt)> Scheduled { get; } = new();

        public bool PermissionGranted => true;

        public void RequestPermission() => Calls.Add("permission");

        public void RegisterChannel(string id, string name, string description, NotificationImportance importance) =>
            Calls.Add($"channel {id} {name} {importance}");

        /// <summary>
        /// The id is the number of reminders scheduled so far, starting at 1. Cancelled entries
        /// stay in the list, so an id is never handed out twice and "cancel 1" can only mean the
        /// first.
        /// </summary>
        public int Schedule(string channel, string title, string text, DateTime fireAt)
        {
            Scheduled.Add((channel, title, fireAt));
            Calls.Add("schedule " + Scheduled.Count);
            return Scheduled.Count;
        }

        public void Cancel(int id) => Calls.Add("cancel " + id);

        public void ClearShown() => Calls.Add("clear");

        /// <summary>
        /// Nothing fires as time passes; the tests look only at what was scheduled.
        /// </summary>
        public void Tick(DateTime now)
        {
        }
    }
}
