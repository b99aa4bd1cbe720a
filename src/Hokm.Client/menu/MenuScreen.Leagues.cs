/*
 * Builds the league-choosing part of the menu: a carousel of five league cards and a separate
 * free-table view that starts hidden. BuildMainPanel creates the panel, then BuildCarousel and
 * BuildFreeLeague fill it; both get their cards from LeagueCard, which composes its strips with
 * Row, Strip and ScoreLabel. The code only lays out and wires: nodes and texts are handed to
 * MainMenuHandler, Home, SnapScrollRect and RoomInfoText. Several of those hand-overs go by list
 * position or child order, so the order of the Add calls matters.
 */
using System.Numerics;
using Hokm.Client.Localization;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu;

public static partial class MenuScreen
{
    /// <summary>
    /// Drives both loops in BuildCarousel, which keeps name labels and cards equal in number.
    /// Palette.LeagueColors needs at least this many entries, since the cards index it from 0 to 4.
    /// </summary>
    public const int CardCount = 5;
    /// <summary>
    /// Shared by the glow, the carousel area, its arrows and the free card, so they move together
    /// when it changes.
    /// </summary>
    private const float CardsY = -20f;
    private static readonly Vector2 CardSize = new(500f, 620f);

    /// <summary>
    /// The panel and its free view start inactive while the normal view starts active, so
    /// activating the panel alone brings up the carousel.
    /// </summary>
    private static void BuildMainPanel(Node main, MainMenuHandler menu)
    {
        var panel = main.Add(new Node("MainPanel") { Size = Viewport.DesignSize, Position = new Vector2(0f, -10f), Active = false, Scale = new Vector2(0.6f) });
        menu.MainPanel = panel;
        var home = panel.AddComponent(new Home());
        var normal = panel.Add(new Node("NormalLeagues") { Size = Viewport.DesignSize });
        home.normalLeagues = normal;
        BuildCarousel(normal, menu);
        var free = panel.Add(new Node("FreeLeague") { Size = Viewport.DesignSize, Active = false });
        home.freeLeague = free;
        BuildFreeLeague(free, menu, home);
        home.banner = Rewards.Adverts.AdBannerManager.BuildOwn(panel);
        home.nativeAd = Rewards.Adverts.AdBannerManager.BuildNative(panel);
    }

    /// <summary>
    /// Fills three lists in step: index i means the same league in snap.leaguesNames,
    /// snap.RoomInfoText_ and menu.leagues, and its league number is i + 1. Adding or skipping an
    /// entry in just one of them would shift the pairing.
    /// </summary>
    private static void BuildCarousel(Node parent, MainMenuHandler menu)
    {
        var snap = parent.AddComponent(new SnapScrollRect());
        var glow = parent.Add(new Node("LeagueGlow") { Position = new Vector2(0f, CardsY), Size = new Vector2(900f, 820f) });
        glow.AddComponent(new Shape { Kind = ShapeKind.Ellipse, Fill = Gradient.RadialFrom(Palette.Gold.WithAlpha(70), Palette.Gold.WithAlpha(0)) });
        menu.backLeagueParticleSystem = glow;
        for (var i = 0; i < CardCount; i++)
        {
            // The name labels are stacked at one position, so SnapScrollRect receives their nodes
            // in league order to tell them apart.
            var name = Kit.Line(parent, "LeagueName" + i, new Vector2(0f, 370f), new Vector2(900f, 70f), 50f, Palette.Gold, FontWeight.Black);
            name.OutlineColor = Color.FromHex("#3A2200");
            name.OutlineWidth = 3f;
            name.Shadow = new Shadow(Color.Black.WithAlpha(140), new Vector2(0f, -4f), 8f);
            snap.leaguesNames.Add(name.Node);
        }
        var area = parent.Add(new Node("LeagueArea") { Tag = "leagueArea", Position = new Vector2(0f, CardsY), Size = new Vector2(1780f, 760f), ClipChildren = true });
        snap.scrollRect = area;
        // The content is only one card wide and the cards run out past it: card 0 sits at its
        // centre, card i at i times CardSpacing. LeagueArea clips what falls outside its own 1780
        // by 760.
        var content = area.Add(new Node("LeagueParent(Contents)") { Size = new Vector2(CardSize.X, CardSize.Y) });
        snap.content = content;
        menu.leagueContent = content;
        for (var i = 0; i < CardCount; i++)
        {
            var card = LeagueCard(content, "League" + i, new Vector2(i * SnapScrollRect.CardSpacing, 0f), i, i + 1, menu, snap.rtlTextHidden);
            snap.RoomInfoText_.Add(card);
            // The last child is the Fan node, because LeagueCard adds it after everything else. A
            // node added to the card after the fan would be picked up here instead.
            menu.leagues.Add(card.Node.Children[^1]);
        }
        var next = ArrowButton(parent, "ButtonNext", new Vector2(330f, CardsY), pointsRight: true, snap.MoveToNext);
        var previous = ArrowButton(parent, "ButtonPrevious", new Vector2(-330f, CardsY), pointsRight: false, snap.MoveToPrevious);
        // Index 0 is the button that points right and index 1 the one that points left, the
        // reverse of what the field's name suggests.
        snap.leftRightButtons = [next, previous];
    }

