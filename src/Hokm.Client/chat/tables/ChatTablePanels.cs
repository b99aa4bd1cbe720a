/*
 * Lays out the popups for opening a chat table and for friendly games, and ties their buttons to
 * the components that act on them. Build makes one ChatTables on a full-size root, then stores
 * each finished panel in its fields, through which ChatTables later shows and hides them. The
 * choice panel gets a card per room known at that moment. The waiting and friendly panels carry
 * their own countdown component, whose methods serve as the button actions. Layout happens only
 * here; sending to the channel and checking gems are left to those components.
 */
using System.Globalization;
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>Builds the chat-table and friendly-game panels of a screen around one <see cref="ChatTables"/>.</summary>
public static class ChatTablePanels
{
    /// <summary>
    /// The width also sets the spacing: cards stand 270 + 24 = 294 apart, a step used for the
    /// popup's width, the first position and the loop alike.
    /// </summary>
    private static readonly Vector2 CardSize = new(270f, 430f);

    /// <summary>
    /// The two callbacks belong to the hosting screen: one runs when the gems do not suffice, the
    /// other when a joined room is about to start.
    /// </summary>
    public static ChatTables Build(Node parent, Action notEnoughGems, Action openLoading)
    {
        var root = parent.Add(new Node("ChatTables") { Size = Viewport.DesignSize });
        var tables = root.AddComponent(new ChatTables { notEnoughGems = notEnoughGems, openLoading = openLoading });
        BuildChoicePanel(root, tables);
        tables.waitingPanel = BuildWaitingPanel(root);
        // Built before the request-sent panel, which takes it as the popup to open when the friend
        // lets the time run out.
        var failed = Kit.MessagePopup(root, "GameRequestFailed", ("دعوت بی‌پاسخ ماند", "No answer"),
            ("دوستت به دعوت بازی جواب نداد.", "Your friend did not answer the invitation."));
        Kit.GoldButton(failed.Card, "OkButton", "باشه", "OK", new Vector2(0f, -190f), new Vector2(320f, 96f), () => failed.Close());
        tables.requestFailed = failed;
        tables.requestSent = BuildFriendlyPanel(root, "GameRequestSent", invite: false, failed);
        tables.invitationPrompt = BuildFriendlyPanel(root, "GameRequest", invite: true, null);
        return tables;
    }

    private static void BuildChoicePanel(Node root, ChatTables tables)
    {
        // The rooms are read once, here. Without a NetHandler the list is empty and the popup
        // opens with its title but no cards, so the rooms should be loaded before Build runs.
        var rooms = NetHandler.instance?.Rooms ?? new List<RoomInfo>();
        // Five rooms give 5 × 294 + 120 = 1590; two give only 708, so the minimum of 900 applies.
        var width = Math.Max(900f, (rooms.Count * (CardSize.X + 24f)) + 120f);
        var popup = Kit.Popup(root, "ChatTableChoicePanel", new Vector2(width, 720f));
        tables.choicePanel = popup;
        // Title and cards share this holder, which is what the animation component receives; the
        // close button sits outside it, directly on the popup's card.
        var cards = popup.Card.Add(new Node("Cards") { Size = popup.Card.Size });
        var heading = Kit.Line(cards, "Title", new Vector2(0f, 300f), new Vector2(width - 200f, 80f), TypeScale.Title, Palette.Gold, FontWeight.Black);
        heading.Pair("یک میز در گفتگوی عمومی باز کن", "Open a table in the public chat");
        heading.Shadow = Kit.TextShadow;
        // Centres the row on zero: with five rooms the first card is at -588 and the last at +588.
        var first = -((rooms.Count - 1) * (CardSize.X + 24f)) / 2f;
        // A room's place in the list becomes its league number, counted from one.
        // CreatFriendlyMatch looks up the fee and creates the table by that number, so reordering
        // or filtering the cards must not change it.
        for (var i = 0; i < rooms.Count; i++)
            TableCard(cards, tables, rooms[i], i + 1, new Vector2(first + (i * (CardSize.X + 24f)), -30f));
        var anim = popup.Node.AddComponent(new SelectFriendlyGameAnimManager { cards = cards });
        tables.choiceAnimation = anim;
        // Closes through ChatTables rather than the popup itself, so that the card animation is
        // stopped too.
        CloseButton(popup.Card, new Vector2((width / 2f) - 60f, 300f), tables.CloseChoicePanel);
    }

