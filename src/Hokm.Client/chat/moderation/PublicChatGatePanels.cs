/*
 * Assembles, once per chat area, the nodes that hide or limit the public input, and returns the
 * component that runs them. Build puts a PublicChatGates on the area and fills its fields with
 * nodes made by Clock and Cover; from then on that component's Update shows and hides them. The
 * writing pause stands apart: it comes back through the out parameter and starts only when its own
 * Show runs. Build leaves endBanTime, fetchHistory and askForPhone unset, so they are wired
 * outside it.
 */
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>
/// Builds the public chat's gate panels into the area the public chat gives them: the chat-disabled, mute and
/// no-chat-time panels over the area, the chat time with its clock above it, and the writing pause over the input.
/// </summary>
public static class PublicChatGatePanels
{
    /// <summary>
    /// The area needs its final size before this call, because the covers and their cards are
    /// measured from it here and not measured again.
    /// </summary>
    public static PublicChatGates Build(Node area, Vector2 chatTimePosition, Vector2 inputPosition, Vector2 inputSize, out ChatTimeoutPanel pause)
    {
        var gates = area.AddComponent(new PublicChatGates());
        var time = area.Add(new Node("ChatTime") { Position = chatTimePosition, Size = new Vector2(320f, 64f) });
        time.AddComponent(new Mirror());
        gates.clock = Clock(time, new Vector2(-120f, 0f), 46f);
        gates.chatTime = Kit.Line(time, "Left", new Vector2(30f, 0f), new Vector2(240f, 56f), TypeScale.Body, Palette.Cream, FontWeight.Bold);

        gates.chatDisabledPanel = Cover(area, "ChatDisabledPanel", ("گفتگوی عمومی خاموش است", "The public chat is switched off"),
            ("گفتگوی عمومی فعلاً بسته است. کمی بعد دوباره سر بزن.", "The public chat is closed for now. Come back a little later."));

        // The mute card is 480 high, not 340, to hold two more rows: its lower edge lies at -240,
        // and the button centred on -160 reaches down to -205. A 340 card would end at -170.
        var mute = Cover(area, "MutePanel", ("صدای تو در گفتگو بسته شده", "You are muted in the chat"),
            ("به خاطر گزارش بازیکنان تا پایان این زمان نمی‌توانی در گفتگوی عمومی بنویسی.", "After reports from other players you cannot write in the public chat until this time is up."), 480f);
        gates.mutePanel = mute;
        // Found by the name Cover gives its card; renaming that node there would make this lookup
        // fail.
        gates.muteTimer = Kit.Line(mute.Find("Card")!, "Timer", new Vector2(0f, -40f), new Vector2(500f, 90f), TypeScale.Display, Palette.Gold, FontWeight.Black);
        // The click action starts empty because the real one changes the button itself, which
        // exists only after this call returns.
        var request = Kit.GoldButton(mute.Find("Card")!, "UnmuteRequest", "درخواست رفع محدودیت", "Ask to be unmuted", new Vector2(0f, -160f), new Vector2(480f, 90f), () => { });
        request.GetComponent<Button>()!.OnClick += () =>
        {
            NetHandler.instance?.ReportUnban();
            // Greyed at the tap without waiting for the answer, so repeated taps do not send more
            // requests.
            request.Interactable = false;
            request.Opacity = 0.5f;
        };

        var noTime = Cover(area, "NoChatTimePanel", ("وقت گفتگو تمام شده", "No chat time left"),
            ("روزهای گفتگو را از گردونهٔ شانس و جایزه‌های روزانه بگیر.", "Win chat days on the chance wheel and with the daily rewards."));
        gates.noChatTimePanel = noTime;

        var pauseNode = Kit.Solid(area, "ChatTimeoutPanel", inputPosition, inputSize, Palette.PanelDeep.WithAlpha(235), inputSize.Y / 2f);
        pauseNode.BlocksInput = true;
        // Hidden until ChatTimeoutPanel.Show activates the node after a message.
        pauseNode.Active = false;
        pause = pauseNode.AddComponent(new ChatTimeoutPanel());
        var ring = pauseNode.Add(new Node("Ring") { Size = new Vector2(inputSize.Y - 16f) });
        // Starts full; the panel's Draw then sets the share left, so 15 s of a 60 s pause leaves
        // 0.25 of the ring.
        pause.ring = ring.AddComponent(new Shape
        {
            Kind = ShapeKind.Ring,
            RingThickness = 8f,
            FillColor = Palette.Gold,
            FillAmount = 1f,
            FillMethod = FillMethod.Radial360,
        });
        pause.number = Kit.Line(pauseNode, "Seconds", Vector2.Zero, new Vector2(inputSize.Y, inputSize.Y - 20f), TypeScale.Body, Palette.Cream, FontWeight.Black);
        return gates;
    }

    /// <summary>A clock face: a gold ring with its two hands.</summary>
    private static Node Clock(Node parent, Vector2 position, float size)
    {
        var clock = parent.Add(new Node("Clock") { Position = position, Size = new Vector2(size) });
        clock.AddComponent(new Shape { Kind = ShapeKind.Ring, RingThickness = 5f, FillColor = Palette.Gold, FillAmount = 1f, FillMethod = FillMethod.Radial360 });
        // Each hand's centre is shifted by about half its length, so both start near the middle:
        // at size 46 this one runs from about -0.5 to 13.3. They are fixed and show no real time.
        Kit.Solid(clock, "Hour", new Vector2(0f, size * 0.14f), new Vector2(5f, size * 0.3f), Palette.Gold, 2.5f);
        Kit.Solid(clock, "Minute", new Vector2(size * 0.12f, 0f), new Vector2(size * 0.26f, 5f), Palette.Gold, 2.5f);
        return clock;
    }

    /// <summary>A panel over the whole area: a dim layer that takes the taps and a card with a title and a message.</summary>
    private static Node Cover(Node area, string name, (string Fa, string En) title, (string Fa, string En) message, float height = 340f)
    {
        // Added inactive, so nothing covers the chat until PublicChatGates first applies its
        // gates.
        var cover = area.Add(new Node(name) { Size = area.Size, Active = false, BlocksInput = true });
        cover.AddComponent(new Shape { FillColor = Color.Black.WithAlpha(150) });
        var card = Kit.Box(cover, "Card", Vector2.Zero, new Vector2(Math.Min(900f, area.Size.X - 60f), height), Gradient.Vertical(Palette.PanelTop, Palette.PanelDeep), 36f,
            Palette.Gold.WithAlpha(200), 3f, Kit.SoftShadow);
        // Title and message hang from the upper edge: height 340 puts them at 100 and -10, height
        // 480 at 170 and 60.
        var top = (height / 2f) - 70f;
        Kit.Label(card, "Title", "", new Vector2(0f, top), new Vector2(card.Size.X - 60f, 80f), TypeScale.Heading, Palette.Gold, FontWeight.Black)
            .Pair(title.Fa, title.En);
        Kit.Label(card, "Message", "", new Vector2(0f, top - 110f), new Vector2(card.Size.X - 80f, 120f), TypeScale.Body - 4f, Palette.Cream)
            .Pair(message.Fa, message.En);
        return cover;
    }
}
