using System.Diagnostics;
using System.Text.Json.Nodes;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Chat;
using Hokm.Client.Localization;
using Hokm.Client.Menu;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Engine;

namespace Hokm.Testing;

/// <summary>
/// The real client's long-lived objects on a test host, signed in to a real server on loopback as a fresh guest:
/// the API client with its token, the player record from the server's account answer, the realtime channel
/// connected, and the chat handler; the menu and the social screen load on request. The server's log is captured,
/// since the stand-in SMS gateway writes the codes there. Other players are guests talking HTTP and STOMP.
/// </summary>
public sealed class SocialTestBed : IAsyncDisposable
{
    private readonly List<StompTestClient> peers = [];
    private int nextPhone;

    private SocialTestBed(RunningServer server, CapturedLog log, string token)
    {
        Server = server;
        Log = log;
        Token = token;
    }

    public RunningServer Server { get; }

    public CapturedLog Log { get; }

    public string Token { get; }

    public TestHost Host { get; } = new();

    public MemorySettingsStore Store { get; } = new();

    public RecordingSocketFactory Sockets { get; } = new();

    public Infos Infos => Infos.Instance ?? throw new InvalidOperationException("no player record");

    public NetHandler Net => NetHandler.instance ?? throw new InvalidOperationException("no API client");

    public SocketHandler Socket => SocketHandler.instance ?? throw new InvalidOperationException("no realtime channel");

    public ChatMenuHandler Social => ChatMenuHandler.instance ?? throw new InvalidOperationException("the social screen is not open");

    public string UserId => Infos.UserId;

    /// <summary>The staff tools' token on the bed's server (notices and deletions in the public chat).</summary>
    public const string StaffToken = "staff-token-of-the-social-bed";

