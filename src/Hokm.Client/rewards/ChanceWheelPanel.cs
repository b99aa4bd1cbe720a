/*
 * Assembles the node tree of the chance wheel pop-up and wires it to a SpinningWheel component.
 * Build creates the pop-up and the component first, because BuildDisc and BuildSide store the
 * nodes they make in the wheel's fields and bind buttons to its methods. BuildDisc calls BuildSlot
 * once for each of the wheel's items, and the prize texts made there go to the RewardSystem when
 * one is given. Node positions count upwards from the centre, while polygon points count downwards
 * from the top left corner, so the same angle is converted in two ways.
 */
using System.Numerics;
using Hokm.Client.Localization;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Rewards;

/// <summary>Builds the chance wheel pop-up: the disc of eight slots with its rim lights and pointer, and the buttons beside it.</summary>
public static class ChanceWheelPanel
{
    public const string Name = "ChanceWheelPanel";
    /// <summary>
    /// Diameter of the turning disc; the holder, rim, lights, pointer and wedges are all sized or
    /// placed from it, so changing it rescales the wheel but not the fixed-size card and side
    /// column.
    /// </summary>
    private const float Disc = 660f;
    private const int LightCount = 16;
    private static readonly Color[] SlotColors = [Color.FromHex("#1E6F8E"), Color.FromHex("#2C8C8A")];
    private static readonly Color ChatSlotColor = Color.FromHex("#7A4FB5");

    public static SpinningWheel Build(Node screen, RewardSystem? rewards)
    {
        // The card stands clear of the header, so the gems of a prize are seen landing in its counter.
        var popup = Kit.Popup(screen, Name, new Vector2(1560f, 880f));
        popup.Card.Position = new Vector2(0f, -50f);
        var wheel = popup.Node.AddComponent(new SpinningWheel());
        var card = popup.Card;
        BuildDisc(card, wheel, rewards);
        BuildSide(card, wheel);
        return wheel;
    }

    private static void BuildDisc(Node card, SpinningWheel wheel, RewardSystem? rewards)
    {
        var holder = card.Add(new Node("WheelHolder") { Position = new Vector2(-330f, -5f), Size = new Vector2(Disc + 120f) });
        holder.AddComponent(new Shape
        {
            Kind = ShapeKind.Ellipse,
            Fill = Gradient.Vertical(Palette.Gold, Palette.DeepGold),
            StrokeColor = Color.White.WithAlpha(120),
            StrokeWidth = 4f,
            Shadow = new Shadow(Color.Black.WithAlpha(150), new Vector2(0f, -10f), 24f),
        });
        var rim = holder.Add(new Node("Rim") { Size = new Vector2(Disc + 40f) });
        rim.AddComponent(new Shape { Kind = ShapeKind.Ellipse, FillColor = Palette.Ink });
        for (var i = 0; i < LightCount; i++)
        {
            var angle = MathF.Tau * i / LightCount;
            // The radius is 330 + 40 = 370, midway between the rim's edge at 350 and the holder's
            // at 390, so the lights sit in the gold ring. Sixteen lights stand 22.5° apart, the
            // first at the right and the fifth at the top.
            var spot = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * ((Disc / 2f) + 40f);
            var light = holder.Add(new Node("Light" + i) { Position = spot, Size = new Vector2(30f) });
            light.AddComponent(new Shape { Kind = ShapeKind.Ellipse, FillColor = Color.FromHex("#FFF3B0") });
            var glow = light.Add(new Node("Glow") { Size = new Vector2(58f), Opacity = 0.5f });
            glow.AddComponent(new Shape { Kind = ShapeKind.Ellipse, Fill = Gradient.RadialFrom(Color.FromHex("#FFE27A").WithAlpha(200), Color.FromHex("#FFE27A").WithAlpha(0)) });
            wheel.lights.Add(light);
        }
        // Only wedges and labels are placed under this node, so turning it carries them along
        // while the rim, lights, hub and pointer, children of the holder, stay still.
        var disc = holder.Add(new Node("Wheel") { Size = new Vector2(Disc) });
        wheel.wheel = disc;
        for (var slot = 0; slot < wheel.totalItems; slot++)
            BuildSlot(disc, slot, wheel.totalItems, rewards);
        var hub = holder.Add(new Node("Hub") { Size = new Vector2(130f) });
        hub.AddComponent(new Shape
        {
            Kind = ShapeKind.Ellipse,
            Fill = Gradient.Vertical(Palette.Gold, Palette.DeepGold),
            StrokeColor = Palette.Cream,
            StrokeWidth = 5f,
            Shadow = Kit.SoftShadow,
        });
        Kit.Icon(hub, "Star", Icons.Star, Vector2.Zero, 70f, Palette.Cream);
        // Hung by its top edge at 330 + 70 = 400 above the centre; with a height of 120 its tip
        // comes down to 280, which is 50 inside the disc's edge.
        var pointer = holder.Add(new Node("Pointer") { Position = new Vector2(0f, (Disc / 2f) + 70f), Size = new Vector2(84f, 120f), Pivot = new Vector2(0.5f, 1f) });
        pointer.AddComponent(new Shape
        {
            Kind = ShapeKind.Polygon,
            Points = [new(0, 0), new(84, 0), new(42, 120)],
            Fill = Gradient.Vertical(Color.FromHex("#FF6B6B"), Color.FromHex("#B3242C")),
            StrokeColor = Palette.Cream,
            StrokeWidth = 4f,
            Shadow = Kit.SoftShadow,
        });
        wheel.pointerArrow = pointer;
    }

