/*
 * Builds the menu's visual pieces as nodes already attached to the given parent, so a caller only
 * places them and keeps what it wants to change later. The simple builders add a node, give it a
 * Shape or a Text and return it; the larger ones are assembled from them, as Button is from Box
 * and Label, and Badge from Icon. Icons, gems, chevrons and badges are drawn in a 100 by 100 space
 * and scaled, while the others take their real size. SetBadgeLeague and SetAvatar colour a node
 * while it is built and can recolour it afterwards. Nothing here remembers the nodes it made.
 */
using System.Numerics;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>The menu's palette and the builders its panels are drawn with: boxes, labels, icons, gems, badges, avatars.</summary>
internal static class MenuUi
{
    public static readonly Color Gold = Color.FromHex("#F5C451");
    public static readonly Color DeepGold = Color.FromHex("#C98A1B");
    public static readonly Color Cream = Color.FromHex("#FFF6E0");
    public static readonly Color Ink = Color.FromHex("#14202B");
    public static readonly Color Night = Color.FromHex("#0B1D2A");
    public static readonly Color Panel = Color.FromHex("#17344A");
    public static readonly Color PanelDeep = Color.FromHex("#0E2233");
    public static readonly Color Muted = Color.FromHex("#9FB4C4");
    public static readonly Color WinGreen = Color.FromHex("#62E08F");
    public static readonly Color LoseRed = Color.FromHex("#FF7A7A");
    public static readonly Color Grey = new(186, 186, 186);

    /// <summary>Top and bottom colours of the five league tables' cards.</summary>
    public static readonly (Color Top, Color Bottom)[] LeagueColors =
    [
        (Color.FromHex("#2FA874"), Color.FromHex("#0F4A33")),
        (Color.FromHex("#3486DA"), Color.FromHex("#143A6E")),
        (Color.FromHex("#9057DE"), Color.FromHex("#3F1D73")),
        (Color.FromHex("#DB5673"), Color.FromHex("#731B30")),
        (Color.FromHex("#E6AC2E"), Color.FromHex("#6A410C")),
    ];

    /// <summary>
    /// The path outlines are written for the 100 by 100 space that Icon and Badge give their nodes;
    /// a path drawn to another range would come out at the wrong size or off its place.
    /// </summary>
    public const string ShieldPath = "M50 4 L92 19 L92 50 C92 75 72 90 50 98 C28 90 8 75 8 50 L8 19 Z";
    public const string ChatPath = "M16 18 H84 A10 10 0 0 1 94 28 V62 A10 10 0 0 1 84 72 H46 L26 90 V72 H16 A10 10 0 0 1 6 62 V28 A10 10 0 0 1 16 18 Z";
    public const string FriendsPath = "M58 38 A14 14 0 1 0 86 38 A14 14 0 1 0 58 38 Z M46 86 Q46 58 72 58 Q98 58 98 86 Z M14 42 A17 17 0 1 0 48 42 A17 17 0 1 0 14 42 Z M0 92 Q0 62 31 62 Q62 62 62 92 Z";
    public const string TrophyPath = "M28 10 H72 V38 A22 22 0 0 1 28 38 Z M28 16 H12 V26 A18 18 0 0 0 30 46 L32 40 A12 12 0 0 1 20 28 V22 H28 Z M72 16 H88 V26 A18 18 0 0 1 70 46 L68 40 A12 12 0 0 0 80 28 V22 H72 Z M44 58 H56 V74 H44 Z M30 76 H70 V90 H30 Z";
    public const string PersonPath = "M33 36 A17 17 0 1 0 67 36 A17 17 0 1 0 33 36 Z M22 86 Q22 58 50 58 Q78 58 78 86 Z";
    public const string StarPath = "M50 4 L62 36 L96 37 L69 58 L79 92 L50 72 L21 92 L31 58 L4 37 L38 36 Z";

