/*
 * Assembles the social screen and wires it to a single ChatMenuHandler. Build creates that handler
 * first and passes it to the builders, which store the nodes they make in its fields and point
 * their buttons at its methods. Only when the panels are in place is the handler itself added to
 * the root. Because the bar is built before the panels, a button that needs a later panel looks it
 * up when clicked. The list panels start hidden and without rows; List.Createlist fills them later
 * through SocialRows.
 */
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Localization;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>Builds the "Social" screen in code: the bar with the way back, the tabs, the four lists, the conversation and the pop-ups.</summary>
public static class SocialScreen
{
    public const string Name = ScreenNames.Social;
    public const float RowHeight = 116f;
    /// <summary>
    /// With a height of 780 the panels reach from y -510 to 270, just under the tabs, whose lower
    /// edge is at 330 - 42 = 288.
    /// </summary>
    private const float ListPanelY = -120f;
    private static readonly Vector2 ListPanelSize = new(1560f, 780f);

    public static void Build(Node root)
    {
        var social = new ChatMenuHandler();
        var back = root.Add(new Node("Background") { Size = Viewport.DesignSize });
        back.AddComponent(new Shape { Fill = Gradient.Vertical(Color.FromHex("#14475C"), Color.FromHex("#07141D")) });
        BuildBar(root, social);
        var content = root.Add(new Node("Panels") { Size = Viewport.DesignSize });
        social.FriendsListPanel = ListPanel(content, "FriendsListPanel", social, ListItems.Kind.Friends, ChatTexts.NoFriends);
        social.ChatsListPanel = ListPanel(content, "ChatsListPanel", social, ListItems.Kind.Contacts, ChatTexts.NoChats);
        social.RequestsListPanel = ListPanel(content, "RequestsListPanel", social, ListItems.Kind.Requests, ChatTexts.NoRequests);
        social.BlockListPanel = ListPanel(content, "BlockListPanel", social, ListItems.Kind.Blocked, ChatTexts.NoBlocked);
        BuildConversation(content, social);
        BuildPopups(root, social);
        // No table is opened or joined here for a fee: a friendly game costs nothing, so no gems are checked.
        ChatTablePanels.Build(root, () => { }, social.OpenLoading);
        (social.LoadingPanel, social.ConnectionError) = ConnectionPanels.Build(root, Name, social.OpenErrorconnection);
        // Found by name in the finished tree, so it has to come after the panel builders; nothing
        // in this class adds a node called Reconnect itself.
        social.Reconnect = root.Find("Reconnect");
        // Added last, when the fields set above are filled, so that the handler joins the tree
        // with its panels, marks and inputs in place.
        root.AddComponent(social);
    }

    private static void BuildBar(Node root, ChatMenuHandler social)
    {
        var bar = Kit.Box(root, "Bar", new Vector2(0f, 470f), new Vector2(1920f, 140f),
            Gradient.Vertical(Color.FromHex("#0B2333").WithAlpha(235), Color.FromHex("#0B2333").WithAlpha(150)), 0f);
        Kit.Solid(bar, "Line", new Vector2(0f, -70f), new Vector2(1920f, 3f), Palette.Gold.WithAlpha(120));
        var menu = Kit.Button(bar, "BackToMenu", ChatTexts.Menu.Fa, ChatTexts.Menu.En, new Vector2(-790f, 0f), new Vector2(240f, 90f), social.BackToMenu,
            Color.FromHex("#FF7A7A"), Color.FromHex("#B3262E"), Color.White);
        menu.AddComponent(new Mirror());
        Kit.Caption(bar, "Title", ChatTexts.SocialTitle.Fa, ChatTexts.SocialTitle.En, new Vector2(-250f, 0f), new Vector2(500f, 80f), TypeScale.Title,
            Palette.Gold, FontWeight.Black).Node.AddComponent(new Mirror());
        var code = Kit.Button(bar, "MyCodeButton", ChatTexts.MyCode.Fa, ChatTexts.MyCode.En, new Vector2(420f, 0f), new Vector2(320f, 90f),
            social.OpenFriendCodePanel, Palette.Sky, Palette.DeepSky, Color.White);
        code.AddComponent(new Mirror());
        // The lambda reads NewFriendPanel at the click. Passing its value here would be too early,
        // since BuildPopups assigns it after the bar is built.
        var add = Kit.GoldButton(bar, "AddFriendButton", ChatTexts.AddFriend.Fa, ChatTexts.AddFriend.En, new Vector2(770f, 0f), new Vector2(320f, 90f),
            () => social.Push(social.NewFriendPanel));
        add.AddComponent(new Mirror());

        // The order of these captions matters: the marks below use positions 1 and 2, and the open
        // array answers to the same positions.
        var tabs = Kit.Tabs(root, "Tabs", new Vector2(0f, 330f), new Vector2(340f, 84f), ChatTexts.FriendsTab, ChatTexts.ChatsTab, ChatTexts.RequestsTab,
            ChatTexts.BlockedTab);
        // The marks take their places from the tabs' English ones, before the tabs mirror themselves.
        social.chatnotif = Mark(tabs.Buttons[1]);
        social.ReqNotif = Mark(tabs.Buttons[2]);
        foreach (var tab in tabs.Buttons)
            tab.AddComponent(new Mirror());
        // One action per tab, in tab order; a tab added above without an entry here would throw
        // when clicked.
        Action[] open = [social.OpenFriendsList, social.OpenChatsList, social.OpenRequestsList, social.OpenBlockList];
        for (var i = 0; i < tabs.Buttons.Count; i++)
        {
            // A for loop has one i for all its lambdas. Without this copy each tab would read the
            // final i, 4, at the click and run past the end of the array.
            var index = i;
            tabs.Buttons[i].GetComponent<Button>()!.OnClick += () => open[index]();
        }
        social.tabs = tabs;
    }