    /// <summary>Slot i spans 45° × i to 45° × (i + 1) clockwise from the pointer at the top.</summary>
    private static void BuildSlot(Node disc, int slot, int slots, RewardSystem? rewards)
    {
        var span = 360f / slots;
        var chat = SpinningWheel.IsChatSlot(slot);
        // The polygon starts at the disc's centre, and the arc points that follow close it into a
        // wedge.
        var points = new List<Vector2> { new(Disc / 2f, Disc / 2f) };
        // Ten points make nine chords, each 5° wide for a 45° slot, which is fine enough to look
        // round.
        for (var step = 0; step <= 9; step++)
        {
            // Angles grow anticlockwise from the right, so starting at 90 and subtracting gives
            // slots that run clockwise from the top. Slot 0 goes from 90° to 45°, slot 1 from 45°
            // to 0°.
            var degrees = 90f - ((span * slot) + (span * step / 9f));
            var radians = degrees * MathF.PI / 180f;
            // The sine is subtracted because polygon points count downwards: slot 0 begins at
            // (330, 0), the top of the disc, and ends near (563, 97).
            points.Add(new Vector2((Disc / 2f) + (Disc / 2f * MathF.Cos(radians)), (Disc / 2f) - (Disc / 2f * MathF.Sin(radians))));
        }
        var wedge = disc.Add(new Node("Wedge" + slot) { Size = new Vector2(Disc) });
        wedge.AddComponent(new Shape
        {
            Kind = ShapeKind.Polygon,
            Points = points,
            FillColor = chat ? ChatSlotColor : SlotColors[slot % 2],
            StrokeColor = Palette.Gold.WithAlpha(200),
            StrokeWidth = 3f,
        });
        var middle = (90f - ((span * slot) + (span / 2f))) * MathF.PI / 180f;
        // No sign change here, since node positions count upwards. The label lies on the slot's
        // middle line, 0.33 × 660 = 217.8 from the centre, about two thirds of the way out.
        var label = disc.Add(new Node("Slot" + slot) { Position = new Vector2(MathF.Cos(middle), MathF.Sin(middle)) * (Disc * 0.33f), Size = new Vector2(190f, 170f) });
        // Turns the label so that its upper side faces outwards: slot 0 has its middle at 67.5°
        // and is turned by -22.5°, and it reads upright once that middle is under the pointer.
        label.Rotation = (middle * 180f / MathF.PI) - 90f;
        if (chat)
            Kit.Icon(label, "ChatIcon", Icons.Chat, new Vector2(0f, 40f), 72f, Palette.Cream);
        else
            Kit.Gem(label, "GemIcon", new Vector2(0f, 40f), 66f);
        var text = Kit.Line(label, "RewardText", new Vector2(0f, -30f), new Vector2(180f, 56f), chat ? TypeScale.Small : TypeScale.Heading, Palette.Cream,
            FontWeight.Black);
        text.Shadow = Kit.TextShadow;
        // Texts are added in slot order, so in a list that was empty before, the index of a text
        // is its slot number. Without a RewardSystem the label is still drawn but stays
        // unregistered.
        rewards?.RewardText.Add(text);
    }

