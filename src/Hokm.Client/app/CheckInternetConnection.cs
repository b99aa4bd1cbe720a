using Hokm.Client.Api;
using Hokm.Client.Realtime;
using Hokm.Engine;

namespace Hokm.Client.App;

/// <summary>
/// The connectivity monitor on the API client's object: holds the start-up until the network is reachable, shows the
/// screen's reconnect panel once the network has been gone for a grace time, and on a table asks the realtime
/// channel to reconnect once it is back.
/// </summary>
public sealed class CheckInternetConnection : Behaviour
{
    public const float GraceSeconds = 2f;

    /// <summary>The device's network state; the desktop's is always reachable, tests cut it.</summary>
    public static INetworkStatus Network { get; set; } = new DesktopNetworkStatus();

    public float time = GraceSeconds;
    public bool InternetConnection = true;
    public bool reconnect;
    public string sceneName = "";

    private NetHandler? netHandler;

    /// <summary>The monitor's first look: a reachable network starts the API client, otherwise the start stays held.</summary>
    public void StartMonitor(NetHandler api)
    {
        netHandler = api;
        if (Network.IsReachable)
        {
            api.StartUp();
        }
        else
        {
            ShowPanel();
            InternetConnection = false;
        }
    }

    protected override void Update()
    {
        if (netHandler is null)
            return;
        sceneName = Node.Host?.Screens.ActiveName ?? "";
        if (Network.IsReachable)
            WhileReachable();
        else
            WhileUnreachable();
    }

    /// <summary>The active screen's reconnect panel; the start screen has none, it holds the start-up instead.</summary>
    public void ShowPanel() => Reconnect.Of(Node.Host?.Screens.ActiveName)?.Show();

    public void ClosePanel() => Reconnect.Of(Node.Host?.Screens.ActiveName)?.closeThis();

    private void WhileReachable()
    {
        InternetConnection = true;
        time = GraceSeconds;
        if (!reconnect)
            return;
        if (sceneName == ScreenNames.Game)
        {
            ClosePanel();
            NetHandler.RealtimeChannel?.ReconnectGame();
        }
        reconnect = false;
    }

    private void WhileUnreachable()
    {
        time -= Node.Host?.Time.deltaTime ?? 0f;
        if (time < 0f && InternetConnection)
        {
            ShowPanel();
            InternetConnection = false;
        }
        if (NetHandler.RealtimeChannel is { IsRunning: true } && !reconnect)
            reconnect = true;
    }
}
