using System.Text.Json;
using Hokm.Client.Api;
using Hokm.Client.Menu;
using Hokm.Client.Platform;
using Hokm.Client.Tests.Api;
using Hokm.Client.Tests.App;

namespace Hokm.Client.Tests.Faults;

/// <summary>
/// The real client start-up against the scripted server, with a settings file on disk that already holds a player's
/// token and values, and every log line recorded. Every endpoint answers well until a test spoils one.
/// </summary>
public sealed class FaultyStart : IAsyncDisposable
{
    public const string ConfigRoute =
        "GET api/configs/subtree?keys=tables%2crewards%2cadvertisement%2cchat%2cclient%2cmarkets%2csplash%2cleaderboards";

    public const string StoredToken = "stored-token";
    public const string OldName = "Old";
    public const int OldGems = 77;
    public const int OldAvatar = 4;
    public const string OldUpdateUrl = "https://store.example/old";
    public const int OldHeartbeat = 7;

    /// <summary>Short enough that slow answers time out quickly, long enough for a loaded machine's loopback.</summary>
    public const int AttemptTimeoutMs = 1000;
    public const int AttemptLimit = 2;

    private FaultyStart(ScriptedApiServer server, bool firstStart)
    {
        Server = server;
        Client = new ClientHarness(server.BaseAddress);
        Store = new JsonFileSettingsStore(Client.DataDir);
        if (!firstStart)
        {
            Store.SetString("Token", StoredToken);
            Store.SetInt("ChangeServer", 1);
        }
        Store.SetString("playerName", OldName);
        Store.SetInt("Gem", OldGems);
        Store.SetInt("avatar", OldAvatar);
        Store.SetString("updateUrl", OldUpdateUrl);
        Store.Save();
        PlayerPrefs.Store = Store;
        Client.Channel.heartbeat = OldHeartbeat;
        Log.MessageLogged += Record;
    }

    public ScriptedApiServer Server { get; }

    public ClientHarness Client { get; }

    public JsonFileSettingsStore Store { get; }

    public List<(LogType Type, string Text)> Logged { get; } = new();

    public Infos Infos => Client.Infos;

    public NetHandler Api => Client.Api;

    public static async Task<FaultyStart> Create(bool firstStart = false)
    {
        var server = await ScriptedApiServer.StartAsync();
        server.On("POST api/launch", 200, SampleResponses.Launch(AttemptTimeoutMs, AttemptLimit).ToJsonString());
        server.On("POST api/register", 200, "{\"id_token\":\"guest-token\"}");
        server.On(ConfigRoute, 200, SampleResponses.Configuration().ToJsonString());
        server.On("GET api/account", 200, SampleResponses.Account().ToJsonString());
        server.On("GET api/time", 200, "{\"time\":1700000000000}");
        return new FaultyStart(server, firstStart);
    }

    /// <summary>
    /// Starts the client and steps until it reached the menu or showed a start panel, or until the spoiled route was
    /// asked and answered; a start that stalls shows nothing, so stepping on a moment longer proves nothing more happens.
    /// </summary>
    public void Run(string spoiledRoute, bool slow)
    {
        Client.Start();
        var asked = slow ? AttemptLimit : 1;
        Client.RunUntil(() => Client.Host.Screens.ActiveName == "Menu" || StartPanels().Any() || Server.To(spoiledRoute).Count >= asked, 20);
        Client.RunForReal(slow ? AttemptTimeoutMs / 1000.0 + 0.5 : 0.3);
    }

    /// <summary>The panels of the start screen that are up, by name; none once the start screen is gone.</summary>
    public IEnumerable<string> StartPanels()
    {
        if (Client.Host.Screens.ActiveName != "Loading" || Hokm.Client.App.CanvasLoadingUI.instance is not { } ui)
            return [];
        return new[] { ui.NetworkErorr, ui.Maintenance, ui.UpdatePanel, ui.BanPanel, ui.LanguagePanel }.Where(p => p.Active).Select(p => p.Name);
    }

    /// <summary>The connection-error panel that is up, on whichever screen is active.</summary>
    public string? ShownErrorPanel()
    {
        var start = StartPanels().ToList();
        if (start.Count > 0)
            return string.Join(",", start);
        return MainMenuHandler.instance?.ConnectionError is { Active: true } ? "menu ConnectionError" : null;
    }

    /// <summary>What any bad answer must leave true: nothing thrown, nothing logged as an error, a sound settings file.</summary>
    public void AssertNothingEscaped()
    {
        Assert.Empty(Client.Host.Errors);
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Exception or LogType.Error or LogType.Assert);
        PlayerPrefs.Save();
        using (JsonDocument.Parse(File.ReadAllText(Store.FilePath)))
        {
        }
        Assert.DoesNotContain(Directory.GetFiles(Client.DataDir), f => Path.GetFileName(f).StartsWith(JsonFileSettingsStore.FileName + ".", StringComparison.Ordinal));
    }

    /// <summary>The settings as a fresh start would read them back from disk.</summary>
    public JsonFileSettingsStore Reread() => new(Client.DataDir);

    public async ValueTask DisposeAsync()
    {
        Log.MessageLogged -= Record;
        Client.Dispose();
        await Server.DisposeAsync();
    }

    private void Record(string text, string stackTrace, LogType type)
    {
        lock (Logged)
            Logged.Add((type, text));
    }
}
