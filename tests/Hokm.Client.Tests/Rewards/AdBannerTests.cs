/*
 * Checks the game's own menu banner: opening its link, claiming the gem reward once per link, and
 * hiding afterwards. OwnBanner fills the player record, builds the banner on the bed's screen and
 * lets it slide in; the tests then tap it and compare opened links, credited gems and stored keys.
 * The stored link and the "don't show" flag decide what the next tap or start does, so several
 * tests set or delete them directly.
 */
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Client.Rewards.Adverts;
using Hokm.Client.Tests.Menu;

namespace Hokm.Client.Tests.Rewards;

public sealed class AdBannerTests : IDisposable
{
    private const string Link = "https://hokm.example/club";
    /// <summary>
    /// The test framework makes a new instance for each test case, so each has its own folder,
    /// which Dispose deletes.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("hokm-ad-banner-").FullName;
    private readonly List<string> opened = new();

    /// <summary>
    /// The event is static, so Dispose must detach the handler or links opened by later tests would
    /// still land in this list.
    /// </summary>
    public AdBannerTests() => ClientApp.OpenUrlRequested += Opened;

    private void Opened(string url) => opened.Add(url);

    public void Dispose()
    {
        ClientApp.OpenUrlRequested -= Opened;
        Directory.Delete(folder, recursive: true);
    }

    /// <summary>The own banner on the bed's screen, with a picture already downloaded in this run.</summary>
    private AdBannerManager OwnBanner(AdvertBed bed, string link = Link)
    {
        var picture = Path.Combine(folder, "picture.png");
        File.WriteAllBytes(picture, NewsAndBannerTests.Png);
        // The record is filled before the banner is built and shown, with the picture's path
        // already set so that no download is needed.
        bed.Infos.adBanner = true;
        bed.Infos.linkBanner = link;
        bed.Infos.bannerGemReward = 5;
        bed.Infos.adBannerSprite = picture;
        var banner = AdBannerManager.BuildOwn(bed.Host.Screens.ActiveRoot!);
        banner.Node.Active = true;
        banner.Shown();
        // One second of frames lets the slide-in finish; the position and the taps in the tests
        // depend on the banner having come to rest.
        bed.Host.RunFor(1f);
        return banner;
    }

    private static bool BadgeShown(AdBannerManager banner) => banner.imageRewardBack!.Active;

    [Fact]
    public async Task Opening_the_own_banner_pays_what_the_server_booked_once_per_link_and_the_second_opening_hides_it()
    {
        await using var bed = await AdvertBed.Real();
        var start = await bed.ServerGems();
        bed.Infos.gem = start;
        var credited = new List<(string What, int Gems)>();
        void Record(string what, int gems) => credited.Add((what, gems));
        GemCredit.Credited += Record;
        try
        {
            var banner = OwnBanner(bed);
            // Slid in to the reading side's edge: the right in Persian.
            Assert.Equal(-AdBannerManager.OwnBannerX, banner.Node.Position.X);
            Assert.True(BadgeShown(banner));
            Assert.Equal("+5", banner.rewardText!.Value);

            // The first tap does everything at once: it opens the link, claims the 5 gems, removes
            // the badge and stores the link as already paid.
            bed.Host.Tap(banner.Node);
            bed.StepUntil(() => credited.Count > 0, "the banner reward");
            Assert.Equal([("banner", 5)], credited);
            Assert.Equal(start + 5, bed.Infos.gem);
            Assert.Equal(start + 5, await bed.ServerGems());
            Assert.False(BadgeShown(banner));
            Assert.Equal([Link], opened);
            Assert.Equal(Link, bed.Store.GetString(AdBannerManager.FinalBannerLinkKey));

            // The stored link now equals the banner's, so this tap opens the page without a new
            // claim, sets the flag to 1 and deactivates the banner.
            bed.Host.Tap(banner.Node);
            bed.Settle();
            Assert.Single(credited);
            Assert.Equal(1, bed.Store.GetInt(AdBannerManager.BannerDontshowKey));
            Assert.False(banner.Node.Active);
            Assert.Equal([Link, Link], opened);

            // A device that forgot the link (a new install) is refused by the server and pays nothing.
            bed.Store.DeleteKey(AdBannerManager.FinalBannerLinkKey);
            bed.Store.DeleteKey(AdBannerManager.BannerDontshowKey);
            // The bed still talks to the same server and account, which has already booked this
            // link, so the claim is refused although the client's own memory is gone.
            var again = OwnBanner(bed);
            bed.Host.Tap(again.Node);
            bed.StepUntil(() => bed.Panels.Errors == 1, "the refused claim's error panel");
            Assert.Single(credited);
            Assert.Equal(start + 5, bed.Infos.gem);
            Assert.Equal(start + 5, await bed.ServerGems());
        }
        finally
        {
            GemCredit.Credited -= Record;
        }
    }

