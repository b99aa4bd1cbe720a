/*
 * Assembles the leaderboard panel as a node tree and hands its parts to a LeaderBoard component,
 * which later requests the boards and fills them. Build runs once per panel and leaves it
 * inactive, with the node stored in the menu's LeaderboardsPanel. Row makes both the list rows,
 * through the rowBuilder delegate while an answer is being filled in, and the player's own row
 * under the list. Rows come out blank: ButtonLeaderboardelement.Setinfo writes their texts and
 * picks which icon and prize show.
 */
using System.Numerics;
using Hokm.Client.Localization;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu.Profile;

/// <summary>Builds the leaderboard panel of the menu's main layer, opened by the footer's "Ranks" button.</summary>
public static class BoardPanel
{
    /// <summary>
    /// Shared by the list and the player's own row so their columns line up. Slot offsets in Row
    /// must stay within half of it: the outermost, -640 with a half width of 50, reaches -690 of
    /// -700.
    /// </summary>
    private const float ListWidth = 1400f;

    public static LeaderBoard Build(Node main, MainMenuHandler menu)
    {
        var panel = main.Add(new Node("LeaderboardsPanel") { Position = new Vector2(0f, 25f), Size = new Vector2(1560f, 720f), Active = false });
        menu.LeaderboardsPanel = panel;
        Kit.Box(panel, "Card", Vector2.Zero, panel.Size, Gradient.Vertical(Palette.PanelTop.WithAlpha(235), Palette.PanelDeep.WithAlpha(245)), 40f,
            Palette.Gold.WithAlpha(200), 4f, Kit.SoftShadow);
        // The order is a contract with NetHandler.BoardNames: button 0 becomes ChangeTab(1), which
        // asks for BoardNames[0]. Moving a label here alone would put it over another board's
        // rows.
        var tabs = Kit.Tabs(panel, "Tabs", new Vector2(0f, 290f), new Vector2(300f, 84f), ("هفتگی", "Weekly"), ("همه‌ی دوران", "All time"), ("لیگ", "League"));
        foreach (var tab in tabs.Buttons)
            tab.AddComponent(new Mirror());

        var league = panel.Add(new Node("League") { Position = new Vector2(-610f, 290f), Size = new Vector2(300f, 90f) });
        league.AddComponent(new Mirror());
        Kit.LeagueBadge(league, "Badge", new Vector2(-110f, 0f), 70f, 0);
        var leagueName = Kit.Line(league, "LeaugeName", new Vector2(40f, 0f), new Vector2(230f, 50f), TypeScale.Small, Palette.Cream);

        var time = Kit.Solid(panel, "Timeobject", new Vector2(620f, 290f), new Vector2(240f, 70f), Palette.PanelDeep, 35f);
        time.AddComponent(new Mirror());
        // Stays without text until LeaderBoard.SetEndTime composes it from a weekly answer.
        var days = Kit.Line(time, "DaysLeft", new Vector2(0f, 0f), new Vector2(220f, 50f), TypeScale.Small, Palette.Gold, FontWeight.Black);

        var list = Kit.ScrollList(panel, "Parent", new Vector2(0f, 5f), new Vector2(ListWidth, 440f), 10f);
        var empty = Kit.Label(panel, "Empty", "", new Vector2(0f, 10f), new Vector2(1000f, 120f), TypeScale.Body, Palette.Muted, FontWeight.Medium);
        empty.Pair("هنوز کسی در این جدول امتیاز ندارد.", "Nobody has a score on this board yet.");
        empty.Node.Active = false;

        // Centred on -283 and 96 high, it spans -331 to -235, clear of the list's edge at 5 - 220
        // = -215.
        var own = Row(panel, "PlayerLeaderBoardElement", new Vector2(0f, -283f), true);
        own.Node.Active = false;

        // The references go in through the initializer because OnAttach subscribes to
        // tabs.Selected only when tabs is already set; assigned too late, the tab buttons would do
        // nothing.
        var board = panel.AddComponent(new LeaderBoard
        {
            Parent = list,
            PlayerLeaderBoardElement = own,
            tabs = tabs,
            Timeobject = time,
            faEnObj = days,
            LeaugeName = leagueName,
            emptyNote = empty,
            rowBuilder = parent => Row(parent.Row("Row", LeaderBoard.RowHeight), null, Vector2.Zero, false),
        });
        // Uses the same clamp as the league name in LeaderBoard.Open, so the two agree: no Infos
        // gives 0, a league of 7 gives 4. The badge is found by name, so a renamed node would
        // silently keep league 0.
        Texts.Follow(league, () =>
        {
            if (league.Find("Badge") is { } badge)
                Kit.SetBadgeLeague(badge, Math.Clamp(Api.Infos.Instance?.league ?? 0, 0, 4));
        });
        return board;
    }

