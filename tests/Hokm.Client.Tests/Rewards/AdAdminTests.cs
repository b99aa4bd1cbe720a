using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Client.Rewards.Adverts;

namespace Hokm.Client.Tests.Rewards;

public class AdAdminTests
{
    /// <summary>
    /// NoFill and ShowFailure are set up through the bed's options before the advert starts,
    /// whereas Completed and ClosedEarly use the same options and differ only in which button the
    /// test taps.
    /// </summary>
    public enum Outcome
    {
        Completed,
        ClosedEarly,
        NoFill,
        ShowFailure,
    }

    /// <summary>
    /// Only a completed advert pays. The amounts, 60 for the shop and 10 for the ladder, must equal
    /// what the server books, since its balance is checked too.
    /// </summary>
    [Theory]
    [InlineData(AdAdmin.Shop, Outcome.Completed, 60)]
    [InlineData(AdAdmin.Shop, Outcome.ClosedEarly, 0)]
    [InlineData(AdAdmin.Shop, Outcome.NoFill, 0)]
    [InlineData(AdAdmin.Shop, Outcome.ShowFailure, 0)]
    [InlineData(AdAdmin.Ladder1, Outcome.Completed, 10)]
    [InlineData(AdAdmin.Ladder1, Outcome.ClosedEarly, 0)]
    [InlineData(AdAdmin.Ladder1, Outcome.NoFill, 0)]
    [InlineData(AdAdmin.Ladder1, Outcome.ShowFailure, 0)]
    public async Task A_placement_pays_what_the_server_booked_only_for_an_advert_watched_to_its_end(string placement, Outcome outcome, int paid)
    {
        var options = AdvertBed.Quick();
        options.Fills = outcome != Outcome.NoFill;
        options.FailsToShow = outcome == Outcome.ShowFailure;
        await using var bed = await AdvertBed.Real(options);
        var before = await bed.ServerGems();
        // The client's balance starts at the server's, so both can be compared with the same sum
        // of before and paid.
        bed.Infos.gem = before;
        var credited = new List<(string, int)>();
        GemCredit.Credited += Record;
        try
        {
            bed.Ads.PlacementName = placement;
            bed.Ads.ShowAdBtn();
            // Checked before a frame is stepped, so ShowAdBtn itself has to open the loading
            // panel.
            Assert.True(bed.Panels.LoadingShown);
            if (outcome is Outcome.Completed or Outcome.ClosedEarly)
            {
                bed.StepUntil(() => bed.Advert != null, "the stand-in advert");
                Assert.Equal("تبلیغ (جایگزین)", bed.Advert!.FindDeep("Marker")!.GetComponent<Engine.Text>()!.Value);
                if (outcome == Outcome.Completed)
                    bed.WatchToTheEnd();
                else
                    bed.Skip();
            }
            // A payment can be waited for through its event. For the other outcomes nothing
            // signals the end, so a second of real time is given for a wrong payment or error to
            // appear.
            if (paid > 0)
                bed.StepUntil(() => credited.Count > 0, "the booked reward");
            else
                bed.Settle(1.0);

            Assert.False(bed.Panels.LoadingShown);
            Assert.Equal(0, bed.Panels.Errors);
            Assert.Equal(before + paid, await bed.ServerGems());
            Assert.Equal(before + paid, bed.Infos.gem);
            Assert.Equal(paid > 0 ? 1 : 0, credited.Count);
        }
        finally
        {
            GemCredit.Credited -= Record;
        }

        void Record(string what, int gems) => credited.Add((what, gems));
    }

