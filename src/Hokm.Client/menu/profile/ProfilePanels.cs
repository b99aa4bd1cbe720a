/*
 * Creates the menu's profile popups and connects their buttons to MainMenuHandler, which receives
 * each popup's node and is called to open or close it. The own and the other player's card share
 * ProfileCardContent, which fills a ProfileView that Profile or OthersProfile later writes figures
 * into. That shared content must be built first, because the steps for the own card look up
 * "LeagueButton" and "Identity" by node name. The small helpers return the value text, so callers
 * can store it in the view directly.
 */
using System.Numerics;
using Hokm.Client.Localization;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu.Profile;

/// <summary>Builds the menu's profile panels: the own and the other player's profile, the league panel, the friend-request notice.</summary>
public static class ProfilePanels
{
    /// <summary>
    /// The positions in ProfileCardContent are fixed for this size. The identity column covers x
    /// from -590 to -190 and the stats from -190 to 570, within the card's half width of 620; a
    /// narrower card needs new positions.
    /// </summary>
    private static readonly Vector2 ProfileCard = new(1240f, 800f);
    /// <summary>
    /// Indexed together with the medals array in ProfileCardContent, so the order has to stay gold,
    /// silver, bronze.
    /// </summary>
    private static readonly Color[] MedalColors = [Color.FromHex("#F5C451"), Color.FromHex("#C9D3DC"), Color.FromHex("#D08A4E")];

    /// <summary>
    /// The two profiles and the league panel go under main, the friend-request notice under root.
    /// Each popup's node is stored in the menu, since the close buttons only call the menu's Open
    /// methods with false.
    /// </summary>
    public static void Build(Node main, Node root, MainMenuHandler menu)
    {
        var own = Kit.Popup(main, "ProfilPanel", ProfileCard);
        menu.ProfilPanel = own.Node;
        var profile = own.Node.AddComponent(new Profile());
        ProfileCardContent(own, profile.View, ("پروفایل من", "My profile"), () => menu.OpenProfilePanel(false));
        // Sits on the card and not in the identity column, so it repeats the column's x of -390.
        // Its height range, -158 to -82, fits between the name, which ends at -32, and the league
        // box, which starts at -202.
        var avatarButton = Kit.Button(own.Card, "ButtonAvatar", "تغییر آواتار", "Change avatar", new Vector2(-390f, -120f), new Vector2(320f, 76f),
            () => menu.OpenSelectCharacterPanel(true), Palette.Sky, Palette.DeepSky, Color.White);
        avatarButton.AddComponent(new Mirror());
        // ProfileCardContent draws this box for both cards without a Button. Only the own card
        // adds one, so the other player's league stays a plain display. Renaming the node there
        // makes this lookup fail.
        var league = own.Card.FindDeep("LeagueButton")!;
        league.AddComponent(new Button { ClickSound = Kit.ClickSound }).OnClick += profile.leaugebtn;
        BuildNameField(own.Card, profile);

        var other = Kit.Popup(main, "otherProfile", ProfileCard);
        menu.otherProfile = other.Node;
        var others = other.Node.AddComponent(new OthersProfile());
        ProfileCardContent(other, others.View, ("پروفایل بازیکن", "Player profile"), () => menu.OpenOtherProfilePanel(false));
        // Kept in a field because OthersProfile.SetInfo switches the node off when the shown
        // player is the user, and on again for anyone else.
        others.FriendButton = Kit.Button(other.Card, "ButtonFriendRequest", "درخواست دوستی", "Add friend", new Vector2(-390f, -120f), new Vector2(320f, 76f),
            others.FriendReq, Palette.WinGreen, Color.FromHex("#1E8A4F"), Palette.Ink);
        others.FriendButton.AddComponent(new Mirror());

        BuildRanksPanel(main, menu);

        // Building the notice does not show it; the menu holds its node, and the OK button closes
        // it through OpenFriendlyRequestPanel.
        var sent = Kit.MessagePopup(root, "FriendRequestSentPanel", ("درخواست دوستی فرستاده شد", "Friend request sent"),
            ("وقتی درخواستت را بپذیرد، در فهرست دوستانت می‌آید.", "Once the player accepts, you will find them among your friends."));
        menu.FriendRequestSentPanel = sent.Node;
        Kit.GoldButton(sent.Card, "OkButton", "باشه", "OK", new Vector2(0f, -180f), new Vector2(320f, 96f), () => menu.OpenFriendlyRequestPanel(false));
    }

