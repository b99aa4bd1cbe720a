/*
 * Assembles the start screen's node tree and connects it to the two controllers on its root,
 * CanvasLoadingUI and SplashManager. Build attaches the controllers first, then runs one builder
 * per region; the builders store the nodes the controllers work with in their fields. Only after
 * that are the language and the first progress value applied. The node with the API client and its
 * connectivity monitor comes last, when the panels they may need already exist.
 */
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.App;

/// <summary>
/// Builds the start screen ("Loading"): the felt-green backdrop, the built-in splash (glow, fanned cards, tagline),
/// the logo, the progress bar, the start screen's panels, and the API client's object with its connectivity monitor.
/// </summary>
public static class LoadingScreen
{
    /// <summary>
    /// ClientApp registers Build under this name, and ConnectionError loads the same ScreenNames
    /// value to run the start-up again, so the two have to stay equal.
    /// </summary>
    public const string Name = ScreenNames.Loading;

    private static readonly Vector2 BarSize = new(960f, 34f);

    public static void Build(Node root)
    {
        var ui = root.AddComponent(new CanvasLoadingUI());
        var splash = root.AddComponent(new SplashManager());
        BuildBackdrop(root);
        BuildSplash(root, splash, ui);
        BuildLogo(root, ui);
        BuildProgressBar(root, ui);
        BuildPanels(root, ui);
        ui.ShowLanguage();
        // Needs BuildProgressBar to have run, since that sets both fields. The bar and the number
        // get the same 0.1, so they agree until the first real progress arrives.
        ui.progressBarFill.FillAmount = 0.1f;
        ui.progressBarProgressNumber.Value = CanvasLoadingUI.ProgressText(0.1f);

        // ConnectionError looks the client up by the node name NetHandler in order to destroy it
        // before a restart, so the name is part of that contract. The monitor beside it idles in
        // Update until StartMonitor has given it the client.
        var api = root.Add(new Node("NetHandler"));
        api.AddComponent(new NetHandler(ClientApp.Settings, ClientApp.Analytics));
        api.AddComponent(new CheckInternetConnection());
    }

    private static void BuildBackdrop(Node root)
    {
        var back = root.Add(new Node("Background") { Size = Viewport.DesignSize });
        // Colours and stops pair up by index, so a new colour needs its own stop. The first blend
        // covers 35 percent of the gradient, the second 40 and the last 25.
        back.AddComponent(new Shape
        {
            Fill = new Gradient(GradientKind.Linear,
                [Color.FromHex("#0B3B2E"), Color.FromHex("#0F5A43"), Color.FromHex("#0A2F3F"), Color.FromHex("#07141F")])
            {
                Stops = [0f, 0.35f, 0.75f, 1f],
            },
        });
        // Clear in the middle and darker towards the rim, which keeps the contrast on the content
        // in the centre.
        var vignette = back.Add(new Node("Vignette") { Size = Viewport.DesignSize });
        vignette.AddComponent(new Shape
        {
            Fill = new Gradient(GradientKind.Radial, [Color.White.WithAlpha(0), Color.Black.WithAlpha(150)])
            {
                Start = new Vector2(0.5f, 0.45f),
                Radius = 0.75f,
            },
        });
        AddSuitWatermark(back, "♠", new Vector2(-760f, 330f), -18f);
        AddSuitWatermark(back, "♥", new Vector2(780f, 300f), 14f);
        AddSuitWatermark(back, "♣", new Vector2(-700f, -330f), 10f);
        AddSuitWatermark(back, "♦", new Vector2(720f, -350f), -12f);
    }

    // Suits as vector paths: the UI font has no suit glyphs.
    private static void AddSuitWatermark(Node parent, string suit, Vector2 position, float rotation)
    {
        // The size equals the 220-unit box of the suit paths, so the watermark needs no scale,
        // unlike the pips in AddPip.
        var node = parent.Add(new Node("Suit") { Position = position, Size = new Vector2(220f, 220f), Rotation = rotation });
        node.AddComponent(new Shape
        {
            Kind = ShapeKind.Path,
            PathData = SuitPath(suit),
            FillColor = Color.White.WithAlpha(18),
        });
    }

