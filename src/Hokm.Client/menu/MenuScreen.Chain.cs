/*
 * Builds the two guided parts of the menu: the chain of panels shown on opening and the first-run
 * tutorial. BuildPanelChain gathers panels made elsewhere with ones it builds here and gives the
 * PanelManager matching lists of panels and continue buttons. BuildTutorial lays out the welcome
 * layer and hands its controls to a TutorialManager. Both receive the same kind of footer group,
 * and neither starts anything here. The order in which items are added matters, because they are
 * later found by position.
 */
using System.Numerics;
using Hokm.Client.Menu.Profile;
using Hokm.Client.Rewards;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu;

public static partial class MenuScreen
{
    public const int TutorialAvatars = 8;

    /// <summary>The opening chain's seven panels in chain order, their notices, the tour banner and the message pop-up.</summary>
    /// <remarks>The league rank and the weekly prize are the post-game panels, shown here in their places.</remarks>
    private static PanelManager BuildPanelChain(Node root, MainMenuHandler menu, CanvasGroup footer, PostGamePanels postGame, RewardsMenu rewards)
    {
        // The rewards and post-game panels must already be built, since their members are read
        // below without null checks.
        var chain = new PanelManager { footer = footer };
        // The order here is the chain order and has to agree with PanelIndex, which is used below
        // to pick out the news panel.
        var places = new (Node Panel, Button Continue)[]
        {
            (rewards.strikePanel!.Node, rewards.strikePanel.Node.FindDeep("StreakClose")!.GetComponent<Button>()!),
            Place(LadderRewardPanel.Build(root)),
            (postGame.rankPanel!.Node, postGame.rankButton!),
            Place(SpinWheelPanel.Build(root)),
            Place(RatePanel.Build(root)),
            (postGame.leaderboardRewardPanel!.Node, postGame.rewardButton!),
            Place(NewsPanel.Build(root)),
        };
        foreach (var (panel, button) in places)
        {
            // Two parallel lists: the button at an index continues from the panel at that same
            // index.
            chain.panels.Add(panel);
            chain.panelButtons.Add(button);
        }
        // Found by its enum position, so moving the news entry without changing PanelIndex would
        // give the menu the wrong panel.
        menu.newsPanel = places[(int)PanelIndex.News].Panel;
        if (menu.backLeagueParticleSystem is { } effects)
            chain.particles.Add(effects);
        // The footer notice takes index 0 and the bundle note index 1; swapping the calls swaps
        // their places in the list.
        chain.notificationPopUp.Add(FooterNotice(root));
        chain.notificationPopUp.Add(BundleNote(root));
        TourBanner.Build(root);
        // Goes on the main canvas when there is one, otherwise directly on the root.
        PopUpNotificationManager.Build(root, menu.mainMenuCanvas ?? root);
        // A static flag, so it stays set after this screen is gone.
        RewardsMenu.ChainOpensPanels = true;
        return chain;
    }

    /// <summary>
    /// Reduces a built panel body to the pair the chain needs: the pop-up's node and its continue
    /// button.
    /// </summary>
    private static (Node Panel, Button Continue) Place(ChainPanelBody body) => (body.Popup.Node, body.Continue);

    /// <summary>A hint over the footer, shown as the footer comes back and fading by itself.</summary>
    private static Node FooterNotice(Node root)
    {
        var notice = Kit.Box(root, "FooterNotice", new Vector2(0f, -300f), new Vector2(620f, 70f),
            Gradient.Vertical(Palette.PanelTop, Palette.PanelDeep), 35f, Palette.Gold.WithAlpha(180), 3f);
        notice.Active = false;
        // Lets touches pass through to the footer beneath while the hint is visible.
        notice.BlocksInput = false;
        Kit.Caption(notice, "Text", "یک میز لیگ انتخاب کن و بازی کن", "Pick a league table and play", Vector2.Zero, new Vector2(580f, 56f),
            TypeScale.Small, Palette.Cream, FontWeight.Bold);
        return notice;
    }

    /// <summary>The one-time note that the video bundle is on: a gem and a text (its second child).</summary>
    private static Node BundleNote(Node root)
    {
        var note = Kit.Box(root, "BundleNote", new Vector2(560f, 330f), new Vector2(520f, 110f),
            Gradient.Vertical(Color.FromHex("#FF8A5B"), Color.FromHex("#C2410C")), 55f, Color.White.WithAlpha(150), 3f, Kit.SoftShadow);
        note.Active = false;
        // Starts at zero size, so activating the note is not enough to show it; its scale has to
        // be raised too.
        note.Scale = Vector2.Zero;
        Kit.Gem(note, "Gem", new Vector2(-190f, 0f), 70f);
        // Added after the gem to keep its place as second child; a node inserted before it would
        // shift that position.
        Kit.Line(note, "Text", new Vector2(40f, 0f), new Vector2(400f, 70f), TypeScale.Subheading, Color.White, FontWeight.Black);
        return note;
    }