    /// <summary>The own profile shows its name in a field the player may edit, confirmed by the button beside it or by Enter.</summary>
    private static void BuildNameField(Node card, Profile profile)
    {
        var side = card.FindDeep("Identity")!;
        // Hidden and not removed, because ProfileView.Show still writes the name into it. The
        // editable row takes its place in the column.
        profile.View.PlayerName!.Node.Active = false;
        var row = side.Add(new Node("NameRow") { Size = new Vector2(380f, 70f) });
        row.AddComponent(new Mirror());
        // The field covers x from -188 to 64 and the save button from 76 to 188, a gap of 12
        // inside the 380 wide row; widening one means moving the other.
        profile.NameField = Kit.TextInput(row, "NameField", new Vector2(-62f, 0f), new Vector2(252f, 66f), 20, ("نام بازیکن", "Player Name"));
        profile.NameField.Node.AddComponent(new Mirror());
        // The submitted text is ignored because ChangePlayerName reads and trims the field itself,
        // so Enter and the save button take the same path.
        profile.NameField.OnSubmit += _ => profile.ChangePlayerName();
        var save = Kit.Button(row, "ButtonChangeName", "ثبت", "Save", new Vector2(132f, 0f), new Vector2(112f, 66f), profile.ChangePlayerName,
            Palette.Gold, Palette.DeepGold, Palette.Ink);
        save.AddComponent(new Mirror());
    }

    /// <summary>A round red close button in a card's corner, on the reading side's far end.</summary>
    public static Node CloseButton(Node card, Action close)
    {
        // Measured from the card's centre, 60 units in from both edges, so it follows the card's
        // size: a 1240 by 800 card gives (560, 340), a 1300 by 760 card gives (590, 320).
        var position = new Vector2((card.Size.X / 2f) - 60f, (card.Size.Y / 2f) - 60f);
        // A corner radius of 42 is half the side of 84, which makes the box a circle; the two
        // numbers have to change together.
        var button = Kit.Box(card, "ButtonClose", position, new Vector2(84f, 84f), Gradient.Vertical(Palette.LoseRed, Color.FromHex("#B3262E")), 42f,
            Color.White.WithAlpha(140), 3f);
        button.AddComponent(new Mirror());
        button.AddComponent(new Button { ClickSound = Kit.ClickSound }).OnClick += close;
        Kit.Line(button, "X", new Vector2(0f, 2f), new Vector2(80f, 80f), 48f, Color.White, FontWeight.Black).Value = "×";
        return button;
    }

