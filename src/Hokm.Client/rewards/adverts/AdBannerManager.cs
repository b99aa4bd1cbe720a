using System.Collections;
using System.Globalization;
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Localization;
using Hokm.Client.Menu;
using Hokm.Client.Platform;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Rewards.Adverts;

/// <summary>
/// One banner object of the main panel's banner place: either the server's own banner (a picture and a link from the
/// configuration, paid once per link) or a native advert of the advertising SDK. The banner waits beyond the screen's
/// edge and slides in once it has something to show.
/// </summary>
public sealed class AdBannerManager : Behaviour
{
    public const string FinalBannerLinkKey = "finalBannerLink";
    public const string BannerDontshowKey = "bannerDontshow";
    public const string PictureFile = "AdBanner.png";
    public const string OwnName = "AdBanner";
    public const string NativeName = "NativeAdBanner";
    public const float OwnBannerX = -845f;
    public const float NativeBannerX = -860f;
    public const float SlideSeconds = 0.5f;
    public const float NativeShowDelaySeconds = 0.5f;

    /// <summary>Where a banner waits while it has nothing to show: beyond the screen's edge.</summary>
    public const float WaitingX = -1200f;

    /// <summary>Low enough to leave the reward shortcuts' gift above it in view.</summary>
    public const float BannerY = -50f;
    public static readonly Vector2 Size = new(210f, 420f);

    public Node? bannerImage;
    public Node? parentImage;
    public Text? textbannerText;
    public Node? imageRewardBack;
    public Text? rewardText;
    public bool zelvAd;
    public Node? native;
    public Node? imageIcon;
    public Node? imageBanner;
    public Text? rtlTextNativeDescription;
    public Text? rtlTextNativeTitle;
    public Node? btnNative;
    public string nativeAd = "";
    public string nativeAds = "";

    private float placedX = WaitingX;
    private bool requesting;
    private bool downloading;
    private Action? callToAction;

    public static string PicturePath => Path.Combine(ClientApp.Settings.DataDir, PictureFile);

    /// <summary>The own banner may be shown: it is switched on and the player has not opened its link twice.</summary>
    public static bool OwnBannerAllowed(Infos? infos) => infos is { adBanner: true } && PlayerPrefs.GetInt(BannerDontshowKey) != 1;

    /// <summary>The server changed its banner: the new one is shown and paid again.</summary>
    public static void ResetWhenLinkChanged(Infos? infos)
    {
        if (PlayerPrefs.GetString(FinalBannerLinkKey) == (infos?.linkBanner ?? ""))
            return;
        PlayerPrefs.DeleteKey(BannerDontshowKey);
        PlayerPrefs.DeleteKey(FinalBannerLinkKey);
        PlayerPrefs.Save();
    }

    /// <summary>The server's own banner: its picture, the caption, and the reward badge while the link is unpaid.</summary>
    public static AdBannerManager BuildOwn(Node parent)
    {
        var root = Holder(parent, OwnName);
        var banner = root.AddComponent(new AdBannerManager { zelvAd = true });
        banner.parentImage = root.Add(new Node("ParentImage") { Size = Size, Opacity = 0.5f });
        banner.parentImage.AddComponent(new Image { Fit = ImageFit.Cover, CornerRadius = 24f });
        Kit.Box(root, "Frame", Vector2.Zero, Size, Gradient.Vertical(Palette.PanelTop.WithAlpha(120), Palette.PanelDeep.WithAlpha(200)), 24f,
            Palette.Gold, 4f, Kit.SoftShadow);
        banner.bannerImage = root.Add(new Node("BannerImage") { Size = Size - new Vector2(12f) });
        banner.bannerImage.AddComponent(new Image { Fit = ImageFit.Contain, CornerRadius = 20f });
        root.AddComponent(new Button { ClickSound = Kit.ClickSound, PressScale = 0.96f }).OnClick += banner.OpenLink;

        var caption = Kit.Solid(root, "Caption", new Vector2(0f, -166f), new Vector2(186f, 64f), Palette.Night.WithAlpha(210), 18f);
        banner.textbannerText = Kit.Label(caption, "Text", "", Vector2.Zero, new Vector2(176f, 60f), TypeScale.Small, Palette.Cream, FontWeight.Black);
        banner.textbannerText.Compose(Caption);

        banner.imageRewardBack = Kit.Box(root, "RewardBadge", new Vector2(0f, 180f), new Vector2(150f, 60f), Gradient.Vertical(Palette.Gold, Palette.DeepGold),
            30f, Color.White.WithAlpha(150), 3f, Kit.SoftShadow);
        var gem = Kit.Gem(banner.imageRewardBack, "Gem", new Vector2(-40f, 0f), 40f);
        gem.AddComponent(new Mirror());
        banner.rewardText = Kit.Line(banner.imageRewardBack, "Reward", new Vector2(22f, 0f), new Vector2(90f, 52f), TypeScale.Body, Palette.Ink, FontWeight.Black);
        banner.rewardText.Node.AddComponent(new Mirror());
        return banner;
    }

