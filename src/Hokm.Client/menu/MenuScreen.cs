using System.Numerics;
using Hokm.Client.App;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>Builds the "Menu" screen in code: background, header, main panel with the league tables, footer and pop-ups.</summary>
public static partial class MenuScreen
{
    public const string Name = "Menu";
    private const float HeaderY = 470f;
    private const float FooterY = -425f;

    public static void Build(Node root)
    {
        AccountRefresh.Install();
        var menu = new MainMenuHandler();
        BuildBackground(root);
        var main = root.Add(new Node("MainMenuCanvas") { Size = Viewport.DesignSize });
        var footer = root.Add(new Node("FooterCanvas") { Size = Viewport.DesignSize });
        menu.mainMenuCanvas = main;
        menu.footerCanvas = footer;
        BuildMainPanel(main, menu);
        BuildHeader(main, menu);
        BuildFooter(footer, menu);
        BuildHeaderMenuPanel(main, menu);
        BuildSettingPanel(main, root, menu);
        BuildMatchMakingPanel(main, menu);
        BuildNotEnoughGemsPanel(root, menu);
        BuildConnectionPanels(root, menu);
        root.AddComponent(menu);
    }

    private static void BuildBackground(Node root)
    {
        var back = root.Add(new Node("Background") { Size = Viewport.DesignSize });
        back.AddComponent(new Shape { Fill = Gradient.Vertical(Color.FromHex("#14475C"), Color.FromHex("#07141D")) });
        var glow = back.Add(new Node("Glow") { Position = new Vector2(0f, 60f), Size = new Vector2(1700f, 1100f) });
        glow.AddComponent(new Shape { Kind = ShapeKind.Ellipse, Fill = Gradient.RadialFrom(Color.FromHex("#2C8C8A").WithAlpha(120), Color.FromHex("#2C8C8A").WithAlpha(0)) });
        for (var i = 0; i < 7; i++)
        {
            var x = -860f + i * 287f;
            var pip = MenuUi.Icon(back, "Pip" + i, MenuUi.StarPath, new Vector2(x, (i % 2 == 0 ? 1 : -1) * (230f + 40f * (i % 3))), 34f + 10f * (i % 3),
                Color.White.WithAlpha(16));
            pip.Rotation = 12f * i;
        }
    }

    private static void BuildHeader(Node main, MainMenuHandler menu)
    {
        var header = main.Add(new Node("Header") { Position = new Vector2(0f, HeaderY), Size = new Vector2(1920f, 140f) });
        var view = header.AddComponent(new Header());
        var bar = MenuUi.Box(header, "Bar", new Vector2(0f, 8f), new Vector2(1920f, 150f),
            Gradient.Vertical(Color.FromHex("#0B2333").WithAlpha(235), Color.FromHex("#0B2333").WithAlpha(150)), 0f);
        MenuUi.Solid(bar, "Line", new Vector2(0f, -75f), new Vector2(1920f, 3f), MenuUi.Gold.WithAlpha(120));

        var profile = header.Add(new Node("Profile") { Position = new Vector2(-700f, 0f), Size = new Vector2(440f, 120f) });
        profile.AddComponent(new Mirror());
        menu.Avatar = MenuUi.Avatar(profile, "Avatar", new Vector2(-150f, 0f), 112f);
        view.PlayerName = MenuUi.Label(profile, "PlayerName", new Vector2(80f, 26f), new Vector2(300f, 50f), 38f, MenuUi.Cream, FontWeight.Black);
        view.Level = MenuUi.Label(profile, "Level", new Vector2(80f, -16f), new Vector2(300f, 36f), 26f, MenuUi.Gold);
        var track = MenuUi.Solid(profile, "XpTrack", new Vector2(80f, -44f), new Vector2(280f, 16f), Color.Black.WithAlpha(120), 8f);
        foreach (var side in new[] { menu.Avatar, view.PlayerName.Node, view.Level.Node, track })
            side.AddComponent(new Mirror());
        var fill = MenuUi.Box(track, "XpFill", Vector2.Zero, track.Size, Gradient.Horizontal(MenuUi.WinGreen, Color.FromHex("#2FB8C9")), 8f);
        view.XpBar = fill.GetComponent<Shape>();

        var league = MenuUi.Box(header, "LeaguePill", new Vector2(-40f, 0f), new Vector2(400f, 100f),
            Gradient.Vertical(Color.FromHex("#24506B"), Color.FromHex("#143247")), 50f, MenuUi.Gold.WithAlpha(160), 3f);
        view.LeagueBadge = MenuUi.Badge(league, "LeagueBadge", new Vector2(-140f, 2f), 96f, 0);
        view.LeagueName = MenuUi.Label(league, "LeagueName", new Vector2(40f, 18f), new Vector2(280f, 40f), 30f, MenuUi.Cream, FontWeight.Bold);
        MenuUi.Icon(league, "ScoreStar", MenuUi.StarPath, new Vector2(-20f, -20f), 30f, MenuUi.Gold);
        view.Rankscore = MenuUi.Label(league, "Rankscore", new Vector2(60f, -20f), new Vector2(140f, 40f), 32f, MenuUi.Gold, FontWeight.Black);

        var gems = MenuUi.Box(header, "GemPill", new Vector2(560f, 0f), new Vector2(280f, 86f),
            Gradient.Vertical(Color.FromHex("#24506B"), Color.FromHex("#143247")), 43f, MenuUi.Gold.WithAlpha(160), 3f);
        gems.AddComponent(new Mirror());
        MenuUi.Gem(gems, "GemIcon", new Vector2(-96f, 0f), 64f);
        view.GemNumber = MenuUi.Label(gems, "GemNumber", new Vector2(30f, 0f), new Vector2(180f, 60f), 40f, MenuUi.Cream, FontWeight.Black);

        var settings = MenuUi.Box(header, "ButtonSettings", new Vector2(830f, 0f), new Vector2(96f, 96f),
            Gradient.Vertical(MenuUi.Gold, MenuUi.DeepGold), 48f, Color.White.WithAlpha(120), 3f,
            new Shadow(Color.Black.WithAlpha(120), new Vector2(0f, -4f), 10f));
        settings.AddComponent(new Mirror());
        settings.AddComponent(new Button { ClickSound = "button-click" }).OnClick += () => menu.OpenHeaderMenuPanel(true);
        Gear(settings);
    }

