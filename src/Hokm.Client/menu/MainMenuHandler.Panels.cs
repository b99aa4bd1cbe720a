using System.Numerics;
using Hokm.Client.App;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Rewards;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu;

public sealed partial class MainMenuHandler
{
    public const float HeaderItemInX = -50f;
    public const float HeaderItemOutX = 400f;
    private const float SettingBackdropOpacity = 0.58f;
    private const float HeaderItemStagger = 0.033f;

    public void OpenHeaderMenuPanel(bool open)
    {
        if (HeaderMenuPanel is not { } panel)
            return;
        if (open)
        {
            ShowPanel(panel);
            // A drop-down over the lobby, not a page of its own: the panel under it stays on screen.
            if (panelHistory.Count > 1)
                panelHistory[^2].Active = true;
            AnimateSettingsItems(true);
            MainLayerUnderFooter(false);
            return;
        }
        AnimateSettingsItems(false);
        BackToPreviousPanel();
        MainLayerUnderFooter();
    }

    /// <summary>Slides the header menu's items in one after another, or puts them all back off to the side.</summary>
    public void AnimateSettingsItems(bool animate)
    {
        if (HeaderMenuPanel is not { Children.Count: > 0 } panel)
            return;
        var items = panel.Children[0].Children.Skip(1).ToList();
        var persian = !Texts.English;
        for (var k = 0; k < items.Count; k++)
        {
            var item = items[k];
            host.Tweens.Kill(item);
            if (!animate)
            {
                item.Position = item.Position with { X = HeaderItemOutX };
                continue;
            }
            if (item.Name is "ButtonInstagram" or "ButtonRules")
                item.Active = persian;
            item.MoveXTo(HeaderItemInX, 0.5f, Ease.OutBack).SetDelay(k * HeaderItemStagger);
        }
    }

    /// <summary>Opens an address with the system's link handler.</summary>
    public void OpenURl(string url) => ClientApp.RequestOpenUrl(url);

    public void OpenSettingPanel(bool open)
    {
        if (SettingPanel is not { } panel)
            return;
        var backdrop = panel.Find("Backdrop");
        var content = panel.Find("Card");
        if (open)
        {
            ShowPanel(panel);
            AnimateSettingsItems(false);
            MainLayerUnderFooter(false);
            if (backdrop is not null)
            {
                backdrop.Opacity = 0f;
                backdrop.FadeTo(SettingBackdropOpacity, 0.5f, Ease.OutQuad);
            }
            if (content is not null)
            {
                content.Scale = new Vector2(0.8f);
                content.ScaleTo(1f, 0.2f, Ease.OutBack);
            }
            return;
        }
        backdrop?.FadeTo(0f, 0.5f, Ease.OutQuad);
        if (content is null)
        {
            OpenMainPanel();
            return;
        }
        content.ScaleTo(0.8f, 0.2f, Ease.InBack).OnComplete(OpenMainPanel);
    }

    /// <summary>The not-enough-gems notice: a pop-up over the main panel, closed by its button.</summary>
    public void OpenNotEnoughGemsPanel(bool open)
    {
        if (NotEnoughGemsPanel is not { } panel)
            return;
        panel.Active = open;
        dontLetScroll = open;
        if (open)
            panel.GetComponent<Popup>()?.Open();
    }

    /// <summary>The chance wheel pop-up of the menu, opened over the main panel or closed.</summary>
    public void OpenChanceWheelPanel(bool open)
    {
        if (RewardsMenu.instance?.wheel is not { } wheel)
            return;
        if (open)
            wheel.Open();
        else
            wheel.runCloseBtnOnClickMethods();
    }

    /// <summary>Switches between Persian and English; every text on screen follows the switch.</summary>
    public void ToggleLanguage()
    {
        if (LocalizationManager.Instance is { } localization)
            localization.ToggleLanguage();
        else
            Texts.Toggle();
    }

    /// <summary>Rewrites the texts the menu composes in code; the two-text labels, bound texts and mirrors follow on their own.</summary>
    public void UpdateLanguageUI()
    {
        SnapScrollRect.instance?.ApplyLanguage();
        Home.instance?.SetInfos();
        Header.instance?.SetInfo();
    }
}
