using Hokm.Client.Menu;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>
/// The creator's waiting panel of a chat table: a bar runs down the time the invitation is shown ("timeout", 30 s
/// when none was shown yet). When it runs out, or the player cancels, the panel hides and the room is cancelled on
/// the server, so a join that comes later starts nothing.
/// </summary>
public sealed class GameRequestPanel : Behaviour
{
    public const string TimeoutKey = "timeout";
    public const int DefaultTimeout = 30;

    public int timeout;
    public DateTime start;
    public DateTime end;
    public ProgressBar? bar;

    public bool IsShown => Node.Active;

    public void Show()
    {
        timeout = PlayerPrefs.GetInt(TimeoutKey, DefaultTimeout);
        start = Now;
        end = start.AddSeconds(timeout);
        Node.Active = true;
        Node.GetComponent<Popup>()?.Open();
        Update();
        MenuPanels.Announce(Node.Name);
    }

    /// <summary>The wait ended with a join: the panel goes and the room stays.</summary>
    public void Hide() => Node.Active = false;

    /// <summary>The wait ended with nobody: the room is given up.</summary>
    public void GiveUp()
    {
        if (!Node.Active)
            return;
        Hide();
        SocketHandler.instance?.AbandonWaitedRoom();
    }

    protected override void Update()
    {
        if (!Node.Active)
            return;
        var now = Now;
        var total = (end - start).TotalSeconds;
        if (bar is not null)
            bar.Value = total <= 0 ? 0f : (float)((end - now).TotalSeconds / total);
        if (now > end)
            GiveUp();
    }

    private DateTime Now => (Node.Host ?? GameHost.Current)!.Clock.LocalNow;
}