    /// <summary>A tab's notification mark, beside the tab rather than on it, so that a dimmed tab does not dim its mark.</summary>
    private static Node Mark(Node tab)
    {
        // The badge call returns an inner component, so its node's parent is the mark as a whole.
        // An offset of 150 right and 34 up puts it near the upper right corner of a 340 by 84 tab.
        var mark = Kit.Badge(tab.Parent!, tab.Name + "Mark", tab.Position + new Vector2(150f, 34f), "!", Palette.LoseRed, 40f).Node.Parent!;
        mark.AddComponent(new Mirror());
        mark.Active = false;
        return mark;
    }

    private static Node ListPanel(Node content, string name, ChatMenuHandler social, ListItems.Kind kind, (string Fa, string En) emptyText)
    {
        var panel = content.Add(new Node(name) { Position = new Vector2(0f, ListPanelY), Size = ListPanelSize, Active = false });
        Kit.Box(panel, "Card", Vector2.Zero, panel.Size, Gradient.Vertical(Palette.PanelTop.WithAlpha(235), Palette.PanelDeep.WithAlpha(245)), 40f,
            Palette.Gold.WithAlpha(200), 4f, Kit.SoftShadow);
        var rows = Kit.ScrollList(panel, "Rows", Vector2.Zero, ListPanelSize - new Vector2(80f, 60f), 12f);
        // Cuts off rows scrolled past the area, which would otherwise show over the card's edge
        // and the tabs.
        rows.Node.ClipChildren = true;
        var empty = Kit.Label(panel, "Empty", "", Vector2.Zero, new Vector2(1100f, 140f), TypeScale.Body, Palette.Muted, FontWeight.Medium);
        empty.Pair(emptyText.Fa, emptyText.En);
        empty.Node.Active = false;
        // The lambda fixes the kind and the handler for this panel, so List can build rows knowing
        // nothing of the handler. AddList makes the list known to the handler, which the rows
        // later ask for it through ListOf.
        var component = panel.AddComponent(new List(kind, rows, empty.Node, (list, item) => SocialRows.Build(list, item, kind, social).Node));
        social.AddList(component);
        return panel;
    }

    private static void BuildConversation(Node content, ChatMenuHandler social)
    {
        var chat = ChatPanelBuilder.BuildConversation(content, out var avatar, out var name);
        social.ChatPanel = chat.Node;
        social.conversationAvatar = avatar;
        social.conversationName = name;
        var header = chat.Node.Find("Partner")!;
        ChatPanelBuilder.BackButton(chat.Node, new Vector2(-680f, 335f), social.Back);
        // One panel serves all conversations, so this button and the next two read activeUserid at
        // the click, not while building. The three stand at 310, 500 and 690, each 180 wide, which
        // leaves gaps of 10.
        var block = Kit.Button(chat.Node, "BlockUser", ChatTexts.Block.Fa, ChatTexts.Block.En, new Vector2(500f, 335f), new Vector2(180f, 64f),
            () => social.AskToBlock(social.activeUserid), Palette.LoseRed, Color.FromHex("#B3262E"), Color.White);
        block.AddComponent(new Mirror());
        var report = Kit.Button(chat.Node, "ReportUser", ChatTexts.Report.Fa, ChatTexts.Report.En, new Vector2(690f, 335f), new Vector2(180f, 64f),
            () => NetHandler.instance?.ReportUser(social.activeUserid), Palette.Sky, Palette.DeepSky, Color.White);
        report.AddComponent(new Mirror());
        var play = Kit.GoldButton(chat.Node, "PlayGameBtn", ChatTexts.Play.Fa, ChatTexts.Play.En, new Vector2(310f, 335f), new Vector2(180f, 64f),
            () => ChatTables.PlayGameBtn(social.activeUserid));
        play.AddComponent(new Mirror());
        header.AddComponent(new Mirror());
    }

