/*
 * Covers the news and the tour banner from the server's answer to what the player sees, along with
 * the links they open and the support address. The first tests start a whole client against a
 * ScriptedApiServer through StartToMenu, then poll with RunUntil because downloads and panels
 * arrive in their own time. The later ones call ServerLink, Infos and Support directly, with no
 * server. What must survive a session is checked in the client's store and data folder, where the
 * banner picture and its address are kept.
 */
using System.Buffers.Binary;
using System.Text.Json.Nodes;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Menu;
using Hokm.Client.Platform;
using Hokm.Client.Tests.Api;
using Hokm.Client.Tests.App;
using Hokm.Engine;

namespace Hokm.Client.Tests.Menu;

public class NewsAndBannerTests
{
    private const string ConfigRoute = "GET api/configs/subtree?path=client&path=economy&path=general";

    internal static readonly byte[] Png = Convert.FromBase64String(
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==");

    /// <summary>A returning player with a token: the launch asks for the news and the banner, and the menu opens.</summary>
    private static async Task<(ScriptedApiServer Server, ClientHarness Client)> StartToMenu(Action<ScriptedApiServer> answer, Action<ClientHarness>? before = null)
    {
        var server = await ScriptedApiServer.StartAsync();
        server.On("POST api/launch", 200, SampleResponses.Launch().ToJsonString());
        server.On(ConfigRoute, 200, SampleResponses.Configuration().ToJsonString());
        server.On("GET api/account", 200, SampleResponses.Account().ToJsonString());
        // The test's own routes are added before the client exists, so they are in place for the
        // requests made at launch.
        answer(server);
        var client = new ClientHarness(server.BaseAddress);
        // These flags and the token make the launch treat the player as a returning one, which
        // skips the tutorial and the one-time note.
        foreach (var key in new[] { "tutorial", "userEnteredToGame", "ShownNotePopUP", "ChangeServer" })
            client.Store.SetInt(key, 1);
        client.Store.SetString("Token", "stored-token");
        // Runs ahead of Start, the last moment at which stored values and cached files can still
        // be planted for the launch to find.
        before?.Invoke(client);
        client.Start();
        // Both property patterns apply to PanelManager.instance, and a null instance matches
        // neither. The wait ends once the menu exists and either a chain panel is chosen or the
        // chain has nothing to show.
        Assert.True(client.RunUntil(() => MainMenuHandler.instance is not null && PanelManager.instance is { currentPanelIndex: >= 0 } or { havePanelToShow: false }));
        return (server, client);
    }

    /// <summary>
    /// A PNG holds its width at byte 16 and its height at byte 20, both big-endian. Only these
    /// figures change, so a picture can claim 5000 by 5000 and still be a few bytes long. The clone
    /// keeps the shared array as it was.
    /// </summary>
    internal static byte[] PngOfSize(uint width, uint height)
    {
        var png = (byte[])Png.Clone();
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(16, 4), width);
        BinaryPrimitives.WriteUInt32BigEndian(png.AsSpan(20, 4), height);
        return png;
    }

    [Fact]
    public async Task The_news_of_the_launch_opens_in_the_chain_without_a_link_button_and_is_remembered_as_shown()
    {
        var (server, client) = await StartToMenu(s => s.On("GET api/news/current", 200, """{"id":"n7","title":"Tournament","body":"Friday at eight"}"""));
        // Locals are disposed in reverse order, so the client is shut down before the server it
        // talks to.
        await using var _server = server;
        using var _client = client;

        Assert.True(client.RunUntil(() => PanelManager.instance is { currentPanelIndex: (int)PanelIndex.News }));
        client.Host.StepFrames(2);
        var news = client.Host.Screens.ActiveRoot!.FindDeep(NewsPanel.Name)!;
        Assert.True(news.Active);
        Assert.Equal("Tournament", news.FindDeep("Title")!.GetComponent<Text>()!.Value);
        Assert.Equal("Friday at eight", news.FindDeep("Message")!.GetComponent<Text>()!.Value);
        // The answer carries no link, so the button that would open it has to be hidden.
        Assert.False(news.FindDeep("LinkButton")!.Active);
        // The id is stored once the news has been shown, which is how a later launch can tell it
        // has been seen.
        Assert.Equal("n7", client.Store.GetString("New"));
    }

