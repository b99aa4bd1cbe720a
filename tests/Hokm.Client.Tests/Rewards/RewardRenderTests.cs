using Hokm.Client.Platform;
using Hokm.Client.Rewards;
using Hokm.Client.Rewards.Ladder;
using Hokm.Client.Tests.Menu;
using Hokm.Engine;
using Hokm.Engine.Skia;

namespace Hokm.Client.Tests.Rewards;

/// <summary>Draws the reward shortcuts box, the reward ladder and the stand-in advert in both languages.</summary>
public sealed class RewardRenderTests : IDisposable
{
    /// <summary>
    /// An empty variable counts as not set, so pictures are kept only when a folder is really
    /// named.
    /// </summary>
    private static readonly string? KeptFolder = Environment.GetEnvironmentVariable("HOKM_RENDER_DIR") is { Length: > 0 } dir ? dir : null;
    /// <summary>
    /// The random part gives each test case its own folder, so deleting one can't remove another's
    /// pictures.
    /// </summary>
    private readonly string folder = KeptFolder ?? Path.Combine(Path.GetTempPath(), "hokm-reward-renders-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// The game's art is registered before the renderer receives the library.
    /// </summary>
    private readonly SkiaRenderer renderer = new(FontLibrary.Bundled, Images());

    private static ImageLibrary Images()
    {
        var images = new ImageLibrary();
        Hokm.Engine.Skia.Art.GameArt.Register(images);
        return images;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public async Task The_shortcuts_box_the_ladder_and_the_stand_in_advert_fit_their_texts_and_are_drawn(int language)
    {
        await using var bed = await MenuTestBed.Open(language, connect: false);
        bed.Net.Pelekan.AddRange([10, 20, 40, 80]);
        // The two runs cover both states of the box. English has the ladder at step 1 and 2 of 5
        // videos watched, so both buttons work; the other language has 4 steps and 5 videos used
        // up, so both count down.
        bed.Infos.video3MultiCount = language == 1 ? 1 : 4;
        bed.Infos.nextLadderTTL = 5_400_000;
        bed.Infos.shopadnumber = 5;
        bed.Infos.shopadreward = 20;
        bed.Infos.videoCount = language == 1 ? 2 : 5;
        bed.Infos.nextBundleTTL = 3_600_000;
        var lang = language == 1 ? "en" : "fa";
        var box = RewardsMenu.instance!.shortcuts!;
        bed.Host.Tap(RewardsMenu.instance.giftButton!);
        bed.Host.RunFor(1f);
        Assert.Equal(language == 1, box.rewardLadderBtn!.Interactable);
        Assert.Equal(language == 1, box.freeGemBtn!.Interactable);
        // The call itself draws and checks; the block is empty because the returned frame only has
        // to be disposed.
        using (MenuRenderTests.DrawWhereEveryTextFits(renderer, bed, Path.Combine(folder, $"shortcuts-{lang}.png")))
        {
        }

        // A finished ladder's tile counts down and takes no touches; the chain's place still shows the ladder.
        if (box.rewardLadderBtn.Interactable)
            bed.Host.Tap(box.rewardLadderBtn);
        else
            box.Close(RewardsMenu.instance.OpenLadder);
        // Either way in needs time for the box to close before the ladder opens; three seconds
        // cover both.
        bed.Host.RunFor(3f);
        Assert.False(box.IsOpen);
        Assert.True(RewardLadderPanel.instance!.IsOpen);
        using (MenuRenderTests.DrawWhereEveryTextFits(renderer, bed, Path.Combine(folder, $"ladder-{lang}.png")))
        {
        }

        var sdk = bed.Host.PersistentRoot.Add(new Node("Ads")).AddComponent(new StandInAdvertising(new StandInAdvertOptions { FillDelaySeconds = 0f }, _ => { }));
        string? id = null;
        sdk.RequestRewarded("zone", filled => id = filled, _ => { });
        // The fill arrives through a callback while the host steps, even with no delay set, and
        // the advert can't be shown without the id it brings.
        bed.StepUntil(() => id != null, "the fill");
        sdk.ShowRewarded(id!, new RewardedAdHandlers());
        bed.Host.RunFor(1f);
        using var frame = MenuRenderTests.DrawWhereEveryTextFits(renderer, bed, Path.Combine(folder, $"advert-{lang}.png"));
        Assert.NotNull(bed.Host.Overlay.FindDeep(StandInAdvertising.PanelName));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(1, true)]
    public async Task The_banner_place_fits_its_texts_beside_the_league_tables_and_is_drawn(int language, bool native)
    {
        var picture = Path.Combine(folder, "advert-banner.png");
        // The folder has to exist here, because File.Create does not make missing directories.
        Directory.CreateDirectory(folder);
        // The banner picture is copied out of the server assembly into a real file, as the record
        // takes a path. The using block closes that file before the menu opens and may load it.
        using (var resource = typeof(Hokm.Server.ServerHost).Assembly.GetManifestResourceStream("Hokm.Server.advert-banner.png")!)
        using (var file = File.Create(picture))
            resource.CopyTo(file);
        await using var bed = await MenuTestBed.Open(language, before: b =>
        {
            b.Net.country = "Iran";
            // Exactly one of the two banner flags is on in each case, so only one kind may appear
            // in the shared place.
            b.Infos.adBanner = !native;
            b.Infos.adBannerTapsell = native;
            b.Infos.linkBanner = "https://hokm.example/club";
            b.Infos.bannerGemReward = 5;
            b.Infos.adBannerSprite = picture;
            var options = new StandInAdvertOptions { FillDelaySeconds = 0f };
            options.Native = new StandInNativeAdvert { Title = "Hokm club", Description = "Friday tournaments with big prizes", Link = "https://ads.example" };
            // Advertising is added before the menu opens, so the native advert can be requested
            // from the start.
            Hokm.Client.App.ClientApp.AddAdvertising(b.Host, options);
        });
        bed.Host.RunFor(2f);
        var home = Hokm.Client.Menu.Home.instance!;
        var shown = native ? home.nativeAd! : home.banner!;
        Assert.True(shown.Node.ActiveInHierarchy);
        Assert.False((native ? home.banner! : home.nativeAd!).Node.ActiveInHierarchy);
        // The layout is mirrored between the languages: the same distance from the centre is
        // expected, with the sign of X turned round for language 0.
        Assert.Equal(native ? Hokm.Client.Rewards.Adverts.AdBannerManager.NativeBannerX : Hokm.Client.Rewards.Adverts.AdBannerManager.OwnBannerX,
            language == 1 ? shown.Node.Position.X : -shown.Node.Position.X);
        var lang = language == 1 ? "en" : "fa";
        using var frame = MenuRenderTests.DrawWhereEveryTextFits(renderer, bed, Path.Combine(folder, $"banner-{(native ? "native" : "own")}-{lang}.png"));
    }

    public void Dispose()
    {
        // The renderer goes first, then the folder, and only if it is the temporary one. The
        // existence check covers a test that failed before it wrote a picture.
        renderer.Dispose();
        if (KeptFolder is null && Directory.Exists(folder))
            Directory.Delete(folder, recursive: true);
    }
}
