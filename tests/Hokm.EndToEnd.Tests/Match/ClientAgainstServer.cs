using System.Diagnostics;
using System.Text.Json.Nodes;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Menu;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Client.Rewards;
using Hokm.Engine;
using Hokm.Server;
using Hokm.Server.Configuration;
using Microsoft.Extensions.Logging;

namespace Hokm.EndToEnd.Tests.Match;

/// <summary>
/// The real client on a test host against the real server in-process on loopback: an empty data folder, the JSON
/// settings file, real HTTP and WebSocket. The server runs at its fast pace with short heart-beats, and the host's
/// clock is stepped by the real time that passes, so both sides agree on how long a silence lasts.
/// </summary>
public sealed class ClientAgainstServer : IAsyncDisposable
{
    public const int HeartbeatMs = 1000;
    public const int HeartbeatTimeoutMs = 2000;

    private readonly string folder;

    private ClientAgainstServer(string folder, ServerHost server)
    {
        this.folder = folder;
        Server = server;
    }

    public ServerHost Server { get; }

    public TestHost Host { get; private set; } = new();

    public RecordingSocketFactory Sockets { get; } = new();

    public string DataDir => Path.Combine(folder, "client");

    public SocketHandler Socket => SocketHandler.instance ?? throw new InvalidOperationException("no realtime channel");

    public Infos Infos => Infos.Instance ?? throw new InvalidOperationException("no player record");

    public NetHandler Api => NetHandler.instance ?? throw new InvalidOperationException("no API client");