    /// <summary>
    /// The league counts from one here, while badges and league names count from zero, hence the
    /// league - 1 below.
    /// </summary>
    private static void TableCard(Node cards, ChatTables tables, RoomInfo room, int league, Vector2 position)
    {
        var card = Kit.Box(cards, "Table" + league, position, CardSize, Gradient.Vertical(Color.FromHex("#24506B"), Palette.PanelDeep), 30f,
            Palette.Gold.WithAlpha(170), 3f, Kit.SoftShadow);
        card.AddComponent(new Button { ClickSound = "button-click" }).OnClick += () => tables.CreatFriendlyMatch(league);
        // The tables read from the right in Persian, the first league first.
        card.AddComponent(new Mirror());
        var picture = card.Add(new Node(SelectFriendlyGameAnimManager.PictureName) { Position = new Vector2(0f, 110f), Size = new Vector2(150f) });
        // Only the first five leagues have a badge and a name. League 6 gets a gem here and "Free
        // table" below, since LeagueName(5) is null.
        if (league <= 5)
            Kit.LeagueBadge(picture, "Badge", Vector2.Zero, 140f, league - 1);
        else
            Kit.Gem(picture, "Badge", Vector2.Zero, 110f);
        var name = Kit.Line(card, "Name", new Vector2(0f, 0f), new Vector2(250f, 50f), TypeScale.Caption + 6f, Palette.Cream, FontWeight.Bold);
        if (MatchReqItem.LeagueName(league - 1) is { } leagueName && league <= 5)
            name.Pair(leagueName.Fa, leagueName.En);
        else
            name.Pair("میز آزاد", "Free table");
        var fee = card.Add(new Node("Fee") { Position = new Vector2(0f, -62f), Size = new Vector2(220f, 56f) });
        Kit.Gem(fee, "Gem", new Vector2(-50f, 0f), 40f);
        Kit.Line(fee, "Amount", new Vector2(24f, 0f), new Vector2(120f, 50f), TypeScale.Body, Palette.Gold, FontWeight.Black).Value = Decimal(room.roomfee);
        // Composed in a function, so the language is picked when the label runs it and not fixed
        // while the card is built.
        Kit.Line(card, "Reward", new Vector2(0f, -120f), new Vector2(250f, 44f), TypeScale.Caption + 2f, Palette.Cream, FontWeight.Medium)
            .Compose(() => Texts.Pick("جایزه: " + Decimal(room.roomwinreward), "Reward: " + Decimal(room.roomwinreward)));
        Kit.Line(card, "Turns", new Vector2(0f, -166f), new Vector2(250f, 44f), TypeScale.Caption + 2f, Palette.Muted, FontWeight.Medium)
            .Compose(() => Texts.Pick(Decimal(room.roomturns) + " دست ", "Win sets: " + Decimal(room.roomturns)));
    }

    /// <summary>
    /// The component shares the popup's node because its Show looks for the Popup there, and its
    /// Hide switches that same node off.
    /// </summary>
    private static GameRequestPanel BuildWaitingPanel(Node root)
    {
        var popup = Kit.Popup(root, "GameRequestPanel", new Vector2(1000f, 560f));
        var panel = popup.Node.AddComponent(new GameRequestPanel());
        Kit.Line(popup.Card, "Title", new Vector2(0f, 190f), new Vector2(900f, 80f), TypeScale.Title, Palette.Gold, FontWeight.Black)
            .Pair("در انتظار حریف", "Waiting for an opponent");
        Kit.Label(popup.Card, "Message", "", new Vector2(0f, 60f), new Vector2(860f, 130f), TypeScale.Body, Palette.Cream)
            .Pair("میز تو در گفتگوی عمومی اعلام شد. تا کسی بپیوندد صبر کن.", "Your table is announced in the public chat. Wait for someone to join.");
        panel.bar = Kit.ProgressBar(popup.Card, "TimeBar", new Vector2(0f, -60f), new Vector2(760f, 30f));
        // Cancelling must go through GiveUp, which also abandons the room; merely closing the
        // popup would leave the table open for a join.
        Kit.Button(popup.Card, "Cancel", "لغو میز", "Cancel the table", new Vector2(0f, -180f), new Vector2(380f, 96f), panel.GiveUp,
            Color.FromHex("#FF7A7A"), Color.FromHex("#B3262E"), Color.White);
        return panel;
    }

