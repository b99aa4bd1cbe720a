using System.Text.Json.Nodes;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Chat;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Client.Table;
using Hokm.Engine;

namespace Hokm.Client.Menu;

public sealed partial class MainMenuHandler : IRoomScreenCalls, IConnectionPanels
{
    public const int FreeLeague = 6;
    public const string SelectedLeagueKey = "SelectedLeague";

    /// <summary>Raised with the league number whenever a table is sent to matchmaking.</summary>
    public event Action<int>? LeagueSelected;

    /// <summary>The fee of a league table by its league number; a table the configuration does not hold costs nothing.</summary>
    public static int RoomFee(int league)
    {
        var rooms = NetHandler.instance?.Rooms;
        return rooms is not null && league >= 1 && league <= rooms.Count ? rooms[league - 1].roomfee : 0;
    }

    /// <summary>
    /// The league table choice: with at least the fee in gems the room is created and the matchmaking screen opens;
    /// with fewer the not-enough-gems notice opens and nothing is sent.
    /// </summary>
    public void SelectLeague(int league)
    {
        if (openedMatchMakingPanel)
            return;
        var gems = Infos.Instance?.gem ?? 0;
        if (gems < RoomFee(league))
        {
            OpenNotEnoughGemsPanel(true);
            return;
        }
        // The matchmaking screen would wait for ever on a room that was never asked for.
        if (SocketHandler.instance is not { } socket || socket.ws?.State != WebSocketConnectionState.Open)
        {
            OpenErrorconnection();
            return;
        }
        PlayerPrefs.SetInt(SelectedLeagueKey, league - 1);
        cancelMatch = false;
        AudioManager.instance?.FadeOutMusic();
        socket.SendCreate(league, false, false);
        OpenMatchMakingPanel();
        LeagueSelected?.Invoke(league);
    }

    public void OpenMatchMakingPanel()
    {
        if (MatchMakingPanel is not { } panel)
            return;
        openedMatchMakingPanel = true;
        dontLetScroll = true;
        ShowPanel(panel);
        MainLayerUnderFooter(false);
        panel.GetComponent<MatchmakingScreen>()?.Begin();
    }

    /// <summary>
    /// Leaves matchmaking: once per opening of the screen, and only until the seats are known (the match has begun
    /// on the server by then). No answer is awaited.
    /// </summary>
    public void CancelMatch()
    {
        if (!openedMatchMakingPanel || cancelMatch)
            return;
        var socket = SocketHandler.instance;
        if (socket?.UsersInfo == true)
            return;
        cancelMatch = true;
        CloseMatchMakingPanel();
        BackToPreviousPanel();
        MainLayerUnderFooter();
        socket?.CancelMatchLeaugeEvent();
        AudioManager.instance?.FadeInMusic();
    }

    private void CloseMatchMakingPanel()
    {
        openedMatchMakingPanel = false;
        dontLetScroll = false;
        MatchMakingPanel?.GetComponent<MatchmakingScreen>()?.End();
    }

    /// <summary>
    /// The menu's keys: Esc and Enter close the open notice or dialog; with none open, Esc asks whether to quit and
    /// Enter plays the league table in view; Left and Right move the carousel. Nothing while a text field has the keys.
    /// </summary>
    private void OnKey(Key key)
    {
        if (host.Input.Focused is not null || quitDialog?.OnKey(key) == true)
            return;
        switch (key)
        {
            case Key.Escape when openedMatchMakingPanel:
                CancelMatch();
                break;
            case Key.Escape when !CloseTopNotice():
                AskToQuit();
                break;
            case Key.Enter when !openedMatchMakingPanel && !CloseTopNotice():
                PlayTableInView();
                break;
            case Key.Left or Key.Right when !openedMatchMakingPanel && !AnyNoticeOpen:
                MoveCarousel(key == Key.Right);
                break;
        }
    }

