/*
 * Turns one list entry into one visible row. List.Createlist calls Build through the delegate that
 * SocialScreen.ListPanel gives it, once per entry after clearing the old rows, so a redraw
 * replaces rows instead of updating them. The kind of list decides which buttons a row gets and
 * which id they send; clicks go to the ChatMenuHandler or, for requests, to ChatNetHandler. Places
 * are written for English, measured from the row's centre, and the parts set to one side carry a
 * Mirror for Persian.
 */
using System.Numerics;
using Hokm.Client.Localization;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>
/// The rows of the social lists: the avatar, the name cut to 10 characters, the online mark and the row's actions
/// (a conversation for friends and contacts, accept and decline for requests, unblock for blocks), laid out for
/// English and mirrored in Persian.
/// </summary>
public static class SocialRows
{
    public static ListElement Build(ScrollList list, ListItems item, ListItems.Kind kind, ChatMenuHandler social)
    {
        var row = list.Row("Row_" + item.userId, SocialScreen.RowHeight);
        var element = row.AddComponent(new ListElement
        {
            id = item.id,
            UserId = item.userId,
            PlayerName = item.playerName,
            AvatarIndex = item.Avatar,
            Roomid = item.roomid,
        });
        Kit.Box(row, "Back", Vector2.Zero, row.Size, Gradient.Vertical(Palette.Panel, Palette.PanelDeep), 26f, Color.White.WithAlpha(40), 2f);
        // Half the width, so -half is the left edge and half the right. The name's box, 380 wide
        // around -half + 330, runs from 140 to 520 units in from the left edge, past the avatar
        // centred at 70.
        var half = row.Size.X / 2f;
        var avatar = Kit.Avatar(row, "Avatar", new Vector2(-half + 70f, 0f), 92f);
        Kit.SetAvatar(avatar, item.Avatar);
        avatar.AddComponent(new Mirror());
        var name = Kit.Line(row, "Name", new Vector2(-half + 330f, 12f), new Vector2(380f, 50f), TypeScale.Subheading, Palette.Cream, FontWeight.Black);
        name.Value = ChatTexts.ShortName(item.playerName);
        name.Node.AddComponent(new Mirror());
        // Mirror deals with the box's place; the alignment is switched here as well so that the
        // name starts on the avatar's side in both languages.
        Texts.Follow(name.Node, () => name.Align = Texts.English ? TextAlign.Left : TextAlign.Right);
        // ListItems.Read takes the online flag for friends alone; in the other lists isOnline
        // stays false and a mark would call everybody offline.
        if (kind == ListItems.Kind.Friends)
            element.onlineMark = OnlineMark(row, new Vector2(-half + 330f, -30f), item.isOnline);
        switch (kind)
        {
            case ListItems.Kind.Friends:
                Action(row, "ChatButton", ChatTexts.Chat, half - 330f, () => social.OpenPrivate(item), gold: true);
                // Removing needs the friendship's id, blocking the player's user id; the two are
                // not interchangeable.
                element.options = Options(row, half, (ChatTexts.Remove, () => social.AskToDelete(item.id)), (ChatTexts.Block, () => social.AskToBlock(item.userId)));
                break;
            case ListItems.Kind.Contacts:
                Action(row, "ChatButton", ChatTexts.Chat, half - 330f, () => social.OpenPrivate(item), gold: true);
                // Contact entries come without a friendship id, so there is nothing to remove and
                // blocking is the one option.
                element.options = Options(row, half, (ChatTexts.Block, () => social.AskToBlock(item.userId)));
                break;
            case ListItems.Kind.Requests:
                // Here item.id is the request's id. With no ChatNetHandler instance the click does
                // nothing.
                Action(row, "AcceptButton", ChatTexts.Accept, half - 360f, () => ChatNetHandler.instance?.acceptFriendRequest(item.id), gold: true);
                Action(row, "DeclineButton", ChatTexts.Decline, half - 140f, () => ChatNetHandler.instance?.declineFriendRequest(item.id), gold: false);
                break;
            case ListItems.Kind.Blocked:
                Action(row, "UnblockButton", ChatTexts.Unblock, half - 170f, () => social.AskToUnblock(item.id), gold: false);
                break;
        }
        if (element.options is not null)
        {
            var more = Kit.Box(row, "OptionsButton", new Vector2(half - 90f, 0f), new Vector2(80f, 80f), Gradient.Vertical(Palette.PanelTop, Palette.Panel), 40f,
                Palette.Gold.WithAlpha(150), 2f);
            Kit.Line(more, "Dots", new Vector2(0f, 8f), more.Size, 44f, Palette.Cream, FontWeight.Black).Value = "…";
            more.AddComponent(new Mirror());
            // Goes through the list, not straight to the node, so that opening this row's options
            // closes those of the others; a second press closes them again.
            more.AddComponent(new Button { ClickSound = Kit.ClickSound }).OnClick += () => social.ListOf(kind)?.ToggleOptions(element);
        }
        return element;
    }

