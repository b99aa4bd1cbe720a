/*
 * Builds a small client around the advert dispatcher: test host, in-memory settings, player
 * record, API client and counted panels. Real connects it to a running server with a newly
 * registered account, Scripting to a server with prepared replies. Tests start an advert, watch or
 * skip it, and step frames with StepUntil or Settle, which let real time pass so that network
 * replies can arrive. The bed replaces static state such as the settings store and the network
 * status, so beds must not be alive at the same time.
 */
using System.Diagnostics;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Tests.Rewards;

/// <summary>
/// The advert dispatcher over the stand-in advertising on a test host, with the player record and an API client
/// signed in to a real server (or a scripted one for answers a real server does not give), on a screen whose
/// loading and error panels are counted.
/// </summary>
public sealed class AdvertBed : IAsyncDisposable
{
    public const string Screen = "Rewards";

    /// <summary>
    /// Exactly one of the two servers is set, depending on the factory used; the Server and
    /// Scripted properties throw for the other one.
    /// </summary>
    private readonly RunningServer? server;
    private readonly ScriptedApiServer? scripted;

    /// <summary>
    /// The order matters: store, token and network are in place before a component is created, and
    /// a NetHandler left from an earlier test is destroyed before the new one is added. Host, Store
    /// and Panels already exist, because property initializers run before this body.
    /// </summary>
    private AdvertBed(string address, string token, RunningServer? server, ScriptedApiServer? scripted, StandInAdvertOptions options)
    {
        this.server = server;
        this.scripted = scripted;
        Token = token;
        Options = options;
        PlayerPrefs.Store = Store;
        Store.SetString("Token", token);
        Store.SetString("ChangeServer", "1");
        CheckInternetConnection.Network = new SwitchableNetwork();
        NetHandler.instance?.Node.Destroy();
        Host.Screens.Register(Screen, root => root.Add(new Node("Panels")).AddComponent(Panels));
        Host.Screens.Load(Screen);
        Infos = Host.PersistentRoot.Add(new Node("Infos")).AddComponent(new Infos());
        Net = Host.PersistentRoot.Add(new Node("NetHandler")).AddComponent(new NetHandler(new BuildSettings { ServerUrl = address }, new AnalyticsStandIn()));
        Ads = ClientApp.AddAdvertising(Host, options);
        Host.StepFrames(2);
        // Set after the components have run two frames, so this is the country a test starts with;
        // adverts are requested only for Iran.
        Net.country = "Iran";
        Net.SetHttpeClient(5000, 1);
    }

    public TestHost Host { get; } = new();

    public MemorySettingsStore Store { get; } = new();

    public CountedPanels Panels { get; } = new();

    public StandInAdvertOptions Options { get; }

    public string Token { get; }

    public Infos Infos { get; }

    public NetHandler Net { get; }

    public AdAdmin Ads { get; }

    public RunningServer Server => server ?? throw new InvalidOperationException("this bed talks to a scripted server");

    public ScriptedApiServer Scripted => scripted ?? throw new InvalidOperationException("this bed talks to a real server");

    /// <summary>
    /// Short times keep tests quick: the fill comes after 0.05 seconds and the advert counts down
    /// for one second.
    /// </summary>
    public static StandInAdvertOptions Quick() => new() { FillDelaySeconds = 0.05f, WatchSeconds = 1f };

    public static async Task<AdvertBed> Real(StandInAdvertOptions? options = null)
    {
        var server = await RunningServer.StartAsync();
        var token = await server.RegisterAsync();
        return new AdvertBed(server.Http.BaseAddress!.AbsoluteUri, token, server, null, options ?? Quick());
    }

    public static async Task<AdvertBed> Scripting(StandInAdvertOptions? options = null)
    {
        var scripted = await ScriptedApiServer.StartAsync();
        return new AdvertBed(scripted.BaseAddress, "token-1", null, scripted, options ?? Quick());
    }

    public async Task<int> ServerGems() => (await Server.AccountAsync(Token))["gem"]!.GetValue<int>();

    /// <summary>The stand-in advert on screen, or null.</summary>
    public Node? Advert => Host.Overlay.FindDeep(StandInAdvertising.PanelName) is { IsDestroyed: false, Active: true } n ? n : null;

    /// <summary>Starts the placement's advert and waits until the stand-in shows it.</summary>
    public Node StartAdvert(string placement)
    {
        // The dispatcher reads the placement when the button is pressed, so the name is set first.
        Ads.PlacementName = placement;
        Ads.ShowAdBtn();
        // The card grows as the advert opens. Waiting for a scale of exactly 1 means later taps
        // meet a fully opened advert.
        StepUntil(() => Advert?.FindDeep("Card")?.Scale.X == 1f, "the stand-in advert");
        return Advert!;
    }

    /// <summary>Waits out the countdown and closes the advert with its close button.</summary>
    public void WatchToTheEnd()
    {
        var close = Advert!.FindDeep("Close")!;
        // Both conditions are needed: the countdown has unlocked the button, and the card stands
        // at full size.
        StepUntil(() => close.Interactable && Advert?.FindDeep("Card")?.Scale.X == 1f, "the advert's close button");
        Host.Tap(close);
    }

    /// <summary>
    /// Closes the advert through its skip button without waiting for the countdown, so it counts as
    /// not completed.
    /// </summary>
    public void Skip()
    {
        StepUntil(() => Advert?.FindDeep("Card")?.Scale.X == 1f, "the stand-in advert opened");
        Host.Tap(Advert!.FindDeep("Skip")!);
    }

    /// <summary>
    /// Tests the condition before the first step, so one that already holds costs no frame. The
    /// limit of 20 seconds is real time, not game time, and the exception names what was awaited.
    /// </summary>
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

    /// <summary>Steps frames with real time between them, to see that nothing more happens.</summary>
    public void Settle(double realSeconds = 0.5)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < realSeconds)
        {
            Host.Step();
            Thread.Sleep(2);
        }
    }

    public async ValueTask DisposeAsync()
    {
        // Iterates over a copy, since destroying a node changes the list of children.
        foreach (var node in Host.PersistentRoot.Children.ToList())
            node.Destroy();
        // A frame of zero length lets the destruction take effect before the server the components
        // talk to is stopped.
        Host.Step(0f);
        CheckInternetConnection.Network = new DesktopNetworkStatus();
        if (server != null)
            await server.DisposeAsync();
        if (scripted != null)
            await scripted.DisposeAsync();
    }

    /// <summary>The screen's loading overlay and error panel, counted.</summary>
    public sealed class CountedPanels : Component, IConnectionPanels
    {
        public int Loading { get; private set; }

        public int Errors { get; private set; }

        public bool LoadingShown { get; private set; }

        /// <summary>
        /// Loading counts each opening, but LoadingShown is a plain switch: two openings and one
        /// close leave it false.
        /// </summary>
        public void OpenLoading()
        {
            Loading++;
            LoadingShown = true;
        }

        public void CloseLoading() => LoadingShown = false;

        public void OpenErrorconnection() => Errors++;
    }
}
