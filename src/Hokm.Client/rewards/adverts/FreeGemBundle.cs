using System.Globalization;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Rewards.Adverts;

/// <summary>
/// The free-gem bundle's button: a "Shop" advert a few times per window, each paying the bundle amount the server
/// books. It shows how many of the window's videos are left, and once they are used up the time to the window's reset.
/// </summary>
public sealed class FreeGemBundle : Behaviour
{
    public const string LastFreeGemTimeKey = "LastFreeGemTimeKey";
    public const string LastVideoKey = "LastVideo";

    public static FreeGemBundle? instance { get; private set; }

    private Node? button;
    private Text? countText;
    private Text? rewardText;
    private CountdownLabel? timer;

    public DateTime lastGemTime;

    /// <summary>Makes <paramref name="button"/> the bundle's button, showing its figures in the given texts.</summary>
    public static FreeGemBundle Attach(Node button, Text count, Text reward, CountdownLabel timer)
    {
        var bundle = button.AddComponent(new FreeGemBundle { button = button, countText = count, rewardText = reward, timer = timer });
        timer.Finished += bundle.OnWindowEnded;
        return bundle;
    }

    /// <summary>The booking of a bundle claim: pays what the server booked and counts the video used.</summary>
    public static void Booked(Booking booking)
    {
        GemCredit.Credit("free-gem bundle", booking.Gem, instance?.Node is { ActiveInHierarchy: true } shown ? shown : null);
        instance?.OnFreeGemUsed();
        instance?.CheckFreeGemTimer();
    }

    protected override void Start()
    {
        instance = this;
        CheckFreeGemTimer();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>The free gem button: watches a "Shop" advert.</summary>
    public void ShowAd()
    {
        if (NetHandler.instance is not { } net || AdAdmin.instance is not { } ads)
            return;
        net.freeGemRewardActivate = true;
        ads.PlacementName = AdAdmin.Shop;
        ads.ShowAdBtn();
        button!.Interactable = false;
        CheckFreeGemTimer();
    }

    /// <summary>Shows the videos left in the window, or the time to its reset once none is left.</summary>
    public void CheckFreeGemTimer()
    {
        if (Infos.Instance is not { } infos || Node.Host is not { } host)
            return;
        var remaining = infos.shopadnumber - infos.videoCount;
        var end = host.Clock.LocalNow.AddMilliseconds(infos.nextBundleTTL);
        rewardText!.Value = "X" + infos.shopadreward.ToString(CultureInfo.InvariantCulture);
        countText!.Value = infos.shopadnumber.ToString(CultureInfo.InvariantCulture) + " / " + Math.Max(0, remaining).ToString(CultureInfo.InvariantCulture);
        var waiting = remaining <= 0 && end > host.Clock.LocalNow;
        countText.Node.Active = !waiting;
        timer!.Node.Active = waiting;
        timer.End = waiting ? end : null;
        button!.Interactable = !waiting;
    }

    public void OnFreeGemUsed()
    {
        lastGemTime = Node.Host?.Clock.LocalNow ?? DateTime.Now;
        var text = lastGemTime.ToString(CultureInfo.InvariantCulture);
        PlayerPrefs.SetString(LastFreeGemTimeKey, text);
        PlayerPrefs.SetString(LastVideoKey, text);
        PlayerPrefs.Save();
    }

    /// <summary>The window has reset on the server: its videos are all there again.</summary>
    private void OnWindowEnded()
    {
        if (Infos.Instance is { } infos && infos.videoCount >= infos.shopadnumber)
        {
            infos.videoCount = 0;
            infos.nextBundleTTL = 0;
        }
        CheckFreeGemTimer();
    }
}
