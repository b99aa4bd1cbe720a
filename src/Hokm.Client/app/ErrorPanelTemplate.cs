/*
 * Builds the node tree that ErrorHandler puts on the overlay for a logged error or exception.
 * Build returns a new, parentless tree on each call, because ErrorHandler destroys a panel when it
 * closes and asks for another next time. The message, the stack trace and the close action are
 * left blank here; ErrorHandler fills them in after finding their nodes by name.
 */
using System.Numerics;
using Hokm.Client.Localization;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.App;

/// <summary>The look of the log monitor's error panel: a dimmed backdrop, a card with the line, its stack trace and a close button.</summary>
public static class ErrorPanelTemplate
{
    public static Node Build()
    {
        var panel = new Node("ErrorPanel") { Size = new Vector2(1920, 1080), BlocksInput = true };
        panel.AddComponent(new Shape { FillColor = Palette.ErrorBackdrop });

        var card = panel.Add(new Node("Card") { Size = new Vector2(1200, 760) });
        card.AddComponent(new Shape
        {
            Kind = ShapeKind.RoundedRect,
            CornerRadius = 28,
            FillColor = Palette.ErrorCard,
            StrokeColor = Palette.ErrorEdge,
            StrokeWidth = 3,
            Shadow = new Shadow(new Color(0, 0, 0, 160), new Vector2(0, -10), 30),
        });

        AddText(card, "Title", "", new Vector2(0, 310), new Vector2(1100, 70), 44, Palette.ErrorTitle, FontWeight.Bold, 1).Pair("خطایی رخ داد", "Something went wrong");
        // ErrorHandler finds ErrorText, StackTraceText and CloseButton by these names and skips
        // one it can't find, so a renamed node would stay blank or dead without an error.
        AddText(card, "ErrorText", "", new Vector2(0, 200), new Vector2(1100, 140), 30, Palette.ErrorBody, FontWeight.Medium, 3);
        // Fourteen lines in 380 units leave about 27 per line at font size 20.
        AddText(card, "StackTraceText", "", new Vector2(0, -70), new Vector2(1100, 380), 20, Palette.ErrorMuted, FontWeight.Regular, 14);

        var close = card.Add(new Node("CloseButton") { Position = new Vector2(0, -320), Size = new Vector2(300, 84) });
        close.AddComponent(new Shape { Kind = ShapeKind.RoundedRect, CornerRadius = 42, FillColor = Palette.ErrorEdge });
        close.AddComponent(new Button());
        // The label takes the button's full size, so the centring set below, which replaces
        // AddText's top-start default, centres it on the button.
        var label = AddText(close, "Label", "", Vector2.Zero, close.Size, 32, Color.White, FontWeight.Bold, 1);
        label.Pair("بستن", "Close");
        label.Align = TextAlign.Center;
        label.VAlign = VerticalAlign.Middle;
        return panel;
    }

    private static Text AddText(Node parent, string name, string value, Vector2 position, Vector2 size, float fontSize, Color color, FontWeight weight, int maxLines)
    {
        var node = parent.Add(new Node(name) { Position = position, Size = size });
        return node.AddComponent(new Text
        {
            Value = value,
            FontSize = fontSize,
            Color = color,
            Weight = weight,
            Align = TextAlign.Start,
            VAlign = VerticalAlign.Top,
            MaxLines = maxLines,
        });
    }
}
