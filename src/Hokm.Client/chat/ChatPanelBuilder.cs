/*
 * Lays out the chat screens as node trees with fixed coordinates, measured from each parent's
 * centre with y upwards, and stores in ChatPanel's fields the nodes it later shows, hides or
 * reads. Both panels go through BuildBody for list, input line and emoji picker; the public one
 * then gets gates, phone cards and rules. The gates hang on the list area, so BuildBody has to run
 * before them, and HostInvitations needs a panel that BuildPublic has finished. Buttons and fields
 * call back into ChatPanel, which holds the behaviour, while this class keeps no state.
 */
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>Builds the two message lists: the menu's public chat with its phone and rules panels, and the social screen's conversation.</summary>
public static class ChatPanelBuilder
{
    /// <summary>
    /// Shared by the list area and the input line. The line's parts are placed by hand within its
    /// ±730: the field spans -720 to 420, the emoji button 458 to 542 and the send button 555 to
    /// 725, so a narrower value needs those moved too.
    /// </summary>
    public const float ListWidth = 1460f;

    /// <summary>The public chat panel of the menu's main layer, hidden until the footer's "Chat" opens it.</summary>
    public static ChatPanel BuildPublic(Node main, Action back)
    {
        var panel = main.Add(new Node("ChatPanel") { Position = new Vector2(0f, 25f), Size = new Vector2(1560f, 720f), Active = false });
        Kit.Box(panel, "Card", Vector2.Zero, panel.Size, Gradient.Vertical(Palette.PanelTop.WithAlpha(235), Palette.PanelDeep.WithAlpha(245)), 40f,
            Palette.Gold.WithAlpha(200), 4f, Kit.SoftShadow);
        Kit.Caption(panel, "Title", ChatTexts.PublicTitle.Fa, ChatTexts.PublicTitle.En, new Vector2(0f, 312f), new Vector2(700f, 70f), TypeScale.Heading,
            Palette.Gold, FontWeight.Black);
        // The flag is set at construction because BuildBody picks the empty note by it and
        // ChatPanel.OnAttach uses it to register as Public or Conversation.
        var chat = new ChatPanel { publicChat = true };
        BackButton(panel, new Vector2(-700f, 312f), back);
        // Visibility is not decided here: ChatPanel.OpenPublic ties this button to the language
        // and shows it only when the texts are not English.
        chat.rulesButton = Kit.Button(panel, "RulesButton", ChatTexts.Rules.Fa, ChatTexts.Rules.En, new Vector2(680f, 312f), new Vector2(180f, 64f),
            chat.OpenRules, Palette.Sky, Palette.DeepSky, Color.White);
        chat.rulesButton.AddComponent(new Mirror());
        // ChatTables.instance is looked up at each click, so the tables may be created after this
        // panel; with none present a click does nothing.
        var table = Kit.GoldButton(panel, "OpenTable", ChatTexts.OpenTable.Fa, ChatTexts.OpenTable.En, new Vector2(-460f, 312f), new Vector2(240f, 64f),
            () => ChatTables.instance?.OpenChoicePanel());
        table.AddComponent(new Mirror());
        // The list is centred at 35 and 480 high, so it runs from -205 to 275, between the title
        // row (its buttons end at 280) and the input line (top at -247).
        BuildBody(panel, chat, new Vector2(0f, 35f), 480f, -292f);
        BuildGates(chat, new Vector2(0f, 35f), -292f);
        BuildPhonePanels(panel, chat);
        BuildRules(panel, chat);
        // Attached last, once the fields are filled, so the component does not start on a
        // half-built panel.
        panel.AddComponent(chat);
        return chat;
    }

    /// <summary>The gates over the list, the chat time in the title row and the writing pause over the input.</summary>
    private static void BuildGates(ChatPanel chat, Vector2 listCentre, float inputY)
    {
        // The gates are children of the list area, so panel heights are converted by subtracting
        // the list's centre: the title row's 312 becomes 277 and the input's -292 becomes -327.
        // Only y is converted, which holds while the list is centred at x 0. The last position and
        // size repeat those of the input field in BuildBody and must change with them.
        var gates = PublicChatGatePanels.Build(chat.listArea!, new Vector2(440f, 312f - listCentre.Y), new Vector2(-150f, inputY - listCentre.Y),
            new Vector2(1140f, 84f), out var pause);
        gates.askForPhone = chat.ShowPhonePanels;
        gates.fetchHistory = () => NetHandler.instance?.CountinusChat();
        chat.gates = gates;
        chat.pause = pause;
    }

