using System.Numerics;
using Hokm.Client.Localization;
using Hokm.Engine;

namespace Hokm.Client.Ui;

/// <summary>
/// The builders every screen and panel is made of. Each adds a named child to <c>parent</c> at a position (the
/// centre, in the parent's design units) and returns the part a caller goes on with. Texts: <see cref="Pair"/> gives a
/// text a Persian and an English form, <see cref="Bind"/> ties it to an item of the localization store; both follow
/// a language switch on their own.
/// </summary>
public static class Kit
{
    public const string ClickSound = "button-click";
    public const float BackdropOpacity = 0.66f;

    /// <summary>How many avatars <see cref="SetAvatar"/> tells apart.</summary>
    public static int AvatarCount => Palette.AvatarColors.Length;

    /// <summary>Corner radius of the rounded-square avatars, as a share of their size.</summary>
    public const float SquareAvatarCorner = 0.1f;

    public static readonly Shadow SoftShadow = new(Color.Black.WithAlpha(110), new Vector2(0f, -6f), 16f);
    public static readonly Shadow TextShadow = new(Color.Black.WithAlpha(90), new Vector2(0f, -2f), 4f);

    /// <summary>A rectangle, rounded when <paramref name="radius"/> is above 0, filled with a gradient.</summary>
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

    /// <summary>A flat rectangle of one colour.</summary>
    public static Node Solid(Node parent, string name, Vector2 position, Vector2 size, Color color, float radius = 0f)
    {
        var node = parent.Add(new Node(name) { Position = position, Size = size });
        node.AddComponent(new Shape { Kind = radius > 0f ? ShapeKind.RoundedRect : ShapeKind.Rect, CornerRadius = radius, FillColor = color });
        return node;
    }

    /// <summary>A rounded plate of one colour with a soft shadow and, when given, a rim: the table's boards and boxes.</summary>
    public static Node Plate(Node parent, string name, Vector2 position, Vector2 size, Color color, float radius, Color? stroke = null)
    {
        var node = parent.Add(new Node(name) { Position = position, Size = size });
        node.AddComponent(new Shape
        {
            Kind = ShapeKind.RoundedRect,
            CornerRadius = radius,
            FillColor = color,
            StrokeColor = stroke ?? Color.Transparent,
            StrokeWidth = stroke.HasValue ? 3f : 0f,
            Shadow = SoftShadow,
        });
        return node;
    }

    /// <summary>A text that wraps inside its box.</summary>
    public static Text Label(Node parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color color,
        FontWeight weight = FontWeight.Bold)
    {
        var node = parent.Add(new Node(name) { Position = position, Size = size });
        return node.AddComponent(new Text { Value = text, FontSize = fontSize, Color = color, Weight = weight, Wrap = true });
    }

    /// <summary>A one-line text, empty until a caller or a <see cref="Pair"/> fills it.</summary>
    public static Text Line(Node parent, string name, Vector2 position, Vector2 size, float fontSize, Color color,
        FontWeight weight = FontWeight.Bold, TextAlign align = TextAlign.Center)
    {
        var node = parent.Add(new Node(name) { Position = position, Size = size });
        return node.AddComponent(new Text { FontSize = fontSize, Color = color, Weight = weight, Align = align, Wrap = false, MaxLines = 1 });
    }

    /// <summary>A one-line text with a Persian and an English form and a light shadow: a caption or a title.</summary>
    public static TextHandler Caption(Node parent, string name, string fa, string en, Vector2 position, Vector2 size,
        float fontSize, Color color, FontWeight weight = FontWeight.Bold)
    {
        var text = Line(parent, name, position, size, fontSize, color, weight);
        text.Shadow = TextShadow;
        return text.Pair(fa, en);
    }

    /// <summary>Shows <paramref name="fa"/> in Persian and <paramref name="en"/> in English, now and after every switch.</summary>
    public static TextHandler Pair(this Text text, string fa, string en) => text.Node.AddComponent(new TextHandler(fa, en));