    [Fact]
    public async Task The_stand_in_reports_every_callback_in_the_order_an_advert_sdk_does()
    {
        await using var bed = await AdvertBed.Real();
        var sdk = bed.Ads.Node.GetComponent<StandInAdvertising>()!;
        var calls = new List<string>();
        string? id = null;
        sdk.RequestRewarded("zone", filled => id = filled, reason => calls.Add("nofill"));
        bed.StepUntil(() => id != null, "the fill");
        var handlers = new RewardedAdHandlers
        {
            Impression = () => calls.Add("impression"),
            Click = () => calls.Add("click"),
            Closed = completed => calls.Add("closed " + completed),
            Failed = message => calls.Add("failed"),
            Rewarded = () => calls.Add("rewarded"),
        };
        sdk.ShowRewarded(id!, handlers);
        bed.StepUntil(() => bed.Advert != null, "the advert");
        var close = bed.Advert!.FindDeep("Close")!;
        // The close button is locked until the countdown ends, so the tap on it below must add
        // nothing to the calls; only the tap on the advert's face counts, as a click.
        Assert.False(close.Interactable);
        bed.Host.Tap(bed.Advert.FindDeep("Face")!);
        bed.Host.Tap(close);
        bed.Settle(0.3);
        Assert.Equal(["impression", "click"], calls);
        bed.WatchToTheEnd();
        bed.Settle(0.3);
        // The reward is reported before the close, so a handler for Closed can already know
        // whether the advert was earned.
        Assert.Equal(["impression", "click", "rewarded", "closed True"], calls);

        // A filled id serves for one showing. Using it again reports the failure at once, without
        // a frame being stepped.
        sdk.ShowRewarded(id!, handlers);
        Assert.Equal("failed", calls[^1]);
        sdk.RequestNative("native-zone", _ => calls.Add("native fill"), _ => calls.Add("native nofill"));
        bed.Settle(0.3);
        Assert.Equal("native nofill", calls[^1]);
    }

    [Fact]
    public async Task The_chance_advert_earns_one_wheel_spin_and_two_reward_reports_within_two_seconds_perform_one_result()
    {
        await using var bed = await AdvertBed.Real();
        var spins = 0;
        void Spin() => spins++;
        AdAdmin.WheelSpinEarned += Spin;
        try
        {
            // A skipped advert comes first to show that opening the placement alone earns no spin.
            bed.StartAdvert(AdAdmin.Chance);
            bed.Skip();
            bed.Settle(0.3);
            Assert.Equal(0, spins);

            bed.StartAdvert(AdAdmin.Chance);
            bed.WatchToTheEnd();
            bed.StepUntil(() => spins == 1, "the spin");
            // A second report while the first is still being handled is dropped, so the count
            // stays at 1. Once IsHandlingResult is false, the same call counts again and gives 2.
            bed.Ads.SetResult();
            Assert.Equal(1, spins);
            bed.StepUntil(() => !bed.Ads.IsHandlingResult, "the end of the guard");
            bed.Ads.SetResult();
            Assert.Equal(2, spins);
        }
        finally
        {
            AdAdmin.WheelSpinEarned -= Spin;
        }
    }

    [Fact]
    public async Task Outside_Iran_no_advert_is_requested()
    {
        await using var bed = await AdvertBed.Real();
        // The bed sets the country to Iran when it is built, so it has to be changed here before
        // the button is pressed.
        bed.Net.country = "Germany";
        bed.Ads.PlacementName = AdAdmin.Shop;
        bed.Ads.ShowAdBtn();
        bed.Settle(0.5);
        Assert.Null(bed.Advert);
    }

    /// <summary>
    /// Only the readable 200 reply pays, taking 100 gems to 115. The refusal with a JSON body, the
    /// gateway's HTML page and the unreadable 200 each leave 100 and open the error panel once.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"gem\":15}", 15, 0)]
    [InlineData(409, "{\"error\":\"no league game to reward\"}", 0, 1)]
    [InlineData(502, "<html>Bad gateway</html>", 0, 1)]
    [InlineData(200, "not json", 0, 1)]
    public async Task The_end_game_claim_looks_at_the_status_first_and_shows_the_failure_path_for_any_refusal(int status, string body, int paid, int errors)
    {
        await using var bed = await AdvertBed.Scripting();
        bed.Scripted.On("POST " + NetHandler.EndGameClaimPath, status, body);
        bed.Infos.gem = 100;
        bed.StartAdvert(AdAdmin.EndGame);
        bed.WatchToTheEnd();
        // The claim's arrival at the server comes before the client has dealt with the reply,
        // hence the extra settling time before the balance and the panels are read.
        bed.StepUntil(() => bed.Scripted.To("POST " + NetHandler.EndGameClaimPath).Count == 1, "the claim");
        bed.Settle(0.5);
        Assert.Equal(100 + paid, bed.Infos.gem);
        Assert.Equal(errors, bed.Panels.Errors);
        Assert.False(bed.Panels.LoadingShown);
    }
}
