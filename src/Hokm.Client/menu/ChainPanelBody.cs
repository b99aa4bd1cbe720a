using System.Numerics;
using Hokm.Client.Localization;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>What a chain panel is made of: its pop-up, the message line under the title, and its continue button.</summary>
public sealed record ChainPanelBody(Popup Popup, Node Emblem, Text Title, Text Message, Button Continue)
{
    public static readonly Vector2 CardSize = new(1000f, 640f);

    /// <summary>
    /// A chain panel's plain body: an emblem area, a title, a message and a gold continue button, on a pop-up that
    /// opens and closes with <see cref="PanelAnimationManager"/>. The continue button always closes the panel; the
    /// chain adds where it leads.
    /// </summary>
    /// <remarks>Without a title or a message pair, the caller writes that text itself.</remarks>
    public static ChainPanelBody Build(Node parent, string name, (string Fa, string En)? title, (string Fa, string En)? message,
        (string Fa, string En) button)
    {
        var popup = Kit.Popup(parent, name, CardSize);
        var card = popup.Card;
        var emblem = card.Add(new Node("Emblem") { Position = new Vector2(0f, 200f), Size = new Vector2(160f) });
        var heading = Kit.Line(card, "Title", new Vector2(0f, 80f), new Vector2(900f, 80f), TypeScale.Title, Palette.Gold, FontWeight.Black);
        heading.Shadow = Kit.TextShadow;
        if (title is { } t)
            heading.Pair(t.Fa, t.En);
        var text = Kit.Label(card, "Message", "", new Vector2(0f, -40f), new Vector2(860f, 130f), TypeScale.Body, Palette.Cream, FontWeight.Regular);
        if (message is { } m)
            text.Pair(m.Fa, m.En);
        var go = Kit.GoldButton(card, "ContinueButton", button.Fa, button.En, new Vector2(0f, -215f), new Vector2(380f, 100f), () => { });
        var animation = popup.Node.AddComponent(new PanelAnimationManager { background = popup.Backdrop, panel = card });
        var continueButton = go.GetComponent<Button>()!;
        continueButton.OnClick += animation.CloseThePanel;
        return new ChainPanelBody(popup, emblem, heading, text, continueButton);
    }

    /// <summary>Writes the message from <paramref name="compose"/> now, at every opening and after every language switch.</summary>
    public void ComposeMessage(Func<string> compose)
    {
        Message.Compose(compose);
        Popup.Node.GetComponent<PanelAnimationManager>()!.Opened += () => Message.Compose(compose);
    }

    /// <summary>The continue button's caption in both languages.</summary>
    public static readonly (string Fa, string En) ContinueCaption = ("ادامه", "Continue");
}