    /// <summary>
    /// Shows the localization store's item <paramref name="id"/> in the language in force; the text the element holds
    /// now stays as the fallback when the store has no text for it.
    /// </summary>
    public static LocalizedTextAuto Bind(this Text text, string id) => text.Node.AddComponent(new LocalizedTextAuto(id));

    /// <summary>A picture kept as a bitmap: drawn art is only copied to the frame while it does not turn.</summary>
    public static Node Picture(Node parent, string name, Vector2 position, Vector2 size, string source)
    {
        var node = parent.Add(new Node(name) { Position = position, Size = size, CacheAsBitmap = true });
        node.AddComponent(new Image { Source = source });
        return node;
    }

    /// <summary>One of the <see cref="Icons"/>, <paramref name="size"/> units wide.</summary>
    public static Node Icon(Node parent, string name, string path, Vector2 position, float size, Color color)
    {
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
        Vector2[] right = [new(30, 14), new(48, 14), new(82, 50), new(48, 86), new(30, 86), new(64, 50)];
        node.AddComponent(new Shape
        {
            Kind = ShapeKind.Polygon,
            Points = pointsRight ? right : right.Select(p => new Vector2(100f - p.X, p.Y)).ToArray(),
            FillColor = Palette.Cream,
        });
        return node;
    }

    /// <summary>The league's shield: its colours, a rim and a star; league numbers outside 0..4 take the first.</summary>
    public static Node LeagueBadge(Node parent, string name, Vector2 position, float size, int league)
    {
        var node = parent.Add(new Node(name) { Position = position, Size = new Vector2(100f), Scale = new Vector2(size / 100f) });
        node.AddComponent(new Shape
        {
            Kind = ShapeKind.Path,
            PathData = Icons.Shield,
            StrokeColor = Palette.Gold,
            StrokeWidth = 5f,
            Shadow = new Shadow(Color.Black.WithAlpha(120), new Vector2(0f, -4f), 8f),
        });
        Icon(node, "Star", Icons.Star, new Vector2(0f, 2f), 52f, Palette.Cream);
        SetBadgeLeague(node, league);
        return node;
    }

    public static void SetBadgeLeague(Node badge, int league)
    {
        var (top, bottom) = Palette.League(league);
        if (badge.GetComponent<Shape>() is { } shape)
            shape.Fill = Gradient.Vertical(top, bottom);
    }

    /// <summary>A small pill with a count or a word on it (new messages, a "new" mark); returns its text.</summary>
    public static Text Badge(Node parent, string name, Vector2 position, string text, Color? color = null, float height = 44f)
    {
        var width = Math.Max(height, (text.Length * height * 0.42f) + (height * 0.6f));
        var pill = Solid(parent, name, position, new Vector2(width, height), color ?? Palette.LoseRed, height / 2f);
        pill.GetComponent<Shape>()!.Shadow = TextShadow;
        return Label(pill, "Text", text, Vector2.Zero, pill.Size, height * 0.6f, Color.White, FontWeight.Black);
    }

    /// <summary>An avatar: a coloured disc with a figure in a ring (gold, or a league's colour through
    /// <see cref="SetAvatarLeague"/>), or without the ring a rounded square.</summary>
    public static Node Avatar(Node parent, string name, Vector2 position, float diameter, bool ring = true)
    {
        var node = parent.Add(new Node(name) { Position = position, Size = new Vector2(diameter) });
        node.AddComponent(new Shape
        {
            Kind = ring ? ShapeKind.Ellipse : ShapeKind.RoundedRect,
            CornerRadius = diameter * SquareAvatarCorner,
            FillColor = Palette.Panel,
        });
        Icon(node, "Figure", Icons.Person, Vector2.Zero, diameter * 0.96f, Palette.Cream.WithAlpha(235));
        if (ring)
        {
            var rim = node.Add(new Node("Ring") { Size = new Vector2(diameter) });
            rim.AddComponent(new Shape { Kind = ShapeKind.Ring, RingThickness = diameter * 0.06f, FillColor = Palette.Gold });
        }
        SetAvatar(node, 0);
        return node;
    }