    /// <summary>
    /// Reuses LeagueCard with palette index 0, the colours of the first carousel card, but with its
    /// own league number. No SnapScrollRect exists in this view, so the Persian-only nodes are
    /// collected in a local list and handled below.
    /// </summary>
    private static void BuildFreeLeague(Node parent, MainMenuHandler menu, Home home)
    {
        var title = Kit.Caption(parent, "FreeLeagueName", "میز رایگان", "Free Table", new Vector2(0f, 370f), new Vector2(900f, 70f), 50f, Palette.Gold, FontWeight.Black);
        title.Node.GetComponent<Text>()!.OutlineColor = Color.FromHex("#3A2200");
        title.Node.GetComponent<Text>()!.OutlineWidth = 3f;
        var hidden = new List<Node>();
        var card = LeagueCard(parent, "FreeLeagueCard", new Vector2(0f, CardsY), 0, MainMenuHandler.FreeLeague, menu, hidden);
        home.freeCard = card;
        home.fanShapeCards = card.Node.Children[^1];
        // Each callback shows its node only when the language is not English. The loop variable is
        // new on each pass, so the callbacks do not end up sharing one node.
        foreach (var node in hidden)
            Texts.Follow(node, () => node.Active = !Texts.English);
    }

    private static Button ArrowButton(Node parent, string name, Vector2 position, bool pointsRight, Action onClick)
    {
        // A corner radius of 52, half the side, turns the box into a circle. Centred at x = 330,
        // its inner edge is at 278, clear of the card's edge at 250.
        var node = Kit.Box(parent, name, position, new Vector2(104f, 104f), Gradient.Vertical(Color.FromHex("#2B6F86"), Color.FromHex("#123447")), 52f,
            Palette.Gold, 4f, new Shadow(Color.Black.WithAlpha(150), new Vector2(0f, -6f), 12f));
        Kit.Chevron(node, "Chevron", new Vector2(pointsRight ? 4f : -4f, 0f), 60f, pointsRight);
        var button = node.AddComponent(new Button { ClickSound = "button-click" });
        button.OnClick += onClick;
        return button;
    }

