/*
 * Covers the rating panel and the message pop-up, two overlays that control which touches the menu
 * accepts. OpenRating switches to the rating panel and subscribes the test's collector to a static
 * event, which the test must remove again. Timings are checked by advancing the host in steps to
 * either side of each delay. The store address rule is tested by direct calls, with a delegate
 * deciding whether a page can be opened.
 */
using Hokm.Client.Api;
using Hokm.Client.Menu;

namespace Hokm.Client.Tests.Menu;

public class RatingAndPopUpTests
{
    private static async Task<(MenuTestBed Bed, RatePanel Rate)> OpenRating(Action<string> collect)
    {
        var bed = await MenuTestBed.Open();
        // Set after the menu has opened, so that the test can see the rating panel reset it to 0.
        bed.Store.SetInt("wonTheGame", 1);
        RatePanel.StorePageOpened += collect;
        PanelManager.instance!.SwitchPanel((int)PanelIndex.Rate);
        bed.Host.RunFor(0.35f);
        var rate = bed.Find(RatePanel.Name).GetComponent<RatePanel>()!;
        return (bed, rate);
    }

    [Theory]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(5, true)]
    public async Task A_rating_lights_the_stars_given_opens_the_store_from_four_stars_and_closes_a_second_later(int stars, bool store)
    {
        var pages = new List<string>();
        void Collect(string page) => pages.Add(page);
        var (bed, rate) = await OpenRating(Collect);
        await using var _bed = bed;
        try
        {
            Assert.Equal((1, 0), (bed.Store.GetInt("ratePanelShown"), bed.Store.GetInt("wonTheGame")));
            // The stars ignore touches just after opening and accept them 0.7 seconds later, so a
            // tap meant for the previous screen gives no rating.
            Assert.All(rate.stars, s => Assert.False(s.Interactable));
            bed.Host.RunFor(0.7f);
            Assert.All(rate.stars, s => Assert.True(s.Interactable));

            bed.Host.Tap(rate.stars[stars - 1]);
            // A second tap on the fifth star must change nothing. With three stars given, the last
            // two stay at half opacity.
            bed.Host.Tap(rate.stars[4]);
            bed.Host.RunFor(0.9f);
            Assert.Equal(rate.stars.Select((_, i) => i < stars ? 1f : 0.5f), rate.stars.Select(s => MathF.Round(s.Opacity, 2)));
            Assert.Equal(store ? ["bazaar://details?id=com.zelvane.qarvelin"] : [], pages);
            // 0.9 seconds after the tap the rating is not yet recorded; by 1.5 seconds it is
            // stored and the panel closed, which brackets the one-second delay.
            Assert.False(bed.Store.HasKey("userRated"));

            bed.Host.RunFor(0.6f);
            Assert.Equal(1, bed.Store.GetInt("userRated"));
            Assert.False(bed.Find(RatePanel.Name).Active);
        }
        finally
        {
            // The event is static, so a collector left attached would go on receiving pages from
            // later tests.
            RatePanel.StorePageOpened -= Collect;
        }
    }

    [Fact]
    public void The_store_page_follows_the_market_and_google_falls_back_to_its_web_page()
    {
        Assert.Equal("myket://comment?id=com.zelvane.qarvelin", RatePanel.StorePage(NetHandler.Market.myket, _ => true));
        Assert.Equal("bazaar://details?id=com.zelvane.qarvelin", RatePanel.StorePage(NetHandler.Market.bazaar, _ => true));
        Assert.Equal("market://details?id=com.zelvane.qarvelin", RatePanel.StorePage(NetHandler.Market.google, _ => true));
        // When the delegate says the market address cannot be opened, the result is a web address
        // instead.
        Assert.StartsWith("https://", RatePanel.StorePage(NetHandler.Market.google, _ => false));
    }

    [Fact]
    public async Task The_message_pop_up_takes_the_menus_touches_until_its_background_is_tapped()
    {
        await using var bed = await MenuTestBed.Open();
        var popUp = PopUpNotificationManager.instance!;

        popUp.ShowPopUp("Sent");
        bed.Host.RunFor(1.6f);
        // While the message is up the whole menu canvas is switched off, so the background tap is
        // what gives control back.
        Assert.False(bed.Menu.mainMenuCanvas!.Interactable);
        Assert.Equal("Sent", popUp.message!.Value);
        Assert.Equal(1f, popUp.popUp!.Scale.X, 2);

        bed.Host.Tap(popUp.background!);
        Assert.True(bed.Menu.mainMenuCanvas.Interactable);
        Assert.False(popUp.popUp.Active);
    }
}
