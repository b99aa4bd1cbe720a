/*
 * Puts the whole menu together and draws its fixed parts: background, header and footer. Build is
 * the entry point; it creates one MainMenuHandler, passes it through the builders so that each
 * stores its nodes there, and attaches it to the root near the end. The order of the calls carries
 * meaning, because later siblings stand over earlier ones and some steps look up nodes that
 * earlier steps created. The remaining methods draw with Kit helpers and hand the texts and shapes
 * that change to the Header component or the handler.
 */
using System.Numerics;
using Hokm.Client.App;
using Hokm.Client.Chat;
using Hokm.Client.Menu.Profile;
using Hokm.Client.Rewards;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>Builds the "Menu" screen in code: background, header, main panel with the league tables, footer and pop-ups.</summary>
public static partial class MenuScreen
{
    public const string Name = ScreenNames.Menu;
    /// <summary>
    /// Vertical centres with y pointing up, so the header lies at the top and the footer buttons at
    /// the bottom.
    /// </summary>
    private const float HeaderY = 470f;
    private const float FooterY = -425f;

    /// <summary>
    /// Expects a root to which the menu can be added. The handler exists from the start, so
    /// callbacks can refer to it, but it is a plain object until it is attached below.
    /// </summary>
    public static void Build(Node root)
    {
        AccountRefresh.Install();
        PostGamePanels.Install();
        var menu = new MainMenuHandler();
        BuildBackground(root);
        // The footer canvas is added after the main canvas, so it stands over it. Both are created
        // before any builder runs, since the builders add to them.
        var main = root.Add(new Node("MainMenuCanvas") { Size = Viewport.DesignSize });
        var footer = root.Add(new Node("FooterCanvas") { Size = Viewport.DesignSize });
        menu.mainMenuCanvas = main;
        menu.footerCanvas = footer;
        BuildMainPanel(main, menu);
        BuildHeader(main, menu);
        BoardPanel.Build(main, menu);
        menu.chatPanel = Chat.ChatPanelBuilder.BuildPublic(main, menu.CloseChatPanel).Node;
        BuildFooter(footer, menu);
        BuildHeaderMenuPanel(main, menu);
        BuildSettingPanel(main, root, menu);
        BuildMatchMakingPanel(main, menu);
        ProfilePanels.Build(main, root, menu);
        var postGame = PostGamePanelBuilder.Build(root, menu);
        BuildNotEnoughGemsPanel(root, menu);
        // Both lookups go by node name and need BuildHeader to have run. If Header, GemPill,
        // GemNumber or GemIcon is renamed there, the lookup yields null here instead of failing to
        // compile.
        var rewards = RewardsMenu.Build(root, main, main.Find("Header/GemPill/GemNumber")?.GetComponent<Text>(), main.Find("Header/GemPill/GemIcon"));
        // The footer starts invisible and deaf to input. The same group goes to the panel chain
        // and to the tutorial, so both work on one shared state.
        var footerGroup = new CanvasGroup(footer) { Alpha = 0f, Interactable = false, BlocksRaycasts = false };
        var chain = BuildPanelChain(root, menu, footerGroup, postGame, rewards);
        // LeagueArea is created by BuildCarousel, so this has to come after BuildMainPanel.
        BuildTutorial(root, footerGroup, main.FindDeep("LeagueArea"));
        var tables = ChatTablePanels.Build(root, () => menu.OpenNotEnoughGemsPanel(true), menu.OpenLoading);
        // Joins two parts built separately: the chat panel stored above and the chat tables made
        // one line earlier. Both must exist by now, and the chat panel's node must carry its
        // ChatPanel component.
        Chat.ChatPanelBuilder.HostInvitations(menu.chatPanel.GetComponent<Chat.ChatPanel>()!, tables);
        // The notice answers taps on the chat tables' panels, so it stands over them.
        menu.NotEnoughGemsPanel!.SiblingIndex = root.Children.Count - 1;
        // Added after the notice has been moved to the end, so the connection panels still stand
        // over it.
        BuildConnectionPanels(root, menu);
        // Attached only after the builders have filled its fields, so the component does not join
        // the tree half set up.
        root.AddComponent(menu);
        // The chain decides after the tutorial has: while the tutorial runs, it owns the screen.
        root.Add(new Node("PanelManager")).AddComponent(chain);
    }

