/*
 * Shows a server picture in a pop-up and remembers which one the player closed. Start shows a
 * cached picture if one is due, while WaitForBanner waits for the server's address and lets
 * setInfo download a changed one. Both routes meet in ShowPicture, which sets the image and opens
 * the pop-up once the menu is ready. Two preferences carry state between runs: "TourBanner" holds
 * the address of the stored picture, "TourSeen" the address of the banner last closed.
 */
using System.Collections;
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>
/// The tour banner over the main menu: the server's picture for a tournament or an event, cached in the data folder,
/// with a button to its link when it has one. It opens once the menu has handed the screen to the player.
/// </summary>
public sealed class TourBanner : Behaviour
{
    public const string Name = "TourBanner";
    public const string PictureFile = "TourBanner.png";

    public Popup? popup;
    public Node? picture;
    public Node? linkButton;
    private bool acted;

    public static string PicturePath => Path.Combine(ClientApp.Settings.DataDir, PictureFile);

    public static TourBanner Build(Node parent)
    {
        // The behaviour lives on an active holder: the pop-up itself stays inactive until the banner is due.
        var holder = parent.Add(new Node(Name) { Size = Viewport.DesignSize });
        var popup = Kit.Popup(holder, Name + "Panel", new Vector2(1140f, 760f));
        var banner = holder.AddComponent(new TourBanner { popup = popup });
        var frame = Kit.Solid(popup.Card, "Frame", new Vector2(0f, 60f), new Vector2(1060f, 560f), Palette.PanelDeep, 24f);
        frame.ClipChildren = true;
        banner.picture = frame.Add(new Node("Picture") { Size = frame.Size });
        banner.picture.AddComponent(new Image { Fit = ImageFit.Cover, CornerRadius = 24f });
        banner.linkButton = Kit.GoldButton(popup.Card, "LinkButton", "شرکت می‌کنم", "Take part", new Vector2(-190f, -300f), new Vector2(340f, 96f), banner.openLink);
        Kit.Button(popup.Card, "BannerClose", "بستن", "Close", new Vector2(190f, -300f), new Vector2(300f, 96f), banner.closeThis,
            Palette.Sky, Palette.DeepSky, Color.White);
        return banner;
    }

    protected override void Start()
    {
        var infos = Infos.Instance;
        if (infos is not null && File.Exists(PicturePath) && infos.TourBanaerImgUrl.Length > 0 && Due(infos))
            ShowPicture();
        StartCoroutine(WaitForBanner());
    }

    private IEnumerator WaitForBanner()
    {
        // The pattern also fails on a null Infos, so the wait covers a record that arrives late
        // and the code after it can rely on one.
        yield return Wait.Until(() => Infos.Instance is { TourBanaerImgUrl.Length: > 0 });
        if (!acted && Due(Infos.Instance!))
            setInfo();
        acted = true;
    }

    private static bool Due(Infos infos) => infos.TourBannerDue(PlayerPrefs.GetString("TourSeen"));

    /// <summary>Keeps the cached picture in step with the server's address; a failed download keeps the old picture to try again.</summary>
    public void setInfo()
    {
        var address = Infos.Instance?.TourBanaerImgUrl ?? "";
        // The text "false" in place of an address withdraws the banner. The stored address goes
        // with the file, so the same address sent again later counts as new.
        if (address == "false")
        {
            File.Delete(PicturePath);
            PlayerPrefs.DeleteKey("TourBanner");
            PlayerPrefs.Save();
            return;
        }
        if (PlayerPrefs.GetString("TourBanner") == address)
            return;
        StartCoroutine(Download(address));
    }

    private IEnumerator Download(string address)
    {
        var download = PictureDownload.Fetch(address);
        // Polls the task once the coroutine resumes instead of blocking the game loop on it.
        yield return Wait.Until(() => download.IsCompleted);
        // Covers failure and cancellation; a cancelled task has no Exception, hence the null check
        // in the message.
        if (!download.IsCompletedSuccessfully)
        {
            Log.Warning("Can't download TourBanner image: " + download.Exception?.GetBaseException().Message);
            yield break;
        }
        try
        {
            PictureDownload.Replace(PicturePath, download.Result);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Can't download TourBanner image: " + e.Message);
            yield break;
        }
        // Recorded only after the file is replaced. Had it been stored earlier, a failed download
        // would look finished and setInfo would not try again.
        PlayerPrefs.SetString("TourBanner", address);
        PlayerPrefs.Save();
        ShowPicture();
    }

    private void ShowPicture()
    {
        if (picture?.GetComponent<Image>() is { } image)
            image.Source = PicturePath;
        // Without a link address the button is hidden and just the close button remains.
        if (linkButton is not null)
            linkButton.Active = Infos.Instance is { TourBanaerUrl.Length: > 0 };
        StartCoroutine(OpenWhenMenuIsReady());
    }

    private IEnumerator OpenWhenMenuIsReady()
    {
        yield return Wait.Until(() => MainMenuHandler.instance is { IsReady: true });
        // ShowPicture can run twice, for the cached and then the downloaded picture, leaving two
        // of these waiting; the later one finds the pop-up open and stops.
        if (popup is null || popup.IsOpen)
            yield break;
        popup.Open();
        MenuPanels.Announce(Name);
    }

    public void openLink()
    {
        // The pop-up stays open after the link, and the banner is not marked as seen until
        // closeThis runs.
        if (Infos.Instance is { TourBanaerUrl.Length: > 0 } infos)
            ServerLink.Open(infos.TourBanaerUrl);
    }

    public void closeThis()
    {
        if (Infos.Instance is { } infos)
        {
            infos.seenTourBanner = true;
            // Keeps the picture's address, not a plain flag, so Due can tell this banner from a
            // later one.
            PlayerPrefs.SetString("TourSeen", infos.TourBanaerImgUrl);
            PlayerPrefs.Save();
        }
        popup?.Close();
    }
}