    /// <summary>The chat tables' invitations at the top of the public list, shown while there are any.</summary>
    public static void HostInvitations(ChatPanel chat, ChatTables tables)
    {
        var area = chat.listArea!;
        var size = new Vector2(area.Size.X, MatchReqItem.Height + 14f);
        // Half the height difference puts the strip's top edge on the area's top edge: in an area
        // 480 high, a strip of 100 would be centred at 190 and end at 240.
        tables.invitations = MatchReqLists.Build(area, new Vector2(0f, (area.Size.Y - size.Y) / 2f), size, tables.JoinInvitation);
    }

    /// <summary>The conversation panel of the social screen: the other player's face and name over the list.</summary>
    public static ChatPanel BuildConversation(Node parent, out Node partnerAvatar, out Text partnerName)
    {
        var panel = parent.Add(new Node("ConversationPanel") { Position = new Vector2(0f, -120f), Size = new Vector2(1560f, 780f), Active = false });
        Kit.Box(panel, "Card", Vector2.Zero, panel.Size, Gradient.Vertical(Palette.PanelTop.WithAlpha(235), Palette.PanelDeep.WithAlpha(245)), 40f,
            Palette.Gold.WithAlpha(200), 4f, Kit.SoftShadow);
        var partner = panel.Add(new Node("Partner") { Position = new Vector2(-100f, 335f), Size = new Vector2(600f, 80f) });
        partnerAvatar = Kit.Avatar(partner, "Avatar", new Vector2(-120f, 0f), 72f);
        partnerName = Kit.Line(partner, "Name", new Vector2(60f, 0f), new Vector2(300f, 60f), TypeScale.Heading, Palette.Gold, FontWeight.Black);
        // Gates, pause, rules and phone parts are not built for a conversation, so those fields
        // stay null and ChatPanel has to keep checking gates, pause and the rules nodes before
        // use.
        var chat = new ChatPanel { publicChat = false };
        BuildBody(panel, chat, new Vector2(0f, 30f), 520f, -310f);
        panel.AddComponent(chat);
        return chat;
    }

    public static Node BackButton(Node parent, Vector2 position, Action back)
    {
        var button = Kit.Button(parent, "BackButton", ChatTexts.Back.Fa, ChatTexts.Back.En, position, new Vector2(180f, 64f), back,
            Color.FromHex("#FF7A7A"), Color.FromHex("#B3262E"), Color.White);
        button.AddComponent(new Mirror());
        return button;
    }