    /// <summary>Gives an avatar node the look of avatar number <paramref name="avatar"/>; any number is accepted.</summary>
    public static void SetAvatar(Node avatarNode, int avatar)
    {
        var colors = Palette.AvatarColors;
        var (top, bottom) = colors[((avatar % colors.Length) + colors.Length) % colors.Length];
        if (avatarNode.GetComponent<Shape>() is { } disc)
            disc.Fill = Gradient.Vertical(top, bottom);
    }

    /// <summary>Colours an avatar's ring in its league's colours.</summary>
    public static void SetAvatarLeague(Node avatarNode, int league)
    {
        var (top, bottom) = Palette.League(league);
        if (avatarNode.Find("Ring")?.GetComponent<Shape>() is { } ring)
            ring.Fill = Gradient.Vertical(top, bottom);
    }

    /// <summary>A rounded button with a gradient face and a Persian/English caption; returns the button's node.</summary>
    public static Node Button(Node parent, string name, string fa, string en, Vector2 position, Vector2 size,
        Action onClick, Color top, Color bottom, Color captionColor, string? clickSound = ClickSound)
    {
        var node = Box(parent, name, position, size, Gradient.Vertical(top, bottom), size.Y / 2f, Color.White.WithAlpha(90), 3f,
            new Shadow(Color.Black.WithAlpha(120), new Vector2(0f, -6f), 12f));
        var button = node.AddComponent(new Engine.Button { ClickSound = clickSound });
        button.OnClick += onClick;
        var caption = Line(node, "Caption", Vector2.Zero, size - new Vector2(24f, 8f), size.Y * 0.42f, captionColor, FontWeight.Black);
        if (fa.Length > 0 || en.Length > 0)
            caption.Pair(fa, en);
        return node;
    }

    /// <summary>The gold call-to-action button.</summary>
    public static Node GoldButton(Node parent, string name, string fa, string en, Vector2 position, Vector2 size, Action onClick,
        string? clickSound = ClickSound) =>
        Button(parent, name, fa, en, position, size, onClick, Palette.Gold, Palette.DeepGold, Palette.Ink, clickSound);

    /// <summary>A full-screen pop-up, hidden: a dim backdrop that swallows taps and a card to hold the content.</summary>
    public static Popup Popup(Node parent, string name, Vector2 cardSize)
    {
        var panel = parent.Add(new Node(name) { Size = Viewport.DesignSize, Active = false, BlocksInput = true });
        var backdrop = panel.Add(new Node("Backdrop") { Size = Viewport.DesignSize });
        backdrop.AddComponent(new Shape { FillColor = Color.Black });
        backdrop.Opacity = BackdropOpacity;
        var card = Box(panel, "Card", Vector2.Zero, cardSize, Gradient.Vertical(Palette.PanelTop, Palette.PanelDeep), 40f,
            Palette.Gold.WithAlpha(210), 4f, new Shadow(Color.Black.WithAlpha(170), new Vector2(0f, -16f), 34f));
        return panel.AddComponent(new Popup(backdrop, card));
    }

    /// <summary>A pop-up with a title and a message, each in Persian and English, on a 1000 × 560 card.</summary>
    public static Popup MessagePopup(Node parent, string name, (string Fa, string En) title, (string Fa, string En) message)
    {
        var popup = Popup(parent, name, new Vector2(1000f, 560f));
        Label(popup.Card, "Title", "", new Vector2(0f, 190f), new Vector2(900f, 90f), TypeScale.Title, Palette.Gold, FontWeight.Black)
            .Pair(title.Fa, title.En);
        Label(popup.Card, "Message", "", new Vector2(0f, 30f), new Vector2(860f, 200f), 38f, Palette.Cream, FontWeight.Regular)
            .Pair(message.Fa, message.En);
        return popup;
    }

