using System.Text.Json.Nodes;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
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

    private void OnKey(Key key)
    {
        if (key != Key.Escape)
            return;
        if (openedMatchMakingPanel)
            CancelMatch();
        else if (NotEnoughGemsPanel?.Active == true)
            OpenNotEnoughGemsPanel(false);
        else if (SettingPanel?.Active == true)
            OpenSettingPanel(false);
        else if (HeaderMenuPanel?.Active == true)
            OpenHeaderMenuPanel(false);
    }

    private void OnApplicationPaused(bool paused)
    {
        if (paused && openedMatchMakingPanel)
            CancelMatch();
    }

    public void LoadGameScreen() => host.Screens.Load(ScreenNames.Game);

    public void MatchResumedOffTable(string screen) => LoadGameScreen();

    // Chat tables, friendly games and chat messages are shown by the social screen; the menu has no panels for them.
    public void ShowFriendlyRequestSent()
    {
    }

    public void ShowWaitingPanel()
    {
    }

    public void ShowInvitationPanel()
    {
    }

    public void RefreshMatchRequests()
    {
    }

    public void RemoveInvite(string roomId)
    {
    }

    public void ChatMessage(JsonObject message)
    {
    }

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

    public void OpenErrorconnection()
    {
        if (ConnectionError is not null)
            ConnectionError.Active = true;
    }

    public void ShowReconnectPanel() => Reconnect.Of(MenuScreen.Name)?.Show();

    public void CloseReconnectPanel() => Reconnect.Of(MenuScreen.Name)?.closeThis();
}