    private bool AnyNoticeOpen => NotEnoughGemsPanel?.Active == true || SettingPanel?.Active == true || HeaderMenuPanel?.Active == true
        || ConnectionError?.Active == true;

    /// <summary>Closes the notice or dialog on top, if one is open.</summary>
    private bool CloseTopNotice()
    {
        if (NotEnoughGemsPanel?.Active == true)
            OpenNotEnoughGemsPanel(false);
        else if (SettingPanel?.Active == true)
            OpenSettingPanel(false);
        else if (HeaderMenuPanel?.Active == true)
            OpenHeaderMenuPanel(false);
        else if (ConnectionError?.Active == true)
            ConnectionError.Active = false;
        else
            return false;
        return true;
    }

    /// <summary>Asks "Quit Hokm?"; Enter or the button quits, Esc stays.</summary>
    public void AskToQuit()
    {
        quitDialog ??= ConfirmDialog.Create(Node, "QuitDialog", TableTexts.QuitTitle, TableTexts.QuitBody, TableTexts.Quit, TableTexts.Cancel, enterConfirms: true);
        quitDialog.Open(ClientApp.RequestQuit);
    }

    public bool IsAskingToQuit => quitDialog?.IsOpen == true;

    private void PlayTableInView()
    {
        if (MainPanel?.ActiveInHierarchy != true || !IsReady)
            return;
        if (Home.instance is { freeLeague.ActiveInHierarchy: true, freeCard.PlayButton: { } free })
            Press(free);
        else if (SnapScrollRect.instance is { activeSnapping: false } carousel && carousel.currentSnapIndex < carousel.RoomInfoText_.Count
                 && carousel.RoomInfoText_[carousel.currentSnapIndex].PlayButton is { } play)
            Press(play);
    }

    private void MoveCarousel(bool right)
    {
        if (MainPanel?.ActiveInHierarchy == true && SnapScrollRect.instance?.leftRightButtons[right ? 0 : 1] is { Interactable: true } arrow)
            arrow.Click();
    }

    private static void Press(Node node)
    {
        if (node.Interactable && node.GetComponent<Button>() is { Interactable: true } button)
            button.Click();
    }

    private void OnApplicationPaused(bool paused)
    {
        if (paused && openedMatchMakingPanel)
            CancelMatch();
    }

    public void LoadGameScreen() => host.Screens.Load(ScreenNames.Game);

    public void MatchResumedOffTable(string screen) => LoadGameScreen();

    public void ShowFriendlyRequestSent() => ChatTables.instance?.ShowFriendlyRequestSent();

    public void ShowWaitingPanel() => ChatTables.instance?.ShowWaitingPanel();

    public void ShowInvitationPanel() => ChatTables.instance?.ShowInvitationPanel();

    public void RefreshMatchRequests() => ChatTables.instance?.RefreshMatchRequests();

    public void RemoveInvite(string roomId) => ChatTables.instance?.RemoveInvite(roomId);

    public void ChatMessage(JsonObject message) => Chat.ChatNetHandler.ReceiveMessage(message);

    public void OpenLoading()
    {
        if (Loading is not null)
            Loading.Active = true;
    }

    public void CloseLoading()
    {
        if (Loading is not null)
            Loading.Active = false;
    }

    /// <summary>Shows the connection-error panel; "Reconnecting…" goes, so the two never speak at once.</summary>
    public void OpenErrorconnection()
    {
        if (ConnectionError is null)
            return;
        ConnectionError.Active = true;
        CloseReconnectPanel();
    }

    /// <summary>Shows "Reconnecting…", unless the connection-error panel already offers the restart.</summary>
    public void ShowReconnectPanel()
    {
        if (ConnectionError?.Active != true)
            Reconnect.Of(MenuScreen.Name)?.Show();
    }

    public void CloseReconnectPanel() => Reconnect.Of(MenuScreen.Name)?.closeThis();
}
