/*
 * Builds a repeatable card table and moves it frame by frame, so that runs can be compared. Build
 * hangs the table with its three panels, the cards and the text lines under the root, and returns
 * just the card nodes, which the caller hands to Animate with a rising frame number. Nothing is
 * random: layout follows from the card's index, motion from index and frame. Animate adds to the
 * current position, so the same picture comes out only when the frames are run in the same order.
 */
using System.Numerics;
using Hokm.Engine;

namespace Hokm.Bench.Render;

/// <summary>A table as busy as a full game gets: felt and panels that never change, 60 cards with shadows
/// and corner text that move every frame, and five lines of mixed Persian and Latin text.</summary>
internal static class BusyTableScene
{
    public const int CardCount = 60;

    private static readonly Color Felt = Color.FromHex("#0B6B3A");
    private static readonly Color Panel = Color.FromHex("#1C2533E6");
    private static readonly Color CardFace = Color.FromHex("#FBF8F0");
    private static readonly Color Ink = Color.FromHex("#1A1A1A");
    private static readonly Color Crimson = Color.FromHex("#C8102E");
    private static readonly string[] Ranks = ["A", "K", "Q", "J", "10", "9", "8", "7", "6", "5", "4", "3", "2"];

    public static IReadOnlyList<Node> Build(Node root)
    {
        // Animate never touches this node or its panels, so a bitmap cached for them need not
        // change between frames.
        var table = root.Add(new Node("table") { Size = Viewport.DesignSize, CacheAsBitmap = true });
        table.AddComponent(new Shape { Fill = Gradient.RadialFrom(Felt, Color.FromHex("#053D20")) with { Radius = 0.7f } });
        AddPanel(table, new Vector2(-760, 380), new Vector2(360, 260));
        AddPanel(table, new Vector2(760, 380), new Vector2(360, 260));
        AddPanel(table, new Vector2(0, -440), new Vector2(900, 160));

        var cards = new List<Node>(CardCount);
        for (var i = 0; i < CardCount; i++)
            cards.Add(AddCard(root, i));

        string[] lines = ["جایزه: 250 سکه", "Round 3 of 7", "نوبت شما است", "حکم: دل 12", "Score 4 - 2"];
        for (var i = 0; i < lines.Length; i++)
        {
            var line = root.Add(new Node("line" + i) { Position = new Vector2(-760, 440 - (i * 50)), Size = new Vector2(340, 48) });
            line.AddComponent(new Text { Value = lines[i], FontSize = 34, Weight = FontWeight.Bold, Shadow = new Shadow(Color.Black.WithAlpha(160), new Vector2(2, -2), 3) });
        }
        return cards;
    }

    /// <summary>Moves every card a little, as dealing and hovering do. Cards keep a fanned angle
    /// unless <paramref name="motion"/> turns them too: one card in ten, or all of them.</summary>
    public static void Animate(IReadOnlyList<Node> cards, int frame, CardMotion motion)
    {
        for (var i = 0; i < cards.Count; i++)
        {
            var phase = (frame * 0.05f) + i;
            // The step is half a unit long and turns by 0.05 radians a frame, so a card circles
            // with a radius of about 0.5 / 0.05 = 10 units in some 126 frames instead of drifting
            // away. Adding i to the phase sends neighbours in different directions.
            cards[i].Position += new Vector2(MathF.Cos(phase) * 0.5f, MathF.Sin(phase) * 0.5f);
            var turning = motion == CardMotion.AllTurn || (motion == CardMotion.SomeTurn && i % 10 == 0);
            // Rotation is set afresh, not accumulated. Card 10 has a fan angle of 7.5, so under
            // SomeTurn it swings between -0.5 and 15.5, while card 11 stays at 10.
            cards[i].Rotation = motion == CardMotion.Still ? 0 : FanAngle(i) + (turning ? MathF.Sin(phase) * 8 : 0);
        }
    }

    /// <summary>
    /// Runs from -17.5 in column 0 through 0 in column 7 to 17.5 in column 14. The 15 matches the
    /// column count in AddCard.
    /// </summary>
    private static float FanAngle(int i) => ((i % 15) - 7) * 2.5f;

    private static void AddPanel(Node parent, Vector2 position, Vector2 size)
    {
        var panel = parent.Add(new Node("panel") { Position = position, Size = size });
        panel.AddComponent(new Shape
        {
            Kind = ShapeKind.RoundedRect,
            CornerRadius = 24,
            FillColor = Panel,
            StrokeColor = Color.FromHex("#E0B54A"),
            StrokeWidth = 3,
            Shadow = new Shadow(Color.Black.WithAlpha(140), new Vector2(0, -8), 16),
        });
        var title = panel.Add(new Node("title") { Position = new Vector2(0, size.Y / 2 - 40), Size = new Vector2(size.X - 40, 50) });
        // The panel's x coordinate doubles as its label, so the three titles end in -760, 760 and
        // 0.
        title.AddComponent(new Text { Value = "بازیکن " + position.X.ToString(System.Globalization.CultureInfo.InvariantCulture), FontSize = 36, Weight = FontWeight.Bold });
    }

    private static Node AddCard(Node parent, int i)
    {
        // Sixty cards fill four rows of 15; card 59 lands in column 14, row 3, at (700, -320).
        // Columns are 100 apart for cards 126 wide, so upright neighbours overlap by 26.
        var column = i % 15;
        var row = i / 15;
        var card = parent.Add(new Node("card" + i)
        {
            Position = new Vector2(-700 + (column * 100), 220 - (row * 180)),
            Size = new Vector2(126, 176),
            CacheAsBitmap = true,
        });
        card.AddComponent(new Shape
        {
            Kind = ShapeKind.RoundedRect,
            CornerRadius = 12,
            FillColor = CardFace,
            StrokeColor = Color.FromHex("#B0A890"),
            StrokeWidth = 2,
            Shadow = new Shadow(Color.Black.WithAlpha(120), new Vector2(4, -6), 10),
        });
        // Colour alternates while ranks repeat every 13 cards, an odd number, so a rank turns up
        // in both colours: card 0 is a crimson A, card 13 a dark one.
        var red = i % 2 == 0;
        var corner = card.Add(new Node("rank") { Position = new Vector2(-38, 60), Size = new Vector2(50, 50) });
        corner.AddComponent(new Text { Value = Ranks[i % Ranks.Length], FontSize = 38, Weight = FontWeight.Bold, Color = red ? Crimson : Ink });
        var pip = card.Add(new Node("pip") { Size = new Vector2(54, 54) });
        pip.AddComponent(new Shape { Kind = ShapeKind.Ellipse, FillColor = red ? Crimson : Ink });
        return card;
    }
}