    private static void BuildSide(Node card, SpinningWheel wheel)
    {
        var side = card.Add(new Node("Side") { Position = new Vector2(430f, 0f), Size = new Vector2(600f, 900f) });
        Kit.Caption(side, "Title", "گردونه شانس", "Chance wheel", new Vector2(0f, 310f), new Vector2(580f, 80f), TypeScale.Title, Palette.Gold, FontWeight.Black);
        Kit.Label(side, "Message", "", new Vector2(0f, 195f), new Vector2(560f, 130f), TypeScale.Body, Palette.Cream, FontWeight.Regular)
            .Pair("هر روز یک بار گردونه رو بچرخون و الماس یا وقت گفتگو ببر!", "Spin the wheel once a day to win gems or chat time!");
        wheel.spinWheelBtn = Kit.GoldButton(side, "SpinButton", "بچرخون!", "Spin!", new Vector2(0f, 20f), new Vector2(420f, 120f), wheel.ActiveSpineWheel);
        // The notice is itself a button that runs the same close method as the X in the corner. It
        // is built hidden, and the wheel receives it through getBackButtonTomorrow.
        var notice = Kit.Button(side, "GetBackTomorrow", "", "", new Vector2(0f, -150f), new Vector2(560f, 150f), wheel.runCloseBtnOnClickMethods,
            Palette.PanelTop, Palette.Panel, Palette.Cream);
        notice.Active = false;
        // Relies on Kit.Button giving its node a child called "Caption" with a Text on it; if that
        // name changes, building the panel fails here.
        var noticeText = notice.Find("Caption")!.GetComponent<Text>()!;
        noticeText.FontSize = TypeScale.Small;
        noticeText.Wrap = true;
        noticeText.MaxLines = 3;
        noticeText.Compose(wheel.NoticeText);
        wheel.getBackButtonTomorrow = notice;
        wheel.noticeText = noticeText;
        var chat = Kit.Box(side, "ChatPackage", new Vector2(0f, -330f), new Vector2(480f, 110f), Gradient.Vertical(Color.FromHex("#9B6FD6"), ChatSlotColor), 30f,
            Palette.Gold, 3f, Kit.SoftShadow);
        Kit.Icon(chat, "ChatIcon", Icons.Chat, new Vector2(-180f, 0f), 64f, Palette.Cream);
        Kit.Caption(chat, "Text", "دسترسی به تالار گفتگو", "Chat Hall Access", new Vector2(40f, 0f), new Vector2(380f, 60f), TypeScale.Body, Palette.Cream, FontWeight.Black);
        // Hidden at first; the wheel gets the node through chatPackage to show it.
        chat.Active = false;
        wheel.chatPackage = chat;
        // A corner radius of 45 on a 90 by 90 box makes it a circle.
        var close = Kit.Box(card, "WheelClose", new Vector2(730f, 390f), new Vector2(90f, 90f), Gradient.Vertical(Palette.LoseRed, Color.FromHex("#B3242C")), 45f,
            Palette.Cream, 3f, Kit.SoftShadow);
        close.AddComponent(new Mirror());
        Kit.Line(close, "X", Vector2.Zero, new Vector2(80f, 80f), 48f, Palette.Cream, FontWeight.Black).Value = "×";
        close.AddComponent(new Button { ClickSound = Kit.ClickSound }).OnClick += wheel.runCloseBtnOnClickMethods;
        wheel.arrowReturnBtn = close;
    }
}