    /// <summary>
    /// The outline depends on stroke alone: when it is null the width is forced to 0, so a
    /// strokeWidth passed without a colour has no effect. A radius of 0 gives a plain rectangle.
    /// </summary>
    public static Node Box(Node parent, string name, Vector2 position, Vector2 size, Gradient fill, float radius,
        Color? stroke = null, float strokeWidth = 3f, Shadow? shadow = null)
    {
        var node = parent.Add(new Node(name) { Position = position, Size = size });
        node.AddComponent(new Shape
        {
            Kind = radius > 0f ? ShapeKind.RoundedRect : ShapeKind.Rect,
            CornerRadius = radius,
            Fill = fill,
            StrokeColor = stroke ?? Color.Transparent,
            StrokeWidth = stroke is null ? 0f : strokeWidth,
            Shadow = shadow,
        });
        return node;
    }

    /// <summary>
    /// The single-colour counterpart of Box, with no outline or shadow.
    /// </summary>
    public static Node Solid(Node parent, string name, Vector2 position, Vector2 size, Color color, float radius = 0f)
    {
        var node = parent.Add(new Node(name) { Position = position, Size = size });
        node.AddComponent(new Shape { Kind = radius > 0f ? ShapeKind.RoundedRect : ShapeKind.Rect, CornerRadius = radius, FillColor = color });
        return node;
    }

    /// <summary>
    /// Returns the Text rather than its node, so the caller can set the value, which is not filled
    /// in here; the node is reached through Text.Node. Wrapping is off and one line is the limit,
    /// so size has to leave room for the longest text.
    /// </summary>
    public static Text Label(Node parent, string name, Vector2 position, Vector2 size, float fontSize, Color color,
        FontWeight weight = FontWeight.Bold, TextAlign align = TextAlign.Center)
    {
        var node = parent.Add(new Node(name) { Position = position, Size = size });
        return node.AddComponent(new Text { FontSize = fontSize, Color = color, Weight = weight, Align = align, Wrap = false, MaxLines = 1 });
    }

    /// <summary>A label with a Persian and an English text, filled in when the menu applies its language.</summary>
    public static MenuText Localized(Node parent, string name, string persian, string english, Vector2 position, Vector2 size,
        float fontSize, Color color, FontWeight weight = FontWeight.Bold)
    {
        var text = Label(parent, name, position, size, fontSize, color, weight);
        text.Shadow = new Shadow(Color.Black.WithAlpha(90), new Vector2(0f, -2f), 4f);
        // MenuText looks for the Text on its own node, so it must be added to the label's node.
        // Its Apply also overwrites the alignment, so a lasting change belongs in PersianAlign or
        // EnglishAlign, not in Text.Align.
        return text.Node.AddComponent(new MenuText(persian, english));
    }

    public static Node Icon(Node parent, string name, string path, Vector2 position, float size, Color color)
    {
        // The node stays 100 units wide to match the path, and the scale brings it to the wanted
        // size: 130 gives a scale of 1.3. Children added to it are measured in those 100 units
        // too.
        var node = parent.Add(new Node(name) { Position = position, Size = new Vector2(100f), Scale = new Vector2(size / 100f) });
        node.AddComponent(new Shape { Kind = ShapeKind.Path, PathData = path, FillColor = color });
        return node;
    }

    public static Node Gem(Node parent, string name, Vector2 position, float size)
    {
        var node = parent.Add(new Node(name) { Position = position, Size = new Vector2(100f), Scale = new Vector2(size / 100f) });
        node.AddComponent(new Shape
        {
            Kind = ShapeKind.Polygon,
            Points = [new(14, 36), new(32, 12), new(68, 12), new(86, 36), new(50, 92)],
            Fill = Gradient.Vertical(Color.FromHex("#9AF4FF"), Color.FromHex("#1C7FD6")),
            Shadow = new Shadow(Color.Black.WithAlpha(90), new Vector2(0f, -3f), 4f),
        });
        // The highlight has the same 100 by 100 box as the gem, so its points share the gem's
        // coordinates: its top edge, from 32 to 68 at height 12, lies exactly on the gem's own.
        var facet = node.Add(new Node("Facet") { Size = new Vector2(100f) });
        facet.AddComponent(new Shape
        {
            Kind = ShapeKind.Polygon,
            Points = [new(32, 12), new(68, 12), new(58, 36), new(42, 36)],
            FillColor = Color.White.WithAlpha(150),
        });
        return node;
    }

