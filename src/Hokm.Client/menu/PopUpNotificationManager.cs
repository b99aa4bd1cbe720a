/*
 * Builds a dimming background and a message card under one holder, both inactive at first, and
 * drives them through one show and hide cycle. ShowPopUp blocks menuCanvas, sets the text and
 * starts two delayed tweens, the background's fade and then the card's growth. A tap on the
 * background runs OnBackgroundClicked, which undoes the blocking and deactivates both nodes.
 * Callers can reach the attached manager through instance.
 */
using System.Numerics;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>A simple message pop-up of the menu: the menu stops taking touches while it shows, and a tap on its background hides it.</summary>
public sealed class PopUpNotificationManager : Behaviour
{
    public const string Name = "PopUpNotification";
    public const float BackgroundOpacity = 0.6f;
    private const float FadeSeconds = 0.3f;
    private const float GrowSeconds = 0.4f;
    /// <summary>
    /// Counted from ShowPopUp: the background fades between 0.3 and 0.6 s, so the card starts
    /// growing on an already dark screen and is full size at 1.5 s.
    /// </summary>
    private const float GrowDelay = 1.1f;

    public static PopUpNotificationManager? instance { get; private set; }

    public Node? background;
    public Node? popUp;
    public Text? message;
    public Node? menuCanvas;

    public static PopUpNotificationManager Build(Node parent, Node menuCanvas)
    {
        var holder = parent.Add(new Node(Name) { Size = Viewport.DesignSize });
        var background = holder.Add(new Node("Background") { Size = Viewport.DesignSize, Active = false, BlocksInput = true });
        background.AddComponent(new Shape { FillColor = Color.Black });
        var card = Kit.Box(holder, "PopUp", Vector2.Zero, new Vector2(900f, 420f), Gradient.Vertical(Palette.PanelTop, Palette.PanelDeep), 40f,
            Palette.Gold.WithAlpha(210), 4f, Kit.SoftShadow);
        card.Active = false;
        var text = Kit.Label(card, "Message", "", Vector2.Zero, new Vector2(800f, 320f), TypeScale.Heading, Palette.Cream, FontWeight.Bold);
        var manager = holder.AddComponent(new PopUpNotificationManager { background = background, popUp = card, message = text, menuCanvas = menuCanvas });
        background.AddComponent(new Button { PressScale = 1f }).OnClick += manager.OnBackgroundClicked;
        return manager;
    }

    protected override void OnAttach() => instance = this;

    protected override void OnDestroy()
    {
        // Clears the reference just when it is still this object, so a manager attached later
        // keeps its place.
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        if (background is null)
            return;
        background.Opacity = 0f;
    }

    /// <summary>Shows <paramref name="text"/> over the menu, which takes no touches until the pop-up is tapped away.</summary>
    public void ShowPopUp(string text)
    {
        if (menuCanvas is not null)
            menuCanvas.Interactable = false;
        if (message is not null)
            message.Value = text;
        if (background is not null)
        {
            background.Active = true;
            // A previous showing leaves the opacity at 0.6, so it is reset for the fade to start
            // from clear.
            background.Opacity = 0f;
            background.FadeTo(BackgroundOpacity, FadeSeconds, Ease.OutQuad).SetDelay(FadeSeconds);
        }
        if (popUp is null)
            return;
        popUp.Active = true;
        // The card is already active during its delay; zero scale keeps it out of sight until the
        // growth begins.
        popUp.Scale = Vector2.Zero;
        popUp.ScaleTo(1f, GrowSeconds, Ease.OutBack).SetDelay(GrowDelay);
        MenuPanels.Announce(Name);
    }

    public void OnBackgroundClicked()
    {
        if (menuCanvas is not null)
            menuCanvas.Interactable = true;
        if (background is not null)
            background.Active = false;
        if (popUp is not null)
            popUp.Active = false;
    }
}