    /// <summary>The native advert's view: an icon, a banner picture, its title and description and its call to action, marked as an advert.</summary>
    public static AdBannerManager BuildNative(Node parent)
    {
        var root = Holder(parent, NativeName);
        var banner = root.AddComponent(new AdBannerManager { zelvAd = false, native = root, nativeAd = ClientApp.Settings.NativeAdvertZone });
        Kit.Box(root, "Frame", Vector2.Zero, Size, Gradient.Vertical(Palette.PanelTop, Palette.PanelDeep), 24f, Palette.Gold.WithAlpha(200), 4f, Kit.SoftShadow);
        var mark = Kit.Solid(root, "AdMark", new Vector2(0f, 184f), new Vector2(110f, 40f), Palette.Gold.WithAlpha(60), 20f);
        Kit.Line(mark, "Text", Vector2.Zero, new Vector2(100f, 36f), TypeScale.Caption, Palette.Gold, FontWeight.Black).Pair("تبلیغ", "Advert");
        banner.imageBanner = Kit.Box(root, "ImageBanner", new Vector2(0f, 100f), new Vector2(186f, 116f), Gradient.Vertical(Palette.Sky, Palette.DeepSky), 18f);
        banner.imageIcon = Kit.Box(banner.imageBanner, "ImageIcon", Vector2.Zero, new Vector2(84f, 84f), Gradient.Vertical(Palette.Gold, Palette.DeepGold), 42f,
            Color.White.WithAlpha(160), 3f);
        Kit.Icon(banner.imageIcon, "Glyph", Icons.Star, Vector2.Zero, 56f, Palette.Ink);
        banner.rtlTextNativeTitle = Kit.Label(root, "Title", "", new Vector2(0f, 2f), new Vector2(190f, 72f), TypeScale.Body, Palette.Cream, FontWeight.Black);
        banner.rtlTextNativeDescription = Kit.Label(root, "Description", "", new Vector2(0f, -88f), new Vector2(190f, 100f), TypeScale.Caption, Palette.Muted,
            FontWeight.Medium);
        // An advert's own texts can run long: they keep to the lines their boxes hold.
        banner.rtlTextNativeTitle.MaxLines = 2;
        banner.rtlTextNativeDescription.MaxLines = 3;
        banner.btnNative = Kit.GoldButton(root, "CallToAction", "مشاهده", "Open", new Vector2(0f, -176f), new Vector2(176f, 56f), () => banner.callToAction?.Invoke());
        return banner;
    }

    private static Node Holder(Node parent, string name) =>
        parent.Add(new Node(name) { Position = new Vector2(WaitingX, BannerY), Size = Size, Active = false });

    /// <summary>The build's caption of the own banner, or a plain invitation to open it when the build gives none.</summary>
    private static string Caption() => Infos.Instance is { textBanner.Length: > 0 } infos ? infos.textBanner : Texts.Pick("بازش کن", "Take a look");

    protected override void OnAttach()
    {
        LocalizationManager.OnLanguageChanged += PlaceForLanguage;
        PlaceForLanguage();
    }

    protected override void OnDestroy() => LocalizationManager.OnLanguageChanged -= PlaceForLanguage;

    /// <summary>The banner object has been shown: the own banner fills itself, the native one asks for an advert.</summary>
    public void Shown()
    {
        if (zelvAd)
            SetInfo();
        else
            RequestNative();
    }

    /// <summary>Fills the own banner, or hands the place to the native advert when the own banner may not be shown.</summary>
    public void SetInfo()
    {
        var infos = Infos.Instance;
        if (!OwnBannerAllowed(infos) || infos is null)
        {
            Node.Active = false;
            Home.instance?.ShowNativeInstead();
            return;
        }
        imageRewardBack!.Active = PlayerPrefs.GetString(FinalBannerLinkKey) != infos.linkBanner;
        textbannerText!.Compose(Caption);
        rewardText!.Value = "+" + infos.bannerGemReward.ToString(CultureInfo.InvariantCulture);
        if (infos.adBannerSprite is { } picture)
        {
            SetPicture(picture);
            SlideTo(OwnBannerX);
        }
        else if (!downloading && infos.linkImageBanner is not ("" or "false"))
            StartCoroutine(DownloadPicture(infos.linkImageBanner));
    }

