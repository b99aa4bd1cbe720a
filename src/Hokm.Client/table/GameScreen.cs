/*
 * Builds the game table as one tree of nodes and hands the pieces to the components that run it.
 * Register ties Build to the screen name; Build creates the dealer and the menu handler, then
 * passes them through helpers that add nodes and store them in their fields. The helpers share one
 * seat order, 0 player, 1 right, 2 front and 3 left, and index their arrays by it. They must run
 * in the given order, because later ones read what earlier ones stored. Positions count from the
 * parent's centre, with y pointing up.
 */
using System.Numerics;
using Hokm.Client.App;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Table;

/// <summary>The "Game" screen: the felt table, the seats, the deck, the hand, the hokm panels and the heads-up layer.</summary>
public static class GameScreen
{
    public const string Name = ScreenNames.Game;
    /// <summary>
    /// The three card sizes keep a 5 by 7 shape (62 by 87 is rounded), so the same back picture
    /// keeps its proportions in the hand, on the table and in the deck.
    /// </summary>
    public static readonly Vector2 CardSize = new(150f, 210f);
    private static readonly Vector2 TableCardSize = new(62f, 87f);
    private static readonly Vector2 DeckCardSize = new(4.4f, 6.16f);
    public const int MarkersPerTeam = 7;
    /// <summary>
    /// Avatar pictures are numbered 0 to 7. The count sets how many hidden characters each other
    /// seat gets and limits the player's stored avatar, so raising it needs a picture for each new
    /// number.
    /// </summary>
    public const int AvatarCount = 8;

    /// <summary>Just above the raised hand, where the player's own card will land: the turn cue stands there.</summary>
    private static readonly Vector2 TurnCueAt = new(0f, -200f);

    /// <summary>Between the player's card on the table and the top of the resting hand: the "late" notice stands there.</summary>
    private static readonly Vector2 LateNoticeAt = new(0f, -234f);

    /// <summary>
    /// Indexed by seat. The player's avatar stands at the lower left, not in the middle, which
    /// leaves the bottom centre to the hand.
    /// </summary>
    private static readonly Vector2[] SeatPositions = [new(-820f, -400f), new(820f, 60f), new(0f, 420f), new(-820f, 60f)];
    /// <summary>
    /// Indexed by seat, and more than labels: the tag is part of the fan picture's path, as in
    /// "fan/right/0", so renaming one also changes which art is loaded.
    /// </summary>
    private static readonly string[] SeatTags = ["player", "right", "front", "left"];

    public static void Register(GameHost host) => host.Screens.Register(Name, Build);

