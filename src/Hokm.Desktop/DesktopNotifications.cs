/*
 * Keeps the waiting reminders in a list and rewrites the whole JSON file after each change to it.
 * The constructor loads the file; Schedule, Cancel and Tick then change the list and save it. No
 * timer runs here: a reminder appears only when the caller passes the current time to Tick. The
 * list and the id counter have no lock, so calls must not overlap across threads.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Hokm.Client.Platform;

namespace Hokm.Desktop;

/// <summary>
/// A stand-in for a phone's notification service. The reminders and their ids are kept in "notifications.json" in
/// the data folder, so they survive a restart, but nothing runs while the game is closed: a reminder that falls due
/// is shown only while the game runs (or at its next start), through notify-send when it is installed, otherwise
/// as a toast inside the game.
/// </summary>
public sealed class DesktopNotifications : INotificationService
{
    public const string FileName = "notifications.json";

    private readonly string path;
    private readonly Action<string, string> toast;
    private readonly Action clearToast;
    /// <summary>
    /// Null selects the in-game toast for every reminder.
    /// </summary>
    private readonly string? notifySend;
    private readonly Dictionary<string, string> channels = new();
    private readonly List<Scheduled> scheduled = new();
    /// <summary>
    /// The next id to hand out. It is saved with the reminders so that a restart does not reuse the
    /// id of a cancelled or shown one.
    /// </summary>
    private int nextId = 1;

    public DesktopNotifications(string dataDir, Action<string, string> toast, Action clearToast, string? notifySend = null)
    {
        path = Path.Combine(dataDir, FileName);
        this.toast = toast;
        this.clearToast = clearToast;
        this.notifySend = notifySend ?? FindOnPath("notify-send");
        Load();
    }

    /// <summary>
    /// This is the live list, not a copy: scheduling, cancelling or a Tick that finds something due
    /// breaks an enumeration in progress.
    /// </summary>
    public IReadOnlyList<Scheduled> Pending => scheduled;

    public bool PermissionGranted => true;

    public void RequestPermission()
    {
    }

    public void RegisterChannel(string id, string name, string description, NotificationImportance importance) => channels[id] = name;

    public int Schedule(string channel, string title, string text, DateTime fireAt)
    {
        // The counter moves on before Save, so the first reminder gets id 1 and the file already
        // holds nextId 2.
        var id = nextId++;
        scheduled.Add(new Scheduled(id, channel, title, text, fireAt));
        Save();
        return id;
    }

    public void Cancel(int id)
    {
        // An unknown or already shown id changes nothing and skips the write.
        if (scheduled.RemoveAll(s => s.Id == id) > 0)
            Save();
    }

    public void ClearShown() => clearToast();

    public void Tick(DateTime now)
    {
        // A reminder due exactly now counts. DateTime comparison ignores the kind, so now and the
        // scheduled times must both be local or both UTC.
        var due = scheduled.Where(s => s.FireAt <= now).ToList();
        if (due.Count == 0)
            return;
        // Removed and saved before being shown, so a failure while showing cannot bring the same
        // reminders back on the next Tick.
        scheduled.RemoveAll(due.Contains);
        Save();
        foreach (var reminder in due)
            Show(reminder);
    }

    private void Show(Scheduled reminder)
    {
        if (notifySend is null)
        {
            toast(reminder.Title, reminder.Text);
            return;
        }
        try
        {
            // Without a shell, title and text each arrive as one argument, with spaces and quotes
            // intact.
            var start = new ProcessStartInfo(notifySend) { UseShellExecute = false };
            start.ArgumentList.Add("--app-name=Hokm");
            start.ArgumentList.Add(reminder.Title);
            start.ArgumentList.Add(reminder.Text);
            // Disposing releases only the handle; the program runs on and its exit code is not
            // read. The toast fallback therefore covers a failure to start.
            using var _ = Process.Start(start);
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("notify-send failed, the reminder is shown in the game: " + e.Message);
            toast(reminder.Title, reminder.Text);
        }
    }

    private void Load()
    {
        if (!File.Exists(path))
            return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllText(path))!.AsObject();
            nextId = root["nextId"]!.GetValue<int>();
            foreach (var item in root["scheduled"]!.AsArray())
            {
                // The round-trip style matches the "o" format used by Save and keeps the time's
                // kind.
                scheduled.Add(new Scheduled(item!["id"]!.GetValue<int>(), item["channel"]!.GetValue<string>(), item["title"]!.GetValue<string>(),
                    item["text"]!.GetValue<string>(), DateTime.Parse(item["fireAt"]!.GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind)));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException or IOException)
        {
            Log.Warning($"The reminders in {path} could not be read and start afresh: {e.Message}");
            // Drops reminders read before the failure, so a damaged file is not half loaded.
            scheduled.Clear();
        }
        // Keeps new ids above all loaded ones: a stored nextId of 3 beside a reminder with id 7
        // becomes 8.
        nextId = Math.Max(nextId, scheduled.Count == 0 ? 1 : scheduled.Max(s => s.Id) + 1);
    }

    private void Save()
    {
        var list = new JsonArray();
        foreach (var s in scheduled)
        {
            list.Add(new JsonObject
            {
                ["id"] = s.Id,
                ["channel"] = s.Channel,
                ["title"] = s.Title,
                ["text"] = s.Text,
                ["fireAt"] = s.FireAt.ToString("o", CultureInfo.InvariantCulture),
            });
        }
        var root = new JsonObject { ["nextId"] = nextId, ["scheduled"] = list };
        try
        {
            // Writing beside the file and then moving over it keeps the previous reminders if the
            // write fails midway.
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, root.ToJsonString());
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A failed write is only logged; the list in memory stays in use.
            Log.Warning($"The reminders could not be written to {path}: {e.Message}");
        }
    }

    /// <summary>
    /// The first match in PATH order wins; null means none was found or PATH is unset.
    /// </summary>
    private static string? FindOnPath(string program) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
            .Select(folder => Path.Combine(folder, program))
            .FirstOrDefault(File.Exists);

    /// <summary>One reminder waiting for its moment.</summary>
    public sealed record Scheduled(int Id, string Channel, string Title, string Text, DateTime FireAt);
}