    /// <summary>The own banner was tapped: the first opening of a link is paid, the second hides the banner; then the link opens.</summary>
    public void OpenLink()
    {
        if (Infos.Instance is not { } infos || !ServerLink.IsWebAddress(infos.linkBanner))
        {
            Log.Warning($"The advert banner's link '{Infos.Instance?.linkBanner}' is not a web address; nothing is opened or paid");
            return;
        }
        if (PlayerPrefs.GetString(FinalBannerLinkKey) != infos.linkBanner)
            NetHandler.instance?.bannerReward(Booked);
        else
            PlayerPrefs.SetInt(BannerDontshowKey, 1);
        PlayerPrefs.SetString(FinalBannerLinkKey, infos.linkBanner);
        PlayerPrefs.Save();
        SetInfo();
        ServerLink.Open(infos.linkBanner);
    }

    /// <summary>The banner claim was booked: its gems are credited and fly from the banner to the counter.</summary>
    private void Booked(Booking booking)
    {
        GemCredit.Credit("banner", booking.Gem);
        if (RewardSystem.instance is not { } display)
            return;
        display.bannerRewardButtonsPos = Node.WorldCenter;
        display.GetGemForBannerReward(booking.Gem);
    }

    /// <summary>
    /// Downloads the banner's picture, bounded in bytes and pixels, beside the cached one and moves it into place only
    /// once it is whole; a failure leaves the banner without a picture.
    /// </summary>
    private IEnumerator DownloadPicture(string address)
    {
        downloading = true;
        yield return PictureDownload.Into(PicturePath, PictureAddress(address), () =>
        {
            if (Infos.Instance is { } infos)
                infos.adBannerSprite = PicturePath;
        }, error => Log.Warning("Failed to load image: " + error));
        downloading = false;
        if (Infos.Instance?.adBannerSprite is not null)
            SetInfo();
    }

    /// <summary>A picture on the game server itself is named by its path ("/media/..."), reached where the API is.</summary>
    public static string PictureAddress(string address) =>
        address.StartsWith('/') && !address.StartsWith("//", StringComparison.Ordinal) && NetHandler.instance is { } net
            && Uri.TryCreate(new Uri(net.ServerAddress), address, out var onServer)
            ? onServer.AbsoluteUri
            : address;

    private void SetPicture(string picture)
    {
        foreach (var node in new[] { bannerImage, parentImage })
        {
            if (node?.GetComponent<Image>() is { } image)
                image.Source = picture;
        }
    }

    private void RequestNative()
    {
        if (requesting || nativeAds.Length > 0)
            return;
        // Adverts are served only in Iran, like the rewarded ones.
        if (NetHandler.instance?.country != "Iran" || AdAdmin.instance?.Node.GetComponent<TapsellHandler>()?.Advertising is not { } sdk)
        {
            Home.instance?.NativeUnavailable();
            return;
        }
        requesting = true;
        sdk.RequestNative(nativeAd, id =>
        {
            requesting = false;
            nativeAds = id;
            StartCoroutine(ShowNativeLater(sdk, id));
        }, reason =>
        {
            requesting = false;
            Log.Info("onBannerAd noFill: " + reason);
            Home.instance?.NativeUnavailable();
        });
    }

    private IEnumerator ShowNativeLater(IAdvertising sdk, string id)
    {
        yield return Wait.Seconds(NativeShowDelaySeconds);
        ShowNative(sdk, id);
    }

    private void ShowNative(IAdvertising sdk, string id)
    {
        if (id.Length == 0)
            return;
        var view = new NativeAdView(
            title => rtlTextNativeTitle!.Value = title,
            description => rtlTextNativeDescription!.Value = description,
            action => callToAction = action);
        sdk.ShowNative(id, view, new NativeAdHandlers
        {
            Impression = () => SlideTo(NativeBannerX),
            Click = () => Log.Info("onBannerAd click"),
            Failed = message =>
            {
                Log.Info("onBannerAd showFailed: " + message);
                nativeAds = "";
                Home.instance?.NativeUnavailable();
            },
        });
    }

    /// <summary>Slides the banner to <paramref name="x"/> from the reading side's edge: the left in English, the right in Persian.</summary>
    private void SlideTo(float x)
    {
        var first = placedX == WaitingX;
        placedX = x;
        var slide = Node.MoveXTo(Side(x), SlideSeconds, Ease.OutQuint);
        if (first)
            slide.OnComplete(() => StartCoroutine(AnnounceInView()));
    }

    /// <summary>Tells who follows the menu (captures) once the banner is in view with nothing over the main panel.</summary>
    private IEnumerator AnnounceInView()
    {
        yield return Wait.Until(() => MainMenuHandler.instance is { IsReady: true, MainPanel.ActiveInHierarchy: true } menu && menu.panelHistory.Count == 1);
        MenuPanels.Announce(Node.Name);
    }

    private void PlaceForLanguage()
    {
        Node.Host?.Tweens.Kill(Node);
        Node.Position = Node.Position with { X = Side(placedX) };
    }

    private static float Side(float x) => Texts.English ? x : -x;
}
