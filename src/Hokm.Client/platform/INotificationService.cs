namespace Hokm.Client.Platform;

/// <summary>
/// The device's local notification service: channels, notifications scheduled for a moment, cancellation by id and
/// the permission to post.
/// </summary>
public interface INotificationService
{
    bool PermissionGranted { get; }

    void RequestPermission();

    void RegisterChannel(string id, string name, string description, NotificationImportance importance);

    /// <summary>Schedules a notification for a local moment and returns its id.</summary>
    int Schedule(string channel, string title, string text, DateTime fireAt);

    void Cancel(int id);

    /// <summary>Takes away the app's notifications that are still on show.</summary>
    void ClearShown();

    /// <summary>
    /// Lets a service that lives only inside the running game deliver what has fallen due; a device's own service
    /// delivers by itself and ignores it.
    /// </summary>
    void Tick(DateTime now);
}