    /// <summary>One board row: on a list row as it is, or as the player's own row added under the list.</summary>
    private static ButtonLeaderboardelement Row(Node parent, string? name, Vector2 position, bool own)
    {
        // A null name means the parent is itself the row, already placed by the list, and position
        // is ignored.
        var row = name is null ? parent : parent.Add(new Node(name) { Position = position, Size = new Vector2(ListWidth, LeaderBoard.RowHeight) });
        var back = Kit.Solid(row, "Back", Vector2.Zero, row.Size, own ? Palette.DeepGold.WithAlpha(150) : Palette.Panel, 24f);
        if (own)
        {
            var rim = back.GetComponent<Shape>()!;
            rim.StrokeColor = Palette.Gold;
            rim.StrokeWidth = 3f;
        }
        var element = row.AddComponent(new ButtonLeaderboardelement());
        // ProfileBtn reads Userid at the click, so the handler can be attached before Setinfo
        // supplies the player.
        row.AddComponent(new Button { ClickSound = Kit.ClickSound, PressScale = 0.98f }).OnClick += element.ProfileBtn;

        var img = Side(row, "img", -640f);
        element.img = img;
        // Star and crown share one spot; Setinfo activates the crown on the league board and the
        // star elsewhere.
        element.Star = Kit.Icon(img, "Star", Icons.Star, Vector2.Zero, 74f, Palette.Gold.WithAlpha(200));
        element.Crown = Kit.Icon(img, "Crown", Icons.Crown, Vector2.Zero, 70f, Palette.Gold.WithAlpha(200));
        element.Rank = Kit.Line(img, "Rank", new Vector2(0f, -2f), new Vector2(90f, 50f), TypeScale.Small, Palette.Ink, FontWeight.Black);
        element.Avatar = Kit.Avatar(Side(row, "AvatarSlot", -540f), "Avatar", Vector2.Zero, 76f, ring: false);
        var nameSlot = Side(row, "NameSlot", -170f);
        element.PlayerName = Kit.Line(nameSlot, "PlayerName", Vector2.Zero, new Vector2(560f, 56f), TypeScale.Body, Palette.Cream);
        var nameText = element.PlayerName;
        // Alignment has to change along with the slot's side to keep names starting beside the
        // avatar: in English the text's left edge is -170 - 280 = -450, next to the avatar at
        // -540.
        Texts.Follow(nameSlot, () => nameText.Align = Texts.English ? TextAlign.Left : TextAlign.Right);
        // All three prizes occupy the same place, so at most one may be active. Setinfo hides them
        // all, then shows the one matching places 1 to 3 on the weekly board.
        var prizes = new (Node Node, Text Text)[3];
        for (var i = 0; i < 3; i++)
        {
            var prize = Kit.Solid(Side(row, "R" + (i + 1) + "Slot", 290f), "R" + (i + 1), Vector2.Zero, new Vector2(190f, 62f), Palette.PanelDeep, 31f);
            Kit.Gem(prize, "Gem", new Vector2(-60f, 0f), 44f);
            prizes[i] = (prize, Kit.Line(prize, "Reward", new Vector2(25f, 0f), new Vector2(120f, 48f), TypeScale.Small, Palette.Cream, FontWeight.Black));
            prize.Active = false;
        }
        (element.R1, element.R1Reward) = prizes[0];
        (element.R2, element.R2Reward) = prizes[1];
        (element.R3, element.R3Reward) = prizes[2];
        var score = Side(row, "ScoreSlot", 560f);
        Kit.Icon(score, "ScoreStar", Icons.Star, new Vector2(-90f, 0f), 40f, Palette.Gold);
        element.Score = Kit.Line(score, "Score", new Vector2(20f, 0f), new Vector2(180f, 56f), TypeScale.Body, Palette.Gold, FontWeight.Black);
        return element;
    }

    /// <summary>A slot of the row at its English position, which stands on the other side in Persian.</summary>
    private static Node Side(Node row, string name, float x)
    {
        // The slot is an anchor, not a bound: the name in it is 560 wide against 100.
        var slot = row.Add(new Node(name) { Position = new Vector2(x, 0f), Size = new Vector2(100f, row.Size.Y) });
        slot.AddComponent(new Mirror());
        return slot;
    }
}
