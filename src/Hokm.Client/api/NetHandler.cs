using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Hokm.Client.App;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Api;

/// <summary>
/// The API client: one long-lived object created with the start screen that runs the start-up handshake and sends
/// every request of the game's request/response API. Requests return at once and finish in their handler, on the
/// main thread.
/// </summary>
public sealed partial class NetHandler : Behaviour
{
    public enum Market
    {
        bazaar = 0,
        myket = 1,
        google = 2,
    }

    private const float ChangeSceneDelaySeconds = 0.2f;
    private const float LanguagePanelDelaySeconds = 0.5f;
    private const float NoNetworkReloadSeconds = 1f;
    private const int StartTimeoutMs = 2000;
    private const int StartRetryLimit = 5;

    private readonly BuildSettings settings;
    private readonly AnalyticsStandIn analytics;

    public static NetHandler? instance { get; private set; }

    /// <summary>The realtime channel, registered by the channel itself; null until it exists.</summary>
    public static IRealtimeChannel? RealtimeChannel { get; set; }

    /// <summary>Raised with the start-up flag when the account is requested; the daily-bonus status request goes with it.</summary>
    public static event Action<int>? DailyBonusRequested;

    /// <summary>Raised on the launch road with a stored token, just before the configuration is requested.</summary>
    public static event Action? NewsRequested;

    public string ServerAddress;
    public Market market;
    public bool GooglePlay;
    public string country = "";
    public ApiClient? client;
    public Dictionary<string, string> header = new();
    public int bundlenum;
    public bool GameAnalyticsSDKEnable;
    public JsonNode? responseMeta;
    public int heartbeat;
    public int heartbeattimeOut;

    public NetHandler(BuildSettings settings, AnalyticsStandIn analytics)
    {
        this.settings = settings;
        this.analytics = analytics;
        ServerAddress = settings.ServerAddress;
        GameAnalyticsSDKEnable = settings.GameAnalyticsSDKEnable;
        if (!Enum.TryParse(settings.Market, ignoreCase: false, out market) || !Enum.IsDefined(market))
        {
            Log.Warning($"Unknown market \"{settings.Market}\"; using bazaar");
            market = Market.bazaar;
        }
    }

    /// <summary>True when another API client was already registered and this one removed itself.</summary>
    public bool IsDuplicate { get; private set; }

    public bool printLogs => settings.printLogs;

    private Infos Record => Infos.Instance ?? throw new InvalidOperationException("the player record does not exist");

    private Screens Screens => Host.Screens;

    private GameHost Host => Node.Host ?? throw new InvalidOperationException("the API client is not on screen");

    protected override void Start()
    {
        if (instance is { } earlier && !ReferenceEquals(earlier, this) && !earlier.Node.IsDestroyed && earlier.Node.Host == Node.Host)
        {
            IsDuplicate = true;
            Node.Destroy();
            return;
        }
        if (!CheckInternetConnection.Network.IsReachable)
        {
            StartCoroutine(ReloadStartScreen());
            return;
        }
        instance = this;
        Screens.DontDestroyOnLoad(Node);
        Node.GetComponent<CheckInternetConnection>()?.StartMonitor(this);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>The start-up proper; the connectivity monitor calls it once the network is reachable.</summary>
    public void StartUp()
    {
        GooglePlay = market == Market.google;
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        SetHttpeClient(StartTimeoutMs, StartRetryLimit);
        Detect();
        if (!PlayerPrefs.HasKey("FirstEnter"))
            PlayerPrefs.SetString("FirstEnter", Host.Clock.LocalNow.ToString(CultureInfo.InvariantCulture));
        PlayerPrefs.SetInt("kicked", 0);
        PlayerPrefs.SetInt("LoginCounter", PlayerPrefs.GetInt("LoginCounter") + 1);
        PlayerPrefs.Save();
    }

    /// <summary>Builds a new HTTP client; a positive time-out brings its own attempt limit, otherwise the defaults stay.</summary>
    public void SetHttpeClient(int Timeout, int RetryLimit)
    {
        var timeoutMs = ApiClient.DefaultTimeoutMs;
        var retryLimit = ApiClient.DefaultRetryLimit;
        if (Timeout > 0)
        {
            timeoutMs = Timeout;
            retryLimit = RetryLimit;
        }
        if (PlayerPrefs.HasKey("Token") && PlayerPrefs.HasKey("ChangeServer"))
            header = new Dictionary<string, string> { ["Authorization"] = "Bearer " + PlayerPrefs.GetString("Token") };
        var mainThread = Host.MainThread;
        client = new ApiClient(timeoutMs, retryLimit, header, answer => mainThread.Post(() => DeliverUnlessAbandoned(answer)));
    }

    /// <summary>
    /// Once the restart button has thrown this client away, its late answers belong to a start nobody waits for:
    /// handling them would enable the channel again and run handlers of an object that is no longer on screen.
    /// </summary>
    private void DeliverUnlessAbandoned(Action answer)
    {
        if (!Node.IsDestroyed)
            answer();
    }

    /// <summary>Decides the country; a google build outside Iran first asks for the language unless the command line gave one.</summary>
    public void Detect()
    {
        if (market == Market.google)
        {
            country = TimeZoneCountryDetector.GetCountryFromPhoneTimeZone();
            if (country != "Iran")
            {
                if (settings.LanguageFromCommandLine is int language)
                {
                    Texts.Switch((LocalizationManager.Language)language);
                    CheckServer();
                }
                else
                {
                    StartCoroutine(OpenLanguagePanelLater());
                }
                return;
            }
        }
        else
        {
            country = "Iran";
        }
        CheckServer();
    }

    public void DelayOpenLangue() => CanvasLoadingUI.instance?.OpenLanguagePanel();

    public int getBundelInt() => settings.VersionCode;

    /// <summary>A path segment taken from data (a user id, a board name), escaped so it stays one segment.</summary>
    public static string Segment(string value) => Uri.EscapeDataString(value);

    public static DateTime UnixTimeStampToDateTime(double unixTimeStamp) => TimeConversion.FromUnixSeconds(unixTimeStamp);

    /// <summary>Waits a moment of real time, then loads the screen and finishes once it is the active one.</summary>
    public IEnumerator ChangeScene(string sceneName)
    {
        yield return Wait.RealSeconds(ChangeSceneDelaySeconds);
        Screens.Load(sceneName);
        yield return Wait.Until(() => Screens.ActiveName == sceneName);
    }

    public void OpenLoading() => ActivePanels()?.OpenLoading();

    public void CloseLoading() => ActivePanels()?.CloseLoading();

    public void OpenErrorconnection() => ActivePanels()?.OpenErrorconnection();

    /// <summary>The panels of the active screen, or null on a screen that has none.</summary>
    public IConnectionPanels? ActivePanels() =>
        Screens.ActiveRoot?.GetComponentsInChildren<IConnectionPanels>().FirstOrDefault();

    private IEnumerator OpenLanguagePanelLater()
    {
        yield return Wait.Seconds(LanguagePanelDelaySeconds);
        DelayOpenLangue();
    }

    private IEnumerator ReloadStartScreen()
    {
        yield return Wait.RealSeconds(NoNetworkReloadSeconds);
        Screens.Load(ScreenNames.Loading);
    }
}