    [Fact]
    public void A_new_banner_link_from_the_server_brings_the_hidden_banner_and_its_reward_back()
    {
        // No bed is built here, so the settings store is replaced by hand before the keys are
        // written.
        PlayerPrefs.Store = new MemorySettingsStore();
        PlayerPrefs.SetString(AdBannerManager.FinalBannerLinkKey, Link);
        PlayerPrefs.SetInt(AdBannerManager.BannerDontshowKey, 1);
        var infos = new Infos { adBanner = true, linkBanner = Link };
        // The stored link matches the record's, so the reset leaves the flag alone and the banner
        // stays hidden.
        AdBannerManager.ResetWhenLinkChanged(infos);
        Assert.False(AdBannerManager.OwnBannerAllowed(infos));

        infos.linkBanner = "https://hokm.example/cup";
        // A different link clears the stored one, and the banner may be shown and rewarded again.
        AdBannerManager.ResetWhenLinkChanged(infos);
        Assert.True(AdBannerManager.OwnBannerAllowed(infos));
        Assert.False(PlayerPrefs.HasKey(AdBannerManager.FinalBannerLinkKey));
    }

    [Theory]
    [MemberData(nameof(NewsAndBannerTests.Links), MemberType = typeof(NewsAndBannerTests))]
    public async Task The_own_banner_opens_and_pays_only_a_web_link(string link, bool web)
    {
        await using var bed = await AdvertBed.Scripting();
        // The reply would pay for whatever link is claimed, so a missing claim is the client's own
        // decision and not a refusal by the server.
        bed.Scripted.On("POST " + NetHandler.BannerClaimPath, 200, """{"gem":5}""");
        var banner = OwnBanner(bed, link);
        bed.Host.Tap(banner.Node);
        bed.Settle();
        // For a link that is not a web link, the tap sends no claim, opens nothing and stores
        // nothing.
        Assert.Equal(web ? 1 : 0, bed.Scripted.To("POST " + NetHandler.BannerClaimPath).Count);
        // The expected address is the normalized form from Uri: a bare host, for example, gains a
        // trailing slash.
        Assert.Equal(web ? [new Uri(link).AbsoluteUri] : [], opened);
        Assert.Equal(web, bed.Store.HasKey(AdBannerManager.FinalBannerLinkKey));
    }

    /// <summary>
    /// Covers a failed status and a 200 whose body cannot be parsed; both must end in one error
    /// panel with the loading panel closed.
    /// </summary>
    [Theory]
    [InlineData(500, "<html>Internal Server Error</html>")]
    [InlineData(200, "not json")]
    public async Task A_banner_claim_that_fails_or_cannot_be_read_shows_the_error_panel_and_pays_nothing(int status, string body)
    {
        await using var bed = await AdvertBed.Scripting();
        bed.Scripted.On("POST " + NetHandler.BannerClaimPath, status, body);
        var credited = 0;
        void Record(string what, int gems) => credited += gems;
        GemCredit.Credited += Record;
        try
        {
            var banner = OwnBanner(bed);
            bed.Host.Tap(banner.Node);
            bed.StepUntil(() => bed.Panels.Errors == 1, "the error panel");
            Assert.Equal(0, credited);
            Assert.False(bed.Panels.LoadingShown);
        }
        finally
        {
            GemCredit.Credited -= Record;
        }
    }
}
