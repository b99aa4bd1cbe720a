using System.Diagnostics;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Localization;
using Hokm.Client.Menu;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Engine;

namespace Hokm.Testing;

/// <summary>
/// The real menu screen on a test host, with the player record, the league tables of an API client and a realtime
/// channel connected to a STOMP peer on loopback.
/// </summary>
public sealed class MenuTestBed : IAsyncDisposable
{
    private MenuTestBed(StompTestPeer peer)
    {
        Peer = peer;
        PlayerPrefs.Store = Store;
        SocketHandler.PlayerUserIdSource = () => "me";
        Host.Screens.Register(MenuScreen.Name, MenuScreen.Build);
        Host.Screens.Register("Game", root => root.Add(new Node("Table")));
        Host.PersistentRoot.Add(new Node("LocalizationManager")).AddComponent(new LocalizationManager());
        Host.PersistentRoot.Add(new Node("LanguageManager")).AddComponent(new LanguageManager());
        Infos = Host.PersistentRoot.Add(new Node("Infos")).AddComponent(new Infos());
        CheckInternetConnection.Network = new SwitchableNetwork();
        Net = Host.PersistentRoot.Add(new Node("NetHandler")).AddComponent(new NetHandler(new BuildSettings(), new AnalyticsStandIn()));
        for (var i = 1; i <= 6; i++)
            Net.Rooms.Add(new RoomInfo { roomfee = i == MainMenuHandler.FreeLeague ? 0 : 100 * i, roomwinreward = 180 * i, roomwinpoint = 2 * i, roomwinscore = 10 * i, roomlosescore = -5 * i, roomturns = i });
        Socket = Host.PersistentRoot.Add(new Node("SocketHandler")).AddComponent(new SocketHandler(peer.SocketUrl, new RecordingSocketFactory()));
    }

    public TestHost Host { get; } = new();

    public MemorySettingsStore Store { get; } = new();

    public StompTestPeer Peer { get; }

    public Infos Infos { get; }

    public NetHandler Net { get; }

    public SocketHandler Socket { get; }

    public MainMenuHandler Menu => MainMenuHandler.instance ?? throw new InvalidOperationException("the menu is not open");

    public SnapScrollRect Carousel => SnapScrollRect.instance ?? throw new InvalidOperationException("the carousel is not open");

    /// <summary>
    /// Opens the menu for a player who has finished the tutorial, or with <paramref name="firstRun"/> for a new one
    /// (no games, no tutorial keys), whose tutorial then owns the screen. Without <paramref name="awaitReady"/> the
    /// opening chain may still be showing its panels.
    /// </summary>
    public static async Task<MenuTestBed> Open(int language = 0, int gems = 500, bool connect = true, Action<MenuTestBed>? before = null,
        bool firstRun = false, bool awaitReady = true)
    {
        var bed = new MenuTestBed(await StompTestPeer.Start());
        bed.Store.SetInt("Language", language);
        bed.Store.SetString("Token", "token-123");
        if (!firstRun)
        {
            bed.Store.SetInt("tutorial", 1);
            bed.Store.SetInt("userEnteredToGame", 1);
        }
        bed.Infos.PlayerName = "Sara";
        bed.Infos.gem = gems;
        bed.Store.SetInt("Gem", gems);
        bed.Infos.level = 3;
        bed.Infos.xp = 5;
        bed.Infos.xpTarget = 14;
        bed.Infos.score = 320;
        bed.Infos.league = 1;
        bed.Host.Step(0f);
        if (connect)
        {
            bed.Socket.EnableChannel();
            bed.StepUntil(() => bed.Socket.ws?.State == WebSocketConnectionState.Open && bed.Socket.IsStompConnected, "connection");
        }
        before?.Invoke(bed);
        bed.Host.Screens.Load(MenuScreen.Name);
        bed.Host.Step(0f);
        bed.Host.RunFor(1.2f);
        if (awaitReady)
            Assert.NotEqual(firstRun, bed.Menu.IsReady);
        return bed;
    }

    /// <summary>The header's button opens its menu; the menu's first item opens the settings.</summary>
    public void OpenSettings()
    {
        Host.Tap(Find("ButtonSettings"));
        Host.RunFor(0.7f);
        Host.Tap(Find("ButtonSetting"));
    }

    public Node Find(string name) => Host.Screens.ActiveRoot?.FindDeep(name) ?? throw new InvalidOperationException("no node " + name);

    public void StepUntil(Func<bool> condition, string what)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20))
                throw new TimeoutException(what + " not reached");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>The SEND frames the peer has received for a destination.</summary>
    public List<StompMessage> Sent(string destination) => Peer.Sends(destination).ToList();

    /// <summary>Releases the menu and every long-lived object of this host, and gives the static hooks back.</summary>
    public async ValueTask DisposeAsync()
    {
        Host.Screens.Load("Game");
        Host.Step(0f);
        foreach (var node in Host.PersistentRoot.Children.ToList())
            node.Destroy();
        SocketHandler.PlayerUserIdSource = () => Infos.Instance?.UserId ?? "";
        CheckInternetConnection.Network = new DesktopNetworkStatus();
        await Peer.DisposeAsync();
    }
}