    public static async Task<ClientAgainstServer> StartAsync(string pace = ServerOptions.FastPace, TimeProvider? clock = null,
        Hokm.Server.Identity.IdentitySettings? identity = null)
    {
        var folder = Path.Combine(Path.GetTempPath(), "hokm-e2e-match", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        var config = JsonNode.Parse(ConfigTree.Load(null).Root.GetRawText())!.AsObject();
        config["client"]!["heartbeat2"] = new JsonObject { ["intervalMs"] = HeartbeatMs, ["timeoutMs"] = HeartbeatTimeoutMs };
        var configPath = Path.Combine(folder, "config.json");
        await File.WriteAllTextAsync(configPath, config.ToJsonString());
        var server = await ServerHost.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DbPath = Path.Combine(folder, "server.db"),
            ConfigPath = configPath,
            Pace = pace,
            Clock = clock ?? TimeProvider.System,
            Identity = identity ?? Hokm.Server.Identity.IdentitySettings.None,
            Logging = logging => logging.ClearProviders(),
        });
        return new ClientAgainstServer(folder, server);
    }

    /// <summary>
    /// Starts the client as the desktop does: the start screen, then the whole start-up against the server. Unless
    /// <paramref name="firstRun"/>, the device has been through the first-run tutorial before.
    /// </summary>
    public void StartClient(bool firstRun = false)
    {
        PlayerPrefs.Store = new JsonFileSettingsStore(DataDir);
        if (!firstRun)
        {
            PlayerPrefs.SetInt("tutorial", 1);
            PlayerPrefs.SetInt("userEnteredToGame", 1);
        }
        CheckInternetConnection.Network = new DesktopNetworkStatus();
        NetHandler.RealtimeChannel = null;
        SocketHandler.SocketFactory = Sockets;
        ClientApp.Start(Host, new BuildSettings { ServerUrl = Server.BaseAddress.AbsoluteUri, DataDir = DataDir });

        // The table is played by the test's own player, so the "Game" screen the channel opens after "Started" is
        // an empty stand-in whose table controller cannot take the seat over.
        Host.Screens.Register("Game", _ => { });
    }

    /// <summary>
    /// Ends the client as quitting the game does (its long-lived objects go, the settings file stays) and starts it
    /// again on a new host whose clock reads <paramref name="localNow"/>.
    /// </summary>
    public void RestartClient(DateTime localNow)
    {
        PlayerPrefs.Save();
        Host.Screens.Register("Closed", _ => { });
        Host.Screens.Load("Closed");
        foreach (var node in Host.PersistentRoot.Children.ToList())
            node.Destroy();
        Host.Step(0f);
        Host = new TestHost();
        Host.ManualClock.SetNow(localNow);
        StartClient();
    }

    /// <summary>Steps frames, each as long as the real time since the last one, until the condition holds.</summary>
    public void RunUntil(Func<bool> condition, double realSeconds, string what)
    {
        var watch = Stopwatch.StartNew();
        var last = watch.Elapsed;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds)
                throw new TimeoutException(what + " not reached within " + realSeconds + " s");
            Thread.Sleep(1);
            var now = watch.Elapsed;
            Host.Step((float)(now - last).TotalSeconds);
            last = now;
        }
    }

    /// <summary>
    /// Steps until the menu takes touches, tapping each panel of its opening chain away as a player would once the
    /// panel has opened fully.
    /// </summary>
    public void RunUntilMenuReady(double realSeconds, string what) => RunUntil(() =>
    {
        TapChainPanelAway();
        return Host.Screens.ActiveName == MenuScreen.Name && MainMenuHandler.instance is { IsReady: true };
    }, realSeconds, what);

    /// <summary>
    /// Steps until the menu takes touches with no reward pop-up over it and the realtime channel is connected with its
    /// queues subscribed, going through the opening chain as a player who wants a table would: each panel's button,
    /// then closing the reward pop-up it opened. With <paramref name="takeChain"/> false it stops at the menu with a
    /// connected channel and leaves the chain to the caller.
    /// </summary>
    public void RunUntilMenuConnected(double realSeconds = 30, bool takeChain = true) => RunUntil(() =>
    {
        if (Host.Screens.ActiveName != MenuScreen.Name || Socket is not { IsStompConnected: true, errorRecipte.Length: > 0 })
            return false;
        if (!takeChain)
            return true;
        TapChainPanelAway();
        CloseRewardPopUps();
        return MainMenuHandler.instance is { IsReady: true } && RewardsMenu.instance is not { wheel.Node.Active: true } and not { strikePanel.Node.Active: true };
    }, realSeconds, "the menu with a connected socket");

    /// <summary>Closes the chance wheel or the streak pop-up once it has opened fully, as a player who does not take the reward.</summary>
    public void CloseRewardPopUps()
    {
        if (RewardsMenu.instance is not { } rewards)
            return;
        if (rewards.wheel is { Node.Active: true, isSpinning: false, arrowReturnBtn: { ActiveInHierarchy: true } close } && FullSize(close))
            Host.Tap(close);
        else if (rewards.strikePanel is { Node.Active: true } streak && streak.Node.FindDeep("StreakClose") is { ActiveInHierarchy: true } ok && FullSize(ok)
            && PanelManager.instance is not { currentPanelIndex: (int)PanelIndex.StrikePanel })
            Host.Tap(ok);
    }

    /// <summary>Taps the continue button of the opening chain's panel on screen once it has opened fully, unless it is <paramref name="keep"/>.</summary>
    public void TapChainPanelAway(PanelIndex? keep = null)
    {
        if (PanelManager.instance is { currentPanelIndex: >= 0 } chain && (PanelIndex)chain.currentPanelIndex != keep
            && chain.panelButtons[chain.currentPanelIndex].Node is { ActiveInHierarchy: true } go && FullSize(go))
            Host.Tap(go);
    }

    /// <summary>The node and every pop-up around it have grown to their full size.</summary>
    public static bool FullSize(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.Scale.X < 0.95f)
                return false;
        }
        return true;
    }

    public async ValueTask DisposeAsync()
    {
        SocketHandler.instance?.Node.Destroy();
        SocketHandler.SocketFactory = new ClientWebSocketFactory();
        NetHandler.RealtimeChannel = null;
        await Server.DisposeAsync();
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
