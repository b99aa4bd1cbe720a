/*
 * Starts the whole client up to its menu against a scripted server and checks what fills the
 * banner place: the game's own banner, a native advert or nothing. StartToMenu scripts the launch,
 * configuration, account and picture replies, seeds the settings, and clicks through the start
 * until the menu is ready. Each test varies the configuration, the native advert, the cached
 * picture or the stored keys, then looks at the two banner nodes on the main panel. The caller
 * owns the returned server and client and must dispose of both.
 */
using System.Text.Json.Nodes;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Menu;
using Hokm.Client.Platform;
using Hokm.Client.Rewards.Adverts;
using Hokm.Client.Tests.Menu;
using Hokm.Engine;

namespace Hokm.Client.Tests.Rewards;

/// <summary>The whole client started to its menu against a scripted server, with the banner place as the configuration and client.json set it.</summary>
public sealed class BannerPlaceTests
{
    private const string PictureRoute = "ad/banner.png";
    /// <summary>
    /// The scripted server is matched against this text, so the keys must stand in the client's own
    /// order with commas encoded as %2c.
    /// </summary>
    private const string ConfigRoute = "GET api/configs/subtree?keys=tables%2crewards%2cadvertisement%2cchat%2cclient%2cmarkets%2csplash%2cleaderboards";

    /// <summary>
    /// The two callbacks run at different moments: answer after the standard replies are set, so it
    /// can replace one of them, and before once the settings are seeded but ahead of Start, so it
    /// can plant files or keys.
    /// </summary>
    private static async Task<(ScriptedApiServer Server, ClientHarness Client)> StartToMenu(bool own, bool tapsell, StandInNativeAdvert? native,
        Action<ScriptedApiServer>? answer = null, Action<ClientHarness>? before = null)
    {
        var server = await ScriptedApiServer.StartAsync();
        var config = Tests.Api.SampleResponses.Configuration();
        config["advertisement"]!["banner"] = new JsonObject
        {
            ["enabled"] = own,
            ["tapsell"] = tapsell,
            ["image"] = "/" + PictureRoute,
            ["link"] = "https://hokm.example/club",
        };
        server.On("POST api/launch", 200, Tests.Api.SampleResponses.Launch().ToJsonString());
        server.On(ConfigRoute, 200, config.ToJsonString());
        server.On("GET api/account", 200, Tests.Api.SampleResponses.Account().ToJsonString());
        server.OnFile(PictureRoute, NewsAndBannerTests.Png);
        answer?.Invoke(server);
        var client = new ClientHarness(server.BaseAddress, settings => settings.Advertising.Native = native);
        foreach (var key in new[] { "tutorial", "userEnteredToGame", "ShownNotePopUP", "ChangeServer" })
            client.Store.SetInt(key, 1);
        client.Store.SetString("Token", "stored-token");
        before?.Invoke(client);
        client.Start();
        // The condition also acts: while a panel of the opening chain is active, it taps that
        // panel's button. It waits until the button and its parent have grown beyond 0.95 of full
        // size, so panels still opening are left alone.
        Assert.True(client.RunUntil(() =>
        {
            if (PanelManager.instance is { currentPanelIndex: >= 0 } chain && chain.panelButtons[chain.currentPanelIndex].Node is { ActiveInHierarchy: true } go
                && go.Scale.X > 0.95f && go.Parent?.Scale.X > 0.95f)
                client.Host.Tap(go);
            return MainMenuHandler.instance is { IsReady: true };
        }), "the menu ready");
        return (server, client);
    }

    /// <summary>
    /// Read from the static instance on each use, because a test may start more than one client.
    /// </summary>
    private static Home Home => Home.instance ?? throw new InvalidOperationException("no main panel");

    [Fact]
    public async Task The_own_banner_comes_first_with_its_picture_from_the_server_replacing_the_cached_one_and_no_native_advert_is_asked_for()
    {
        // A valid 2 by 2 picture is cached beforehand, so finding the server's bytes in the file
        // later proves that it was replaced and not merely created.
        var (server, client) = await StartToMenu(own: true, tapsell: true, native: new StandInNativeAdvert { Title = "Cards", Link = "https://ads.example/x" },
            before: c => File.WriteAllBytes(Path.Combine(c.DataDir, AdBannerManager.PictureFile), NewsAndBannerTests.PngOfSize(2, 2)));
        await using var _server = server;
        using var _client = client;

        // The banner's side depends on the reading direction, so the absolute position is
        // compared. OwnBannerX is negative, hence the minus sign.
        Assert.True(client.RunUntil(() => client.Infos.adBannerSprite is not null && Math.Abs(Home.banner!.Node.Position.X) == -AdBannerManager.OwnBannerX));
        Assert.Equal(NewsAndBannerTests.Png, File.ReadAllBytes(Path.Combine(client.DataDir, AdBannerManager.PictureFile)));
        Assert.False(Home.nativeAd!.Node.Active);
        Assert.Equal("", Home.nativeAd.nativeAds);
    }