    public static void Build(Node root)
    {
        // The menu node stays out of the tree while the helpers fill its fields, because
        // GameMenuHandler.Start uses nearly all of them.
        var menuNode = new Node("GameMenu");
        var menu = menuNode.AddComponent(new GameMenuHandler());
        var elements = root.AddComponent(new GameElementsHandler());
        var background = Kit.Picture(root, "SceneBackground", Vector2.Zero, Viewport.DesignSize, "felt/back/0");
        var table = Kit.Picture(root, "SceneTable", new Vector2(0f, 30f), new Vector2(1500f, 860f), "felt/0");
        menu.sceneBackground = background.GetComponent<Image>()!;
        menu.sceneTable = table.GetComponent<Image>()!;
        var shakeLayer = root.Add(new Node("TableLayer") { Size = Viewport.DesignSize });

        var dealer = new CardDealer();
        var dealerNode = root.Add(new Node("CardDealer"));

        // Only the table picture and the table layer are listed. The background, the hand and the
        // heads-up layer hang elsewhere under the root and are not moved with them.
        dealer.objectsToShake = [table, shakeLayer];
        // Covers x from -450 to 450 and y from -220 to 300, so the four landing spots set below
        // lie inside it with their whole cards: the front card, centred at y 190, reaches up to
        // 233.5.
        dealer.dropArea = shakeLayer.Add(new Node("DropArea") { Position = new Vector2(0f, 40f), Size = new Vector2(900f, 520f) });

        BuildCharacters(shakeLayer, elements);
        BuildSeats(shakeLayer, dealer, menu);

        var markersMine = BuildMarkers(shakeLayer, "MyTeamScores", new Vector2(-560f, -300f), out dealer.teamRoundScoreTxt);
        var markersOpp = BuildMarkers(shakeLayer, "OptTeamScores", new Vector2(560f, 330f), out dealer.optRoundScoreTxt);
        dealer.myTeamScoresTransform = markersMine;
        dealer.optTeamScoresTransform = markersOpp;
        // Entry 0 is the player's team and entry 1 the opponents. These are copies of the
        // positions, so moving a pile later does not change them.
        dealer.usersPos = [markersMine.Position, markersOpp.Position];

        dealer.cardsShadow = shakeLayer.Add(new Node("CardsShadow") { Position = new Vector2(0f, -20f), Size = new Vector2(190f, 70f) });
        dealer.cardsShadow.AddComponent(new Shape { Kind = ShapeKind.Ellipse, Fill = Gradient.RadialFrom(Color.Black.WithAlpha(150), Color.Black.WithAlpha(0)) });
        dealer.packOfCards = shakeLayer.Add(new Node("PackOfCards") { Position = CardDealer.DeckStart });
        // One back for each card of a full pack. They are separate from the pool's cards, which
        // are created on their own and never taken from here.
        for (var i = 0; i < 52; i++)
            dealer.packOfCards.Add(CardNode("DeckCard_" + i, DeckCardSize, "card/back"));

        // Adding the pool to its node creates its first four cards, enough for one trick; GetCard
        // makes further ones when none are free. The pool's cards are its children, so their
        // positions are read in this node's space.
        dealer.cardPool = shakeLayer.Add(new Node("CardPool")).AddComponent(new CardPool(() => CardNode("TableCard", TableCardSize, "card/back")));
        // This array and the two after it are indexed by seat. Seat 1's played card starts at
        // FanSpot(1), which is (820 - 205, 60 - 10) = (615, 50), and lands level with it at (190,
        // 50). Seat 0 has its start written out, since FanSpot has no case of its own for the
        // player.
        dealer.cardDestinationPos = [new(0f, -110f), new(190f, 50f), new(0f, 190f), new(-190f, 50f)];
        // A played card starts from its seat's fanned hand, not from the avatar.
        dealer.cardInitialPos = [new(0f, -420f), FanSpot(1), FanSpot(2), FanSpot(3)];
        // The ace draw lays its cards short of the partner's name plate.
        dealer.playerSides = [new(0f, -160f), new(280f, 30f), new(0f, 125f), new(-280f, 30f)];

        dealer.lightingBolt = Kit.Picture(shakeLayer, "LightningBolt", Vector2.Zero, new Vector2(180f, 520f), "fx/bolt");
        dealer.lightingBolt.Active = false;
        dealer.chosenLightingCard = Kit.Picture(shakeLayer, "ChosenLightningCard", Vector2.Zero, new Vector2(200f, 260f), "fx/glow");
        dealer.chosenLightingCard.Active = false;

        var hand = root.Add(new Node("HandArea") { Position = new Vector2(40f, -395f) });
        // The box clips its children, so the 260 wide beam is cut at the edges of the 1100 wide
        // strip wherever it is placed.
        dealer.turnLight = hand.Add(new Node("TurnLight") { Position = new Vector2(0f, 40f), Size = new Vector2(1100f, 300f), ClipChildren = true });
        dealer.turnLight.Active = false;
        dealer.turnLightBeam = Kit.Picture(dealer.turnLight, "Beam", Vector2.Zero, new Vector2(260f, 300f), "fx/beam");
        dealer.recycleArea = hand.Add(new Node("RecycleArea") { Active = false });
        dealer.playerCards = hand.Add(new Node("PlayerCards"));
        dealer.selectHokmCards = hand.Add(new Node("SelectHokmCards"));
        // Add returns the node just added, so Active = false hides the card and not its parent.
        for (var i = 0; i < 5; i++)
            dealer.selectHokmCards.Add(CardNode("HokmViewCard", CardSize, "card/back")).Active = false;
        // A factory and not a shared node: each call gives a new slot with its own SwipeManager.
        // Nothing is created until the dealer calls it.
        dealer.handSlotTemplate = () =>
        {
            var slot = CardNode("HandCard", CardSize, "card/back");
            slot.AddComponent(new SwipeManager());
            return slot;
        };

        var ui = root.Add(new Node("CanvasGameUI") { Size = Viewport.DesignSize });
        dealer.canvasGameUI = ui;
        dealer.crownParent = ui.Add(new Node("CrownParent"));
        // CardNode also serves for the crown and the trick markers, which gain the same bitmap
        // caching and the same Face child as the cards.
        dealer.crown = CardNode("Crown", new Vector2(120f, 96f), "crown");
        dealer.crownParent.Add(dealer.crown);
        dealer.crownParticleSystem = ui.Add(new Node("CrownEffect")).AddComponent(new ParticleBurst { Colors = [Palette.Gold, Palette.Cream], Lifetime = 0.8f });

        BuildScoreBoard(ui, dealer);
        BuildHokmChooser(ui, dealer);
        BuildHokmReveal(ui, dealer);
        BuildMenu(ui, menu);
        BuildResultPanels(ui, dealer);
        // Has to follow BuildMenu and BuildMarkers: it reads menu.ConnectionError,
        // menu.reconnectPanel and menu.kicked, and hangs press areas on the two trick piles.
        BuildCues(ui, dealer, menu);

        // Only now, with its fields set, does the menu join the tree; it then takes the first
        // place among the root's children.
        root.Add(menuNode);
        menuNode.SiblingIndex = 0;
        // The dealer component goes on its node last. Whatever it runs on being added finds the
        // seats, panels, pool and cues already in place.
        dealerNode.AddComponent(dealer);
    }

    /// <summary>A card with its face as a child; kept as a bitmap so a resting or sliding card is only copied to the frame.</summary>
    internal static Node CardNode(string name, Vector2 size, string source)
    {
        var card = new Node(name) { Size = size, CacheAsBitmap = true };
        var face = card.Add(new Node("Face") { Size = size });
        // The picture belongs to the child, so code that changes a card's art must go to Face; the
        // outer node has no Image.
        face.AddComponent(new Image { Source = source });
        return card;
    }

    private static void BuildCharacters(Node parent, GameElementsHandler elements)
    {
        // Each list is filled in avatar order, so position a holds picture a. GameElementsHandler
        // depends on this when it uses a user's avatar number as the index. All start hidden until
        // ShowCharacters picks one for each seat.
        foreach (var (list, seat) in new[] { (elements.RightCharacters, 1), (elements.FrontCharacters, 2), (elements.LeftCharacters, 3) })
        {
            for (var a = 0; a < AvatarCount; a++)
            {
                var c = Kit.Picture(parent, "Character_" + SeatTags[seat] + "_" + a, SeatPositions[seat] + new Vector2(0f, 20f), new Vector2(150f, 150f), "avatar/" + a);
                c.Active = false;
                list.Add(c);
            }
        }
    }