    /// <summary>
    /// The last arm is the spade, and it also catches any unknown string, so a mistyped suit draws
    /// a spade instead of failing. Inside a path y grows downwards (the spade's tip is at 0, its
    /// foot at 220), while node positions grow upwards.
    /// </summary>
    private static string SuitPath(string suit) => suit switch
    {
        "♥" => "M110 200 C40 140 0 100 0 60 C0 25 25 0 58 0 C82 0 100 14 110 36 C120 14 138 0 162 0 C195 0 220 25 220 60 C220 100 180 140 110 200 Z",
        "♦" => "M110 0 L200 110 L110 220 L20 110 Z",
        "♣" => "M110 0 C145 0 168 28 168 58 C168 78 158 94 146 104 C160 96 172 92 184 92 C206 92 220 114 220 138 C220 166 198 186 172 186 C148 186 128 172 118 152 L132 220 L88 220 L102 152 C92 172 72 186 48 186 C22 186 0 166 0 138 C0 114 14 92 36 92 C48 92 60 96 74 104 C62 94 52 78 52 58 C52 28 75 0 110 0 Z",
        _ => "M110 0 C150 50 220 90 220 140 C220 172 196 190 170 190 C148 190 130 178 120 160 L134 220 L86 220 L100 160 C90 178 72 190 50 190 C24 190 0 172 0 140 C0 90 70 50 110 0 Z",
    };

    private static void BuildSplash(Node root, SplashManager splash, CanvasLoadingUI ui)
    {
        // Starts inactive, as its Image has no picture yet; SplashManager gets the node through
        // its field.
        var back = root.Add(new Node("splashBack") { Size = Viewport.DesignSize, Active = false });
        back.AddComponent(new Image { Fit = ImageFit.Cover });
        splash.splashBack = back;

        var effect = root.Add(new Node("splashEffect") { Position = new Vector2(0f, 90f), Size = new Vector2(1100f, 1100f) });
        effect.AddComponent(new Shape
        {
            Kind = ShapeKind.Ellipse,
            Fill = Gradient.RadialFrom(Palette.Gold.WithAlpha(90), Palette.Gold.WithAlpha(0)),
        });
        splash.splashEffect = effect;

        var cards = root.Add(new Node("splashMain") { Position = new Vector2(0f, 40f), Size = new Vector2(600f, 400f) });
        (string Rank, string Suit)[] hand = [("A", "♠"), ("K", "♥"), ("Q", "♣"), ("J", "♦")];
        // The last card is the one no later card overlaps, so it alone is flagged to carry the
        // large pip.
        for (var i = 0; i < hand.Length; i++)
            AddFannedCard(cards, hand[i].Rank, hand[i].Suit, i, last: i == hand.Length - 1);
        splash.splashMain = cards;

        var title = Kit.Label(root, "splashTitle", "", new Vector2(0f, -250f), new Vector2(1200f, 70f), TypeScale.Heading, Palette.Cream, FontWeight.Regular);
        title.Pair("حکم آنلاین، با دوستان و حریفان واقعی", "Online Hokm with friends and real rivals");
        splash.splashTitle = title.Node;

        // Unlike the other splash nodes, this ring goes to CanvasLoadingUI and starts inactive.
        var flash = root.Add(new Node("Splash") { Position = new Vector2(0f, 70f), Size = new Vector2(840f, 840f), Active = false });
        flash.AddComponent(new Shape { Kind = ShapeKind.Ring, RingThickness = 10f, FillColor = Palette.Gold.WithAlpha(160) });
        ui.Splash = flash;
    }

    /// <summary>
    /// Places one card of a four-card fan. The constants are symmetric about index 1.5: x runs
    /// -135, -45, 45, 135, y runs -27, -9, -9, -27, and the rotation 24, 8, -8, -24 degrees, so the
    /// outer cards sit lower and lean outwards. A hand of another size would be off centre until
    /// 1.5, -135 and 24 are changed to suit.
    /// </summary>
    private static void AddFannedCard(Node parent, string rank, string suit, int index, bool last)
    {
        var card = parent.Add(new Node("Card" + index)
        {
            Position = new Vector2(-135f + index * 90f, -Math.Abs(index - 1.5f) * 18f),
            Size = new Vector2(190f, 270f),
            Rotation = 24f - index * 16f,
        });
        card.AddComponent(new Shape
        {
            Kind = ShapeKind.RoundedRect,
            CornerRadius = 18f,
            Fill = Gradient.Vertical(Color.FromHex("#FFFFFF"), Color.FromHex("#F1E6CF")),
            StrokeColor = Color.FromHex("#D8C7A0"),
            StrokeWidth = 2f,
            Shadow = new Shadow(Color.Black.WithAlpha(120), new Vector2(6f, -10f), 18f),
        });
        var ink = suit is "♥" or "♦" ? Color.FromHex("#C62828") : Color.FromHex("#1B1B1B");
        // The cards overlap to the right, so each shows its rank and suit in the top-left corner.
        Kit.Label(card, "Rank", rank, new Vector2(-62f, 100f), new Vector2(60f, 56f), 46f, ink, FontWeight.Bold);
        AddPip(card, suit, ink, new Vector2(-62f, 52f), 40f);
        // Neighbours are 90 units apart and 190 wide, so, leaving rotation aside, roughly the left
        // 90 units of a covered card stay visible. A centre pip would be partly hidden there,
        // hence only the uncovered card has one.
        if (last)
            AddPip(card, suit, ink, new Vector2(0f, -10f), 110f);
    }