    /// <summary>
    /// One layout serves both sides of an invitation. The invited side passes no failure popup, as
    /// GameRequest returns before using it when Invite is set.
    /// </summary>
    private static GameRequest BuildFriendlyPanel(Node root, string name, bool invite, Popup? failed)
    {
        var popup = Kit.Popup(root, name, new Vector2(1000f, 560f));
        var request = popup.Node.AddComponent(new GameRequest { Invite = invite, failedPanel = failed });
        Kit.Line(popup.Card, "Title", new Vector2(0f, 190f), new Vector2(900f, 80f), TypeScale.Title, Palette.Gold, FontWeight.Black)
            .Pair(invite ? "دعوت به بازی دوستانه" : "دعوت فرستاده شد", invite ? "Friendly game invitation" : "Invitation sent");
        Kit.Label(popup.Card, "Message", "", new Vector2(0f, 60f), new Vector2(860f, 130f), TypeScale.Body, Palette.Cream)
            .Pair(invite ? "یکی از دوستانت تو را به یک بازی دوستانه دعوت کرده است." : "منتظر جواب دوستت هستیم.",
                invite ? "A friend invites you to a friendly game." : "Waiting for your friend to answer.");
        // GameRequest fills this with the share of its 20 seconds left: 5 s left shows 0.25.
        request.bar = Kit.ProgressBar(popup.Card, "TimeBar", new Vector2(0f, -60f), new Vector2(760f, 30f));
        if (invite)
        {
            Kit.GoldButton(popup.Card, "Accept", "قبول", "Accept", new Vector2(210f, -180f), new Vector2(340f, 96f), request.Accept).AddComponent(new Mirror());
            Kit.Button(popup.Card, "Decline", "نه، ممنون", "Decline", new Vector2(-210f, -180f), new Vector2(340f, 96f), request.Decline,
                Palette.Panel, Palette.PanelDeep, Palette.Cream).AddComponent(new Mirror());
        }
        else
        {
            // Withdrawing gives up the room like a timeout does, but opens no failure popup,
            // because the player chose it.
            Kit.Button(popup.Card, "Withdraw", "پس گرفتن دعوت", "Withdraw", new Vector2(0f, -180f), new Vector2(380f, 96f), request.Withdraw,
                Palette.Panel, Palette.PanelDeep, Palette.Cream);
        }
        return request;
    }

    private static void CloseButton(Node card, Vector2 position, Action close)
    {
        var button = Kit.Box(card, "ButtonClose", position, new Vector2(84f, 84f), Gradient.Vertical(Color.FromHex("#FF7A7A"), Color.FromHex("#B3262E")), 42f,
            Color.White.WithAlpha(140), 3f);
        button.AddComponent(new Mirror());
        button.AddComponent(new Button { ClickSound = "button-click" }).OnClick += close;
        // Set as a plain value, since the sign is the same in both languages.
        Kit.Line(button, "X", new Vector2(0f, 2f), new Vector2(80f, 80f), 48f, Color.White, FontWeight.Black).Value = "×";
    }

    /// <summary>
    /// Invariant culture keeps fees and rewards free of the device's own number format: 1500 is
    /// written "1500".
    /// </summary>
    private static string Decimal(int value) => value.ToString(CultureInfo.InvariantCulture);
}