    /// <summary>
    /// Builds one seat per pass: the anchor for dealt cards, the fan, the time ring and the name
    /// board. The texts and badges are gathered by seat in local arrays and given to the menu after
    /// the loop.
    /// </summary>
    private static void BuildSeats(Node parent, CardDealer dealer, GameMenuHandler menu)
    {
        // Indexed by seat, unlike the menu's fields, where user1 is seat 2 and user2 is seat 1.
        // The assignments after the loop make that swap and must agree with the FillSeat calls in
        // GameMenuHandler.Start.
        var names = new Text[4];
        var scores = new Text[4];
        var badges = new Image[4];
        for (var seat = 0; seat < 4; seat++)
        {
            var at = SeatPositions[seat];
            // Dealt cards fly to the seat's fanned hand, clear of its avatar and name plate.
            var anchor = parent.Add(new Node("SeatAnchor_" + SeatTags[seat]) { Position = seat == 0 ? new Vector2(0f, -400f) : FanSpot(seat), Tag = SeatTags[seat] });
            // Filled in loop order, so the position in this list is the seat number.
            dealer.playerCardPlace.Add(anchor);
            if (seat > 0)
            {
                // The player has no fan, so playersFanLikeCard holds only the other three seats,
                // shifted by one: seat 1 is entry 0 and seat 3 is entry 2. A fan starts fully
                // transparent but active, so raising its opacity is enough to show it.
                var fan = Kit.Picture(parent, "FanLikeCards_" + SeatTags[seat], FanSpot(seat), new Vector2(220f, 170f), "fan/" + SeatTags[seat] + "/0");
                fan.Tag = SeatTags[seat];
                fan.Rotation = seat switch { 1 => 90f, 3 => -90f, _ => 180f };
                fan.Opacity = 0f;
                dealer.playersFanLikeCard[seat - 1] = fan;
            }
            // Shares the avatar's centre and is 26 units wider than its 150, so 13 show on each
            // side. It stays hidden until a turn needs it.
            var ring = parent.Add(new Node("TimeSlider_" + seat) { Position = at + new Vector2(0f, 20f), Size = new Vector2(176f, 176f) });
            dealer.userTimeSlider[seat] = ring.AddComponent(new Shape { Kind = ShapeKind.Ring, RingThickness = 12f, FillMethod = FillMethod.Radial360, FillColor = CardDealer.TimerGreen });
            ring.Active = false;
            // The player's avatar is a single fixed picture from the stored choice, while the
            // other seats get a full set from BuildCharacters. A missing setting gives picture 0
            // and a stored 12 gives picture 7.
            if (seat == 0)
                Kit.Picture(parent, "PlayerAvatar", at + new Vector2(0f, 20f), new Vector2(150f, 150f), "avatar/" + Math.Clamp(PlayerPrefs.GetInt("avatar", 0), 0, AvatarCount - 1));
            // The seat's stats group stands at the avatar's centre, so the hakem's crown lands on the avatar's head.
            var stats = parent.Add(new Node("PlayerStats_" + seat) { Position = at + new Vector2(0f, 20f) });
            var board = Kit.Plate(stats, "NameBoard_" + seat, new Vector2(0f, -112f), new Vector2(230f, 74f), Palette.Ink.WithAlpha(215), 20f, Palette.Gold.WithAlpha(170));
            board.AddComponent(new Image { Source = "board" });
            names[seat] = Kit.Label(board, "Name", "", new Vector2(18f, 14f), new Vector2(180f, 36f), 26f, Palette.Cream);
            scores[seat] = Kit.Label(board, "Score", "", new Vector2(18f, -16f), new Vector2(180f, 28f), 22f, Palette.Gold, FontWeight.Medium);
            badges[seat] = Kit.Picture(board, "LeagueBadge", new Vector2(-92f, 0f), new Vector2(56f, 56f), "badge/0").GetComponent<Image>()!;
            dealer.playersStatsBoardPos[seat] = stats;
        }
        // Takes the name board by its place as first child of seat 0's stats group; a node added
        // to that group before the board would be taken instead.
        dealer.playerDeckMarker = dealer.playersStatsBoardPos[0].Children[0];
        (menu.PlayerName, menu.user2Name, menu.user1Name, menu.user3Name) = (names[0], names[1], names[2], names[3]);
        (menu.playerScore, menu.user2Score, menu.user1Score, menu.user3Score) = (scores[0], scores[1], scores[2], scores[3]);
        (menu.playerRankImg, menu.user2RankImg, menu.user1RankImg, menu.user3RankImg) = (badges[0], badges[1], badges[2], badges[3]);
    }

    /// <summary>Where an opponent's or the partner's fanned hand lies: on the table side of the seat, clear of its name plate.</summary>
    private static Vector2 FanSpot(int seat) => SeatPositions[seat] + seat switch
    {
        1 => new Vector2(-205f, -10f),
        2 => new Vector2(0f, -235f),
        _ => new Vector2(205f, -10f),
    };

    /// <summary>
    /// Builds one team's trick pile: the markers in a child node of their own, then the count
    /// label. The pile is returned and the label goes straight into the dealer's field through the
    /// out parameter.
    /// </summary>
    private static Node BuildMarkers(Node parent, string name, Vector2 at, out Text label)
    {
        var team = parent.Add(new Node(name) { Position = at });
        var markers = team.Add(new Node("Markers"));
        // The markers are made in advance and hidden, so a won trick needs only to show the next
        // one.
        for (var i = 0; i < MarkersPerTeam; i++)
        {
            var m = markers.Add(CardNode("Marker_" + i, new Vector2(58f, 80f), "marker"));
            // Turns each marker a little further, from -8 degrees for the first to 7 for the
            // seventh, so the stack looks loosely laid and each card stays visible.
            m.Rotation = -8f + (i * 2.5f);
            m.Active = false;
        }
        label = Kit.Label(team, "TrickCount", "0", new Vector2(0f, -70f), new Vector2(80f, 44f), 34f, Palette.Cream, FontWeight.Black);
        label.OutlineColor = Palette.Ink;
        label.OutlineWidth = 4f;
        return team;
    }

