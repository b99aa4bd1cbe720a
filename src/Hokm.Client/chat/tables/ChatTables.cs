using Hokm.Client.Api;
using Hokm.Client.Menu;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>
/// Chat tables and friendly games on a screen: opening a table from the choice panel, joining an invitation, inviting
/// a friend, and the panels the channel asks for while a room waits (waiting, invitation prompt, request sent and
/// failed). The screen's room-screen calls come here.
/// </summary>
public sealed class ChatTables : Behaviour
{
    public static ChatTables? instance { get; private set; }

    public Popup? choicePanel;
    public SelectFriendlyGameAnimManager? choiceAnimation;
    public GameRequestPanel? waitingPanel;
    public GameRequest? invitationPrompt;
    public GameRequest? requestSent;
    public Popup? requestFailed;
    public MatchReqLists? invitations;

    /// <summary>Opens the screen's not-enough-gems panel.</summary>
    public Action? notEnoughGems;

    /// <summary>Shows the screen's loading overlay while a joined room starts its match.</summary>
    public Action? openLoading;

    protected override void OnAttach() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    private static int Gems => Infos.Instance?.gem ?? 0;

    public void OpenChoicePanel()
    {
        if (choicePanel is null)
            return;
        choicePanel.Open();
        choiceAnimation?.Play();
        MenuPanels.Announce(choicePanel.Node.Name);
    }

    public void CloseChoicePanel()
    {
        choiceAnimation?.Stop();
        choicePanel?.Close();
    }

    /// <summary>
    /// Opens a chat table of league number <paramref name="league"/>: only with more gems than its fee, since the
    /// table is announced to everybody and must still be affordable when someone joins.
    /// </summary>
    public void CreatFriendlyMatch(int league)
    {
        if (MainMenuHandler.RoomFee(league) >= Gems)
        {
            notEnoughGems?.Invoke();
            return;
        }
        if (OpenSocket() is not { } socket)
            return;
        socket.SendCreate(league, false, true);
        PlayerPrefs.SetInt(MainMenuHandler.SelectedLeagueKey, league - 1);
        waitingPanel?.Show();
        CloseChoicePanel();
    }

    /// <summary>Joins an invitation's table when its fee is not above the player's gems.</summary>
    public void JoinInvitation(MatchReqList request)
    {
        if (!int.TryParse(request.fee, out var fee) || fee > Gems)
        {
            notEnoughGems?.Invoke();
            return;
        }
        if (OpenSocket() is not { } socket)
            return;
        socket.JoinChatMatch(request.roomID);
        PlayerPrefs.SetInt(MainMenuHandler.SelectedLeagueKey, int.Parse(request.level, System.Globalization.CultureInfo.InvariantCulture) - 1);
    }

    /// <summary>A private conversation's play button: a friendly room for the conversation partner.</summary>
    public static void PlayGameBtn(string friendUserId)
    {
        if (SocketHandler.instance is not { } socket)
            return;
        socket.friendUserId = friendUserId;
        socket.SendCreate(1, true, false);
    }

    /// <summary>The channel when its socket is open; otherwise the connection-error panel, and nothing is sent.</summary>
    private static SocketHandler? OpenSocket()
    {
        if (SocketHandler.instance is { ws.State: WebSocketConnectionState.Open } socket)
            return socket;
        NetHandler.instance?.OpenErrorconnection();
        return null;
    }

    public void ShowFriendlyRequestSent() => requestSent?.Show();

    /// <summary>"Joined": the room is full, every panel of the wait goes and the loading overlay covers the start.</summary>
    public void ShowWaitingPanel()
    {
        waitingPanel?.Hide();
        invitationPrompt?.Hide();
        requestSent?.Hide();
        openLoading?.Invoke();
    }

    public void ShowInvitationPanel() => invitationPrompt?.Show();

    public void RefreshMatchRequests() => invitations?.Rebuild();

    public void RemoveInvite(string roomId) => invitations?.Rebuild();
}
