/*
 * Checks the shop button that gives gems for watched videos. One test sets the record by hand on a
 * scripted bed and reads the button's texts; the other watches a whole window of videos against a
 * real server and then lets the window run out. Both use Place, which builds the bundle on the
 * active screen and steps the host once.
 */
using Hokm.Client.Rewards.Adverts;
using Hokm.Engine;

namespace Hokm.Client.Tests.Rewards;

public class FreeGemBundleTests
{
    /// <summary>
    /// Fill the record before calling this, because callers read the texts right after its single
    /// step.
    /// </summary>
    private static FreeGemBundle Place(AdvertBed bed)
    {
        var bundle = FreeGemBundle.Build(bed.Host.Screens.ActiveRoot!, System.Numerics.Vector2.Zero);
        bed.Host.Step();
        return bundle;
    }

    private static string Shown(FreeGemBundle bundle, string name) => bundle.Node.FindDeep(name)!.GetComponent<Text>()!.Value;

    /// <summary>
    /// The limit comes first and the videos left second: 4 of 5 watched gives "5 / 1". With 5
    /// watched, 3,600,000 ms shows as 01:00:00, but a time of 0 opens the button even though none
    /// is left.
    /// </summary>
    [Theory]
    [InlineData(4, 3_600_000L, true, "5 / 1")]
    [InlineData(5, 3_600_000L, false, "01:00:00")]
    [InlineData(5, 0L, true, "5 / 0")]
    public async Task The_button_shows_the_videos_left_or_the_time_to_the_reset_once_none_is_left(int watched, long ttl, bool open, string shown)
    {
        await using var bed = await AdvertBed.Scripting();
        bed.Infos.shopadnumber = 5;
        bed.Infos.shopadreward = 60;
        bed.Infos.videoCount = watched;
        bed.Infos.nextBundleTTL = ttl;
        var bundle = Place(bed);
        Assert.Equal(open, bundle.Node.Interactable);
        Assert.Equal(shown, Shown(bundle, open ? "Count" : "Timer"));
        Assert.Equal("X60", Shown(bundle, "Reward"));
        Assert.Equal(!open, bundle.Node.FindDeep("Timer")!.Active);
    }

    [Fact]
    public async Task Watching_the_windows_videos_pays_each_booking_then_counts_down_to_the_reset_and_opens_again()
    {
        await using var bed = await AdvertBed.Real();
        var start = await bed.ServerGems();
        bed.Infos.gem = start;
        bed.Infos.shopadnumber = 3;
        bed.Infos.shopadreward = 60;
        var bundle = Place(bed);
        for (var i = 1; i <= 3; i++)
        {
            // An open button isn't enough; the previous video's result must be fully handled
            // before the next tap.
            bed.StepUntil(() => bundle.Node.Interactable && !bed.Ads.IsHandlingResult, "the button open");
            bed.Host.Tap(bundle.Node);
            bed.StepUntil(() => bed.Advert?.FindDeep("Card")?.Scale.X == 1f, "the bundle advert");
            bed.WatchToTheEnd();
            bed.StepUntil(() => bed.Infos.videoCount == i, "bundle video " + i);
        }
        // Three videos at 60 each make 180, and the client's own figure has to agree with the
        // server's.
        Assert.Equal(start + 180, bed.Infos.gem);
        Assert.Equal(start + 180, await bed.ServerGems());
        Assert.False(bundle.Node.Interactable);
        Assert.True(bundle.Node.FindDeep("Timer")!.Active);
        Assert.True(bed.Store.HasKey(FreeGemBundle.LastFreeGemTimeKey));

        // The time is in milliseconds and the clock takes seconds; the extra second puts it past
        // the reset.
        bed.Host.ManualClock.Advance(bed.Infos.nextBundleTTL / 1000.0 + 1);
        bed.Host.Step();
        Assert.True(bundle.Node.Interactable);
        Assert.Equal("3 / 3", Shown(bundle, "Count"));
    }
}
