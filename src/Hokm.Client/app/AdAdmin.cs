using System.Collections;
using Hokm.Client.Api;
using Hokm.Client.Platform;
using Hokm.Client.Rewards.Adverts;
using Hokm.Client.Rewards.Ladder;
using Hokm.Client.Table;
using Hokm.Engine;

namespace Hokm.Client.App;

/// <summary>
/// The one dispatcher of rewarded adverts: a button sets <see cref="PlacementName"/> and calls <see cref="ShowAdBtn"/>;
/// when the SDK reports the reward earned, <see cref="SetResult"/> performs that placement's result (a server claim or
/// a spin of the chance wheel) and reports the advert's revenue. Lives for the whole process.
/// </summary>
public sealed class AdAdmin : Behaviour
{
    public const string Shop = "Shop";
    public const string Chance = "Chance";
    public const string EndGame = "EndGame";
    public const string Ladder1 = "Pelekan1";
    public const string Ladder2 = "Pelekan2";
    public const string Ladder3 = "Pelekan3";

    /// <summary>Two reward reports within this time perform one result.</summary>
    public const float ResultGuardSeconds = 2f;

    private const string RevenueEventToken = "gkowg";

    public static AdAdmin? instance { get; private set; }

    /// <summary>Raised when the "Chance" advert was watched: the chance wheel spins once more.</summary>
    public static event Action? WheelSpinEarned;

    /// <summary>Raised with the placement when its advert earned nothing (no fill, a failure, closed early).</summary>
    public static event Action<string>? AdvertNotRewarded;

    private readonly List<string> Agency = [TapsellHandler.Network];
    public string PlacementName = "";
    private IConnectionPanels? LoadingPanel;
    private int AgencyNum;
    private bool flag;
    private readonly bool adTest;

    public AdAdmin(bool adTest = false) => this.adTest = adTest;

    /// <summary>True while a result is being handled (the 2 s guard).</summary>
    public bool IsHandlingResult => flag;

    private TapsellHandler Tapsell => Node.GetComponent<TapsellHandler>() ?? throw new InvalidOperationException("the advert dispatcher has no SDK handler");

    protected override void Start()
    {
        if (instance is { } earlier && !ReferenceEquals(earlier, this) && !earlier.Node.IsDestroyed)
        {
            Node.Destroy();
            return;
        }
        instance = this;
        AgencyNum = 0;
        Tapsell.NotRewarded += OnNotRewarded;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>Starts a rewarded advert of <see cref="PlacementName"/> under the active screen's loading overlay.</summary>
    public void ShowAdBtn()
    {
        var net = NetHandler.instance;
        LoadingPanel = net?.ActivePanels();
        LoadingPanel?.OpenLoading();
        AgencyNum = 0;
        if (net?.country != "Iran")
        {
            Log.Info("Adverts are served only in Iran; nothing is requested");
            return;
        }
        if (adTest)
        {
            SetResult();
            return;
        }
        Tapsell.Request(PlacementName);
    }

    /// <summary>The reward was earned: performs the placement's result once per <see cref="ResultGuardSeconds"/>.</summary>
    public void SetResult()
    {
        LoadingPanel?.CloseLoading();
        if (flag)
            return;
        flag = true;
        AgencyNum = 0;
        PerformResult(PlacementName);
        LogAdRevenue("VideoReward", Agency[AgencyNum], (int)(Infos.Instance?.adcpm ?? 0d));
        StartCoroutine(ReleaseGuard());
    }

    public void LogAdRevenue(string adType, string adNetwork, double revenueAmount)
    {
        var cpm = Infos.Instance?.adcpm ?? 0d;
        ClientApp.Analytics.RevenueEvent(RevenueEventToken, cpm / 1000d, 0);
        ClientApp.Analytics.AdRevenue(revenueAmount, "USD", adType, adNetwork);
    }

    private void PerformResult(string placement)
    {
        if (NetHandler.instance is not { } net)
            return;
        switch (placement)
        {
            case Shop:
                net.VideoCompletebundle(FreeGemBundle.Booked);
                break;
            case Chance:
                WheelSpinEarned?.Invoke();
                break;
            case EndGame:
                net.VideoComplete(OnEndGameBooked);
                break;
            case Ladder1 or Ladder2 or Ladder3:
                net.VideoCompleteMultiStep(RewardLadderPanel.Booked);
                break;
        }
    }

    private void OnEndGameBooked(Booking booking)
    {
        GemCredit.Credit("end-game advert", booking.Gem);
        var panel = Node.Host?.Screens.ActiveRoot?.GetComponentsInChildren<ResultPanel>().FirstOrDefault(p => p.Node.ActiveInHierarchy);
        panel?.setEndGameReward(booking.Gem);
    }

    private void OnNotRewarded(string reason)
    {
        LoadingPanel?.CloseLoading();
        AdvertNotRewarded?.Invoke(PlacementName);
    }

    private IEnumerator ReleaseGuard()
    {
        yield return Wait.RealSeconds(ResultGuardSeconds);
        flag = false;
    }
}