    private static void BuildScoreBoard(Node ui, CardDealer dealer)
    {
        var board = Kit.Plate(ui, "SetScoreBoard", new Vector2(-800f, 470f), new Vector2(280f, 90f), Palette.Ink.WithAlpha(220), 24f, Palette.Gold.WithAlpha(200));
        // The player's team is read first: on the left in English, on the right in Persian.
        const float us = -70f;
        // The opponents' score stands at -us, the same distance on the other side of the dash. The
        // dash is at 0 and needs no mirroring.
        dealer.playerTeamSetScore = Kit.Label(board, "PlayerTeamSetScore", "0", new Vector2(us, -8f), new Vector2(80f, 56f), 46f, Palette.Gold, FontWeight.Black);
        Kit.Label(board, "Dash", "-", new Vector2(0f, -8f), new Vector2(40f, 56f), 40f, Palette.Cream);
        dealer.optTeamSetScore = Kit.Label(board, "OptTeamSetScore", "0", new Vector2(-us, -8f), new Vector2(80f, 56f), 46f, Palette.Cream, FontWeight.Black);
        var captions = new[]
        {
            Kit.Label(board, "UsCaption", "ما", new Vector2(us, 28f), new Vector2(110f, 26f), 20f, Palette.Cream.WithAlpha(200), FontWeight.Medium).Bind("table.us"),
            Kit.Label(board, "ThemCaption", "حریف", new Vector2(-us, 28f), new Vector2(110f, 26f), 20f, Palette.Cream.WithAlpha(200), FontWeight.Medium).Bind("table.them"),
        };
        // Scores and captions are mirrored together, so a caption stays over its own number when
        // the sides change.
        foreach (var node in new[] { dealer.playerTeamSetScore.Node, dealer.optTeamSetScore.Node }.Concat(captions.Select(c => c.Node)))
            node.AddComponent(new Mirror());
        dealer.hokmImg = Kit.Plate(ui, "HokmBadge", new Vector2(-560f, 470f), new Vector2(96f, 96f), Palette.Ink.WithAlpha(220), 48f, Palette.Gold);
        dealer.mainImageOfHokm = Kit.Picture(dealer.hokmImg, "HokmSymbol", Vector2.Zero, new Vector2(64f, 64f), "hokm/d").GetComponent<Image>()!;
        // The picture is built with a suit and emptied at once, so no hokm can be read from the
        // badge before one is chosen. The badge itself also starts transparent.
        dealer.mainImageOfHokm.Source = null;
        dealer.hokmImg.Opacity = 0f;
    }

    /// <summary>
    /// Builds the panel on which the player chooses the hokm as hakem. The SelectHokmByUser
    /// component sits on the panel itself, and the dealer keeps both the panel and the component.
    /// </summary>
    private static void BuildHokmChooser(Node ui, CardDealer dealer)
    {
        var panel = ui.Add(new Node("PlayerSelectHokmPanel") { Size = Viewport.DesignSize });
        var chooser = panel.AddComponent(new SelectHokmByUser());
        chooser.selectHokmPanel = panel;
        // Fills the screen and blocks input, so a press beside the buttons does not reach the hand
        // or the table behind.
        chooser.backdrop = panel.Add(new Node("Backdrop") { Size = Viewport.DesignSize, BlocksInput = true });
        chooser.backdrop.AddComponent(new Shape { FillColor = Color.Black });
        chooser.content = Kit.Plate(panel, "Content", new Vector2(0f, 90f), new Vector2(760f, 330f), Palette.Ink.WithAlpha(235), 36f, Palette.Gold);
        Kit.Label(chooser.content, "Title", "حکم رو انتخاب کن", new Vector2(0f, 115f), new Vector2(620f, 60f), 40f, Palette.Gold, FontWeight.Black).Bind("table.choose-hokm");
        // Runs parallel to the letters and buttons arrays: place i gives the tag, the art letter
        // and the key number i + 1. The assignment after the loop relies on the same order, so a
        // suit must be moved in all of them at once.
        var tags = new[] { "del", "geshniz", "pik", "khesht" };
        var letters = new[] { "d", "g", "p", "k" };
        var buttons = new Node[4];
        for (var i = 0; i < 4; i++)
        {
            // The centres fall at x -255, -85, 85 and 255; with buttons 150 wide that leaves gaps
            // of 20 and keeps the row centred in the 760 wide plate.
            var b = Kit.Plate(chooser.content, "HokmButton_" + letters[i], new Vector2(-255f + (i * 170f), -30f), new Vector2(150f, 170f), Palette.Cream, 26f, Palette.Gold);
            b.Tag = tags[i];
            b.AddComponent(new Button());
            Kit.Picture(b, "Symbol", new Vector2(0f, 12f), new Vector2(100f, 100f), "hokm/" + letters[i]);
            Kit.Label(b, "Key", (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), new Vector2(0f, -62f), new Vector2(60f, 30f), 22f, Palette.Ink.WithAlpha(160));
            buttons[i] = b;
        }
        (chooser.delButton, chooser.geshnizButton, chooser.pikButton, chooser.kheshtButton) = (buttons[0], buttons[1], buttons[2], buttons[3]);
        // The ring is drawn inside the chooser but belongs to the dealer, which holds it as its
        // timer.
        var ring = chooser.content.Add(new Node("HokmTimer") { Position = new Vector2(330f, 120f), Size = new Vector2(76f, 76f) });
        dealer.timer = ring.AddComponent(new Shape { Kind = ShapeKind.Ring, RingThickness = 9f, FillMethod = FillMethod.Radial360, FillColor = Palette.Gold });
        chooser.mainImage = Kit.Picture(panel, "ChosenHokm", new Vector2(0f, 60f), new Vector2(260f, 260f), "hokm/d").GetComponent<Image>()!;
        chooser.heartsEffect = panel.Add(new Node("HeartsEffect") { Position = new Vector2(0f, 60f) }).AddComponent(new ParticleBurst { Colors = [Palette.Hearts, Palette.HeartsLight] });
        chooser.otherEffect = panel.Add(new Node("OtherEffect") { Position = new Vector2(0f, 60f) }).AddComponent(new ParticleBurst { Colors = [Palette.Gold, Palette.Cream] });
        panel.Active = false;
        dealer.playerSelectHokmPanel = panel;
        dealer.selectHokm = chooser;
    }