    /// <summary>The list, its empty note, the input line with the emoji and send buttons, and the emoji picker.</summary>
    private static void BuildBody(Node panel, ChatPanel chat, Vector2 listCentre, float listHeight, float inputY)
    {
        var area = panel.Add(new Node("ListArea") { Position = listCentre, Size = new Vector2(ListWidth, listHeight) });
        Kit.Solid(area, "Well", Vector2.Zero, area.Size + new Vector2(20f, 20f), Color.Black.WithAlpha(60), 24f);
        chat.list = Kit.ScrollList(area, "List", Vector2.Zero, area.Size, 14f);
        // Clipping is set on the list's own node and not on the area, because the public gates'
        // title-row and input parts are children of the area placed beyond its edges.
        chat.list.Node.ClipChildren = true;
        chat.listArea = area;
        // A child of the panel, not of the list area, whose opacity ChatPanel sets to 0 while a
        // history is being filled in.
        var empty = Kit.Label(panel, "Empty", "", listCentre, new Vector2(1000f, 120f), TypeScale.Body, Palette.Muted, FontWeight.Medium);
        var note = chat.publicChat ? ChatTexts.Empty : ChatTexts.FirstMessage;
        empty.Pair(note.Fa, note.En);
        // ChatPanel.UpdateEmptyNote turns it on once the list has no rows and no history is
        // awaited.
        empty.Node.Active = false;
        chat.emptyNote = empty.Node;

        var line = panel.Add(new Node("InputLine") { Position = new Vector2(0f, inputY), Size = new Vector2(ListWidth, 90f) });
        // In a conversation this limit is the only one on length; ChatPanel.SendText checks the
        // shorter public limit itself.
        chat.input = Kit.TextInput(line, "Input", new Vector2(-150f, 0f), new Vector2(1140f, 84f), ChatPanel.InputLimit,
            ChatTexts.Placeholder);
        chat.input.OnSubmit += _ => chat.SendText();
        // Alignment depends on the current language, so it is set in a followed callback and not
        // once at build time.
        Texts.Follow(chat.input.Node, () =>
        {
            if (chat.input.Display is { } display)
                display.Align = Texts.English ? TextAlign.Left : TextAlign.Right;
        });
        var emojiButton = Kit.Box(line, "EmojiButton", new Vector2(500f, 0f), new Vector2(84f, 84f), Gradient.Vertical(Palette.Gold, Palette.DeepGold), 42f,
            Color.White.WithAlpha(120), 3f);
        Kit.Picture(emojiButton, "Face", Vector2.Zero, new Vector2(60f), ChatBubbles.EmojiPicture(0));
        emojiButton.AddComponent(new Button { ClickSound = Kit.ClickSound }).OnClick += chat.ToggleEmojiPanel;
        Kit.GoldButton(line, "SendButton", ChatTexts.Send.Fa, ChatTexts.Send.En, new Vector2(640f, 0f), new Vector2(170f, 84f), chat.SendText);
        // Runs after the field and both buttons were added; a part added to the line below this
        // loop would miss its Mirror. Only direct children get one, so the face inside the emoji
        // button does not.
        foreach (var child in line.Children)
            child.AddComponent(new Mirror());

        // Sits 20 above the input line and overlaps the bottom of the list, whose area closes the
        // picker when tapped; hence BlocksInput.
        var picker = panel.Add(new Node("EmojiPanel") { Position = new Vector2(0f, inputY + 130f), Size = new Vector2(1220f, 130f), Active = false, BlocksInput = true });
        Kit.Box(picker, "Back", Vector2.Zero, picker.Size, Gradient.Vertical(Palette.PanelTop, Palette.PanelDeep), 30f, Palette.Gold.WithAlpha(200), 3f,
            Kit.SoftShadow);
        for (var i = 0; i < chat.emojis.Count; i++)
        {
            // A for loop's variable is shared by its lambdas; without this copy, each button would
            // send the final count instead of its own index.
            var index = i;
            // Index 0 lands at -550 and index 11 at 550, so twelve emojis fill the row evenly; a
            // thirteenth at 650 would fall outside the picker's edge at 610.
            var x = -550f + (i * 100f);
            // ChatPanel.ToggleEmojiPanel finds the buttons to fade in by the name prefix
            // "EmojiButton", so renaming them here would end the fade.
            var button = Kit.Picture(picker, "EmojiButton" + i, new Vector2(x, 0f), new Vector2(88f), chat.emojis[i]);
            button.AddComponent(new Button { ClickSound = Kit.ClickSound, PressScale = 0.85f }).OnClick += () => chat.SendEmoji(index);
        }
        chat.emojiPanel = picker;
        // A tap on the list outside the picker closes it.
        area.AddComponent(new Button { PressScale = 1f }).OnClick += chat.CloseEmojiPanel;
    }

