using System.Globalization;
using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Rewards;
using Hokm.Engine;

namespace Hokm.Client.App;

/// <summary>The start screen's controller: the progress bar, the logo and the start screen's panels.</summary>
public sealed class CanvasLoadingUI : Behaviour, IConnectionPanels
{
    public static CanvasLoadingUI? instance { get; private set; }

    public Shape progressBarFill = null!;
    public Text progressBarProgressNumber = null!;
    public Text logo = null!;
    private string[] logoImages = ["حکم", "Hokm"];
    public Loading LoadingPanel = null!;
    public Node NetworkErorr = null!;
    public Node Maintenance = null!;
    public Node UpdatePanel = null!;
    public Node BanPanel = null!;
    public Node LanguagePanel = null!;
    public Node Splash = null!;
    public bool AllowLoadScene;

    protected override void Start()
    {
        CheckProgressBar(0.1f);
        instance = this;
        if (NotificationManager.Service is { PermissionGranted: false } notifications)
            notifications.RequestPermission();
        Texts.Follow(Node, ShowLanguage);
        NotificationManager.Service?.ClearShown();
        if (!PlayerPrefs.HasKey("updateUrl"))
            PlayerPrefs.SetString("updateUrl", ClientApp.Settings.DefaultUpdateUrl);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>Sets the bar and its percentage; reaching exactly 1 takes the player to the menu.</summary>
    public void CheckProgressBar(float fill)
    {
        progressBarFill.FillAmount = fill;
        progressBarProgressNumber.Value = ProgressText(fill);
        if (fill == 1f)
        {
            AllowLoadScene = false;
            var api = NetHandler.instance;
            api?.StartCoroutine(api.ChangeScene(ScreenNames.Menu));
        }
    }

    /// <summary>
    /// The percentage as the game has always shown it: the single-precision product with seven significant digits,
    /// so 0.3 reads "30%" rather than the shortest round-trip form "30.000002%".
    /// </summary>
    public static string ProgressText(float fill) => (fill * 100f).ToString("G7", CultureInfo.InvariantCulture) + "%";

    public void OpenBanPanel() => BanPanel.Active = true;

    public void OpenMaintenance() => Maintenance.Active = true;

    public void OpenUpdatePanel() => UpdatePanel.Active = true;

    public void OpenLanguagePanel() => LanguagePanel.Active = true;

    public void ExitGame() => ClientApp.RequestQuit();

    public void updatebtn() => ClientApp.RequestOpenUrl(PlayerPrefs.GetString("updateUrl"));

    /// <summary>The language panel's confirm button: the choice is made, the launch goes ahead.</summary>
    public void OKBtn()
    {
        LanguagePanel.Active = false;
        NetHandler.instance?.CheckServer();
    }

    /// <summary>A language picked on the language panel; the start screen's texts follow at once.</summary>
    public void ChooseLanguage(int language) =>
        Texts.Switch(language == 1 ? LocalizationManager.Language.English : LocalizationManager.Language.Farsi);

    /// <summary>The logo and the language panel's marks in the language in force; the texts follow on their own.</summary>
    public void ShowLanguage()
    {
        var language = Texts.Number;
        logo.Value = logoImages[language];
        LanguagePanel.FindDeep("PersianSelected")!.Active = language == 0;
        LanguagePanel.FindDeep("EnglishSelected")!.Active = language == 1;
    }

    /// <summary>The short animation that plays while the menu is being prepared.</summary>
    public void PlaySplash()
    {
        Splash.Active = true;
        Splash.Opacity = 0f;
        Splash.Scale = new System.Numerics.Vector2(0.6f);
        Splash.FadeTo(1f, 0.35f, Ease.OutQuad);
        Splash.ScaleTo(1.4f, 0.9f, Ease.OutCubic);
        logo.Node.PunchScale(0.12f, 0.5f);
    }

    public void OpenLoading() => LoadingPanel.Show();

    public void CloseLoading() => LoadingPanel.Hide();

    public void OpenErrorconnection() => NetworkErorr.Active = true;
}
