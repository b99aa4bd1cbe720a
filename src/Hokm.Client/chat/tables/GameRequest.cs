using Hokm.Client.Menu;
using Hokm.Client.Realtime;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>
/// A friendly game's 20-second panel: with <see cref="Invite"/> set, the invited friend's prompt (accept joins the
/// room, decline or the time running out only hides it); with it clear, the inviter's request-sent panel, whose time
/// running out gives the room up and opens the request-failed panel.
/// </summary>
public sealed class GameRequest : Behaviour
{
    public const float Seconds = 20f;

    public bool Invite;
    public float time;
    public ProgressBar? bar;

    /// <summary>Opened when the request-sent panel runs out.</summary>
    public Popup? failedPanel;

    public bool IsShown => Node.Active;

    public void Show()
    {
        time = Seconds;
        Node.Active = true;
        Node.GetComponent<Popup>()?.Open();
        Update();
        MenuPanels.Announce(Node.Name);
    }

    public void Hide() => Node.Active = false;

    public void Accept()
    {
        if (!Node.Active || SocketHandler.instance is not { } socket)
            return;
        socket.friendlyMatch = true;
        socket.JoinFriendlyMatch();
        Hide();
    }

    public void Decline() => Hide();

    /// <summary>The inviter takes the invitation back before the friend answered.</summary>
    public void Withdraw()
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
        time -= (Node.Host ?? GameHost.Current)!.Time.deltaTime;
        if (bar is not null)
            bar.Value = time / Seconds;
        if (time > 0f)
            return;
        Hide();
        if (Invite)
            return;
        SocketHandler.instance?.AbandonWaitedRoom();
        failedPanel?.Open();
    }
}