    /// <summary>The number and code panels over the input line, and the "wrong code" notice.</summary>
    private static void BuildPhonePanels(Node panel, ChatPanel chat)
    {
        var phone = PhoneCard(panel, "getPhoneNumberPanel", ChatTexts.PhoneTitle, ChatTexts.PhoneBody);
        chat.inputFieldPhoneNumber = Kit.TextInput(phone, "inputFieldPhoneNumber", new Vector2(-150f, -60f), new Vector2(520f, 84f),
            ChatPanel.PhoneNumberLength, ChatTexts.PhonePlaceholder);
        chat.inputFieldPhoneNumber.OnSubmit += _ => chat.SendPhoneNumber();
        chat.sendSmsCodeBtn = Kit.GoldButton(phone, "sendSmsCodeBtn", ChatTexts.SendCode.Fa, ChatTexts.SendCode.En, new Vector2(260f, -60f), new Vector2(260f, 84f),
            chat.SendPhoneNumber);
        chat.getPhoneNumberPanel = phone;

        var code = PhoneCard(panel, "getSMSCodePanel", ChatTexts.CodeTitle, ChatTexts.CodeBody);
        chat.inputFieldSmsCode = Kit.TextInput(code, "inputFieldSmsCode", new Vector2(-150f, -60f), new Vector2(360f, 84f), ChatPanel.SmsCodeLength,
            ChatTexts.CodePlaceholder);
        chat.inputFieldSmsCode.OnSubmit += _ => chat.VerifyCode();
        chat.verifySmsCodeBtn = Kit.GoldButton(code, "verifySmsCodeBtn", ChatTexts.Verify.Fa, ChatTexts.Verify.En, new Vector2(160f, -60f), new Vector2(220f, 84f),
            chat.VerifyCode);
        var back = Kit.Button(code, "BackToPhone", ChatTexts.Back.Fa, ChatTexts.Back.En, new Vector2(400f, -60f), new Vector2(180f, 72f), chat.BackToPhoneNumber,
            Palette.Sky, Palette.DeepSky, Color.White);
        back.AddComponent(new Mirror());
        var wrong = Kit.Line(code, "WrongCode", new Vector2(0f, -140f), new Vector2(600f, 50f), TypeScale.Body, Palette.LoseRed, FontWeight.Black);
        wrong.Pair(ChatTexts.WrongCode.Fa, ChatTexts.WrongCode.En);
        wrong.Node.Active = false;
        chat.WrongCode = wrong.Node;
        chat.getSMSCodePanel = code;

        // Belongs to the panel and not to either card, so it can stay visible when both cards are
        // hidden.
        var notice = Kit.Line(panel, "PhoneNotice", new Vector2(0f, -340f), new Vector2(1100f, 46f), TypeScale.Small, Palette.Gold, FontWeight.Bold);
        notice.Node.Active = false;
        chat.phoneNotice = notice;
    }

    /// <summary>
    /// Returns a hidden card with its title and body text; the caller adds the controls at y -60,
    /// below the body, which ends at 5. Both cards use the same place, from -345 to -5, which
    /// covers the public input line.
    /// </summary>
    private static Node PhoneCard(Node panel, string name, (string Fa, string En) title, (string Fa, string En) body)
    {
        var card = Kit.Box(panel, name, new Vector2(0f, -175f), new Vector2(1220f, 340f), Gradient.Vertical(Palette.PanelTop, Palette.PanelDeep), 34f,
            Palette.Gold, 4f, new Shadow(Color.Black.WithAlpha(170), new Vector2(0f, -12f), 28f));
        card.Active = false;
        card.BlocksInput = true;
        Kit.Line(card, "Title", new Vector2(0f, 120f), new Vector2(1000f, 64f), TypeScale.Heading, Palette.Gold, FontWeight.Black).Pair(title.Fa, title.En);
        Kit.Label(card, "Body", "", new Vector2(0f, 45f), new Vector2(1100f, 80f), TypeScale.Small, Palette.Cream, FontWeight.Medium).Pair(body.Fa, body.En);
        return card;
    }

    private static void BuildRules(Node panel, ChatPanel chat)
    {
        var rules = Kit.Box(panel, "RulesPanel", Vector2.Zero, new Vector2(1000f, 520f), Gradient.Vertical(Palette.PanelTop, Palette.PanelDeep), 36f,
            Palette.Gold, 4f, new Shadow(Color.Black.WithAlpha(170), new Vector2(0f, -12f), 28f));
        // ChatPanel.OpenRules activates the panel and grows it from scale zero; CloseRules shrinks
        // it and deactivates it only when that animation completes.
        rules.Active = false;
        rules.BlocksInput = true;
        Kit.Line(rules, "Title", new Vector2(0f, 190f), new Vector2(800f, 70f), TypeScale.Title, Palette.Gold, FontWeight.Black)
            .Pair(ChatTexts.RulesTitle.Fa, ChatTexts.RulesTitle.En);
        Kit.Label(rules, "Body", "", new Vector2(0f, 20f), new Vector2(880f, 240f), TypeScale.Body, Palette.Cream, FontWeight.Medium)
            .Pair(ChatTexts.RulesBody.Fa, ChatTexts.RulesBody.En);
        Kit.GoldButton(rules, "CloseRules", ChatTexts.Close.Fa, ChatTexts.Close.En, new Vector2(0f, -190f), new Vector2(260f, 84f), chat.CloseRules);
        chat.rulesPanel = rules;
    }
}
