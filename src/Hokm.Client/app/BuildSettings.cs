using System.Text.Json;
using Hokm.Client.Platform;

namespace Hokm.Client.App;

/// <summary>
/// The settings of the build, with their defaults. The config file "client.json" in the data folder overrides the
/// defaults and the desktop command line overrides both. Keys and zones of the analytics and advertising services
/// are stand-in values: those services do not exist on the desktop.
/// </summary>
public sealed class BuildSettings
{
    public const string ConfigFileName = "client.json";

    private static readonly JsonSerializerOptions FileOptions = new()
    {
        PropertyNameCaseInsensitive = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Base address of the game server's API. Plain http is used only on the loopback address.</summary>
    public string ServerUrl { get; set; } = "http://127.0.0.1:5000/";

    /// <summary>The app store the build is published in: "bazaar", "myket" or "google"; read once at start.</summary>
    public string Market { get; set; } = "bazaar";

    /// <summary>Language given on the command line (0 Persian, 1 English); counts as the player's own choice.</summary>
    public int? LanguageFromCommandLine { get; set; }

    /// <summary>The player's data folder: settings store, log file, cached pictures.</summary>
    public string DataDir { get; set; } = "";

    /// <summary>Gates the handlers of registration, configuration, server time and account update; a working client has it set.</summary>
    public bool printLogs { get; set; } = true;

    /// <summary>The installed package's version code, sent with the launch request.</summary>
    public int VersionCode { get; set; } = 1;

    /// <summary>Design, resource and progression analytics events are sent only while set.</summary>
    public bool GameAnalyticsSDKEnable { get; set; } = true;

    public string BazaarStoreUrl { get; set; } = "https://hokm.example/store/bazaar";
    public string MyketStoreUrl { get; set; } = "https://hokm.example/store/myket";
    public string GoogleStoreUrl { get; set; } = "https://hokm.example/store/google";
    public string LiveSupportUrl { get; set; } = "https://hokm.example/support";

    /// <summary>The contact number the live-support page is opened with.</summary>
    public string SupportPhone { get; set; } = "";

    public string GameAnalyticsGameKey { get; set; } = "stand-in-game-key";
    public string GameAnalyticsSecretKey { get; set; } = "stand-in-secret-key";
    public string AttributionAppToken { get; set; } = "stand-in-app-token";
    public string AdvertisingAppKey { get; set; } = "stand-in-advert-key";
    public string RewardedVideoZone { get; set; } = "stand-in-rewarded-zone";
    public string NativeAdvertZone { get; set; } = "stand-in-native-zone";
    public string GoogleWebClientId { get; set; } = "stand-in-web-client-id";

    /// <summary>How the stand-in advertising fills and plays; "Native" configures the one native advert it serves.</summary>
    public StandInAdvertOptions Advertising { get; set; } = new();

    /// <summary>The store link written to "updateUrl" at the first start, for the build's market.</summary>
    public string DefaultUpdateUrl => Market switch
    {
        "myket" => MyketStoreUrl,
        "google" => GoogleStoreUrl,
        _ => BazaarStoreUrl,
    };

    /// <summary>
    /// <see cref="ServerUrl"/> as the API's base address, ending with "/". Remote hosts are always reached over https;
    /// a plain http address is kept only for the loopback address (the embedded server).
    /// </summary>
    public string ServerAddress
    {
        get
        {
            var builder = new UriBuilder(ServerUrl.Contains("://", StringComparison.Ordinal) ? ServerUrl : "https://" + ServerUrl);
            if (builder.Scheme == Uri.UriSchemeHttp && !builder.Uri.IsLoopback)
            {
                builder.Scheme = Uri.UriSchemeHttps;
                builder.Port = builder.Port == 80 ? -1 : builder.Port;
            }
            if (!builder.Path.EndsWith('/'))
                builder.Path += "/";
            return builder.Uri.AbsoluteUri;
        }
    }

    /// <summary>The defaults overridden by "client.json" in the data folder, when it exists. A bad file is reported and ignored.</summary>
    public static BuildSettings Load(string dataDir)
    {
        var path = Path.Combine(dataDir, ConfigFileName);
        BuildSettings? settings = null;
        if (File.Exists(path))
        {
            try
            {
                settings = JsonSerializer.Deserialize<BuildSettings>(File.ReadAllText(path), FileOptions);
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Log.Warning($"Ignoring {path}: {e.Message}");
            }
        }
        settings ??= new BuildSettings();
        settings.DataDir = dataDir;
        return settings;
    }
}