    /// <summary>
    /// Builds what the table shows around someone else's choice: a waiting panel with the suits, a
    /// panel naming the chosen hokm, and a large symbol with two bursts. One HokmCardAnimation
    /// holds them all.
    /// </summary>
    private static void BuildHokmReveal(Node ui, CardDealer dealer)
    {
        // The animation lives on a node of its own, outside the panels, so hiding a panel does not
        // switch off the component that runs it.
        var host = ui.Add(new Node("HokmReveal"));
        var anim = host.AddComponent(new HokmCardAnimation());
        var waiting = ui.Add(new Node("OthersSelectHokmPanel") { Size = Viewport.DesignSize });
        anim.othersSelectHokmPanel = waiting;
        anim.othersBackdrop = waiting.Add(new Node("Backdrop") { Size = Viewport.DesignSize });
        anim.othersBackdrop.AddComponent(new Shape { FillColor = Color.Black });
        anim.othersContent = Kit.Plate(waiting, "Content", new Vector2(0f, 90f), new Vector2(560f, 320f), Palette.Ink.WithAlpha(235), 36f, Palette.Gold);
        Kit.Label(anim.othersContent, "Title", "حاکم داره حکم رو انتخاب می‌کنه...", new Vector2(0f, 100f), new Vector2(520f, 56f), 32f, Palette.Gold).Bind("table.hakem-choosing");
        var row = anim.othersContent.Add(new Node("SuitRow") { Position = new Vector2(0f, -35f) });
        // With four suits the discs stand at x -186, -62, 62 and 186, which leaves 12 between
        // discs 112 wide.
        for (var i = 0; i < anim.suitImages.Length; i++)
        {
            // Each suit on a light disc, as on the hakem's buttons, so the dark suits read as well as the red ones.
            anim.suitSlots[i] = Kit.Plate(row, "Suit_" + i, new Vector2(-186f + (i * 124f), 0f), new Vector2(112f, 112f), Palette.Cream, 56f, Palette.Gold);
            // The picture comes from anim.symbols, the animation's own list, so the shown order
            // cannot drift from the order it steps through.
            anim.suitImages[i] = Kit.Picture(anim.suitSlots[i], "Symbol", Vector2.Zero, new Vector2(80f, 80f), HokmCardAnimation.SymbolSource(anim.symbols[i])).GetComponent<Image>()!;
        }
        // Points at the first suit, so the field is set before any choice has been made.
        anim.chosenHokm = anim.suitImages[0];
        waiting.Active = false;

        var reveal = ui.Add(new Node("SelectedHokmPanel") { Size = Viewport.DesignSize });
        anim.selectedHokm = reveal;
        anim.selectedBackdrop = reveal.Add(new Node("Backdrop") { Size = Viewport.DesignSize });
        anim.selectedBackdrop.AddComponent(new Shape { FillColor = Color.Black });
        anim.selectedContent = Kit.Plate(reveal, "Content", new Vector2(0f, 90f), new Vector2(640f, 340f), Palette.Ink.WithAlpha(235), 36f, Palette.Gold);
        anim.selectedHokmImage = Kit.Picture(anim.selectedContent, "Symbol", new Vector2(0f, 30f), new Vector2(170f, 170f), "hokm/d").GetComponent<Image>()!;
        anim.hokmTitle = Kit.Label(anim.selectedContent, "HokmTitle", "", new Vector2(0f, -110f), new Vector2(600f, 60f), 38f, Palette.Gold, FontWeight.Black);
        reveal.Active = false;
        anim.mainImage = Kit.Picture(ui, "HokmBigSymbol", new Vector2(0f, 60f), new Vector2(260f, 260f), "hokm/d").GetComponent<Image>()!;
        anim.mainImage.Node.Active = false;
        anim.heartsEffect = ui.Add(new Node("RevealHeartsEffect") { Position = new Vector2(0f, 60f) }).AddComponent(new ParticleBurst { Colors = [Palette.Hearts, Palette.HeartsLight] });
        anim.otherEffect = ui.Add(new Node("RevealOtherEffect") { Position = new Vector2(0f, 60f) }).AddComponent(new ParticleBurst { Colors = [Palette.Gold, Palette.Cream] });
        dealer.hokmCardAnimation = anim;
    }