    private static void BuildBackground(Node root)
    {
        var back = root.Add(new Node("Background") { Size = Viewport.DesignSize });
        back.AddComponent(new Shape { Fill = Gradient.Vertical(Color.FromHex("#14475C"), Color.FromHex("#07141D")) });
        var glow = back.Add(new Node("Glow") { Position = new Vector2(0f, 60f), Size = new Vector2(1700f, 1100f) });
        glow.AddComponent(new Shape { Kind = ShapeKind.Ellipse, Fill = Gradient.RadialFrom(Color.FromHex("#2C8C8A").WithAlpha(120), Color.FromHex("#2C8C8A").WithAlpha(0)) });
        for (var i = 0; i < 7; i++)
        {
            // Spreads seven faint stars from -860 to 862. Even ones go above the middle and odd
            // ones below, while i % 3 varies distance and size: for i = 5 the star is at x = 575,
            // y = -310, with size 54 and a turn of 60.
            var x = -860f + i * 287f;
            var pip = Kit.Icon(back, "Pip" + i, Icons.Star, new Vector2(x, (i % 2 == 0 ? 1 : -1) * (230f + 40f * (i % 3))), 34f + 10f * (i % 3),
                Color.White.WithAlpha(16));
            pip.Rotation = 12f * i;
        }
    }

    /// <summary>
    /// Creates the Header component first and then fills its fields while drawing, so each changing
    /// text, badge and bar is reachable from it. The names of the gem pill and its children are
    /// part of a path used in Build.
    /// </summary>
    private static void BuildHeader(Node main, MainMenuHandler menu)
    {
        var header = main.Add(new Node("Header") { Position = new Vector2(0f, HeaderY), Size = new Vector2(1920f, 140f) });
        var view = header.AddComponent(new Header());
        var bar = Kit.Box(header, "Bar", new Vector2(0f, 8f), new Vector2(1920f, 150f),
            Gradient.Vertical(Color.FromHex("#0B2333").WithAlpha(235), Color.FromHex("#0B2333").WithAlpha(150)), 0f);
        // Half of the bar's height of 150 is 75, so the gold line runs along its lower edge.
        Kit.Solid(bar, "Line", new Vector2(0f, -75f), new Vector2(1920f, 3f), Palette.Gold.WithAlpha(120));

        var profile = header.Add(new Node("Profile") { Position = new Vector2(-700f, 0f), Size = new Vector2(440f, 120f) });
        profile.AddComponent(new Mirror());
        menu.Avatar = Kit.Avatar(profile, "Avatar", new Vector2(-150f, 0f), 112f);
        menu.Avatar.AddComponent(new Button { ClickSound = Kit.ClickSound }).OnClick += () => menu.OpenProfilePanel(true);
        view.PlayerName = Kit.Line(profile, "PlayerName", new Vector2(80f, 26f), new Vector2(300f, 50f), 38f, Palette.Cream, FontWeight.Black);
        view.Level = Kit.Line(profile, "Level", new Vector2(80f, -16f), new Vector2(300f, 36f), 26f, Palette.Gold);
        var track = Kit.Solid(profile, "XpTrack", new Vector2(80f, -44f), new Vector2(280f, 16f), Color.Black.WithAlpha(120), 8f);
        // Mirroring the profile group moves it to the other side but does not reorder its
        // contents, so the parts are mirrored too. With the group at -700 and the avatar at -150,
        // the avatar is at -850 in English and at 850 in Persian, near the outer edge both times.
        foreach (var side in new[] { menu.Avatar, view.PlayerName.Node, view.Level.Node, track })
            side.AddComponent(new Mirror());
        // Begins as wide as its track; its Shape is given to the Header as the experience bar.
        var fill = Kit.Box(track, "XpFill", Vector2.Zero, track.Size, Gradient.Horizontal(Palette.WinGreen, Color.FromHex("#2FB8C9")), 8f);
        view.XpBar = fill.GetComponent<Shape>();

        // Has no Mirror, so the league pill keeps its place in both languages, unlike the profile,
        // gems and settings button around it.
        var league = Kit.Box(header, "LeaguePill", new Vector2(-40f, 0f), new Vector2(400f, 100f),
            Gradient.Vertical(Color.FromHex("#24506B"), Color.FromHex("#143247")), 50f, Palette.Gold.WithAlpha(160), 3f);
        league.AddComponent(new Button { ClickSound = Kit.ClickSound, PressScale = 0.97f }).OnClick += () => menu.OpenRanksPanel(true);
        view.LeagueBadge = Kit.LeagueBadge(league, "LeagueBadge", new Vector2(-140f, 2f), 96f, 0);
        view.LeagueName = Kit.Line(league, "LeagueName", new Vector2(40f, 18f), new Vector2(280f, 40f), 30f, Palette.Cream, FontWeight.Bold);
        Kit.Icon(league, "ScoreStar", Icons.Star, new Vector2(-20f, -20f), 30f, Palette.Gold);
        view.Rankscore = Kit.Line(league, "Rankscore", new Vector2(60f, -20f), new Vector2(140f, 40f), 32f, Palette.Gold, FontWeight.Black);

        var gems = Kit.Box(header, "GemPill", new Vector2(560f, 0f), new Vector2(280f, 86f),
            Gradient.Vertical(Color.FromHex("#24506B"), Color.FromHex("#143247")), 43f, Palette.Gold.WithAlpha(160), 3f);
        gems.AddComponent(new Mirror());
        Kit.Gem(gems, "GemIcon", new Vector2(-96f, 0f), 64f);
        view.GemNumber = Kit.Line(gems, "GemNumber", new Vector2(30f, 0f), new Vector2(180f, 60f), 40f, Palette.Cream, FontWeight.Black);

        var settings = Kit.Box(header, "ButtonSettings", new Vector2(830f, 0f), new Vector2(96f, 96f),
            Gradient.Vertical(Palette.Gold, Palette.DeepGold), 48f, Color.White.WithAlpha(120), 3f,
            new Shadow(Color.Black.WithAlpha(120), new Vector2(0f, -4f), 10f));
        settings.AddComponent(new Mirror());
        settings.AddComponent(new Button { ClickSound = "button-click" }).OnClick += () => menu.OpenHeaderMenuPanel(true);
        Gear(settings);
    }