    public static Node Chevron(Node parent, string name, Vector2 position, float size, bool pointsRight)
    {
        var node = parent.Add(new Node(name) { Position = position, Size = new Vector2(100f), Scale = new Vector2(size / 100f) });
        // Only the right-pointing shape is written out; the left one mirrors each x around 50, so
        // the tip at (82, 50) moves to (18, 50).
        Vector2[] right = [new(30, 14), new(48, 14), new(82, 50), new(48, 86), new(30, 86), new(64, 50)];
        node.AddComponent(new Shape
        {
            Kind = ShapeKind.Polygon,
            Points = pointsRight ? right : right.Select(p => new Vector2(100f - p.X, p.Y)).ToArray(),
            FillColor = Cream,
        });
        return node;
    }

    /// <summary>The league's shield: its colours, a rim and a star; league numbers outside 0..4 take the first.</summary>
    public static Node Badge(Node parent, string name, Vector2 position, float size, int league)
    {
        var node = parent.Add(new Node(name) { Position = position, Size = new Vector2(100f), Scale = new Vector2(size / 100f) });
        // No fill is given here because SetBadgeLeague supplies it below, once the shape is on the
        // node.
        node.AddComponent(new Shape
        {
            Kind = ShapeKind.Path,
            PathData = ShieldPath,
            StrokeColor = Gold,
            StrokeWidth = 5f,
            Shadow = new Shadow(Color.Black.WithAlpha(120), new Vector2(0f, -4f), 8f),
        });
        // The star's 52 is in the badge's own 100 units, so it grows with the badge: in a badge of
        // size 200 it is drawn 104 wide.
        Icon(node, "Star", StarPath, new Vector2(0f, 2f), 52f, Cream);
        SetBadgeLeague(node, league);
        return node;
    }

    /// <summary>
    /// Changes only the fill of the shape on the badge node itself, so the rim, shadow and star
    /// stay as built and a badge can be switched between leagues at will. A node without a Shape is
    /// left alone.
    /// </summary>
    public static void SetBadgeLeague(Node badge, int league)
    {
        // The range check is written for the five entries of LeagueColors; a sixth would show the
        // first league's colours until the check is widened.
        var (top, bottom) = LeagueColors[league is >= 0 and < 5 ? league : 0];
        if (badge.GetComponent<Shape>() is { } shape)
            shape.Fill = Gradient.Vertical(top, bottom);
    }

    /// <summary>An avatar: a coloured disc with a figure in a gold ring, or without the ring a rounded square.</summary>
    public static Node Avatar(Node parent, string name, Vector2 position, float diameter, bool ring = true)
    {
        // Unlike the badge, this node has its real size and no scale, so the parts below are
        // worked out from the diameter: at 200 the figure is 192, the ring 12 thick and the
        // square's corner radius 20.
        var node = parent.Add(new Node(name) { Position = position, Size = new Vector2(diameter) });
        node.AddComponent(new Shape
        {
            Kind = ring ? ShapeKind.Ellipse : ShapeKind.RoundedRect,
            CornerRadius = diameter * SquareAvatarCorner,
            FillColor = Panel,
        });
        Icon(node, "Figure", PersonPath, Vector2.Zero, diameter * 0.96f, Cream.WithAlpha(235));
        if (!ring)
        {
            SetAvatar(node, 0);
            return node;
        }
        // Added after the figure, so the ring comes later among the children and lies over the
        // figure's edge.
        var rim = node.Add(new Node("Ring") { Size = new Vector2(diameter) });
        rim.AddComponent(new Shape { Kind = ShapeKind.Ring, RingThickness = diameter * 0.06f, FillColor = Gold });
        SetAvatar(node, 0);
        return node;
    }

    /// <summary>Gives an avatar node the look of avatar number <paramref name="avatar"/>; any number is accepted.</summary>
    public static void SetAvatar(Node avatarNode, int avatar)
    {
        // The double remainder keeps the index in range for negative numbers, where C#'s % gives a
        // negative result: -1 becomes -1, then 11, and stays 11, while 12 becomes 0.
        var (top, bottom) = AvatarColors[((avatar % AvatarColors.Length) + AvatarColors.Length) % AvatarColors.Length];
        if (avatarNode.GetComponent<Shape>() is { } disc)
            disc.Fill = Gradient.Vertical(top, bottom);
    }