    private static Node OnlineMark(Node row, Vector2 position, bool online)
    {
        var mark = row.Add(new Node("OnlineMark") { Position = position, Size = new Vector2(380f, 36f) });
        mark.AddComponent(new Mirror());
        var dot = Kit.Solid(mark, "Dot", new Vector2(-175f, 0f), new Vector2(22f), online ? Palette.WinGreen : Palette.Grey, 11f);
        dot.AddComponent(new Mirror());
        var text = Kit.Line(mark, "State", new Vector2(20f, 0f), new Vector2(340f, 34f), TypeScale.Small, online ? Palette.WinGreen : Palette.Muted, FontWeight.Bold);
        var state = online ? ChatTexts.Online : ChatTexts.Offline;
        text.Pair(state.Fa, state.En);
        text.Node.AddComponent(new Mirror());
        Texts.Follow(text.Node, () => text.Align = Texts.English ? TextAlign.Left : TextAlign.Right);
        return mark;
    }

    private static void Action(Node row, string name, (string Fa, string En) caption, float x, Action onClick, bool gold)
    {
        var button = gold
            ? Kit.GoldButton(row, name, caption.Fa, caption.En, new Vector2(x, 0f), new Vector2(200f, 76f), onClick)
            : Kit.Button(row, name, caption.Fa, caption.En, new Vector2(x, 0f), new Vector2(200f, 76f), onClick, Palette.Sky, Palette.DeepSky, Color.White);
        button.AddComponent(new Mirror());
    }

    /// <summary>The row's options beside its button, closed until it is pressed.</summary>
    private static Node Options(Node row, float half, params ((string Fa, string En) Caption, Action OnClick)[] items)
    {
        // The box is 20 wider than its 200-unit slots: 220 for one option, 420 for two. Its Active
        // flag is the open or closed state that List.ToggleOptions reads.
        var options = row.Add(new Node("Options") { Position = new Vector2(half - 560f, 0f), Size = new Vector2(items.Length * 200f + 20f, 96f), Active = false });
        Kit.Box(options, "Back", Vector2.Zero, options.Size, Gradient.Vertical(Palette.PanelTop, Palette.PanelDeep), 24f, Palette.Gold.WithAlpha(180), 2f,
            Kit.SoftShadow);
        for (var i = 0; i < items.Length; i++)
        {
            var (caption, onClick) = items[i];
            // Centres the slots on the box: two options land at -100 and 100, a single one at 0.
            var x = -((items.Length - 1) * 100f) + (i * 200f);
            var button = Kit.Button(options, caption.En.Replace(" ", "", StringComparison.Ordinal) + "Button", caption.Fa, caption.En, new Vector2(x, 0f),
                new Vector2(185f, 70f), () =>
                {
                    // Closed first, so the row is already back to normal when the action brings up
                    // its question.
                    options.Active = false;
                    onClick();
                }, Palette.LoseRed, Color.FromHex("#B3262E"), Color.White);
            button.AddComponent(new Mirror());
        }
        options.AddComponent(new Mirror());
        return options;
    }
}
