using Hokm.Client.Api;
using Hokm.Client.Chat;
using Hokm.Client.Localization;
using Hokm.Client.Menu;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Client.Rewards;
using Hokm.Client.Table;
using Hokm.Engine;

namespace Hokm.Client.App;

/// <summary>The client's entry point: registers the screens and the long-lived objects on a host and opens the start screen.</summary>
public static class ClientApp
{
    public static BuildSettings Settings { get; private set; } = new();

    public static AnalyticsStandIn Analytics { get; private set; } = new();

    /// <summary>Turns downloaded pictures into PNG; the desktop installs one that decodes any picture format.</summary>
    public static IPictureEncoder PictureEncoder { get; set; } = new PngPassThroughEncoder();

    /// <summary>The system clipboard; the desktop window installs its own, headless runs and tests keep this one.</summary>
    public static IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>The share sheet; on the desktop a stand-in that copies the text.</summary>
    public static IShareSheet Share { get; set; } = new ClipboardShareSheet(() => Clipboard);

    /// <summary>
    /// Mints a stand-in Google id token for an e-mail address; the desktop sets it when its embedded server can accept
    /// one. Unset, the desktop's Google sign-in reports that it is not available.
    /// </summary>
    public static Func<string, string>? StandInIdentityMint { get; set; }

    /// <summary>Google sign-in for the account link, made with the long-lived objects.</summary>
    public static IGoogleSignIn? GoogleSignIn { get; private set; }

    /// <summary>Raised when the player asks to leave the game (the exit buttons of the start screen's panels).</summary>
    public static event Action? QuitRequested;

    /// <summary>
    /// Asked when the window's close button is pressed: a screen that returns true has taken the request over (it asks
    /// the player first) and the window stays open.
    /// </summary>
    public static Func<bool>? CloseGuard { get; set; }

    /// <summary>Raised with an address the player asked to open (store pages, links).</summary>
    public static event Action<string>? OpenUrlRequested;

    public static void Start(GameHost host, BuildSettings settings)
    {
        Settings = settings;
        Analytics = new AnalyticsStandIn();
        if (settings.DataDir.Length > 0)
            Directory.CreateDirectory(settings.DataDir);
        host.Screens.Register(LoadingScreen.Name, LoadingScreen.Build);
        GameScreen.Register(host);
        if (!host.Screens.IsRegistered(MenuScreen.Name))
            host.Screens.Register(MenuScreen.Name, MenuScreen.Build);
        if (!host.Screens.IsRegistered(SocialScreen.Name))
            host.Screens.Register(SocialScreen.Name, SocialScreen.Build);
        host.PersistentRoot.Add(new Node("LocalizationManager")).AddComponent(new LocalizationManager());
        LocalizationManager.ChooseDefaultLanguage(settings.Market);
        host.PersistentRoot.Add(new Node("LanguageManager")).AddComponent(new LanguageManager());
        host.PersistentRoot.Add(new Node("Infos")).AddComponent(new Infos());
        host.PersistentRoot.Add(new Node("NotificationManager")).AddComponent(new NotificationManager());
        // The channel stays switched off until the account has arrived; then it connects with the stored token.
        host.PersistentRoot.Add(new Node("SocketHandler")).AddComponent(new SocketHandler());
        host.PersistentRoot.Add(new Node("ChatNetHandler")).AddComponent(new ChatNetHandler());
        AddAdvertising(host, settings.Advertising);
        GoogleSignIn = host.PersistentRoot.Add(new Node("GoogleSignIn")).AddComponent(new StandInGoogleSignIn(StandInIdentityMint));
        host.Screens.Load(LoadingScreen.Name);
    }

    /// <summary>The advert dispatcher with its SDK handler over the stand-in advertising, for the whole process.</summary>
    public static AdAdmin AddAdvertising(GameHost host, StandInAdvertOptions options, bool adTest = false)
    {
        var node = host.PersistentRoot.Add(new Node("AdAdmin"));
        // An advert's link is opened only when it is a web address, like every link that comes from outside.
        var sdk = node.AddComponent(new StandInAdvertising(options, url => ServerLink.Open(url)));
        node.AddComponent(new TapsellHandler(sdk));
        return node.AddComponent(new AdAdmin(adTest));
    }

    public static void RequestQuit()
    {
        if (QuitRequested is { } quit)
            quit();
        else
            Log.Warning("Nothing is listening for the request to quit");
    }

    /// <summary>The window's close button was pressed: true when a screen took the request over.</summary>
    public static bool InterceptClose() => CloseGuard?.Invoke() == true;

    public static void RequestOpenUrl(string url)
    {
        if (OpenUrlRequested is { } open)
            open(url);
        else
            Log.Warning("Nothing is listening for the request to open " + url);
    }
}