    [Fact]
    public async Task A_new_banner_picture_is_downloaded_cached_shown_over_the_menu_and_remembered_when_closed()
    {
        string? opened = null;
        void Open(string url) => opened = url;
        ClientApp.OpenUrlRequested += Open;
        try
        {
            var (server, client) = await StartToMenu(s =>
            {
                s.OnFile("banner/tour.png", Png);
                // The picture's address needs the server's own base address, which is known only
                // once the server runs, hence the callback's argument.
                s.On("GET api/news/banner", 200, new JsonObject { ["title"] = "0", ["link"] = "https://hokm.example/tour", ["image"] = s.BaseAddress + "banner/tour.png" }.ToJsonString());
            });
            await using var _server = server;
            using var _client = client;
            var address = server.BaseAddress + "banner/tour.png";
            // Looked up afresh on every poll, because neither the menu nor the banner panel exists
            // during the first frames.
            Node? Panel() => MainMenuHandler.instance?.Node.FindDeep(TourBanner.Name + "Panel");

            Assert.True(client.RunUntil(() => Panel() is { Active: true }));
            var panel = Panel()!;
            // The file on disk must equal the served bytes exactly, so the picture is cached as
            // downloaded.
            Assert.Equal(Png, File.ReadAllBytes(Path.Combine(client.DataDir, TourBanner.PictureFile)));
            Assert.Equal(address, client.Store.GetString("TourBanner"));
            client.Host.RunFor(0.5f);
            client.Host.Tap(panel.FindDeep("LinkButton")!);
            Assert.Equal("https://hokm.example/tour", opened);

            client.Host.Tap(panel.FindDeep("BannerClose")!);
            client.Host.RunFor(0.5f);
            Assert.False(panel.Active);
            // Two addresses are kept: TourBanner names the cached picture, while TourSeen is
            // checked only after closing and names the picture the player has dismissed.
            Assert.Equal(address, client.Store.GetString("TourSeen"));
            Assert.True(client.Infos.seenTourBanner);
        }
        finally
        {
            ClientApp.OpenUrlRequested -= Open;
        }
    }

    /// <summary>
    /// Each case fails in its own way. missing.png has no route on the server, huge.png is small
    /// but claims 5000 by 5000 pixels, and oversized.png begins as a proper picture but runs past
    /// PictureDownload.MaxBytes by the length of Png.
    /// </summary>
    [Theory]
    [InlineData("missing.png")]
    [InlineData("huge.png")]
    [InlineData("oversized.png")]
    public async Task A_failed_or_refused_banner_download_keeps_the_cached_picture_and_its_address(string file)
    {
        var warnings = new List<string>();
        void Collect(string text, string stack, LogType type)
        {
            if (type == LogType.Warning)
                lock (warnings)
                    warnings.Add(text);
        }
        Log.MessageLogged += Collect;
        try
        {
            var (server, client) = await StartToMenu(s =>
            {
                s.OnFile("banner/huge.png", PngOfSize(5000, 5000));
                s.OnFile("banner/oversized.png", [.. Png, .. new byte[PictureDownload.MaxBytes]]);
                s.On("GET api/news/banner", 200, new JsonObject { ["title"] = "1", ["image"] = s.BaseAddress + "banner/" + file }.ToJsonString());
            }, c =>
            {
                // The old picture and its address are planted together, since the two must still
                // belong together after the failed download.
                File.WriteAllBytes(Path.Combine(c.DataDir, TourBanner.PictureFile), PngOfSize(2, 2));
                c.Store.SetString("TourBanner", "https://pictures.example/old.png");
            });
            await using var _server = server;
            using var _client = client;

            // The warning marks the failed attempt; checking the files earlier would pass before
            // anything had been tried.
            Assert.True(client.RunUntil(() => { lock (warnings) return warnings.Any(w => w.StartsWith("Can't download TourBanner image: ", StringComparison.Ordinal)); }));
            Assert.Equal(PngOfSize(2, 2), File.ReadAllBytes(Path.Combine(client.DataDir, TourBanner.PictureFile)));
            Assert.Equal("https://pictures.example/old.png", client.Store.GetString("TourBanner"));
            // No half-written download may stay behind in the data folder.
            Assert.Empty(Directory.GetFiles(client.DataDir, "*.tmp"));
        }
        finally
        {
            Log.MessageLogged -= Collect;
        }
    }