    /// <summary>
    /// Draws the settings symbol as a polygon with eight teeth, made from 16 points on alternating
    /// radii, and puts a gold disc over its middle to look like a hole in the gold button.
    /// </summary>
    private static void Gear(Node parent)
    {
        var points = new List<Vector2>();
        for (var i = 0; i < 16; i++)
        {
            // Points lie in a 100 by 100 box centred on (50, 50), 22.5 degrees apart. Point 0 uses
            // radius 46 and falls on (96, 50); point 1 uses radius 36 and falls on about (83.3,
            // 63.8).
            var angle = MathF.PI * 2f * i / 16f;
            var radius = i % 2 == 0 ? 46f : 36f;
            points.Add(new Vector2(50f + radius * MathF.Cos(angle), 50f + radius * MathF.Sin(angle)));
        }
        var gear = parent.Add(new Node("Gear") { Size = new Vector2(100f), Scale = new Vector2(0.6f) });
        gear.AddComponent(new Shape { Kind = ShapeKind.Polygon, Points = points, FillColor = Palette.Ink });
        var hole = gear.Add(new Node("Hole") { Size = new Vector2(36f) });
        hole.AddComponent(new Shape { Kind = ShapeKind.Ellipse, FillColor = Palette.Gold });
    }

    /// <summary>
    /// The buttons get no click action here; the handler receives their common parent through
    /// menuButtonParent. Their positions are written for English, with Home on the left, and each
    /// button mirrors itself for Persian.
    /// </summary>
    private static void BuildFooter(Node footer, MainMenuHandler menu)
    {
        var bar = Kit.Box(footer, "FooterBar", new Vector2(0f, -470f), new Vector2(1920f, 160f),
            Gradient.Vertical(Color.FromHex("#0B2333").WithAlpha(160), Color.FromHex("#06121B").WithAlpha(250)), 0f);
        Kit.Solid(bar, "Line", new Vector2(0f, 80f), new Vector2(1920f, 3f), Palette.Gold.WithAlpha(110));
        var buttons = footer.Add(new Node("MenuButtons") { Position = new Vector2(0f, FooterY), Size = new Vector2(1920f, 160f) });
        menu.menuButtonParent = buttons;
        FooterButton(buttons, "ButtonFriends", ("دوستان", "Friends"), 560f, soon: false, Icon(Icons.Friends));
        FooterButton(buttons, "ButtonChat", ("گفتگو", "Chat"), 190f, soon: false, Icon(Icons.Chat));
        FooterButton(buttons, "ButtonLeaderboard", ("رتبه‌ها", "Ranks"), -190f, soon: false, Icon(Icons.Trophy));
        FooterButton(buttons, "ButtonHome", ("خانه", "Home"), -560f, soon: false, HomeIcon);
        // Badge returns the inner label, so its parent is taken to hide the whole mark and not
        // just the exclamation sign. It starts hidden, and the handler keeps the node to show it.
        var mark = Kit.Badge(buttons.Find("ButtonFriends")!, "SocialMark", new Vector2(72f, 88f), "!", Palette.LoseRed, 64f).Node.Parent!;
        mark.Active = false;
        menu.Scoialnotif = mark;
    }

