using System.Collections;
using System.Numerics;
using Hokm.Client.Localization;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>
/// How a menu pop-up opens and closes: the dimming background fades in behind the content, which springs up from
/// nothing together with its close button; closing shrinks the content away, gives the footer back when the pop-up
/// took it, and returns to the panel it was opened from.
/// </summary>
public sealed class PanelAnimationManager : Behaviour
{
    public const float BackgroundOpacity = 0.6f;
    public const float OpenSeconds = 0.3f;
    public const float BackgroundDelay = 0.3f;
    public const float PanelDelay = 0.01f;
    public const float ButtonDelay = 0.04f;
    public const float ClosedScale = 0.3f;

    public Node? background;
    public Node? panel;
    public Node? chatPanel;
    public Node? footerCanvas;
    public Node? footerMenu;
    public Node? menuCanvas;
    public Node? sendFriendlyGame;
    public Button? btn;
    public Node? backToThisPanel;
    public readonly List<Node> particles = new();
    public bool showFooter;
    public bool hideFooter;
    public bool chainRewardPanel;
    public bool ladderRewardPanel;
    public readonly List<Node> dontShowThesePanels = new();
    public bool connectionErrorPanel;
    private bool closeWired;

    /// <summary>Raised each time the pop-up opens, for the panel to fill itself.</summary>
    public event Action? Opened;

    /// <summary>Activates the pop-up and runs its opening.</summary>
    public void Open()
    {
        Node.Active = true;
        if (background is not null)
        {
            background.Tint = Color.White;
            background.Opacity = 0f;
        }
        if (panel is not null)
            panel.Scale = Vector2.Zero;
        if (btn is not null)
        {
            btn.Node.Scale = Vector2.Zero;
            if (!closeWired)
            {
                btn.OnClick += CloseThePanel;
                closeWired = true;
            }
        }
        if (chatPanel is { Active: true } && showFooter)
        {
            FooterAbove(true);
            if (footerMenu is not null)
                footerMenu.Active = false;
        }
        if (hideFooter && footerMenu is not null)
            footerMenu.Active = false;
        foreach (var hidden in dontShowThesePanels)
            hidden.Active = !Texts.English;
        if (connectionErrorPanel)
            FooterAbove(true);
        StartCoroutine(Appear());
        Opened?.Invoke();
    }

    private IEnumerator Appear()
    {
        yield return Wait.NextFrame();
        background?.FadeTo(BackgroundOpacity, OpenSeconds, Ease.OutQuad).SetDelay(BackgroundDelay).OnComplete(() =>
        {
            if (MainMenuHandler.instance is { } menu)
                menu.dontLetScroll = !menu.CancelMatchRequested;
        });
        panel?.ScaleTo(1f, OpenSeconds, Ease.OutBack).SetDelay(PanelDelay);
        btn?.Node.ScaleTo(1f, OpenSeconds, Ease.OutBack).SetDelay(ButtonDelay);
    }

    /// <summary>Shrinks the content away, then hides the pop-up and gives the screen back.</summary>
    public void CloseThePanel()
    {
        if (panel is null)
        {
            Closed();
            return;
        }
        panel.ScaleTo(ClosedScale, OpenSeconds, Ease.InBack).OnComplete(Closed);
    }

    private void Closed()
    {
        foreach (var effect in particles)
            effect.Active = true;
        if (MainMenuHandler.instance is { } menu)
            menu.dontLetScroll = false;
        if (showFooter && !chainRewardPanel && !ladderRewardPanel)
        {
            FooterAbove(false);
            if (footerMenu is not null)
                footerMenu.Active = true;
            if (sendFriendlyGame is { Active: true })
                sendFriendlyGame.Active = false;
        }
        Node.Active = false;
        if (backToThisPanel is not null)
            backToThisPanel.Active = true;
    }

    /// <summary>Draws the footer layer over the menu layer, or the menu layer over the footer.</summary>
    private void FooterAbove(bool above)
    {
        if (footerCanvas is null || menuCanvas is null || footerCanvas.Parent != menuCanvas.Parent)
            return;
        var low = Math.Min(footerCanvas.SiblingIndex, menuCanvas.SiblingIndex);
        (above ? menuCanvas : footerCanvas).SiblingIndex = low;
        (above ? footerCanvas : menuCanvas).SiblingIndex = low + 1;
    }
}