    /// <summary>A horizontal bar filled from the left by <see cref="ProgressBar.Value"/>.</summary>
    public static ProgressBar ProgressBar(Node parent, string name, Vector2 position, Vector2 size)
    {
        var track = Solid(parent, name, position, size, Color.Black.WithAlpha(120), size.Y / 2f);
        var rim = track.GetComponent<Shape>()!;
        rim.StrokeColor = Palette.Gold.WithAlpha(120);
        rim.StrokeWidth = 2f;
        var inset = size - new Vector2(8f, 8f);
        var fill = track.Add(new Node(name + "Fill") { Size = inset }).AddComponent(new Shape
        {
            Kind = ShapeKind.RoundedRect,
            CornerRadius = inset.Y / 2f,
            Fill = Gradient.Horizontal(Palette.DeepGold, Palette.Gold),
            FillMethod = FillMethod.Horizontal,
        });
        return track.AddComponent(new ProgressBar(fill));
    }

    /// <summary>A label that counts down to a moment once a second in the game's countdown format.</summary>
    public static CountdownLabel Countdown(Node parent, string name, Vector2 position, Vector2 size, float fontSize, Color color)
    {
        var text = Line(parent, name, position, size, fontSize, color);
        return text.Node.AddComponent(new CountdownLabel());
    }

    /// <summary>A vertical list that scrolls by drag and wheel; rows are added with <see cref="ScrollList.Add"/>.</summary>
    public static ScrollList ScrollList(Node parent, string name, Vector2 position, Vector2 size, float spacing = 12f)
    {
        var view = parent.Add(new Node(name) { Position = position, Size = size });
        var scroll = view.AddComponent(new ScrollView());
        return view.AddComponent(new ScrollList(scroll, spacing));
    }

    /// <summary>A row of tabs with Persian/English captions; the first is selected.</summary>
    public static Tabs Tabs(Node parent, string name, Vector2 position, Vector2 tabSize, params (string Fa, string En)[] captions)
    {
        var row = parent.Add(new Node(name) { Position = position, Size = new Vector2(tabSize.X * captions.Length, tabSize.Y) });
        var tabs = row.AddComponent(new Tabs());
        for (var i = 0; i < captions.Length; i++)
        {
            var index = i;
            var x = ((i + 0.5f) * tabSize.X) - (row.Size.X / 2f);
            var tab = Button(row, "Tab" + i, captions[i].Fa, captions[i].En, new Vector2(x, 0f), tabSize - new Vector2(8f, 0f),
                () => tabs.Select(index), Palette.Sky, Palette.DeepSky, Color.White);
            tabs.Add(tab);
        }
        tabs.Select(0);
        return tabs;
    }

    /// <summary>A one-line text field that takes at most <paramref name="maxLength"/> characters.</summary>
    public static InputField TextInput(Node parent, string name, Vector2 position, Vector2 size, int maxLength,
        (string Fa, string En) placeholder)
    {
        var box = Solid(parent, name, position, size, Color.FromHex("#0A1A26"), Math.Min(24f, size.Y / 2f));
        var shape = box.GetComponent<Shape>()!;
        shape.StrokeColor = Palette.Gold.WithAlpha(150);
        shape.StrokeWidth = 2f;
        var display = Line(box, "Text", Vector2.Zero, size - new Vector2(32f, 8f), size.Y * 0.45f, Palette.Cream, FontWeight.Medium);
        var field = box.AddComponent(new InputField
        {
            CharacterLimit = maxLength,
            Display = display,
            TextColor = Palette.Cream,
            PlaceholderColor = Palette.Muted,
        });
        Texts.Follow(box, () => field.Placeholder = Texts.Pick(placeholder.Fa, placeholder.En));
        return field;
    }
}