    /// <summary>
    /// Builds the menu's parts: bubbles, emoji panel, quick messages, result panel of a set,
    /// overlays and the late notice. Nearly all start hidden and are switched on through
    /// GameMenuHandler.
    /// </summary>
    private static void BuildMenu(Node ui, GameMenuHandler menu)
    {
        var bubblesAt = new[] { new Vector2(-480f, -300f), new Vector2(620f, 200f), new Vector2(220f, 440f), new Vector2(-620f, 200f) };
        for (var seat = 0; seat < 4; seat++)
        {
            var bubble = Kit.Plate(ui, "Bubble_" + seat, bubblesAt[seat], new Vector2(300f, 110f), Palette.Cream, 30f, Palette.Gold);
            var manager = bubble.AddComponent(new EmojiAndMessageManager());
            manager.emojiImg = Kit.Picture(bubble, "Emoji", Vector2.Zero, new Vector2(90f, 90f), "assets/emoji/0.png").GetComponent<Image>()!;
            manager.msgRtlText = Kit.Label(bubble, "Text", "", Vector2.Zero, new Vector2(270f, 90f), 30f, Palette.Ink);
            bubble.Active = false;
            // The place in this array is the seat number that ShowEmoji and ShowDialog receive.
            menu.msgBoxArray[seat] = manager;
        }
        menu.msgBox = menu.msgBoxArray[0];

        menu.emojiBtn = Kit.Plate(ui, "EmojiButton", new Vector2(860f, -470f), new Vector2(96f, 96f), Palette.Ink.WithAlpha(220), 48f, Palette.Gold);
        menu.emojiBtn.AddComponent(new Button());
        Kit.Picture(menu.emojiBtn, "Icon", Vector2.Zero, new Vector2(64f, 64f), "assets/emoji/0.png");
        menu.emojiListParent = Kit.Plate(ui, "EmojiPanel", new Vector2(700f, -250f), new Vector2(420f, 330f), Palette.Ink.WithAlpha(235), 30f, Palette.Gold);
        for (var i = 0; i < EmojiAndMessageManager.EmojiCount; i++)
        {
            // Lays the twelve choices out in rows of four: choice 5 has column 1 and row 1, so it
            // stands at x -50, y 0. The order matters beyond looks, since GameMenuHandler.Start
            // sends the list position as the emoji number.
            var e = Kit.Picture(menu.emojiListParent, "EmojiChoice_" + i, new Vector2(-150f + ((i % 4) * 100f), 100f - ((i / 4) * 100f)), new Vector2(80f, 80f), "assets/emoji/" + i + ".png");
            // Required by GameMenuHandler.Start, which fetches the Button of each entry without a
            // null check.
            e.AddComponent(new Button());
            menu.emojiList.Add(e);
        }
        menu.emojiListParent.Active = false;

        var messages = ui.AddComponent(new MessageManager());
        for (var k = 0; k < 3; k++)
        {
            var box = Kit.Plate(ui, "QuickMessage_" + k, new Vector2(765f, -190f - (k * 84f)), new Vector2(340f, 72f), Palette.Cream, 24f, Palette.Gold);
            box.AddComponent(new Button());
            // The boxes and their texts go into two parallel lists, so box k always belongs to
            // text k. The step of 84 leaves 12 between boxes 72 high.
            messages.msgBoxs.Add(box);
            messages.msgRtls.Add(Kit.Label(box, "Text", "", Vector2.Zero, new Vector2(310f, 60f), 30f, Palette.Ink));
        }
        // Quick messages use the same bubble as the player's own emojis, so a new one of either
        // kind replaces the one showing.
        messages.emojiAndMessageManager = menu.msgBox;

        // The backdrop has to be added first and the content second, because GameMenuHandler
        // reaches them as children 0 and 1. The label inside must keep the name "Title", by which
        // it is found.
        var round = ui.Add(new Node("RoundResultPanel") { Size = Viewport.DesignSize });
        round.Add(new Node("Backdrop") { Size = Viewport.DesignSize }).AddComponent(new Shape { FillColor = Color.Black });
        var content = Kit.Plate(round, "Content", new Vector2(0f, 60f), new Vector2(760f, 280f), Palette.Ink.WithAlpha(240), 36f, Palette.Gold);
        Kit.Label(content, "Title", "", Vector2.Zero, new Vector2(700f, 220f), 44f, Palette.Gold, FontWeight.Black).LineHeight = 1.3f;
        round.Active = false;
        menu.gameResultPanels.Add(round);

        menu.Loading = Overlay(ui, "Loading", ("...", "..."));
        menu.Loading_Paper = Overlay(ui, "Loading_Paper", ("در حال همگام‌سازی میز...", "Catching up with the table..."));
        menu.ConnectionError = Overlay(ui, "ConnectionError", ("مشکل در اتصال", "Connection problem"));
        AddRestartButton(menu.ConnectionError);
        menu.netWorkError = Overlay(ui, "NetworkError", ("اینترنت در دسترس نیست", "No network"));
        // The reconnect panel runs its countdown without looks of its own: the connection indicator speaks for it.
        menu.reconnectPanel = ui.Add(new Node("ReconnectPanel") { Active = false });
        // When the reconnect panel's time runs out, the player is offered the restart of the connection-error panel.
        var connectionError = menu.ConnectionError;
        menu.reconnectPanel.AddComponent(new Reconnect(Name)).OpenErrorconnection = () => connectionError.Active = true;
        // Between the player's spot on the table and the top of the hand, so it never covers a card.
        menu.kicked = Kit.Plate(ui, "Kicked", LateNoticeAt, new Vector2(580f, 44f), Color.FromHex("#7A1E1E"), 22f, Palette.Gold);
        Kit.Label(menu.kicked, "Text", "", Vector2.Zero, new Vector2(560f, 40f), 25f, Palette.Cream).Pair(TableTexts.LateServerPlayed.Fa, TableTexts.LateServerPlayed.En);
        menu.kicked.Active = false;
    }

    /// <summary>The connection-error panel's button: starts the whole client again from the start screen.</summary>
    private static void AddRestartButton(Node panel)
    {
        // The button is added to the panel and not to the message box. The box ends 70 below the
        // centre and the button begins at 95, so they stay 25 apart.
        var button = Kit.Plate(panel, "RetryButton", new Vector2(0f, -140f), new Vector2(340f, 90f), Palette.Gold, 45f);
        Kit.Label(button, "Text", "", Vector2.Zero, new Vector2(320f, 70f), 34f, Palette.Ink, FontWeight.Black).Pair("تلاش دوباره", "Try again");
        var restart = button.AddComponent(new ConnectionError());
        button.AddComponent(new Button()).OnClick += restart.btn;
    }

