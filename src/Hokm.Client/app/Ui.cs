/*
 * Builds ready-made nodes under a given parent and returns them, so the caller can go on to fill
 * or show them. Button and Panel write their texts through Label, and the child names they give
 * (Caption, Title, Message) are what TextOf searches by when a text has to change later. Positions
 * count from the parent's centre, with y growing upward.
 */
using System.Numerics;
using Hokm.Engine;

namespace Hokm.Client.App;

/// <summary>Small builders for the nodes the start screen and the menu placeholder are drawn with.</summary>
internal static class Ui
{
    public static readonly Color Gold = Color.FromHex("#F5C451");
    public static readonly Color DeepGold = Color.FromHex("#C98A1B");
    public static readonly Color Ink = Color.FromHex("#14202B");
    public static readonly Color Cream = Color.FromHex("#FFF6E0");

    /// <summary>
    /// The radius alone picks the shape: 0 or less gives a plain rectangle, anything above it a
    /// rounded one.
    /// </summary>
    public static Node Box(Node parent, string name, Vector2 position, Vector2 size, Color color, float radius = 0f)
    {
        var node = parent.Add(new Node(name) { Position = position, Size = size });
        node.AddComponent(new Shape
        {
            Kind = radius > 0f ? ShapeKind.RoundedRect : ShapeKind.Rect,
            CornerRadius = radius,
            FillColor = color,
        });
        return node;
    }

    public static Node Label(Node parent, string name, string text, Vector2 position, Vector2 size, float fontSize,
        Color color, FontWeight weight = FontWeight.Regular)
    {
        var node = parent.Add(new Node(name) { Position = position, Size = size });
        node.AddComponent(new Text { Value = text, FontSize = fontSize, Color = color, Weight = weight });
        return node;
    }

    /// <summary>A rounded button with a gold gradient face and a centred caption; returns the button's node.</summary>
    public static Node Button(Node parent, string name, string caption, Vector2 position, Action onClick, float width = 360f)
    {
        // The height is fixed at 96 and the corner radius below is half of it, 48, so the ends are
        // full half circles; only the width varies.
        var node = parent.Add(new Node(name) { Position = position, Size = new Vector2(width, 96f) });
        node.AddComponent(new Shape
        {
            Kind = ShapeKind.RoundedRect,
            CornerRadius = 48f,
            Fill = Gradient.Vertical(Gold, DeepGold),
            StrokeColor = Color.FromHex("#FFE7A3"),
            StrokeWidth = 3f,
            Shadow = new Shadow(Color.Black.WithAlpha(110), new Vector2(0f, -6f), 12f),
        });
        var button = node.AddComponent(new Engine.Button());
        button.OnClick += onClick;
        Label(node, "Caption", caption, Vector2.Zero, node.Size, 40f, Ink, FontWeight.Bold);
        return node;
    }

    /// <summary>A hidden modal panel: a dim backdrop that swallows taps, and a card with a title and a message.</summary>
    public static Node Panel(Node parent, string name, string title, string message)
    {
        // Starts inactive, so the panel appears once the caller sets Active on the returned node,
        // which holds both the backdrop and the card.
        var panel = parent.Add(new Node(name) { Size = Viewport.DesignSize, Active = false, BlocksInput = true });
        panel.AddComponent(new Shape { FillColor = Color.Black.WithAlpha(150) });
        var card = panel.Add(new Node("Card") { Size = new Vector2(1000f, 560f) });
        card.AddComponent(new Shape
        {
            Kind = ShapeKind.RoundedRect,
            CornerRadius = 36f,
            Fill = Gradient.Vertical(Color.FromHex("#24455A"), Color.FromHex("#132634")),
            StrokeColor = Gold.WithAlpha(200),
            StrokeWidth = 4f,
            Shadow = new Shadow(Color.Black.WithAlpha(160), new Vector2(0f, -14f), 30f),
        });
        // On the 560 high card the title spans y 145 to 235 and the message −70 to 130, so they do
        // not meet, and the 210 units under the message stay free.
        Label(card, "Title", title, new Vector2(0f, 190f), new Vector2(900f, 90f), 56f, Gold, FontWeight.Black);
        Label(card, "Message", message, new Vector2(0f, 30f), new Vector2(860f, 200f), 38f, Cream);
        return panel;
    }

    /// <summary>
    /// Searches by name below the node and throws both when the child is missing and when it has no
    /// Text, so a renamed child fails here and not later as a null.
    /// </summary>
    public static Text TextOf(Node node, string child) =>
        node.FindDeep(child)?.GetComponent<Text>() ?? throw new InvalidOperationException($"{node.Name} has no text {child}");
}
