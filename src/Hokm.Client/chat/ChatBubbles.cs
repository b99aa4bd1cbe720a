/*
 * Turns chat elements into finished rows whose height is fixed before anything is drawn. Text and
 * Emoji work out the plate size, attach the element to a new row and let Frame add the avatar,
 * plate and header; Notice builds a simpler plate of its own. Background decides the colours, and
 * the dark or light ink follows from its answer. Rows are returned without a parent, so the caller
 * places them in the list. Positions are written for English, and Mirror components together with
 * Texts.Follow callbacks adapt them to the language.
 */
using System.Numerics;
using Hokm.Client.Localization;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>
/// Builds the rows of a message list: text and emoji bubbles in the player's own look or another player's, and staff
/// notices. Laid out for English (the player's own bubbles on the right) and mirrored in Persian.
/// </summary>
public static class ChatBubbles
{
    public const float AvatarSize = 92f;
    public const float TextWidth = 760f;
    public const float TextSize = 32f;
    public const float LineHeight = 46f;
    public const float HeaderHeight = 58f;
    public const float EmojiSize = 120f;

    /// <summary>A public bubble is at least as wide as its author's line: name, league and medals.</summary>
    public const float PublicMinWidth = 780f;

    /// <summary>How many emoji pictures exist (assets/emoji/0.png and up); an emoji index is a position among them.</summary>
    public const int EmojiCount = 12;

    private static readonly Color OwnTop = Color.FromHex("#2E8F6E");
    private static readonly Color OwnBottom = Color.FromHex("#1C5E49");
    private static readonly Color OtherTop = Color.FromHex("#24506B");
    private static readonly Color OtherBottom = Color.FromHex("#173A52");
    /// <summary>
    /// Compared by value to recognise a golden plate, so it must stay different from the other top
    /// colours, or their texts would turn dark too.
    /// </summary>
    private static readonly Color GoldenTop = Color.FromHex("#F7D774");
    private static readonly Color GoldenBottom = Color.FromHex("#B9811C");
    private static readonly Color TopLeagueTop = Color.FromHex("#7A4DB8");
    private static readonly Color TopLeagueBottom = Color.FromHex("#4A2A7C");
    /// <summary>
    /// Indexed by place minus one in LeagueAndMedals, which draws exactly three medals.
    /// </summary>
    private static readonly Color[] MedalColors = [Color.FromHex("#F5C451"), Color.FromHex("#C9D3DC"), Color.FromHex("#D08A4E")];

    /// <summary>
    /// The index goes into the path unchecked, so it must lie between 0 and EmojiCount − 1, which
    /// is 0 to 11.
    /// </summary>
    public static string EmojiPicture(int index) => "assets/emoji/" + index + ".png";

    /// <summary>
    /// The lines a text takes in a bubble, estimated from its length: the engine measures text only when it draws,
    /// and a bubble needs its height before that. Persian letters run narrower than the em, Latin ones about half of it.
    /// </summary>
    public static int EstimatedLines(string text)
    {
        // An average letter is taken as 0.52 of the text size: 760 / (32 × 0.52) is 45.7, cut down
        // to 45 letters a line.
        var perLine = (int)(TextWidth / (TextSize * 0.52f));
        var lines = 0;
        // Each paragraph is rounded up on its own and an empty one still takes a line: 100 letters
        // give 3 lines, and "a", a blank line and "b" give 3 as well.
        foreach (var paragraph in text.Split('\n'))
            lines += Math.Max(1, (int)Math.Ceiling(paragraph.Length / (double)perLine));
        return Math.Max(1, lines);
    }

    /// <summary>The background of a bubble: golden for a first-place holder, the top league's, else own or other.</summary>
    public static (Color Top, Color Bottom) Background(bool own, int league, string medal1) =>
        int.TryParse(medal1, out var firsts) && firsts >= 1 ? (GoldenTop, GoldenBottom)
        : league == 4 ? (TopLeagueTop, TopLeagueBottom)
        : own ? (OwnTop, OwnBottom) : (OtherTop, OtherBottom);

