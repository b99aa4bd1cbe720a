using Hokm.Client.Api;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.App;

/// <summary>
/// Shows the splash picture the server chose instead of the built-in splash, and keeps the cached copy in step with
/// the configured address: removed when the splash is switched off, downloaded again when the address changes; the
/// old picture stays until the new one has arrived whole.
/// </summary>
public sealed class SplashManager : Behaviour
{
    public const string PictureFile = "splashBack.png";

    public static SplashManager? Instance { get; private set; }

    public Node splashBack = null!;
    public Node splashEffect = null!;
    public Node splashMain = null!;
    public Node splashTitle = null!;
    public bool hasTriggered;

    public static string PicturePath => Path.Combine(ClientApp.Settings.DataDir, PictureFile);

    protected override void Start()
    {
        Instance = this;
        if (!File.Exists(PicturePath))
            return;
        HideBuiltIn();
        splashBack.Active = false;
        ShowPicture(PicturePath);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this))
            Instance = null;
    }

    protected override void Update()
    {
        if (hasTriggered || Infos.Instance is not { } infos || infos.splashBackUrl.Length == 0)
            return;
        hasTriggered = true;
        var url = infos.splashBackUrl;
        if (url == "false")
        {
            File.Delete(PicturePath);
            PlayerPrefs.DeleteKey("lastsplash");
        }
        else if (url != PlayerPrefs.GetString("lastsplash"))
            infos.DownloadSplash(url);
    }

    public void ShowPicture(string path)
    {
        splashBack.GetComponent<Image>()!.Source = path;
        splashBack.Active = true;
    }

    public void HideBuiltIn()
    {
        splashEffect.Active = false;
        splashMain.Active = false;
        splashTitle.Active = false;
    }
}