    /// <summary>
    /// Builds a hidden, darkened layer over the whole screen with one message in both languages. It
    /// blocks input, so the table cannot be played while it is shown.
    /// </summary>
    private static Node Overlay(Node ui, string name, (string Fa, string En) message)
    {
        var panel = ui.Add(new Node(name) { Size = Viewport.DesignSize, BlocksInput = true });
        panel.AddComponent(new Shape { FillColor = Color.Black.WithAlpha(150) });
        var box = Kit.Plate(panel, "Box", Vector2.Zero, new Vector2(640f, 140f), Palette.Ink.WithAlpha(240), 30f, Palette.Gold);
        Kit.Label(box, "Message", "", Vector2.Zero, new Vector2(600f, 100f), 34f, Palette.Cream).Pair(message.Fa, message.En);
        panel.Active = false;
        return panel;
    }

    private static void BuildResultPanels(Node ui, CardDealer dealer)
    {
        dealer.winPanel = ResultPanelNode(ui, "WinPanel", win: true, friendly: false);
        dealer.losePanel = ResultPanelNode(ui, "LosePanel", win: false, friendly: false);
        dealer.friendlyWinPanel = ResultPanelNode(ui, "FriendlyWinPanel", win: true, friendly: true);
        dealer.friendlyLosePanel = ResultPanelNode(ui, "FriendlyLosePanel", win: false, friendly: true);
    }

    /// <summary>
    /// Builds one result panel for the given outcome. Only games that are not friendly get reward
    /// rows and the advert button, so on a friendly panel this method leaves GemReward, Xp and
    /// Score unset; on a lost game only Xp is left unset.
    /// </summary>
    private static Node ResultPanelNode(Node ui, string name, bool win, bool friendly)
    {
        var panel = ui.Add(new Node(name) { Size = Viewport.DesignSize, BlocksInput = true });
        panel.AddComponent(new Shape { FillColor = Color.Black.WithAlpha(170) });
        var view = panel.AddComponent(new ResultPanel { Win = win });
        var card = Kit.Plate(panel, "Card", new Vector2(0f, 20f), new Vector2(820f, 640f), Palette.Ink.WithAlpha(245), 44f, Palette.Gold);
        Kit.Picture(card, "Emblem", new Vector2(0f, 250f), new Vector2(200f, 160f), win ? "crown" : "badge/0");
        var (fa, en) = win ? ("بردی!", "Victory!") : ("باختی", "Defeat");
        Kit.Label(card, "Title", "", new Vector2(0f, 130f), new Vector2(700f, 90f), TypeScale.Display, win ? Palette.Gold : Palette.Cream, FontWeight.Black).Pair(fa, en);
        if (!friendly)
        {
            // A lost game brings no experience: its two rows share the space of the three without a gap.
            view.GemReward = RewardRow(card, "GemRow", ("جم", "Gems"), win ? 20f : -5f);
            if (win)
                view.Xp = RewardRow(card, "XpRow", ("تجربه", "Experience"), -50f);
            // A win has rows at 20, -50 and -120, a loss at -5 and -95. Both sets are centred on
            // -50, so the block keeps its place on the card.
            view.Score = RewardRow(card, "ScoreRow", ("امتیاز لیگ", "League score"), win ? -120f : -95f);
        }
        if (!friendly)
            EndGameAdvertButton(card, view);
        // On a friendly panel this is the only button and stands in the middle; otherwise it moves
        // aside for the advert.
        var ok = Kit.Plate(card, "ResultConfirm", new Vector2(friendly ? 0f : 190f, -235f), new Vector2(340f, 92f), Color.FromHex("#2E9E58"), 46f, Palette.Gold);
        ok.AddComponent(new Button()).OnClick += view.OKbtn;
        Kit.Label(ok, "Caption", "", Vector2.Zero, new Vector2(300f, 70f), 40f, Color.White, FontWeight.Black).Pair("ادامه", "Continue");
        panel.Active = false;
        return panel;
    }

    /// <summary>The end-game advert: its gems are added to the shown reward once the claim is booked.</summary>
    private static void EndGameAdvertButton(Node card, ResultPanel view)
    {
        var button = Kit.Plate(card, "AdForFreeGem", new Vector2(-190f, -235f), new Vector2(340f, 92f), Palette.DeepSky, 46f, Palette.Gold);
        button.AddComponent(new Mirror());
        button.AddComponent(new Button()).OnClick += view.ShowAdForFreeGem;
        Kit.Gem(button, "Gem", new Vector2(-125f, 0f), 50f);
        view.AdRewardNum = Kit.Line(button, "Amount", new Vector2(-60f, 0f), new Vector2(80f, 60f), 36f, Palette.Gold, FontWeight.Black);
        Kit.Line(button, "Caption", new Vector2(60f, 0f), new Vector2(190f, 60f), 30f, Color.White, FontWeight.Black).Pair("با تبلیغ", "Watch ad");
        view.AdButton = button;
    }

    /// <summary>A caption and its amount, the caption first in reading order: on the left in English, on the right in Persian.</summary>
    private static Text RewardRow(Node card, string name, (string Fa, string En) caption, float y)
    {
        var row = Kit.Plate(card, name, new Vector2(0f, y), new Vector2(620f, 60f), Color.White.WithAlpha(22), 20f);
        var label = Kit.Label(row, "Caption", "", new Vector2(-120f, 0f), new Vector2(340f, 50f), 32f, Palette.Cream, FontWeight.Medium);
        label.Pair(caption.Fa, caption.En);
        // Caption and amount are mirrored one by one around the row's centre, so they change
        // places while the row itself stays put.
        label.Node.AddComponent(new Mirror());
        var value = Kit.Label(row, "Value", "0", new Vector2(200f, 0f), new Vector2(180f, 50f), 36f, Palette.Gold, FontWeight.Black);
        value.Node.AddComponent(new Mirror());
        // Only the amount is returned, as the caption never changes apart from its language. It
        // reads 0 until the result panel fills it.
        return value;
    }