    public static Node Text(float width, ChatTextElement element, bool publicChat, Action<Node>? onOptions)
    {
        var lines = EstimatedLines(element.text);
        // One line gives 58 + 46 + 40 = 144, and each further line adds 46.
        var plateHeight = HeaderHeight + (lines * LineHeight) + 40f;
        // The width grows with the length of the whole text between a minimum and a cap of 820. In
        // a private chat 10 letters stay at the minimum of 420, 30 letters give 608, and 43 or
        // more reach the cap.
        var plateWidth = Math.Min(TextWidth + 60f, Math.Max(publicChat ? PublicMinWidth : 420f, (element.text.Length * TextSize * 0.55f) + 80f));
        var row = new Node("TextBubble_" + element.messageId) { Size = new Vector2(width, Math.Max(plateHeight, AvatarSize) + 8f) };
        // The element sits on the row because onOptions receives the row, and its handler can read
        // the message id and author from there.
        row.AddComponent(element);
        var plate = Frame(row, width, plateWidth, plateHeight, element.own, element.league, element.medal1, element.playerName, element.avatar,
            publicChat, (element.medal1, element.medal2, element.medal3), onOptions);
        var dark = IsDarkText(element.own, element.league, element.medal1);
        // Moved down by half the header's height. Since plate and body both grow by 46 a line, the
        // gap to the header stays 21 and the margin below 15, whatever the line count.
        var body = Kit.Label(plate, "Message", element.text, new Vector2(0f, -HeaderHeight / 2f), new Vector2(plateWidth - 50f, lines * LineHeight + 10f),
            TextSize, dark ? Palette.Ink : Palette.Cream, FontWeight.Medium);
        body.Align = TextAlign.Start;
        return row;
    }

    public static Node Emoji(float width, ChatEmojiElement element, bool publicChat, Action<Node>? onOptions)
    {
        // Always 58 + 120 + 30 = 208, as the picture has a fixed size; the row adds 8, which
        // leaves 4 above and below the plate.
        var plateHeight = HeaderHeight + EmojiSize + 30f;
        var plateWidth = publicChat ? PublicMinWidth : 420f;
        var row = new Node("EmojiBubble_" + element.messageId) { Size = new Vector2(width, plateHeight + 8f) };
        row.AddComponent(element);
        var plate = Frame(row, width, plateWidth, plateHeight, element.own, element.league, element.medal1, element.playerName, element.avatar,
            publicChat, (element.medal1, element.medal2, element.medal3), onOptions);
        var picture = Kit.Picture(plate, "Emoji", new Vector2(0f, -HeaderHeight / 2f + 4f), new Vector2(EmojiSize), EmojiPicture(element.emoji));
        Animate(picture, element.emoji);
        return row;
    }

    /// <summary>A staff notice: a gold-rimmed plate across the list with its text only.</summary>
    public static Node Notice(float width, ChatTextElement element)
    {
        var lines = EstimatedLines(element.text);
        // The two 40s leave room for the title and the margins, so one line gives 126. The lines
        // are estimated for TextWidth although the message may be up to 1040 wide here, so a long
        // notice can end with spare height.
        var height = (lines * LineHeight) + 40f + 40f;
        var row = new Node("Notice_" + element.messageId) { Size = new Vector2(width, height + 8f) };
        row.AddComponent(element);
        var plate = Kit.Box(row, "Plate", Vector2.Zero, new Vector2(Math.Min(width - 40f, 1100f), height),
            Gradient.Vertical(Color.FromHex("#3A2E12"), Color.FromHex("#21190A")), 26f, Palette.Gold, 3f);
        Kit.Line(plate, "Title", new Vector2(0f, height / 2f - 26f), new Vector2(400f, 36f), TypeScale.Caption + 4f, Palette.Gold, FontWeight.Black)
            .Pair(ChatTexts.Staff.Fa, ChatTexts.Staff.En);
        Kit.Label(plate, "Message", element.text, new Vector2(0f, -16f), new Vector2(plate.Size.X - 60f, lines * LineHeight + 10f),
            TextSize, Palette.Cream, FontWeight.Medium);
        return row;
    }

