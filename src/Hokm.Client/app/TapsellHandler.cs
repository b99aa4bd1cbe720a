/*
 * Carries one rewarded-video request from a placement to its outcome. Request turns the placement
 * into a zone, asks the SDK for an advert and, when one is found, passes its id to Show. Show
 * hands the SDK a set of callbacks that write the log, send events through Report and lead either
 * to the dispatcher's SetResult or to the NotRewarded event. Between calls the object keeps little
 * more than the zone ids and the last zone asked for.
 */
using Hokm.Client.Api;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.App;

/// <summary>
/// Asks the advertising SDK for a rewarded video of the zone of the dispatcher's placement and shows it; the SDK's
/// callbacks are reported to the analytics and the log, and the earned reward goes back to the dispatcher.
/// </summary>
public sealed class TapsellHandler : Component
{
    public const string Network = "Tapsell";

    private readonly IAdvertising advertising;

    public TapsellHandler(IAdvertising advertising) => this.advertising = advertising;

    /// <summary>
    /// ZoneOf reads these fields at each request, so a changed value counts from the next Request
    /// on.
    /// </summary>
    public string ZONE_ID1 = "5f2c1a7e9b3d4c6e8a0b1c2d";
    public string ZONE_ID2 = "5f2c1a7e9b3d4c6e8a0b1c2e";
    public string ZONE_ID3 = "5f2c1a7e9b3d4c6e8a0b1c2f";
    public string Pelekan1 = "5f2c1a7e9b3d4c6e8a0b1c30";
    public string Pelekan2 = "5f2c1a7e9b3d4c6e8a0b1c31";
    public string Pelekan3 = "5f2c1a7e9b3d4c6e8a0b1c32";
    public string Unit_Code = "";

    /// <summary>Raised when no advert will be shown for the request (no fill, a failure, or closed before the end).</summary>
    public event Action<string>? NotRewarded;

    public IAdvertising Advertising => advertising;

    public string ZoneOf(string placement) => placement switch
    {
        AdAdmin.Shop => ZONE_ID1,
        AdAdmin.Chance => ZONE_ID2,
        AdAdmin.EndGame => ZONE_ID3,
        AdAdmin.Ladder1 => Pelekan1,
        AdAdmin.Ladder2 => Pelekan2,
        AdAdmin.Ladder3 => Pelekan3,
        _ => "",
    };

    public void Request(string placement)
    {
        Unit_Code = ZoneOf(placement);
        Report("Request", placement);
        // One callback takes a found advert, the other a refusal. Both capture the placement, so a
        // later Request that overwrites Unit_Code does not change what this one reports.
        advertising.RequestRewarded(Unit_Code, id =>
        {
            Report("Show", placement);
            Show(id, placement);
        }, reason =>
        {
            Log.Info("onRewardedAd noFill: " + reason);
            NotRewarded?.Invoke(reason);
        });
    }

    public void Show(string adId, string placement)
    {
        if (adId.Length == 0)
            return;
        // Local to this call and captured by the callbacks, so each shown advert has its own flag.
        // Rewarded has to arrive before Closed, or Closed still finds it false and raises
        // NotRewarded.
        var rewarded = false;
        advertising.ShowRewarded(adId, new RewardedAdHandlers
        {
            Impression = () => Log.Info("onRewardedAd impression"),
            Click = () =>
            {
                Report("Clicked", placement);
                Log.Info("onRewardedAd click");
            },
            Closed = completed =>
            {
                Log.Info("onRewardedAd close: " + (completed ? "COMPLETED" : "CANCELED"));
                // The completed flag goes only to the log; this test relies on the Rewarded
                // callback alone.
                if (!rewarded)
                    NotRewarded?.Invoke("closed before the end");
            },
            Failed = message =>
            {
                Report("FailedShow", placement);
                Log.Info("onRewardedAd showFailed: " + message);
                NotRewarded?.Invoke(message);
            },
            Rewarded = () =>
            {
                rewarded = true;
                Report("RewardReceived", placement);
                AdAdmin.instance?.SetResult();
                Log.Info("onRewardedAd rewarded");
            },
        });
    }

    private static void Report(string action, string placement)
    {
        // Without a NetHandler the left side is null, which is not equal to true, so nothing is
        // sent.
        if (NetHandler.instance?.GameAnalyticsSDKEnable == true)
            ClientApp.Analytics.AdEvent(action, Network, placement);
    }
}
