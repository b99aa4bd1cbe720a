/*
 * Builds a simple signed-in card: a full-screen background, a rounded panel and four text lines.
 * Build creates the nodes and hands the texts to a MenuPlaceholderView, which fills them from the
 * player record and keeps them current.
 */
using System.Numerics;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>A plain "Menu" screen that shows who is signed in, until the real main menu takes its place.</summary>
public static class MenuPlaceholder
{
    public const string Name = "Menu";

    private static readonly Color Gold = Color.FromHex("#F5C451");
    private static readonly Color Cream = Color.FromHex("#FFF6E0");

    public static void Build(Node root)
    {
        // The view is attached before its texts exist, so the four assignments at the end must be
        // done before its Start runs; Refresh writes to them without a null check.
        var view = root.AddComponent(new MenuPlaceholderView());
        // Added before the card so that it lies behind it.
        var back = root.Add(new Node("Background") { Size = Viewport.DesignSize });
        back.AddComponent(new Shape { Fill = Gradient.Vertical(Color.FromHex("#123F52"), Color.FromHex("#081822")) });
        var card = root.Add(new Node("PlayerCard") { Size = new Vector2(1000f, 560f) });
        card.AddComponent(new Shape
        {
            Kind = ShapeKind.RoundedRect,
            CornerRadius = 40f,
            Fill = Gradient.Vertical(Color.FromHex("#24455A"), Color.FromHex("#132634")),
            StrokeColor = Gold.WithAlpha(200),
            StrokeWidth = 4f,
            Shadow = new Shadow(Color.Black.WithAlpha(150), new Vector2(0f, -12f), 28f),
        });
        // Heights are measured from the card's centre. The card reaches 280 up and down, and this
        // 90-high line at 170 ends at 215.
        view.playerName = Line(card, "PlayerName", 170f, 72f, Gold, FontWeight.Black);
        view.gems = Line(card, "Gems", 40f, 48f, Cream, FontWeight.Bold);
        view.level = Line(card, "Level", -60f, 48f, Cream, FontWeight.Bold);
        view.league = Line(card, "League", -160f, 48f, Cream, FontWeight.Bold);
    }

    private static Text Line(Node card, string name, float y, float fontSize, Color color, FontWeight weight)
    {
        // At 900 wide, the line leaves 50 on each side of the 1000-wide card.
        var node = card.Add(new Node(name) { Position = new Vector2(0f, y), Size = new Vector2(900f, 90f) });
        return node.AddComponent(new Text { Value = "", FontSize = fontSize, Color = color, Weight = weight });
    }
}