    // The suit paths are drawn in a 220-unit box and scaled to the pip's size.
    private static void AddPip(Node card, string suit, Color ink, Vector2 position, float size)
    {
        // Size has to stay 220 to match the path coordinates; Scale does the shrinking. A size of
        // 40 gives a scale of about 0.18, and 110 gives 0.5.
        var pip = card.Add(new Node("Pip") { Position = position, Size = new Vector2(220f, 220f), Scale = new Vector2(size / 220f) });
        pip.AddComponent(new Shape { Kind = ShapeKind.Path, PathData = SuitPath(suit), FillColor = ink });
    }

    private static void BuildLogo(Node root, CanvasLoadingUI ui)
    {
        // Only the styling is set here. The label is empty and gets no language pair, so its
        // wording has to come through ui.logo.
        var text = Kit.Label(root, "logo", "", new Vector2(0f, 360f), new Vector2(900f, 220f), 170f, Palette.Gold, FontWeight.Black);
        text.OutlineColor = Color.FromHex("#5A3A06");
        text.OutlineWidth = 6f;
        text.Shadow = new Shadow(Color.Black.WithAlpha(150), new Vector2(0f, -8f), 16f);
        ui.logo = text;
    }

    private static void BuildProgressBar(Node root, CanvasLoadingUI ui)
    {
        ui.progressBarFill = Kit.ProgressBar(root, "ProgressBar", new Vector2(0f, -400f), BarSize).Fill;
        // The bar's lower edge is at -417 and this label's upper edge at -425, which leaves 8
        // units between them; a taller BarSize would eat into that gap.
        ui.progressBarProgressNumber = Kit.Label(root, "progressBarProgressNumber", "", new Vector2(0f, -450f), new Vector2(300f, 50f), TypeScale.Body, Palette.Cream);
    }

    private static void BuildPanels(Node root, CanvasLoadingUI ui)
    {
        ui.LoadingPanel = BuildLoadingPanel(root, ui);
        ui.NetworkErorr = MessagePanel(root, "NetworkErorr",
            ("خطا در اتصال", "Connection error"),
            ("اتصال به سرور برقرار نشد. اتصال اینترنت را بررسی کنید و دوباره تلاش کنید.", "Could not reach the server. Check your connection and try again."));
        var restart = new ConnectionError();
        // Find relies on the popup naming its card "Card"; under another name it would give null
        // and building the screen would fail. The ConnectionError is attached to the button
        // because btn does nothing without a host, which it reads from its Node.
        StartButton(ui.NetworkErorr.Find("Card")!, "RetryButton", ("تلاش دوباره", "Try again"), new Vector2(0f, -180f), () => restart.btn()).AddComponent(restart);

        ui.Maintenance = MessagePanel(root, "Maintenance",
            ("سرور در حال تعمیر است", "Server maintenance"),
            ("بازی به‌زودی در دسترس خواهد بود. لطفاً کمی بعد دوباره وارد شوید.", "The game will be back shortly. Please come back a little later."));
        StartButton(ui.Maintenance.Find("Card")!, "ExitButton", ("خروج", "Exit"), new Vector2(0f, -180f), ui.ExitGame);

        ui.UpdatePanel = MessagePanel(root, "UpdatePanel",
            ("نسخهٔ جدید", "New version"),
            ("نسخهٔ تازه‌ای از بازی منتشر شده است. برای ادامه، بازی را به‌روز کنید.", "A new version of the game is out. Update it to keep playing."));
        var updateCard = ui.UpdatePanel.Find("Card")!;
        // Buttons are 360 wide, so centres at 200 and -200 leave a gap of 40 between Update and
        // Exit.
        StartButton(updateCard, "UpdateButton", ("به‌روزرسانی", "Update"), new Vector2(200f, -180f), ui.updatebtn);
        StartButton(updateCard, "ExitButton", ("خروج", "Exit"), new Vector2(-200f, -180f), ui.ExitGame);

        ui.BanPanel = MessagePanel(root, "BanPanel",
            ("حساب مسدود شده", "Account blocked"),
            ("دسترسی این حساب به بازی مسدود شده است.", "This account has been blocked from the game."));
        StartButton(ui.BanPanel.Find("Card")!, "ExitButton", ("خروج", "Exit"), new Vector2(0f, -180f), ui.ExitGame);

        ui.LanguagePanel = BuildLanguagePanel(root, ui);
    }