    /// <summary>
    /// Three different reasons for refusal: no bytes at all, a picture of 5000 by 5000 pixels, and
    /// a valid picture padded so that it exceeds MaxBytes by its own length.
    /// </summary>
    public static TheoryData<string, byte[]> RefusedPictures() => new()
    {
        { "empty.png", [] },
        { "huge.png", NewsAndBannerTests.PngOfSize(5000, 5000) },
        { "oversized.png", [.. NewsAndBannerTests.Png, .. new byte[PictureDownload.MaxBytes]] },
    };

    [Theory]
    [MemberData(nameof(RefusedPictures))]
    public async Task A_refused_or_failed_banner_picture_keeps_the_cached_file_and_leaves_the_banner_waiting_without_a_picture(string file, byte[] bytes)
    {
        var warnings = new List<string>();
        // Messages may be logged from another thread than the one reading the list, so both sides
        // take the same lock.
        void Collect(string text, string stack, LogType type)
        {
            if (type == LogType.Warning)
                lock (warnings)
                    warnings.Add(text);
        }
        Log.MessageLogged += Collect;
        try
        {
            // Registers the picture route a second time, replacing the valid picture that
            // StartToMenu set up with the refused bytes.
            var (server, client) = await StartToMenu(own: true, tapsell: false, native: null, s => s.OnFile(PictureRoute, bytes),
                c => File.WriteAllBytes(Path.Combine(c.DataDir, AdBannerManager.PictureFile), NewsAndBannerTests.PngOfSize(2, 2)));
            await using var _server = server;
            using var _client = client;

            // The warning marks the moment the picture was turned down; checking the files earlier
            // would prove nothing.
            Assert.True(client.RunUntil(() => { lock (warnings) return warnings.Any(w => w.StartsWith("Failed to load image: ", StringComparison.Ordinal)); }), file);
            Assert.Equal(NewsAndBannerTests.PngOfSize(2, 2), File.ReadAllBytes(Path.Combine(client.DataDir, AdBannerManager.PictureFile)));
            // No temporary file may remain in the data folder after a refused download.
            Assert.Empty(Directory.GetFiles(client.DataDir, "*.tmp"));
            Assert.Null(client.Infos.adBannerSprite);
            // Without a picture the banner never slides in and rests at its waiting position, on
            // whichever side the reading direction puts it.
            Assert.Equal(AdBannerManager.WaitingX, -Math.Abs(Home.banner!.Node.Position.X));
        }
        finally
        {
            Log.MessageLogged -= Collect;
        }
    }

    [Fact]
    public async Task With_the_own_banner_off_a_configured_native_advert_fills_the_place_and_its_button_opens_only_a_web_link()
    {
        var opened = new List<string>();
        void Open(string url) => opened.Add(url);
        ClientApp.OpenUrlRequested += Open;
        try
        {
            // Each round starts a complete client and server, and both are disposed of at the end
            // of the round, before the next one starts. The list of opened links is emptied so the
            // rounds don't mix.
            foreach (var (link, web) in new[] { ("https://ads.example/cards", true), ("javascript:alert(1)", false) })
            {
                opened.Clear();
                var native = new StandInNativeAdvert { Title = "Cards club", Description = "Play with friends", Link = link };
                var (server, client) = await StartToMenu(own: false, tapsell: true, native);
                await using var _server = server;
                using var _client = client;

                Assert.True(client.RunUntil(() => Math.Abs(Home.nativeAd!.Node.Position.X) == -AdBannerManager.NativeBannerX));
                Assert.False(Home.banner!.Node.Active);
                Assert.Equal("Cards club", Home.nativeAd!.rtlTextNativeTitle!.Value);
                Assert.Equal("Play with friends", Home.nativeAd.rtlTextNativeDescription!.Value);
                client.Host.Tap(Home.nativeAd.btnNative!);
                client.Host.StepFrames(2);
                // The https link is passed on unchanged, while the javascript one must not reach
                // the handler at all.
                Assert.Equal(web ? [link] : [], opened);
            }
        }
        finally
        {
            ClientApp.OpenUrlRequested -= Open;
        }
    }

    /// <summary>
    /// The own banner is ruled out in two ways: switched off in the configuration, or switched on
    /// but already marked by the player's "don't show" flag.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public async Task Without_a_native_advert_the_place_falls_back_to_the_own_banner_only_while_it_may_be_shown(bool own, int dontShow)
    {
        var (server, client) = await StartToMenu(own, tapsell: true, native: null, before: c =>
        {
            // The stored link equals the configured one. With a different link the client would
            // clear the flag as for a new banner, and the second case would show it.
            c.Store.SetString(AdBannerManager.FinalBannerLinkKey, "https://hokm.example/club");
            c.Store.SetInt(AdBannerManager.BannerDontshowKey, dontShow);
        });
        await using var _server = server;
        using var _client = client;

        // Nothing signals that a banner will stay away, so the client runs for 1.5 real seconds to
        // give one the chance to appear.
        client.RunForReal(1.5);
        Assert.False(Home.nativeAd!.Node.Active);
        Assert.False(Home.banner!.Node.Active);
        // The picture is not even loaded when the own banner may not be shown.
        Assert.Null(client.Infos.adBannerSprite);
    }
}