    private static void BuildPopups(Node root, ChatMenuHandler social)
    {
        var (add, addCard) = Kit.MessagePopup(root, "NewFriendPanel", ChatTexts.NewFriendTitle, ChatTexts.NewFriendBody);
        social.friendCodeInput = Kit.TextInput(addCard, "FriendCodeInput", new Vector2(0f, -60f), new Vector2(560f, 90f), 14, ChatTexts.CodeInput);
        // Submitting the field and pressing the send button take the same path. The submitted text
        // is dropped here because SendFriendCode takes no argument.
        social.friendCodeInput.OnSubmit += _ => social.SendFriendCode();
        Buttons(addCard, (ChatTexts.SendRequest, social.SendFriendCode), (ChatTexts.Close, social.Back));
        social.NewFriendPanel = add;

        var (code, codeCard) = Kit.MessagePopup(root, "FriendCodePanel", ChatTexts.FriendCodeTitle, ChatTexts.FriendCodeBody);
        // Raised to make room: the plate fills y -75 to 35, the status line -135 to -85, and the
        // buttons -243 to -157.
        codeCard.Find("Message")!.Position = new Vector2(0f, 90f);
        var plate = Kit.Solid(codeCard, "CodePlate", new Vector2(0f, -20f), new Vector2(520f, 110f), Color.FromHex("#0A1A26"), 28f);
        social.friendCodeText = Kit.Line(plate, "Code", Vector2.Zero, plate.Size, 72f, Palette.Gold, FontWeight.Black);
        social.shareStatus = Kit.Line(codeCard, "ShareStatus", new Vector2(0f, -110f), new Vector2(900f, 50f), TypeScale.Small, Palette.WinGreen, FontWeight.Bold);
        social.shareStatus.Node.Active = false;
        Buttons(codeCard, (ChatTexts.Copy, social.CopyFriendCode), (ChatTexts.Share, social.ShareFriendCode), (ChatTexts.Close, social.Back));
        social.FriendCodePanel = code;

        // The confirm methods take no id, so the handler has to know it from the AskToDelete,
        // AskToBlock or AskToUnblock call made before.
        social.DeletePanel = ConfirmPopup(root, "DeletePanel", ChatTexts.DeleteTitle, ChatTexts.DeleteBody, social.ConfirmDelete, social);
        social.BlockPanel = ConfirmPopup(root, "BlockPanel", ChatTexts.BlockTitle, ChatTexts.BlockBody, social.ConfirmBlock, social);
        social.UnblockPanel = ConfirmPopup(root, "UnblockPanel", ChatTexts.UnblockTitle, ChatTexts.UnblockBody, social.ConfirmUnblock, social);

        var (sent, sentCard) = Kit.MessagePopup(root, "RequestSentPanel", ChatTexts.RequestSentTitle, ChatTexts.RequestSentBody);
        Buttons(sentCard, (ChatTexts.Ok, social.Back));
        social.RequestSentPanel = sent;

        var (wrong, wrongCard) = Kit.MessagePopup(root, "WrongCodePanel", ChatTexts.WrongCodeTitle, ChatTexts.NoSuchPlayer);
        social.wrongCodeReason = wrongCard.Find("Message")!.GetComponent<Text>();
        var message = wrongCard.Find("Message")!;
        // The message comes with a TextHandler for its fixed pair; it is taken off so that it
        // cannot put that pair back over a reason written later.
        message.RemoveComponent(message.GetComponent<TextHandler>()!);
        Buttons(wrongCard, (ChatTexts.Ok, social.Back));
        social.WrongCodePanel = wrong;
    }

    private static Node ConfirmPopup(Node root, string name, (string Fa, string En) title, (string Fa, string En) body, Action confirm, ChatMenuHandler social)
    {
        var (panel, card) = Kit.MessagePopup(root, name, title, body);
        Buttons(card, (ChatTexts.Yes, confirm), (ChatTexts.No, social.Back));
        return panel;
    }

    /// <summary>A row of buttons along the bottom of a pop-up's card, the first in gold; mirrored in Persian.</summary>
    private static void Buttons(Node card, params ((string Fa, string En) Caption, Action OnClick)[] buttons)
    {
        const float width = 260f;
        const float gap = 30f;
        // Centre of the first button, for a row centred on the card. Three buttons take 3 * 260 +
        // 2 * 30 = 840, so left is -420 + 130 = -290 and they stand at -290, 0 and 290; a single
        // one stands at 0.
        var left = -((buttons.Length * width) + ((buttons.Length - 1) * gap)) / 2f + (width / 2f);
        for (var i = 0; i < buttons.Length; i++)
        {
            var (caption, onClick) = buttons[i];
            var position = new Vector2(left + (i * (width + gap)), -200f);
            var button = i == 0
                ? Kit.GoldButton(card, "Button" + i, caption.Fa, caption.En, position, new Vector2(width, 86f), onClick)
                : Kit.Button(card, "Button" + i, caption.Fa, caption.En, position, new Vector2(width, 86f), onClick, Palette.Sky, Palette.DeepSky, Color.White);
            button.AddComponent(new Mirror());
        }
    }
}