    /// <summary>
    /// Only absolute http and https addresses are passed on. Other schemes, a command-line switch
    /// and an empty text are turned down.
    /// </summary>
    public static TheoryData<string, bool> Links() => new()
    {
        { "https://hokm.example/news?id=1", true },
        { "http://hokm.example/news", true },
        { "javascript:alert(1)", false },
        { "file:///etc/passwd", false },
        { "market://details?id=com.zelvane.qarvelin", false },
        { "ftp://hokm.example/x", false },
        { "--help", false },
        { "", false },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Server_links_are_passed_on_only_when_they_are_web_addresses(string link, bool passed)
    {
        var opened = new List<string>();
        void Open(string url) => opened.Add(url);
        ClientApp.OpenUrlRequested += Open;
        try
        {
            Assert.Equal(passed, ServerLink.Open(link));
        }
        finally
        {
            ClientApp.OpenUrlRequested -= Open;
        }
        // The address is handed on in the form Uri gives it, not as the raw text, and a refused
        // link must raise no event at all.
        Assert.Equal(passed ? [new Uri(link).AbsoluteUri] : [], opened);
    }

    [Fact]
    public void The_news_and_banner_answers_fill_the_record_and_decide_what_is_due()
    {
        var infos = new Infos();
        // The second argument is the id seen last: n1 against n0 is unseen, n1 against n1 is seen.
        // A missing link is read as an empty text, not as null.
        infos.ReadNews(JsonNode.Parse("""{"id":"n1","title":"T","body":"B"}""")!, "n0");
        Assert.Equal(("T", "B", "", "n1", false), (infos.NewsTitle, infos.Newsdescription, infos.newsLink, infos.NewsId, infos.NewsSeen));
        infos.ReadNews(JsonNode.Parse("""{"id":"n1","title":"T","body":"B","link":"https://x.example"}""")!, "n1");
        Assert.Equal(("https://x.example", true), (infos.newsLink, infos.NewsSeen));

        // A title of 0 sets showJustFirstTime, and the banner is then due only when its address
        // differs from the one passed in. With the title Cup the same address is due again, until
        // seenTourBanner is set, after which even an empty address makes nothing due.
        infos.ReadBanner(JsonNode.Parse("""{"title":"0","image":"https://p.example/a.png"}""")!);
        Assert.True(infos.showJustFirstTime);
        Assert.True(infos.TourBannerDue("https://p.example/old.png"));
        Assert.False(infos.TourBannerDue("https://p.example/a.png"));
        infos.ReadBanner(JsonNode.Parse("""{"title":"Cup","image":"https://p.example/a.png"}""")!);
        Assert.True(infos.TourBannerDue("https://p.example/a.png"));
        infos.seenTourBanner = true;
        Assert.False(infos.TourBannerDue(""));
    }

    [Fact]
    public void The_live_support_address_carries_the_players_identity_escaped()
    {
        // Space, ampersand and plus become %20, %26 and %2B, and the Persian letters are escaped
        // as UTF-8 bytes. Unescaped, the ampersand in the name would start a new query parameter.
        Assert.Equal("https://support.example/chat?user_id=u%2042&name=%D8%B3%D8%A7%D8%B1%D8%A7%20%26%20Co&phone=%2B98912",
            Support.Address("https://support.example/chat", "u 42", "سارا & Co", "+98912"));
    }
}