    /// <summary>
    /// Matches the number of entries in AvatarColors, but SetAvatar wraps by the array's length, so
    /// both must change together.
    /// </summary>
    public const int AvatarCount = 12;
    public const float BackdropOpacity = 0.66f;

    /// <summary>Corner radius of the rounded-square avatars, as a share of their size.</summary>
    public const float SquareAvatarCorner = 0.1f;

    private static readonly (Color Top, Color Bottom)[] AvatarColors =
    [
        (Color.FromHex("#FF9A62"), Color.FromHex("#B8431C")), (Color.FromHex("#6FD3FF"), Color.FromHex("#1D6FB5")),
        (Color.FromHex("#B58CFF"), Color.FromHex("#5A2DB0")), (Color.FromHex("#7EE6A1"), Color.FromHex("#1E8A4F")),
        (Color.FromHex("#FF7FA8"), Color.FromHex("#B02458")), (Color.FromHex("#FFD86B"), Color.FromHex("#C28A12")),
        (Color.FromHex("#62E3D6"), Color.FromHex("#127C74")), (Color.FromHex("#A3B5FF"), Color.FromHex("#3045B8")),
        (Color.FromHex("#FFB36B"), Color.FromHex("#A35A0D")), (Color.FromHex("#E08CFF"), Color.FromHex("#8A23A8")),
        (Color.FromHex("#9BE36B"), Color.FromHex("#4C8A14")), (Color.FromHex("#FF8A80"), Color.FromHex("#A82A20")),
    ];

    /// <summary>A rounded button with a gradient face and a localized caption; returns the button's node.</summary>
    public static Node Button(Node parent, string name, string persian, string english, Vector2 position, Vector2 size,
        Action onClick, Color top, Color bottom, Color captionColor)
    {
        // Half the height as corner radius makes the ends fully round.
        var node = Box(parent, name, position, size, Gradient.Vertical(top, bottom), size.Y / 2f, Color.White.WithAlpha(90), 3f,
            new Shadow(Color.Black.WithAlpha(120), new Vector2(0f, -6f), 12f));
        // The engine's type needs its qualifier because plain Button names this method inside the
        // class.
        var button = node.AddComponent(new Engine.Button { ClickSound = "button-click" });
        button.OnClick += onClick;
        // The caption scales with the button's height: a 320 by 76 button gets a 296 by 68 label
        // with a font size of about 32.
        var caption = Label(node, "Caption", Vector2.Zero, size - new Vector2(24f, 8f), size.Y * 0.42f, captionColor, FontWeight.Black);
        // With both texts empty no MenuText is attached, so a caption the caller sets itself is
        // not overwritten when the language is applied. One non-empty text is enough to attach it,
        // and the other language then shows blank.
        if (persian.Length > 0 || english.Length > 0)
            caption.Node.AddComponent(new MenuText(persian, english));
        return node;
    }

    public static Node GoldButton(Node parent, string name, string persian, string english, Vector2 position, Vector2 size, Action onClick) =>
        Button(parent, name, persian, english, position, size, onClick, Gold, DeepGold, Ink);

    /// <summary>A full-screen pop-up: a dim backdrop that swallows taps and a card to hold the content; starts hidden.</summary>
    public static (Node Panel, Node Card) Popup(Node parent, string name, Vector2 cardSize)
    {
        // The caller shows and hides the pop-up through this node's Active and puts content in the
        // card. Input is blocked here, on the full-screen parent, so taps beside the card are
        // caught as well.
        var panel = parent.Add(new Node(name) { Size = Viewport.DesignSize, Active = false, BlocksInput = true });
        var backdrop = panel.Add(new Node("Backdrop") { Size = Viewport.DesignSize });
        backdrop.AddComponent(new Shape { FillColor = Color.Black });
        // The opacity is set on the backdrop's own node, a sibling of the card, so the card is not
        // faded with it. The backdrop is added first to lie behind the card.
        backdrop.Opacity = BackdropOpacity;
        var card = Box(panel, "Card", Vector2.Zero, cardSize, Gradient.Vertical(Color.FromHex("#24506B"), PanelDeep), 40f,
            Gold.WithAlpha(210), 4f, new Shadow(Color.Black.WithAlpha(170), new Vector2(0f, -16f), 34f));
        return (panel, card);
    }
}