    /// <summary>
    /// Assigns each field of the view, so Show finds the whole card in place. The node names
    /// "Identity" and "LeagueButton" are looked up afterwards by Build and BuildNameField and must
    /// match there.
    /// </summary>
    private static void ProfileCardContent(Popup popup, ProfileView view, (string Fa, string En) title, Action close)
    {
        var card = popup.Card;
        Kit.Caption(card, "Title", title.Fa, title.En, new Vector2(0f, 330f), new Vector2(800f, 80f), TypeScale.Title, Palette.Gold, FontWeight.Black);
        CloseButton(card, close);

        var side = card.Add(new Node("Identity") { Position = new Vector2(-390f, 0f), Size = new Vector2(400f, 700f) });
        side.AddComponent(new Mirror());
        view.Avatar = Kit.Avatar(side, "Avatar", new Vector2(0f, 150f), 220f);
        view.PlayerName = Kit.Line(side, "PlayerName", new Vector2(0f, 0f), new Vector2(380f, 64f), TypeScale.Heading, Palette.Cream, FontWeight.Black);
        var league = Kit.Box(side, "LeagueButton", new Vector2(0f, -250f), new Vector2(340f, 96f), Gradient.Vertical(Palette.PanelTop, Palette.PanelDeep), 48f,
            Palette.Gold.WithAlpha(160), 3f);
        view.LeagueBadge = Kit.LeagueBadge(league, "LeagueBadge", new Vector2(-120f, 2f), 80f, 0);
        view.LeagueName = Kit.Line(league, "LeagueName", new Vector2(40f, 0f), new Vector2(240f, 50f), TypeScale.Small, Palette.Cream);

        var stats = card.Add(new Node("Stats") { Position = new Vector2(190f, 0f), Size = new Vector2(760f, 700f) });
        stats.AddComponent(new Mirror());
        var levelRow = stats.Add(new Node("LevelRow") { Position = new Vector2(0f, 200f), Size = new Vector2(720f, 140f) });
        // The circles' inner edges lie at 272 and the 500 wide bar ends at 250, so 22 units stay
        // free on both sides.
        view.Level = LevelCircle(levelRow, "Level", -320f);
        view.NextLevel = LevelCircle(levelRow, "NextLevel", 320f);
        view.LevelBar = Kit.ProgressBar(levelRow, "LevelBar", new Vector2(0f, 10f), new Vector2(500f, 40f));
        view.Xp = Kit.Line(levelRow, "Xp", new Vector2(0f, -44f), new Vector2(400f, 44f), TypeScale.Small, Palette.Cream);
        Kit.Caption(levelRow, "LevelCaption", "تجربه", "Experience", new Vector2(0f, 60f), new Vector2(400f, 44f), TypeScale.Small, Palette.Muted);

        view.Games = StatTile(stats, "Games", new Vector2(-250f, 0f), ("بازی‌ها", "Games"));
        view.WinRate = StatTile(stats, "WinRate", new Vector2(0f, 0f), ("درصد برد", "Win rate"));
        // Show leaves the win rate alone for a player without games, so this dash is what such a
        // player sees on a card that has shown no other rate.
        view.WinRate.Value = "-";
        view.Friends = StatTile(stats, "Friends", new Vector2(250f, 0f), ("دوستان", "Friends"));
        // The first item names the node and the second is the caption; the position in the array
        // picks the colour and the view field.
        var medals = new[] { ("Medal1", ("مدال طلا", "Gold")), ("Medal2", ("مدال نقره", "Silver")), ("Medal3", ("مدال برنز", "Bronze")) };
        var medalTexts = new Text[3];
        for (var i = 0; i < 3; i++)
        {
            // The tiles are 230 wide and 250 apart, at x -250, 0 and 250, right below the tiles of
            // the upper row.
            var tile = StatTile(stats, medals[i].Item1, new Vector2(-250f + (250f * i), -210f), medals[i].Item2);
            // StatTile returns the value text, whose parent is the tile's box; the disc has to go
            // into that box to sit beside the number.
            var disc = tile.Node.Parent!.Add(new Node("Medal") { Position = new Vector2(-70f, 6f), Size = new Vector2(50f) });
            disc.AddComponent(new Mirror());
            disc.AddComponent(new Shape { Kind = ShapeKind.Ellipse, Fill = Gradient.Vertical(MedalColors[i], MedalColors[i].WithAlpha(150)), StrokeColor = Color.White.WithAlpha(120), StrokeWidth = 3f });
            // Moves the number off centre to make room for the disc, and therefore gives it a
            // Mirror as the disc has.
            tile.Node.Position = new Vector2(30f, 6f);
            tile.Node.AddComponent(new Mirror());
            medalTexts[i] = tile;
        }
        (view.Medal1, view.Medal2, view.Medal3) = (medalTexts[0], medalTexts[1], medalTexts[2]);
    }

    /// <summary>
    /// Mirrors the circle itself, because the level row has no Mirror of its own.
    /// </summary>
    private static Text LevelCircle(Node row, string name, float x)
    {
        var circle = row.Add(new Node(name + "Circle") { Position = new Vector2(x, 10f), Size = new Vector2(96f) });
        circle.AddComponent(new Mirror());
        circle.AddComponent(new Shape { Kind = ShapeKind.Ellipse, Fill = Gradient.Vertical(Palette.Gold, Palette.DeepGold), StrokeColor = Color.White.WithAlpha(150), StrokeWidth = 4f });
        return Kit.Line(circle, name, new Vector2(0f, 2f), new Vector2(90f, 60f), TypeScale.Heading, Palette.Ink, FontWeight.Black);
    }

