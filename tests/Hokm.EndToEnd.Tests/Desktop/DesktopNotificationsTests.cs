using Hokm.Client.Rewards;
using Hokm.Desktop;

namespace Hokm.EndToEnd.Tests.Desktop;

public sealed class DesktopNotificationsTests : IDisposable
{
    private static readonly DateTime Now = new(2026, 3, 2, 21, 0, 0);
    private readonly string folder = Directory.CreateTempSubdirectory("hokm-notifications-").FullName;
    private readonly List<string> toasts = new();

    private DesktopNotifications Open(string notifySend = "/nonexistent/notify-send") =>
        new(folder, (title, text) => toasts.Add(title + " | " + text), () => toasts.Add("cleared"), notifySend);

    [Fact]
    public void Reminders_and_their_ids_survive_a_restart_and_a_cancelled_one_is_gone()
    {
        var first = Open();
        var streak = first.Schedule(NotificationManager.Channel, "streak", "play", Now.AddHours(24));
        var wheel = first.Schedule(NotificationManager.Channel, "wheel", "spin", Now.AddHours(4));
        first.Cancel(streak);

        var second = Open();
        var next = second.Schedule(NotificationManager.Channel, "streak", "play", Now.AddHours(25));

        Assert.Equal([(wheel, "wheel"), (next, "streak")], second.Pending.Select(p => (p.Id, p.Title)));
        Assert.True(next > wheel);
    }

    [Fact]
    public void A_reminder_shows_once_when_it_falls_due_while_the_game_runs_in_game_when_notify_send_cannot_run()
    {
        var service = Open();
        service.Schedule(NotificationManager.Channel, "گردونه آمادست!", "بیا گردونه رو بچرخون", Now.AddHours(4));

        service.Tick(Now.AddHours(3));
        service.Tick(Now.AddHours(4));
        service.Tick(Now.AddHours(5));

        Assert.Equal(["گردونه آمادست! | بیا گردونه رو بچرخون"], toasts);
        Assert.Empty(Open().Pending);
    }

    [Fact]
    public void A_damaged_file_starts_afresh_instead_of_failing()
    {
        File.WriteAllText(Path.Combine(folder, DesktopNotifications.FileName), "{\"nextId\": 3, \"scheduled\": [{\"id\": ");

        var service = Open();

        Assert.Empty(service.Pending);
        Assert.Equal(1, service.Schedule(NotificationManager.Channel, "t", "x", Now));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