    /// <summary>The first-run layer over the whole menu: avatar row, name field, help notes and the next button; then the rules pop-up.</summary>
    private static TutorialManager BuildTutorial(Node root, CanvasGroup footer, Node? leagueStrip)
    {
        // Covers the whole design area and blocks input, so the menu underneath takes no touches
        // during the first run.
        var layer = root.Add(new Node("TutorialCanvas") { Size = Viewport.DesignSize, BlocksInput = true });
        layer.AddComponent(new Shape { Fill = Gradient.Vertical(Color.FromHex("#123E50"), Color.FromHex("#050E15")) });
        var tutorial = layer.AddComponent(new TutorialManager
        {
            tutorialCanvasGroup = new CanvasGroup(layer),
            footerCanvasGroup = footer,
            footerLeague = leagueStrip,
        });
        var title = Kit.Caption(layer, "Title", "خوش آمدی!", "Welcome!", new Vector2(0f, 410f), new Vector2(1200f, 100f), TypeScale.Display, Palette.Gold,
            FontWeight.Black);
        title.Node.GetComponent<Text>()!.OutlineColor = Color.FromHex("#3A2200");
        // Notes are added in the order avatar, name, next button, giving helpNotes indexes 0, 1
        // and 2.
        tutorial.helpNotes.Add(HelpNote(layer, "HelpNote0", new Vector2(0f, 290f), ("یک چهره برای خودت انتخاب کن", "Pick an avatar for yourself")));
        tutorial.SelectCharacterAnimation = AvatarChoicePanel.BuildRow(layer, "SelectCharacter", new Vector2(0f, 150f), TutorialAvatars);
        Kit.Caption(layer, "NameCaption", "نام تو در بازی", "Your name in the game", new Vector2(0f, 10f), new Vector2(800f, 60f), TypeScale.Subheading,
            Palette.Cream, FontWeight.Bold);
        tutorial.PlayerName = Kit.TextInput(layer, "PlayerName", new Vector2(0f, -70f), new Vector2(640f, 96f), 20, ("نام بازیکن", "Player Name"));
        tutorial.helpNotes.Add(HelpNote(layer, "HelpNote1", new Vector2(0f, -180f), ("نامی را بنویس که بقیه‌ی بازیکن‌ها می‌بینند", "Type the name other players will see")));
        tutorial.helpNotes.Add(HelpNote(layer, "HelpNote2", new Vector2(0f, -270f), ("بعد دکمه‌ی بعدی را بزن", "Then tap Next")));
        // Built with an empty action, so the button does nothing until a handler is attached
        // through nextBtn.
        tutorial.nextBtn = Kit.GoldButton(layer, "NextButton", "بعدی", "Next", new Vector2(0f, -400f), new Vector2(360f, 100f), () => { })
            .GetComponent<Button>();
        // The avatar row also needs the button's node, so this must follow the creation of the
        // button.
        tutorial.SelectCharacterAnimation.tutorialNextButton = tutorial.nextBtn!.Node;
        // Placed on the root after the layer, so it appears above the tutorial and does not fade
        // with the layer's canvas group.
        tutorial.rulesPanel = RulesPanel(root, tutorial);
        return tutorial;
    }

    /// <summary>
    /// Builds one note with its text in both languages, Persian first; the caller adds it to
    /// helpNotes.
    /// </summary>
    private static Node HelpNote(Node layer, string name, Vector2 position, (string Fa, string En) text)
    {
        var note = Kit.Box(layer, name, position, new Vector2(900f, 76f), Gradient.Vertical(Palette.Sky, Palette.DeepSky), 38f, Color.White.WithAlpha(120), 3f,
            Kit.SoftShadow);
        Kit.Caption(note, "Text", text.Fa, text.En, Vector2.Zero, new Vector2(860f, 60f), TypeScale.Body, Color.White, FontWeight.Bold);
        return note;
    }

    /// <summary>
    /// Takes the tutorial because the close button calls its CloseRulesPanel, which keeps the
    /// closing step in the tutorial's hands.
    /// </summary>
    private static PanelAnimationManager RulesPanel(Node root, TutorialManager tutorial)
    {
        var popup = Kit.Popup(root, "RulesPanel", new Vector2(1200f, 720f));
        var card = popup.Card;
        Kit.Caption(card, "Title", "قوانین بازی حکم", "The rules of Hokm", new Vector2(0f, 280f), new Vector2(1000f, 90f), TypeScale.Title, Palette.Gold,
            FontWeight.Black);
        // Created empty, then given both languages through Pair. The 400-high area spans 220 down
        // to -180, between the title's lower edge at 235 and the button's upper edge at -220.
        Kit.Label(card, "Rules", "", new Vector2(0f, 20f), new Vector2(1080f, 400f), TypeScale.Body, Palette.Cream, FontWeight.Regular).Pair(
            "چهار بازیکن در دو تیم دونفره بازی می‌کنند و یار تو روبه‌رویت می‌نشیند. حاکم با دیدن پنج کارت اول، خال حکم را انتخاب می‌کند. " +
            "هر بازیکن باید از خالی که زمین آمده بازی کند و اگر ندارد می‌تواند حکم یا هر کارت دیگری بیندازد. " +
            "بالاترین کارت خال زمین یا بالاترین حکم دست را می‌برد. تیمی که هفت دست ببرد، آن دور را برده است.",
            "Four players play in two teams of two; your partner sits across from you. The hakem sees the first five cards and names the trump suit. " +
            "Everyone must follow the suit that was led; with none of it, you may trump or throw any card. " +
            "The highest card of the led suit, or the highest trump, takes the trick. The team that takes seven tricks wins the round.");
        Kit.GoldButton(card, "RulesCloseButton", "متوجه شدم", "Got it", new Vector2(0f, -270f), new Vector2(360f, 100f), tutorial.CloseRulesPanel);
        // The backdrop and the card are passed separately, so the animation can treat the dimmed
        // background and the panel differently.
        return popup.Node.AddComponent(new PanelAnimationManager { background = popup.Backdrop, panel = card });
    }
}