    private static Loading BuildLoadingPanel(Node root, CanvasLoadingUI ui)
    {
        var panel = root.Add(new Node("LoadingPanel") { Size = Viewport.DesignSize, Active = false, BlocksInput = true });
        panel.AddComponent(new Shape { FillColor = Color.Black.WithAlpha(120) });
        var spinner = panel.Add(new Node("Spinner") { Position = new Vector2(0f, 40f), Size = new Vector2(140f, 140f) });
        spinner.AddComponent(new Shape
        {
            Kind = ShapeKind.Ring,
            RingThickness = 14f,
            FillColor = Palette.Gold,
            FillAmount = 0.7f,
            FillMethod = FillMethod.Radial360,
        });
        Kit.Label(panel, "Caption", "", new Vector2(0f, -90f), new Vector2(800f, 60f), TypeScale.Subheading, Palette.Cream, FontWeight.Regular)
            .Pair("در حال اتصال…", "Connecting…");
        // Loading shows and hides by switching its own node's Active flag, so it belongs on the
        // panel. On the spinner it would leave the dimmed, input-blocking backdrop standing after
        // its time ran out.
        var loading = panel.AddComponent(new Loading());
        spinner.AddComponent(new Spinner());
        return loading;
    }

    private static Node MessagePanel(Node root, string name, (string Fa, string En) title, (string Fa, string En) message) =>
        Kit.MessagePopup(root, name, title, message).Node;

    /// <summary>A gold button of the start screen's panels; they make no click sound.</summary>
    private static Node StartButton(Node card, string name, (string Fa, string En) caption, Vector2 position, Action onClick) =>
        Kit.GoldButton(card, name, caption.Fa, caption.En, position, new Vector2(360f, 96f), onClick, clickSound: null);

    private static Node BuildLanguagePanel(Node root, CanvasLoadingUI ui)
    {
        // Both halves of the title pair are the same bilingual text, so it reads correctly
        // whichever language is current. The message is empty because the two options take its
        // place.
        var panel = Kit.MessagePopup(root, "LanguagePanel", ("زبان / Language", "زبان / Language"), ("", "")).Node;
        var card = panel.Find("Card")!;
        // The numbers 0 for Persian and 1 for English go straight to ChooseLanguage and have to
        // agree with what it expects. A click on an option only reports the choice; the OK button
        // has a handler of its own.
        AddLanguageOption(card, ui, "Persian", "فارسی", 0, new Vector2(210f, 30f));
        AddLanguageOption(card, ui, "English", "English", 1, new Vector2(-210f, 30f));
        StartButton(card, "OKButton", ("تأیید", "OK"), new Vector2(0f, -180f), ui.OKBtn);
        return panel;
    }

    private static void AddLanguageOption(Node card, CanvasLoadingUI ui, string name, string caption, int language, Vector2 position)
    {
        var option = card.Add(new Node(name + "Option") { Position = position, Size = new Vector2(360f, 150f) });
        option.AddComponent(new Shape
        {
            Kind = ShapeKind.RoundedRect,
            CornerRadius = 28f,
            FillColor = Color.FromHex("#0E1C27"),
            StrokeColor = Palette.Cream.WithAlpha(90),
            StrokeWidth = 2f,
        });
        // The handler captures this call's own language parameter, so each option keeps reporting
        // its own number.
        option.AddComponent(new Engine.Button()).OnClick += () => ui.ChooseLanguage(language);
        // With a transparent fill only the gold edge shows over the option. It starts inactive and
        // isn't handed to a field of ui, so its node name, such as PersianSelected, is what
        // identifies it.
        var selected = option.Add(new Node(name + "Selected") { Size = option.Size, Active = false });
        selected.AddComponent(new Shape { Kind = ShapeKind.RoundedRect, CornerRadius = 28f, FillColor = Color.Transparent, StrokeColor = Palette.Gold, StrokeWidth = 6f });
        Kit.Label(option, "Caption", caption, Vector2.Zero, option.Size, 48f, Palette.Cream);
    }
}
