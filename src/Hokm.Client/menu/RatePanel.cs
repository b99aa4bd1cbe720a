using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>
/// The rating request: five stars that appear one after another; the player taps one, the stars up to it light up,
/// four or five open the store's rating page, and a second later the panel closes itself.
/// </summary>
public sealed class RatePanel : Behaviour
{
    public const string Name = "Rate";
    public const string PackageId = "com.zelvane.qarvelin";
    public const int StarCount = 5;
    public const float CloseAfterSeconds = 1f;
    private const float StarAppearSeconds = 0.2f;
    private const float FirstStarDelay = 0.3f;
    private const float StarStagger = 0.02f;
    private const float LightSeconds = 0.3f;
    private const float LightStagger = 0.1f;
    private const float PulseScale = 1.1f;

    public readonly List<Node> stars = new();
    public Button? continueButton;
    private bool clicked;

    /// <summary>Raised with the address the rating sends the player to.</summary>
    public static event Action<string>? StorePageOpened;

    public static ChainPanelBody Build(Node parent)
    {
        var body = ChainPanelBody.Build(parent, Name, ("به بازی امتیاز بده", "Rate the game"),
            ("از بازی لذت می‌بری؟ با ستاره‌ها به ما امتیاز بده.", "Enjoying the game? Tell us with the stars."), ("بعداً", "Later"));
        body.Emblem.Active = false;
        var rate = body.Popup.Node.AddComponent(new RatePanel { continueButton = body.Continue });
        var row = body.Popup.Card.Add(new Node("Stars") { Position = new Vector2(0f, 200f), Size = new Vector2(760f, 150f) });
        for (var i = 0; i < StarCount; i++)
        {
            var index = i + 1;
            var star = Kit.Icon(row, "Star" + index, Icons.Star, new Vector2(-300f + 150f * i, 0f), 130f, Palette.Gold);
            star.AddComponent(new Button { ClickSound = "button-click", PressScale = 1f }).OnClick += () => rate.OnStarClicked(index);
            rate.stars.Add(star);
        }
        body.Popup.Node.GetComponent<PanelAnimationManager>()!.Opened += rate.OnOpened;
        return body;
    }

    private void OnOpened()
    {
        PlayerPrefs.SetInt("ratePanelShown", 1);
        PlayerPrefs.SetInt("wonTheGame", 0);
        PlayerPrefs.Save();
        clicked = false;
        for (var i = 0; i < stars.Count; i++)
        {
            var star = stars[i];
            Node.Host?.Tweens.Kill(star);
            star.Scale = Vector2.Zero;
            star.Opacity = 1f;
            star.Interactable = false;
            var grow = star.ScaleTo(1f, StarAppearSeconds, Ease.OutBack).SetDelay(FirstStarDelay + StarStagger * i);
            if (i == stars.Count - 1)
                grow.OnComplete(() => stars.ForEach(s => s.Interactable = true));
        }
    }

    /// <summary>A star tapped: <paramref name="index"/> (1 to 5) stars given. Only the first tap of an opening counts.</summary>
    public void OnStarClicked(int index)
    {
        if (clicked)
            return;
        clicked = true;
        for (var i = 0; i < stars.Count; i++)
        {
            var star = stars[i];
            star.FadeTo(i < index ? 1f : 0.5f, LightSeconds).SetDelay(LightStagger * i);
            if (i < index)
                star.ScaleTo(PulseScale, LightSeconds).SetDelay(LightStagger * i);
        }
        if (index >= 4)
            OpenStorePage();
        StartCoroutine(CloseLater());
    }

    private System.Collections.IEnumerator CloseLater()
    {
        yield return Wait.Seconds(CloseAfterSeconds);
        PlayerPrefs.SetInt("userRated", 1);
        PlayerPrefs.Save();
        continueButton?.Click();
    }

    /// <summary>The store's rating page for the build's market; Google Play falls back to its web page where the store app cannot be reached.</summary>
    public static string StorePage(NetHandler.Market market, Func<string, bool> canOpen) => market switch
    {
        NetHandler.Market.myket => "myket://comment?id=" + PackageId,
        NetHandler.Market.google => canOpen("market://details?id=" + PackageId) ? "market://details?id=" + PackageId : ClientApp.Settings.GoogleStoreUrl,
        _ => "bazaar://details?id=" + PackageId,
    };

    private static void OpenStorePage()
    {
        var page = StorePage(NetHandler.instance?.market ?? NetHandler.Market.bazaar, ServerLink.IsWebAddress);
        StorePageOpened?.Invoke(page);
        ClientApp.RequestOpenUrl(page);
    }
}