    /// <summary>
    /// Starts the server with the built-in configuration, except that the public chat's writing pause is short
    /// enough for a test to write several messages.
    /// </summary>
    public static async Task<SocialTestBed> StartAsync(int language = 0)
    {
        var log = new CapturedLog();
        var config = JsonNode.Parse(Hokm.Server.Configuration.ConfigTree.Load(null).Root.GetRawText())!.AsObject();
        config["chat"]!["timeoutSec"] = 0.2;
        var configPath = Path.Combine(Path.GetTempPath(), "hokm-social-bed-" + Guid.NewGuid().ToString("N") + ".json");
        await File.WriteAllTextAsync(configPath, config.ToJsonString());
        var staff = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(StaffToken)));
        RunningServer server;
        try
        {
            server = await RunningServer.StartAsync(configPath, logging: log.Attach,
                identity: new Hokm.Server.Identity.IdentitySettings { StaffTokenSha256 = staff });
        }
        finally
        {
            File.Delete(configPath);
        }
        var bed = new SocialTestBed(server, log, await server.RegisterAsync());
        // The bed's player has spun today's chance wheel, so the menu's opening chain stays short.
        for (var spin = 0; spin < 2; spin++)
            await server.SendAsync(HttpMethod.Post, "api/daily-bonus/wheel/claim", bed.Token, new JsonObject { ["index"] = spin }.ToJsonString());
        await bed.SignIn(language);
        return bed;
    }

    private async Task SignIn(int language)
    {
        PlayerPrefs.Store = Store;
        Store.SetInt("Language", language);
        Store.SetString("Token", Token);
        Store.SetInt("ChangeServer", 1);
        Store.SetInt("tutorial", 1);
        Store.SetInt("userEnteredToGame", 1);
        CheckInternetConnection.Network = new SwitchableNetwork();
        SocketHandler.SocketFactory = Sockets;
        SocketHandler.PlayerUserIdSource = () => Infos.Instance?.UserId ?? "";
        Host.Screens.Register(MenuScreen.Name, MenuScreen.Build);
        Host.Screens.Register(SocialScreen.Name, SocialScreen.Build);
        Host.Screens.Register(ScreenNames.Game, root => root.Add(new Node("Table")));
        Host.PersistentRoot.Add(new Node("LocalizationManager")).AddComponent(new LocalizationManager());
        Host.PersistentRoot.Add(new Node("LanguageManager")).AddComponent(new LanguageManager());
        Host.PersistentRoot.Add(new Node("Infos")).AddComponent(new Infos());
        var net = Host.PersistentRoot.Add(new Node("NetHandler"))
            .AddComponent(new NetHandler(new BuildSettings { ServerUrl = Server.Host.BaseAddress.AbsoluteUri }, new AnalyticsStandIn()));
        Host.PersistentRoot.Add(new Node("SocketHandler")).AddComponent(new SocketHandler());
        Host.PersistentRoot.Add(new Node("ChatNetHandler")).AddComponent(new ChatNetHandler());
        Host.Step(0f);
        net.SetHttpeClient(0, 0);
        // The bed reads no game settings; the server's public chat is on ("chat.enabled").
        net.chatDisabled = true;
        Infos.ReadAccount(await Server.AccountAsync(Token), Host.Clock.LocalNow);
        Socket.EnableChannel();
        StepUntil(() => Socket is { IsStompConnected: true, errorRecipte.Length: > 0 }, "the realtime channel");
    }

    /// <summary>Reads the server's account answer into the record again, as a return to the menu does.</summary>
    public async Task RefreshAccountAsync() => Infos.ReadAccount(await Server.AccountAsync(Token), Host.Clock.LocalNow);

    /// <summary>Opens the social screen and waits until its friends list has been read.</summary>
    public void OpenSocial()
    {
        var read = false;
        void OnRead(ListItems.Kind kind, List<ListItems> rows) => read |= kind == ListItems.Kind.Friends;
        ChatNetHandler.ListRead += OnRead;
        try
        {
            Host.Screens.Load(SocialScreen.Name);
            StepUntil(() => read && ChatMenuHandler.instance is not null, "the friends list");
            Host.RunFor(0.5f);
        }
        finally
        {
            ChatNetHandler.ListRead -= OnRead;
        }
    }

    /// <summary>Opens the menu and waits until it takes touches, tapping the opening chain's panels away.</summary>
    public void OpenMenu()
    {
        Host.Screens.Load(MenuScreen.Name);
        WaitForMenu();
    }

    /// <summary>Waits until the menu takes touches, tapping the opening chain's panels away as a player would.</summary>
    public void WaitForMenu() =>
        StepUntil(() =>
        {
            if (PanelManager.instance is { currentPanelIndex: >= 0 } chain && chain.panelButtons[chain.currentPanelIndex].Node is { ActiveInHierarchy: true } go)
                Host.Tap(go);
            return Host.Screens.ActiveName == MenuScreen.Name && MainMenuHandler.instance is { IsReady: true } menu && menu.Node.Host == Host;
        }, "the menu");

    /// <summary>Steps frames (a test step each) until the condition holds; server answers arrive in real time.</summary>
    public void StepUntil(Func<bool> condition, string what, double realSeconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds)
                throw new TimeoutException(what + " not reached");
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Steps for a stretch of real time, to show that something does not arrive.</summary>
    public void StepFor(double realSeconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < realSeconds)
        {
            Host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>Taps a node once the pop-ups around it have finished opening, as a player would.</summary>
    public void TapOpened(Node node)
    {
        Host.RunFor(0.5f);
        Host.Tap(node);
    }

    public Node Find(string name) => Host.Screens.ActiveRoot?.FindDeep(name) ?? throw new InvalidOperationException("no node " + name);

    /// <summary>Another player: a fresh guest with its own token, user id and friend tag.</summary>
    public async Task<SocialPeer> PeerAsync(string? name = null)
    {
        var token = await Server.RegisterAsync();
        if (name is not null)
            await Server.SendAsync(HttpMethod.Post, "api/account", token, new JsonObject { ["name"] = name, ["avatar"] = 3 }.ToJsonString());
        var account = await Server.AccountAsync(token);
        var socket = await StompTestClient.ConnectAsync(Server, token);
        peers.Add(socket);
        return new SocialPeer(this, token, (string)account["id"]!, account["tag"]!.GetValue<long>(), socket);
    }

    /// <summary>A mobile number no other test account holds.</summary>
    public string FreshPhone() => "0912" + Interlocked.Increment(ref nextPhone).ToString("0000000", System.Globalization.CultureInfo.InvariantCulture);

    public string CodeFor(string phone) => PhoneCodes.Last(Log, phone);

    /// <summary>Confirms a phone number for a token over HTTP, as a player of another device would.</summary>
    public Task VerifyAsync(string token, string phone) => PhoneCodes.ConfirmAsync(Server, Log, token, phone);

    /// <summary>Publishes a staff notice in the public chat; returns its id.</summary>
    public async Task<string> StaffNoticeAsync(string text) =>
        (string)(await Server.SendAsync(HttpMethod.Post, "api/staff/notice", StaffToken, new JsonObject { ["text"] = text }.ToJsonString())).Body!["id"]!;

    /// <summary>Deletes a public message through the staff tools.</summary>
    public Task StaffDeleteAsync(string id) => Server.SendAsync(HttpMethod.Post, "api/staff/messages/" + id + "/delete", StaffToken, "{}");

    public async ValueTask DisposeAsync()
    {
        Host.Screens.Load(ScreenNames.Game);
        Host.Step(0f);
        foreach (var node in Host.PersistentRoot.Children.ToList())
            node.Destroy();
        SocketHandler.SocketFactory = new ClientWebSocketFactory();
        NetHandler.RealtimeChannel = null;
        CheckInternetConnection.Network = new DesktopNetworkStatus();
        foreach (var peer in peers)
            await peer.DisposeAsync();
        await Server.DisposeAsync();
    }
}