    /// <summary>
    /// Here colour is a zero-based palette index and league is the number passed to SelectLeague;
    /// the first carousel card gets 0 and 1. The fan must stay the last child, because both callers
    /// fetch it as Children[^1].
    /// </summary>
    private static RoomInfoText LeagueCard(Node parent, string name, Vector2 position, int colour, int league, MainMenuHandler menu, List<Node> rtlHidden)
    {
        var (top, bottom) = Palette.LeagueColors[colour];
        var card = Kit.Box(parent, name, position, CardSize, Gradient.Vertical(top, bottom), 46f, Palette.Gold, 5f,
            new Shadow(Color.Black.WithAlpha(170), new Vector2(0f, -16f), 30f));
        var info = card.AddComponent(new RoomInfoText { league = league });
        var sheen = card.Add(new Node("Sheen") { Position = new Vector2(0f, 190f), Size = new Vector2(440f, 220f) });
        sheen.AddComponent(new Shape { Kind = ShapeKind.Ellipse, Fill = Gradient.RadialFrom(Color.White.WithAlpha(60), Color.White.WithAlpha(0)) });
        Kit.LeagueBadge(card, "Badge", new Vector2(0f, 160f), 128f, colour);

        // The three strips sit 62 units apart and are 54 high, which leaves 8 units between them.
        info.TextReward = Row(card, "RewardRow", 52f, ("جایزهٔ برد", "Win reward"), row => Kit.Gem(row, "RewardGem", new Vector2(-58f, 0f), 40f));
        info.TextPoint = Row(card, "XpRow", -10f, ("تجربه", "Experience"), row => Kit.Icon(row, "XpStar", Icons.Star, new Vector2(-58f, 2f), 36f, Palette.Gold));
        var scoreRow = Strip(card, "ScoreRow", -72f, ("امتیاز لیگ", "League score"));
        var scores = scoreRow.Find("Value")!;
        info.TextWinScore = ScoreLabel(scores, "Win", new Vector2(-50f, 0f), win: true);
        info.TextLoseScore = ScoreLabel(scores, "Lose", new Vector2(40f, 0f), win: false);

        info.Turns = Kit.Line(card, "Turns", new Vector2(0f, -136f), new Vector2(460f, 50f), 30f, Palette.Cream, FontWeight.Bold);

        // The caption starts empty and its text is kept as info.fee, found through the child name
        // "Caption". The lambda captures this card's league, so each button selects its own table.
        var play = Kit.GoldButton(card, "PlayButton", "", "", new Vector2(0f, -232f), new Vector2(420f, 100f), () => menu.SelectLeague(league));
        info.PlayButton = play;
        info.FeeGem = Kit.Gem(play, "FeeGem", new Vector2(150f, 0f), 54f);
        info.fee = play.Find("Caption")!.GetComponent<Text>();
        play.Find("Caption")!.Size = new Vector2(300f, 80f);
        var entry = Kit.Line(play, "EntryCaption", new Vector2(110f, 0f), new Vector2(150f, 70f), 34f, Palette.Ink, FontWeight.Black);
        entry.Value = "ورودی";
        // The word exists in Persian only, so the caller gets the node to hide it in English.
        rtlHidden.Add(entry.Node);

        var fan = card.Add(new Node("Fan") { Position = new Vector2(0f, 252f), Size = new Vector2(200f, 110f) });
        // The mini cards share one spot and pivot at their bottom centre, so turning them about
        // that point spreads them; no rotation is set here. Child positions count from the pivot,
        // so the pip's y of 46, half of 92, is the card's middle.
        for (var i = 0; i < 3; i++)
        {
            var mini = Kit.Box(fan, "Card" + i, new Vector2(0f, -44f), new Vector2(64f, 92f), Gradient.Vertical(Color.White, Palette.Cream), 9f, Palette.DeepGold, 3f,
                new Shadow(Color.Black.WithAlpha(100), new Vector2(0f, -3f), 6f));
            mini.Pivot = new Vector2(0.5f, 0f);
            Kit.Icon(mini, "Pip", Icons.Star, new Vector2(0f, 46f), 34f, i == 1 ? Color.FromHex("#D8343F") : Palette.Ink);
        }
        return info;
    }

    /// <summary>A row strip with its caption on the reading side and a value group on the other.</summary>
    private static Node Strip(Node card, string name, float y, (string Persian, string English) caption)
    {
        var row = Kit.Solid(card, name, new Vector2(0f, y), new Vector2(440f, 54f), Color.Black.WithAlpha(70), 27f);
        // The caption is centred and 400 wide, so alignment alone moves its text to the reading
        // side. The value group needs Mirror instead, as its x of 120 is the place for English.
        var label = Kit.Caption(row, "Caption", caption.Persian, caption.English, Vector2.Zero, new Vector2(400f, 50f), 28f, Palette.Cream, FontWeight.Medium);
        label.PersianAlign = TextAlign.Right;
        label.EnglishAlign = TextAlign.Left;
        var value = row.Add(new Node("Value") { Position = new Vector2(120f, 0f), Size = new Vector2(180f, 50f) });
        value.AddComponent(new Mirror());
        return row;
    }

    /// <summary>
    /// The icon is drawn inside the value group, so it moves along with the number. A 40-unit gem
    /// at -58 ends at -38, just where the 120-wide text centred on 22 begins.
    /// </summary>
    private static Text Row(Node card, string name, float y, (string Persian, string English) caption, Action<Node> icon)
    {
        var value = Strip(card, name, y, caption).Find("Value")!;
        icon(value);
        return Kit.Line(value, "Text", new Vector2(22f, 0f), new Vector2(120f, 50f), 32f, Color.White, FontWeight.Black);
    }

    private static Text ScoreLabel(Node parent, string name, Vector2 position, bool win)
    {
        var colour = win ? Palette.WinGreen : Palette.LoseRed;
        // The shift of 10 puts the win label at -40 and the lose label at 50, so they cover -80 to
        // 0 and 10 to 90 and fit the 180-wide group without touching.
        var label = Kit.Line(parent, name + "Score", position + new Vector2(10f, 0f), new Vector2(80f, 50f), 32f, colour, FontWeight.Black);
        label.Node.AddComponent(new Mirror());
        return label;
    }
}