    /// <summary>
    /// Asks Background again instead of repeating its rules, so the ink cannot disagree with the
    /// plate. With medal1 "2" in league 4 the medal wins, the plate is golden and the text dark;
    /// with "0" it is the league's colour and the text stays light.
    /// </summary>
    private static bool IsDarkText(bool own, int league, string medal1) => Background(own, league, medal1).Top == GoldenTop;

    /// <summary>The avatar and the plate with the author's line (name, league, medals) and the options button.</summary>
    private static Node Frame(Node row, float width, float plateWidth, float plateHeight, bool own, int league, string medal1, string name, int avatar,
        bool publicChat, (string First, string Second, string Third) medals, Action<Node>? onOptions)
    {
        // The English layout: own bubbles take the positive, right side. The Mirror components
        // added to the avatar and the plate handle the other direction, so the sign must not
        // depend on the language.
        var side = own ? 1f : -1f;
        var avatarX = side * ((width / 2f) - (AvatarSize / 2f) - 10f);
        var top = row.Size.Y / 2f;
        var face = Kit.Avatar(row, "Avatar", new Vector2(avatarX, top - (AvatarSize / 2f) - 4f), AvatarSize);
        Kit.SetAvatar(face, avatar);
        Kit.SetAvatarLeague(face, league);
        face.AddComponent(new Mirror());

        // Leaves 20 between avatar and plate. In a row 1200 wide an own avatar is centred at 544
        // and starts at 498, while a plate 780 wide is centred at 88 and ends at 478.
        var plateX = side * ((width / 2f) - AvatarSize - 30f - (plateWidth / 2f));
        var (topColor, bottomColor) = Background(own, league, medal1);
        var plate = Kit.Box(row, "Plate", new Vector2(plateX, top - (plateHeight / 2f) - 4f), new Vector2(plateWidth, plateHeight),
            Gradient.Vertical(topColor, bottomColor), 28f, Color.White.WithAlpha(60), 2f, Kit.SoftShadow);
        if (topColor == GoldenTop)
            plate.Add(new Node("Golden"));
        plate.AddComponent(new Mirror());
        var dark = topColor == GoldenTop;
        var headerY = (plateHeight / 2f) - 30f;
        var header = plate.Add(new Node("Header") { Position = new Vector2(0f, headerY), Size = new Vector2(plateWidth - 40f, 44f) });
        var nameText = Kit.Line(header, "Name", new Vector2(-(plateWidth / 2f) + 20f + 110f, 0f), new Vector2(220f, 40f), TypeScale.Caption + 6f,
            dark ? Palette.Ink : Palette.Gold, FontWeight.Black, TextAlign.Left);
        nameText.Value = ChatTexts.ShortName(name);
        nameText.Node.AddComponent(new Mirror());
        // Mirroring moves the text's box to the other side but the alignment inside it has to be
        // switched as well, or a short name would drift away from the plate's edge.
        Texts.Follow(nameText.Node, () => nameText.Align = Texts.English ? TextAlign.Left : TextAlign.Right);
        // Public chats only, because the medals reach 670 from the plate's edge: that fits
        // PublicMinWidth beside the options button but not the private minimum of 420.
        if (publicChat)
            LeagueAndMedals(header, plateWidth, league, medals, dark);
        if (onOptions is not null)
        {
            var more = Kit.Box(header, "OptionsButton", new Vector2((plateWidth / 2f) - 46f, 0f), new Vector2(44f, 36f),
                Gradient.Vertical(Color.White.WithAlpha(50), Color.White.WithAlpha(20)), 18f);
            Kit.Line(more, "Dots", new Vector2(0f, 4f), more.Size, 30f, dark ? Palette.Ink : Palette.Cream, FontWeight.Black).Value = "…";
            more.AddComponent(new Mirror());
            more.AddComponent(new Button { ClickSound = Kit.ClickSound }).OnClick += () => onOptions(row);
        }
        return plate;
    }