    /// <summary>The connection indicator, the recap after a resync, the turn cue, the last-trick review and the leave dialog.</summary>
    private static void BuildCues(Node ui, CardDealer dealer, GameMenuHandler menu)
    {
        // Sits on the layer and not on the pill, because it hides the pill and must go on checking
        // the connection meanwhile. The pill is assigned on the next line, before the component's
        // Start uses it.
        var indicator = ui.AddComponent(new ConnectionIndicator { errorPanel = menu.ConnectionError, reconnectPanel = menu.reconnectPanel });
        indicator.pill = Kit.Plate(ui, "ConnectionLost", new Vector2(610f, 488f), new Vector2(600f, 58f), Palette.Ink.WithAlpha(225), 29f, Palette.Cream.WithAlpha(120));
        Kit.Label(indicator.pill, "Text", "", Vector2.Zero, new Vector2(570f, 46f), 26f, Palette.Cream, FontWeight.Medium).Pair(TableTexts.ConnectionLost.Fa, TableTexts.ConnectionLost.En);

        var recap = ui.AddComponent(new ResyncRecap { indicator = indicator });
        // Covers y from 402 to 502, while the connection pill covers 459 to 517 in the same
        // corner, so the two overlap when shown together. The recap is given the indicator and can
        // see whether its pill is up.
        recap.note = Kit.Plate(ui, "ResyncRecap", new Vector2(565f, 452f), new Vector2(720f, 100f), Palette.Ink.WithAlpha(235), 26f, Palette.Gold.WithAlpha(200));
        recap.text = Kit.Label(recap.note, "Text", "", Vector2.Zero, new Vector2(684f, 88f), 26f, Palette.Cream, FontWeight.Medium);
        dealer.resyncRecap = recap;

        // The cue spans y from -227 to -173 and the late notice from -256 to -212, both centred at
        // x 0, so they overlap by 15. The cue holds the notice's node for this reason: a change to
        // either position affects both.
        var cue = ui.AddComponent(new TurnCue { lateNotice = menu.kicked });
        cue.pill = Kit.Plate(ui, "TurnCue", TurnCueAt, new Vector2(330f, 54f), Palette.Ink.WithAlpha(230), 27f, Palette.Gold);
        // Laid out for English, the caption read first on the left; both parts change sides in Persian.
        var caption = Kit.Line(cue.pill, "Caption", new Vector2(-40f, 0f), new Vector2(220f, 44f), 30f, Palette.Cream, FontWeight.Black);
        caption.Pair(TableTexts.YourTurn.Fa, TableTexts.YourTurn.En);
        caption.Node.AddComponent(new Mirror());
        var clock = Kit.Solid(cue.pill, "Seconds", new Vector2(125f, 0f), new Vector2(62f, 42f), Color.Black.WithAlpha(120), 21f);
        // Only the clock's plate is mirrored; the number inside is centred on it and moves along.
        clock.AddComponent(new Mirror());
        cue.seconds = Kit.Line(clock, "Value", Vector2.Zero, new Vector2(60f, 40f), 30f, Palette.Gold, FontWeight.Black);
        dealer.turnCue = cue;

        // Takes the record the dealer holds at this moment. If dealer.trick were given another
        // object later, the review would go on reading the old one.
        var review = ui.AddComponent(new LastTrickReview { record = dealer.trick });
        // Over the middle of the table, between the partner's name plate and the hand.
        review.panel = Kit.Plate(ui, "LastTrick", new Vector2(0f, 10f), new Vector2(560f, 520f), Palette.Ink.WithAlpha(235), 36f, Palette.Gold.WithAlpha(200));
        Kit.Line(review.panel, "Title", new Vector2(0f, 218f), new Vector2(500f, 52f), 34f, Palette.Gold, FontWeight.Black).Pair(TableTexts.LastTrick.Fa, TableTexts.LastTrick.En);
        // Indexed by seat and laid out as the cards fall on the table: player below, right, front
        // above, left. At 1.7 times the table size a card is about 105 by 148, so the upper and
        // lower ones, 220 apart, do not touch.
        var spots = new[] { new Vector2(0f, -125f), new Vector2(165f, -15f), new Vector2(0f, 95f), new Vector2(-165f, -15f) };
        var cards = review.panel.Add(new Node("Cards"));
        for (var seat = 0; seat < 4; seat++)
        {
            var card = cards.Add(CardNode("ReviewCard_" + SeatTags[seat], TableCardSize * 1.7f, "card/back"));
            card.Position = spots[seat];
            review.cards[seat] = card;
        }
        // Each pile gets its own press area of 170 by 200, larger than the markers, and both open
        // the same review. The area is a child of the pile and moves with it.
        foreach (var pile in new[] { dealer.myTeamScoresTransform, dealer.optTeamScoresTransform })
            pile.Add(new Node("PileHit") { Size = new Vector2(170f, 200f) }).AddComponent(new PilePress { review = review });
        dealer.lastTrickReview = review;

        var exit = ui.AddComponent(new TableExit());
        // With enterConfirms false, staying is the gold button and the answer to Enter as well as
        // to Esc, so a stray key press cannot leave a running game.
        exit.dialog = ConfirmDialog.Create(ui, "LeaveDialog", TableTexts.LeaveTitle, TableTexts.LeaveBody, TableTexts.Leave, TableTexts.Stay, enterConfirms: false);
        dealer.exit = exit;
    }
}