    private static void Gear(Node parent)
    {
        var points = new List<Vector2>();
        for (var i = 0; i < 16; i++)
        {
            var angle = MathF.PI * 2f * i / 16f;
            var radius = i % 2 == 0 ? 46f : 36f;
            points.Add(new Vector2(50f + radius * MathF.Cos(angle), 50f + radius * MathF.Sin(angle)));
        }
        var gear = parent.Add(new Node("Gear") { Size = new Vector2(100f), Scale = new Vector2(0.6f) });
        gear.AddComponent(new Shape { Kind = ShapeKind.Polygon, Points = points, FillColor = MenuUi.Ink });
        var hole = gear.Add(new Node("Hole") { Size = new Vector2(36f) });
        hole.AddComponent(new Shape { Kind = ShapeKind.Ellipse, FillColor = MenuUi.Gold });
    }

    private static void BuildFooter(Node footer, MainMenuHandler menu)
    {
        var bar = MenuUi.Box(footer, "FooterBar", new Vector2(0f, -470f), new Vector2(1920f, 160f),
            Gradient.Vertical(Color.FromHex("#0B2333").WithAlpha(160), Color.FromHex("#06121B").WithAlpha(250)), 0f);
        MenuUi.Solid(bar, "Line", new Vector2(0f, 80f), new Vector2(1920f, 3f), MenuUi.Gold.WithAlpha(110));
        var buttons = footer.Add(new Node("MenuButtons") { Position = new Vector2(0f, FooterY), Size = new Vector2(1920f, 160f) });
        menu.menuButtonParent = buttons;
        FooterButton(buttons, "ButtonFriends", ("دوستان", "Friends"), 560f, soon: true, Icon(MenuUi.FriendsPath));
        FooterButton(buttons, "ButtonChat", ("گفتگو", "Chat"), 190f, soon: true, Icon(MenuUi.ChatPath));
        FooterButton(buttons, "ButtonLeaderboard", ("رتبه‌ها", "Ranks"), -190f, soon: true, Icon(MenuUi.TrophyPath));
        FooterButton(buttons, "ButtonHome", ("خانه", "Home"), -560f, soon: false, HomeIcon);
    }

    private static Action<Node> Icon(string path) => icon => MenuUi.Icon(icon, "Glyph", path, Vector2.Zero, 110f, MenuUi.Cream);

    private static void HomeIcon(Node icon)
    {
        foreach (var (name, x, suit) in new[] { ("SubIcon2", 22f, false), ("SubIcon1", -22f, true) })
        {
            var card = MenuUi.Box(icon, name, new Vector2(x, -56f), new Vector2(70f, 100f), Gradient.Vertical(Color.White, MenuUi.Cream), 10f,
                MenuUi.DeepGold, 3f);
            card.Pivot = new Vector2(0.5f, 0f);
            var pip = MenuUi.Icon(card, "Pip", MenuUi.StarPath, new Vector2(0f, 50f), 40f, suit ? Color.FromHex("#D8343F") : MenuUi.Ink);
            pip.Rotation = 0f;
        }
    }

    private static void FooterButton(Node parent, string name, (string Persian, string English) caption, float x, bool soon, Action<Node> drawIcon)
    {
        var button = parent.Add(new Node(name) { Position = new Vector2(x, 0f), Size = new Vector2(220f, 220f), Scale = new Vector2(0.6f) });
        button.AddComponent(new Mirror());
        var shadow = button.Add(new Node("Shadow") { Size = new Vector2(300f), Active = false });
        shadow.AddComponent(new Shape { Kind = ShapeKind.Ellipse, Fill = Gradient.RadialFrom(MenuUi.Gold.WithAlpha(150), MenuUi.Gold.WithAlpha(0)) });
        var plate = button.Add(new Node("Plate") { Size = new Vector2(180f) });
        plate.AddComponent(new Shape
        {
            Kind = ShapeKind.Ellipse,
            Fill = Gradient.Vertical(Color.FromHex("#2B6F86"), Color.FromHex("#123447")),
            StrokeColor = MenuUi.Gold,
            StrokeWidth = 6f,
            Shadow = new Shadow(Color.Black.WithAlpha(140), new Vector2(0f, -8f), 14f),
        });
        var icon = button.Add(new Node("Icon") { Position = new Vector2(0f, 20f), Size = new Vector2(120f) });
        drawIcon(icon);
        MenuUi.Localized(button, "Caption", caption.Persian, caption.English, new Vector2(0f, -112f), new Vector2(360f, 60f), 46f, MenuUi.Cream, FontWeight.Black);
        button.AddComponent(new Button { ClickSound = "button-click", PressScale = 1f });
        if (!soon)
            return;
        button.Interactable = false;
        var hint = MenuUi.Box(button, "Soon", new Vector2(82f, 92f), new Vector2(150f, 58f), Gradient.Vertical(Color.FromHex("#FF8A5B"), Color.FromHex("#C2410C")), 29f,
            Color.White.WithAlpha(140), 3f);
        MenuUi.Localized(hint, "Caption", "به‌زودی", "Soon", Vector2.Zero, new Vector2(140f, 50f), 34f, Color.White, FontWeight.Black);
    }
}