    private static void LeagueAndMedals(Node header, float plateWidth, int league, (string First, string Second, string Third) medals, bool dark)
    {
        // The start of the name's box, from which the other places are counted: name 0 to 220,
        // badge 242 to 282, league name 292 to 492, medals from 510 to 650. Widening one means
        // moving those after it.
        var left = -(plateWidth / 2f) + 20f;
        var badge = Kit.LeagueBadge(header, "LeagueBadge", new Vector2(left + 262f, 0f), 40f, league);
        badge.AddComponent(new Mirror());
        var leagueName = Kit.Line(header, "LeagueName", new Vector2(left + 392f, 0f), new Vector2(200f, 32f), TypeScale.Caption,
            dark ? Palette.Ink : Palette.Muted, FontWeight.Bold, TextAlign.Left);
        Texts.Follow(leagueName.Node, () =>
        {
            leagueName.Value = ChatTexts.LeagueName(league);
            leagueName.Align = Texts.English ? TextAlign.Left : TextAlign.Right;
        });
        leagueName.Node.AddComponent(new Mirror());
        // Reads the value just set in the Follow callback, so it depends on Follow having run that
        // callback once already. The choice is made once, while the name itself is looked up at
        // each tap and so follows the language.
        Popper(badge, leagueName.Value.Length > 0 ? () => ChatTexts.LeagueName(league) : () => "");
        string[] counts = [medals.First, medals.Second, medals.Third];
        for (var i = 0; i < 3; i++)
        {
            // A copy for the caption callback, which runs on a later tap. The loop variable is
            // shared by all rounds and would by then be 3, past the end of counts.
            var place = i;
            var medal = Kit.Solid(header, "Medal" + (i + 1), new Vector2(left + 530f + (i * 50f), 0f), new Vector2(40f), MedalColors[i], 20f);
            Kit.Line(medal, "Count", Vector2.Zero, medal.Size, 22f, Palette.Ink, FontWeight.Black).Value = counts[i];
            // Just the exact text "0" hides a medal. The others keep their places, so "0", "2",
            // "1" leaves the first slot empty.
            medal.Active = counts[i] != "0";
            medal.AddComponent(new Mirror());
            Popper(medal, () => string.Format(System.Globalization.CultureInfo.InvariantCulture,
                Texts.Pick("{0} بار مقام {1}", "{0} × place {1}"), counts[place], place + 1));
        }
    }

    /// <summary>Tapping a badge pops a caption with what it stands for above it.</summary>
    private static void Popper(Node badge, Func<string> caption)
    {
        // Laid out at half size, since BadgeCaption enlarges it to ShownScale, 2: the plate shows
        // as 240 × 48 and its text at 24. It starts hidden with zero scale, as it is left after
        // each pop.
        var pop = badge.Add(new Node("Caption") { Position = new Vector2(0f, 60f), Size = new Vector2(120f, 24f), Active = false, Scale = Vector2.Zero });
        Kit.Solid(pop, "Back", Vector2.Zero, pop.Size, Palette.Ink.WithAlpha(230), 10f);
        var text = Kit.Line(pop, "Text", Vector2.Zero, pop.Size, 12f, Palette.Cream, FontWeight.Bold);
        var popper = pop.AddComponent(new BadgeCaption());
        badge.AddComponent(new Button { PressScale = 0.9f }).OnClick += () =>
        {
            // Filled before the pop starts, so the caption never grows with the text of an earlier
            // tap or language.
            text.Value = caption();
            popper.Pop();
        };
    }

    /// <summary>Some emoji come alive for a moment when they arrive: a pulse, a wobble, a spin or a shake.</summary>
    private static void Animate(Node picture, int emoji)
    {
        const int Loops = 6;
        // The numbers are picture positions in assets/emoji, so reordering the pictures hands
        // these motions to other emoji. An index not listed, such as 0 or 3, stays still.
        switch (emoji)
        {
            case 2 or 11:
                picture.ScaleTo(1.15f, 0.4f, Ease.InOutSine).SetLoops(Loops, LoopType.Yoyo);
                break;
            case 1 or 9:
                picture.RotateTo(12f, 0.25f, Ease.InOutSine).SetLoops(Loops, LoopType.Yoyo);
                break;
            case 6:
                // A full turn ends looking as it began, so this one needs no way back.
                picture.RotateTo(360f, 1.2f, Ease.InOutCubic);
                break;
            case 4:
                picture.ShakePosition(1.2f, 6f, 14);
                break;
        }
    }
}