    /// <summary>
    /// Returns a drawing action instead of drawing at once, because the icon node does not exist
    /// until FooterButton creates it.
    /// </summary>
    private static Action<Node> Icon(string path) => icon => Kit.Icon(icon, "Glyph", path, Vector2.Zero, 110f, Palette.Cream);

    private static void HomeIcon(Node icon)
    {
        // The order decides the overlap: SubIcon1 is added second and lies over SubIcon2. The
        // cards are 70 wide with centres 44 apart, so 26 units are shared.
        foreach (var (name, x, suit) in new[] { ("SubIcon2", 22f, false), ("SubIcon1", -22f, true) })
        {
            var card = Kit.Box(icon, name, new Vector2(x, -56f), new Vector2(70f, 100f), Gradient.Vertical(Color.White, Palette.Cream), 10f,
                Palette.DeepGold, 3f);
            // Puts the pivot at the bottom centre, from which child positions are counted, so the
            // pip's y of 50 is the middle of the 100-unit card.
            card.Pivot = new Vector2(0.5f, 0f);
            var pip = Kit.Icon(card, "Pip", Icons.Star, new Vector2(0f, 50f), 40f, suit ? Color.FromHex("#D8343F") : Palette.Ink);
            pip.Rotation = 0f;
        }
    }

    /// <summary>
    /// Sizes inside are in full units, but the node is scaled by 0.6, so the 180-unit plate appears
    /// 108 wide. The gold glow comes first to lie behind the plate and starts inactive.
    /// </summary>
    private static void FooterButton(Node parent, string name, (string Persian, string English) caption, float x, bool soon, Action<Node> drawIcon)
    {
        var button = parent.Add(new Node(name) { Position = new Vector2(x, 0f), Size = new Vector2(220f, 220f), Scale = new Vector2(0.6f) });
        button.AddComponent(new Mirror());
        var shadow = button.Add(new Node("Shadow") { Size = new Vector2(300f), Active = false });
        shadow.AddComponent(new Shape { Kind = ShapeKind.Ellipse, Fill = Gradient.RadialFrom(Palette.Gold.WithAlpha(150), Palette.Gold.WithAlpha(0)) });
        var plate = button.Add(new Node("Plate") { Size = new Vector2(180f) });
        plate.AddComponent(new Shape
        {
            Kind = ShapeKind.Ellipse,
            Fill = Gradient.Vertical(Color.FromHex("#2B6F86"), Color.FromHex("#123447")),
            StrokeColor = Palette.Gold,
            StrokeWidth = 6f,
            Shadow = new Shadow(Color.Black.WithAlpha(140), new Vector2(0f, -8f), 14f),
        });
        var icon = button.Add(new Node("Icon") { Position = new Vector2(0f, 20f), Size = new Vector2(120f) });
        // Runs after the plate is added, so whatever the caller draws lies on top of it.
        drawIcon(icon);
        Kit.Caption(button, "Caption", caption.Persian, caption.English, new Vector2(0f, -112f), new Vector2(360f, 60f), 46f, Palette.Cream, FontWeight.Black);
        button.AddComponent(new Button { ClickSound = "button-click", PressScale = 1f });
        if (!soon)
            return;
        button.Interactable = false;
        var hint = Kit.Box(button, "Soon", new Vector2(82f, 92f), new Vector2(150f, 58f), Gradient.Vertical(Color.FromHex("#FF8A5B"), Color.FromHex("#C2410C")), 29f,
            Color.White.WithAlpha(140), 3f);
        Kit.Caption(hint, "Caption", "به‌زودی", "Soon", Vector2.Zero, new Vector2(140f, 50f), 34f, Color.White, FontWeight.Black);
    }
}
