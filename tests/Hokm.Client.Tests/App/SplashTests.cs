/*
 * Checks which splash the start screen shows, and when the stored picture and its "lastsplash"
 * address are kept, replaced or deleted. HeldStart answers the launch with maintenance, so the
 * start stops there and no configuration arrives to set an address. Each test then sets
 * Infos.splashBackUrl itself and runs frames until the splash has reacted. Files and stored values
 * that the start must find go in through the callback, which runs before Start.
 */
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Client.Tests.Api;
using Hokm.Engine;

namespace Hokm.Client.Tests.App;

public class SplashTests
{
    private static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    /// <summary>
    /// The caller owns both results and declares the server first, so the client is disposed before
    /// the server it talks to.
    /// </summary>
    private static async Task<(ScriptedApiServer Server, ClientHarness Client)> HeldStart(Action<ClientHarness>? before = null)
    {
        var server = await ScriptedApiServer.StartAsync();
        server.On("POST api/launch", 200, "{\"maintenance\":true}");
        var client = new ClientHarness(server.BaseAddress);
        before?.Invoke(client);
        client.Start();
        return (server, client);
    }

    private static string PicturePath(ClientHarness client) => Path.Combine(client.DataDir, SplashManager.PictureFile);

    /// <summary>
    /// True needs all three parts active, so asserting False proves that at least one is hidden,
    /// not that all are.
    /// </summary>
    private static bool BuiltInShown(SplashManager splash) =>
        splash.splashEffect.Active && splash.splashMain.Active && splash.splashTitle.Active;

    [Fact]
    public async Task A_stored_picture_is_shown_at_once_and_an_unchanged_address_downloads_nothing()
    {
        var (server, client) = await HeldStart(c =>
        {
            File.WriteAllBytes(Path.Combine(c.DataDir, SplashManager.PictureFile), Png);
            c.Store.SetString("lastsplash", "http://127.0.0.1:1/same.png");
        });
        await using var _server = server;
        using var _client = client;
        var splash = SplashManager.Instance!;

        Assert.True(splash.splashBack.Active);
        Assert.Equal(PicturePath(client), splash.splashBack.GetComponent<Image>()!.Source);
        Assert.False(BuiltInShown(splash));

        client.Infos.splashBackUrl = "http://127.0.0.1:1/same.png";
        client.Host.StepFrames(3);

        // Shows that the new address was acted on, so the absent request is a decision and not a
        // splash that has yet to look.
        Assert.True(splash.hasTriggered);
        Assert.True(File.Exists(PicturePath(client)));
        Assert.DoesNotContain(server.Requests, r => r.Route.EndsWith(".png", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_switched_off_splash_removes_the_stored_picture_and_its_address()
    {
        var (server, client) = await HeldStart(c =>
        {
            File.WriteAllBytes(Path.Combine(c.DataDir, SplashManager.PictureFile), Png);
            c.Store.SetString("lastsplash", "http://127.0.0.1:1/old.png");
        });
        await using var _server = server;
        using var _client = client;

        // The address member doubles as the switch: the text "false" in it turns the splash off.
        client.Infos.splashBackUrl = "false";
        client.Host.StepFrames(2);

        Assert.False(File.Exists(PicturePath(client)));
        Assert.False(client.Store.HasKey("lastsplash"));
    }

    [Fact]
    public async Task A_new_address_downloads_shows_and_stores_the_picture()
    {
        var (server, client) = await HeldStart();
        await using var _server = server;
        using var _client = client;
        server.OnFile("splash/new.png", Png);
        var url = server.BaseAddress + "splash/new.png";
        var splash = SplashManager.Instance!;
        Assert.True(BuiltInShown(splash));

        client.Infos.splashBackUrl = url;
        // The wait ends on the stored address and the file is read right after it, so the picture
        // must be on disk by the time the address is stored.
        Assert.True(client.RunUntil(() => client.Store.GetString("lastsplash") == url));

        Assert.Equal(Png, File.ReadAllBytes(PicturePath(client)));
        Assert.True(splash.splashBack.Active);
        Assert.False(BuiltInShown(splash));
    }

    /// <summary>
    /// Attribute arguments must be constants while the server's address is known at run time, hence
    /// the {server} mark, which the third row does without.
    /// </summary>
    [Theory]
    [InlineData("{server}splash/missing.png")]
    [InlineData("{server}splash/not-a-picture.png")]
    [InlineData("http://pictures.example/remote-over-plain-http.png")]
    public async Task A_failed_download_is_logged_and_changes_nothing(string address)
    {
        var (server, client) = await HeldStart(c => c.Store.SetString("lastsplash", "http://127.0.0.1:1/old.png"));
        await using var _server = server;
        using var _client = client;
        server.OnFile("splash/not-a-picture.png", "<html>"u8.ToArray());
        var warnings = new List<string>();
        void Collect(string text, string stack, LogType type)
        {
            if (type == LogType.Warning)
                lock (warnings)
                    warnings.Add(text);
        }
        // The event outlives the test, so the finally block must unsubscribe even when an
        // assertion fails.
        Log.MessageLogged += Collect;
        try
        {
            client.Infos.splashBackUrl = address.Replace("{server}", server.BaseAddress, StringComparison.Ordinal);
            // The warning marks the end of the attempt; without this wait the checks below would
            // pass before any download was tried, since they describe the starting state.
            Assert.True(client.RunUntil(() => { lock (warnings) return warnings.Any(w => w.StartsWith("Can't download splash image: ", StringComparison.Ordinal)); }));
        }
        finally
        {
            Log.MessageLogged -= Collect;
        }

        Assert.Equal("http://127.0.0.1:1/old.png", client.Store.GetString("lastsplash"));
        Assert.False(File.Exists(PicturePath(client)));
        Assert.True(BuiltInShown(SplashManager.Instance!));
    }

    [Theory]
    [InlineData("splash/missing.png")]
    [InlineData("splash/huge.png")]
    public async Task A_failed_download_of_a_new_address_keeps_the_stored_picture_on_screen_and_on_disk(string path)
    {
        var (server, client) = await HeldStart(c =>
        {
            File.WriteAllBytes(Path.Combine(c.DataDir, SplashManager.PictureFile), Png);
            c.Store.SetString("lastsplash", "http://127.0.0.1:1/old.png");
        });
        await using var _server = server;
        using var _client = client;
        // A copy, because the other tests write and compare the shared array.
        var huge = (byte[])Png.Clone();
        // A PNG holds its width in bytes 16 to 19 and its height in bytes 20 to 23, high byte
        // first, so 0x7F here claims at least 2,130,706,432 pixels each way.
        huge[16] = huge[20] = 0x7F;
        server.OnFile("splash/huge.png", huge);

        client.Infos.splashBackUrl = server.BaseAddress + path;
        // Runs for a fixed span, because the expected outcome equals the starting state and offers
        // no change to wait for.
        client.RunForReal(1.5);

        Assert.Equal(Png, File.ReadAllBytes(PicturePath(client)));
        Assert.Equal("http://127.0.0.1:1/old.png", client.Store.GetString("lastsplash"));
        Assert.True(SplashManager.Instance!.splashBack.Active);
        Assert.Empty(Directory.GetFiles(client.DataDir, "*.tmp"));
    }
}