    /// <summary>
    /// Returns the value text as a direct child of the tile. The medal loop reaches the tile
    /// through that parent, so a node put between them would misplace the discs.
    /// </summary>
    private static Text StatTile(Node parent, string name, Vector2 position, (string Fa, string En) caption)
    {
        var tile = Kit.Solid(parent, name + "Tile", position, new Vector2(230f, 170f), Palette.PanelDeep.WithAlpha(200), 24f);
        tile.AddComponent(new Mirror());
        Kit.Caption(tile, "Caption", caption.Fa, caption.En, new Vector2(0f, -50f), new Vector2(210f, 44f), TypeScale.Caption, Palette.Muted, FontWeight.Bold);
        return Kit.Line(tile, name, new Vector2(0f, 16f), new Vector2(200f, 70f), TypeScale.Heading, Palette.Cream, FontWeight.Black);
    }

    private static void BuildRanksPanel(Node main, MainMenuHandler menu)
    {
        var popup = Kit.Popup(main, "RanksPanel", new Vector2(1300f, 760f));
        menu.RanksPanel = popup.Node;
        var panel = popup.Node.AddComponent(new RanksPanel());
        var card = popup.Card;
        Kit.Caption(card, "Title", "لیگ‌ها", "Leagues", new Vector2(0f, 310f), new Vector2(800f, 80f), TypeScale.Title, Palette.Gold, FontWeight.Black);
        CloseButton(card, () => menu.OpenRanksPanel(false));
        panel.leagueTag = Kit.LeagueBadge(card, "LeagueTag", new Vector2(0f, 150f), 190f, 0);
        panel.leagueTitle = Kit.Line(card, "LeagueTitle", new Vector2(0f, 20f), new Vector2(700f, 64f), TypeScale.Heading, Palette.Cream, FontWeight.Black);
        panel.description = Kit.Line(card, "Description", new Vector2(0f, -40f), new Vector2(1000f, 50f), TypeScale.Body, Palette.Muted, FontWeight.Medium);
        var ladder = card.Add(new Node("Leagues") { Position = new Vector2(0f, -200f), Size = new Vector2(1200f, 220f) });
        // One step per entry of leagueScoreThresholds, which has five. Steps are 220 wide and 240
        // apart, from x -480 for league 0 to 480 for league 4, and fill 1180 of the ladder's 1200.
        for (var league = 0; league < 5; league++)
        {
            var step = ladder.Add(new Node("League" + league) { Position = new Vector2(-480f + (240f * league), 0f), Size = new Vector2(220f, 220f) });
            step.AddComponent(new Mirror());
            var marker = Kit.Solid(step, "Here", new Vector2(0f, 0f), new Vector2(216f, 216f), Palette.Gold.WithAlpha(60), 30f);
            var markerShape = marker.GetComponent<Shape>()!;
            markerShape.StrokeColor = Palette.Gold;
            markerShape.StrokeWidth = 4f;
            // Added in league order, so a marker's index in the list is its league number.
            panel.leagueElements.Add(marker);
            Kit.LeagueBadge(step, "Badge", new Vector2(0f, 40f), 100f, league);
            // The loop variable is shared by all passes, so a text composed after the loop would
            // read 5 from it. The copy keeps each step's own league.
            var index = league;
            Kit.Line(step, "Name", new Vector2(0f, -40f), new Vector2(210f, 40f), TypeScale.Caption, Palette.Cream)
                .Compose(() => MenuTexts.LeagueName(index, Texts.Number));
            // Read from the table that also ranks the players, so the ladder and the computed
            // league agree: league 2 shows 500. Declared inside the loop, it is captured
            // separately for each step.
            var threshold = RankPanelManager.leagueScoreThresholds[league];
            Kit.Line(step, "Score", new Vector2(0f, -80f), new Vector2(210f, 36f), TypeScale.Caption, Palette.Gold)
                .Compose(() => string.Format(System.Globalization.CultureInfo.InvariantCulture, Texts.Pick("از {0} امتیاز", "from {0} points"), threshold));
        }
    }
}
