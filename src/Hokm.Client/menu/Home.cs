using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Rewards.Adverts;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>The main panel's content: chooses between the free table and the five league tables, and which banner fills the banner place.</summary>
public sealed class Home : Behaviour
{
    public static Home? instance { get; private set; }

    public Node? freeLeague;
    public Node? normalLeagues;
    public Node? fanShapeCards;

    /// <summary>The labels of the free table's card.</summary>
    public RoomInfoText? freeCard;

    /// <summary>The server's own banner and the native advert, the two fillings of the banner place.</summary>
    public AdBannerManager? banner;
    public AdBannerManager? nativeAd;

    private bool bannerKeysChecked;

    protected override void OnAttach() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    /// <summary>Players outside Iran on a Google Play build start with the free table; everyone else sees the leagues.</summary>
    public static bool ShowsFreeLeague(NetHandler? net) => net is { GooglePlay: true } && net.country != "Iran";

    protected override void Start()
    {
        var free = ShowsFreeLeague(NetHandler.instance);
        if (freeLeague is not null)
            freeLeague.Active = free;
        if (normalLeagues is not null)
            normalLeagues.Active = !free;
        SetInfos();
    }

    /// <summary>
    /// The main panel is shown: the own banner when it is switched on and not hidden for good, otherwise the native
    /// advert when that is switched on. The first time, the banner keys are reset when the server's banner changed.
    /// </summary>
    public void ShowBanners()
    {
        var infos = Infos.Instance;
        if (!bannerKeysChecked)
        {
            bannerKeysChecked = true;
            AdBannerManager.ResetWhenLinkChanged(infos);
        }
        var own = AdBannerManager.OwnBannerAllowed(infos);
        Show(banner, own);
        Show(nativeAd, !own && infos is { adBannerTapsell: true });
    }

    /// <summary>The own banner may not be shown: the native advert takes the place when it is switched on.</summary>
    public void ShowNativeInstead()
    {
        Show(banner, false);
        Show(nativeAd, Infos.Instance is { adBannerTapsell: true });
    }

    /// <summary>No native advert came (no fill, a failure): the place falls back to the own banner when that may be shown, else stays empty.</summary>
    public void NativeUnavailable()
    {
        Show(nativeAd, false);
        if (AdBannerManager.OwnBannerAllowed(Infos.Instance))
            Show(banner, true);
    }

    private static void Show(AdBannerManager? place, bool on)
    {
        if (place is null || place.Node.Active == on)
            return;
        place.Node.Active = on;
        if (on)
            place.Shown();
    }

    public void SetInfos()
    {
        if (freeCard is null)
            return;
        var rooms = NetHandler.instance?.Rooms;
        var room = rooms is not null && rooms.Count >= MainMenuHandler.FreeLeague ? rooms[MainMenuHandler.FreeLeague - 1] : new RoomInfo();
        SnapScrollRect.Fill(freeCard, room, Texts.Number, [30, 28]);
    }
}
