/*
 * Builds the menu's pop-ups and full-screen panels: the header drop-down, settings, the gem
 * shortage notice, matchmaking and the connection panels. Each builder creates its nodes, stores
 * the panel in MainMenuHandler and wires the buttons to that handler's methods, so opening and
 * closing is left to the handler. Settings controls go to an AudioManager and the matchmaking
 * parts to a MatchmakingScreen, which receive references rather than look nodes up. The small
 * helpers at the side (Controls, SettingCaption, LevelRow, StepButton, Seat) keep rows and seats
 * aligned in both reading directions.
 */
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Chat;
using Hokm.Client.Realtime;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu;

public static partial class MenuScreen
{
    /// <summary>
    /// Indexed by seat number, with y pointing up: 0 is at the bottom, 1 on the right, 2 at the top
    /// and 3 on the left, so the numbers run counterclockwise. The matchmaking loop needs one entry
    /// for each of its four seats.
    /// </summary>
    private static readonly Vector2[] SeatPositions = [new(0f, -215f), new(500f, 10f), new(0f, 235f), new(-500f, 10f)];

    private static void BuildHeaderMenuPanel(Node main, MainMenuHandler menu)
    {
        var panel = main.Add(new Node("HeaderMenuPanel") { Size = Viewport.DesignSize, Active = false, BlocksInput = true });
        // The whole panel is one button, so a tap outside the items closes the drop-down. A press
        // scale of 1 keeps the full-screen node from shrinking under the finger.
        panel.AddComponent(new Button { PressScale = 1f }).OnClick += () => menu.OpenHeaderMenuPanel(false);
        menu.HeaderMenuPanel = panel;
        // The items are clipped to the drop-down's own box, so they never show beside it while they slide in.
        var items = panel.Add(new Node("Items") { Position = new Vector2(690f, 200f), Size = new Vector2(360f, 430f), Pivot = new Vector2(230f / 360f, 0.5f), ClipChildren = true });
        items.AddComponent(new Mirror());
        // The offset of -50 makes up for the parent's pivot, which lies 230 units from its left
        // edge while the middle lies at 180. The box then runs from -230 to 130 and covers exactly
        // the clipping area.
        Kit.Box(items, "Back", new Vector2(-50f, 0f), new Vector2(360f, 430f), Gradient.Vertical(Color.FromHex("#24506B"), Palette.PanelDeep), 30f,
            Palette.Gold.WithAlpha(200), 3f);
        HeaderItem(items, "ButtonSetting", ("تنظیمات", "Settings"), 150f, () => menu.OpenSettingPanel(true));
        HeaderItem(items, "ButtonSupport", ("پشتیبانی", "Support"), 50f, Support.Open);
        // The address is read from the settings when the item is tapped, not when the menu is
        // built.
        HeaderItem(items, "ButtonStore", ("امتیاز به بازی", "Rate the game"), -50f, () => menu.OpenURl(ClientApp.Settings.DefaultUpdateUrl));
    }

    /// <summary>
    /// Items are created at HeaderItemOutX, their position outside the drop-down, and have to be
    /// moved in by the handler. The callback is attached here; the y values of the callers are 100
    /// apart for items 80 high.
    /// </summary>
    private static void HeaderItem(Node items, string name, (string Persian, string English) caption, float y, Action onClick)
    {
        var item = Kit.Button(items, name, caption.Persian, caption.English, new Vector2(MainMenuHandler.HeaderItemOutX, y), new Vector2(300f, 80f), onClick,
            Color.FromHex("#3AA0C8"), Color.FromHex("#1A5C7A"), Color.White);
        item.GetComponent<Shape>()!.Shadow = null;
    }

    /// <summary>
    /// The pop-up goes under main, but root is needed as well because the AudioManager is attached
    /// there. The sign-in section is added last, below the language row.
    /// </summary>
    private static void BuildSettingPanel(Node main, Node root, MainMenuHandler menu)
    {
        var (panel, card) = Kit.Popup(main, "SettingPanel", new Vector2(980f, 860f));
        menu.SettingPanel = panel;
        var title = Kit.Line(card, "Title", new Vector2(0f, 350f), new Vector2(700f, 80f), TypeScale.Title, Palette.Gold, FontWeight.Black);
        title.Shadow = Kit.TextShadow;
        title.Value = "تنظیمات";
        title.Bind("settings.title");
        var close = Kit.Box(card, "ButtonClose", new Vector2(420f, 360f), new Vector2(84f, 84f), Gradient.Vertical(Color.FromHex("#FF7A7A"), Color.FromHex("#B3262E")), 42f,
            Color.White.WithAlpha(140), 3f);
        close.AddComponent(new Mirror());
        close.AddComponent(new Button { ClickSound = "button-click" }).OnClick += () => menu.OpenSettingPanel(false);
        Kit.Line(close, "X", new Vector2(0f, 2f), new Vector2(80f, 80f), 48f, Color.White, FontWeight.Black).Value = "×";

        // Lives on the screen root rather than in the pop-up, so it is not tied to the node that
        // opens and closes.
        var audio = root.AddComponent(new AudioManager());
        // The out arguments write straight into the manager, which C# allows for fields but not
        // for properties, so these members have to stay fields.
        audio.musicSlider = LevelRow(card, "Music", 220f, ("موسیقی", "Music"), out audio.volMusicDecrease, out audio.volMusicIncrease);
        audio.soundSlider = LevelRow(card, "Sound", 100f, ("صدا", "Sound effects"), out audio.volSndDecrease, out audio.volSndIncrease);

        SettingCaption(card, "VibrationCaption", -20f, ("لرزش", "Vibration"));
        // The radius of 40 is half the height and gives a pill shape. The green back has the same
        // size and radius, so it covers the dark base completely.
        var toggle = Kit.Solid(Controls(card, "VibrationControls", -20f), "VibrationToggle", new Vector2(-10f, 0f), new Vector2(190f, 80f), Color.FromHex("#0A1A26"), 40f);
        var back = Kit.Box(toggle, "Back", Vector2.Zero, toggle.Size, Gradient.Horizontal(Palette.WinGreen, Color.FromHex("#1E9E6A")), 40f);
        audio.vibrationToggleBackImage = back.GetComponent<Shape>();
        // The knob starts on the right: centred at 50 and 66 wide, it ends at 83, which leaves 12
        // units to the toggle's edge at 95. Both knob and back are handed to the AudioManager, so
        // it can restyle them.
        var knob = toggle.Add(new Node("Knob") { Position = new Vector2(50f, 0f), Size = new Vector2(66f) });
        knob.AddComponent(new Shape { Kind = ShapeKind.Ellipse, Fill = Gradient.Vertical(Color.White, Palette.Cream), Shadow = new Shadow(Color.Black.WithAlpha(120), new Vector2(0f, -3f), 6f) });
        audio.vibrationToggleRect = knob;
        audio.vibrationToggle = toggle.AddComponent(new Button { ClickSound = "button-click", PressScale = 1f });

        SettingCaption(card, "LanguageCaption", -140f, ("زبان", "Language"));
        // The captions look swapped but name the language to change to: a Persian screen shows
        // "English" and an English one shows "فارسی". The click action is empty because the
        // handler takes the Button itself through languageToggle.
        var language = Kit.Button(Controls(card, "LanguageControls", -140f), "LanguageToggle", "English", "فارسی", new Vector2(-10f, 0f), new Vector2(300f, 86f), () => { },
            Color.FromHex("#3AA0C8"), Color.FromHex("#1A5C7A"), Color.White);
        menu.languageToggle = language.GetComponent<Button>();
        SigninPanel.Build(card, main, new Vector2(0f, -300f));
    }

    /// <summary>The controls of a settings row, on the side opposite its caption.</summary>
    private static Node Controls(Node card, string name, float y)
    {
        // Centred at 180 and 460 wide, the group covers -50 to 410, while the caption from
        // SettingCaption covers -420 to -80. The two therefore stay 30 units apart, and mirroring
        // both keeps that gap.
        var controls = card.Add(new Node(name) { Position = new Vector2(180f, y), Size = new Vector2(460f, 90f) });
        controls.AddComponent(new Mirror());
        return controls;
    }

    private static void SettingCaption(Node card, string name, float y, (string Persian, string English) caption)
    {
        // Two things change with the language: Mirror moves the label to the other side of the
        // card, and the alignment pushes its text to the outer edge. With only one of them the
        // captions would not line up.
        var text = Kit.Caption(card, name, caption.Persian, caption.English, new Vector2(-250f, y), new Vector2(340f, 70f), 40f, Palette.Cream, FontWeight.Bold);
        text.PersianAlign = TextAlign.Right;
        text.EnglishAlign = TextAlign.Left;
        text.Node.AddComponent(new Mirror());
    }

    /// <summary>
    /// Builds one volume row and returns the Shape of the coloured fill, which the caller stores as
    /// the slider. The fill starts at the full size of its track, so any level below full has to be
    /// applied by the holder.
    /// </summary>
    private static Shape LevelRow(Node card, string name, float y, (string Persian, string English) caption, out Button? down, out Button? up)
    {
        SettingCaption(card, name + "Caption", y, caption);
        var controls = Controls(card, name + "Controls", y);
        // The buttons reach from 150 to 230 on either side, which ends exactly at the group's edge
        // and leaves 20 units to the track. They have no Mirror of their own, so minus is placed
        // left of plus in both languages.
        down = StepButton(controls, name + "Down", "−", new Vector2(-190f, 0f));
        up = StepButton(controls, name + "Up", "+", new Vector2(190f, 0f));
        var track = Kit.Solid(controls, name + "Track", Vector2.Zero, new Vector2(260f, 30f), Color.FromHex("#0A1A26"), 15f);
        var fill = Kit.Box(track, name + "Fill", Vector2.Zero, track.Size, Gradient.Horizontal(Palette.Gold, Color.FromHex("#FF9A3C")), 15f);
        return fill.GetComponent<Shape>()!;
    }

    /// <summary>
    /// Attaches no click action; the Button is returned through LevelRow to the AudioManager.
    /// </summary>
    private static Button StepButton(Node card, string name, string glyph, Vector2 position)
    {
        var node = Kit.Box(card, name, position, new Vector2(80f, 80f), Gradient.Vertical(Color.FromHex("#2B6F86"), Color.FromHex("#123447")), 40f, Palette.Gold, 3f);
        Kit.Line(node, "Glyph", new Vector2(0f, 3f), new Vector2(80f, 80f), 52f, Palette.Cream, FontWeight.Black).Value = glyph;
        return node.AddComponent(new Button { ClickSound = "button-click" });
    }

    /// <summary>
    /// Sits under root instead of main, because Build later raises it above the chat table panels,
    /// and a sibling index only orders nodes with the same parent.
    /// </summary>
    private static void BuildNotEnoughGemsPanel(Node root, MainMenuHandler menu)
    {
        var (panel, card) = Kit.Popup(root, "NotEnoughGemsPanel", new Vector2(860f, 520f));
        menu.NotEnoughGemsPanel = panel;
        Kit.Gem(card, "Gem", new Vector2(0f, 160f), 130f);
        Kit.Caption(card, "Title", "الماس کافی نداری", "Not enough gems", new Vector2(0f, 40f), new Vector2(760f, 80f), 54f, Palette.Gold, FontWeight.Black);
        var message = Kit.Caption(card, "Message", "برای نشستن سر این میز الماس بیشتری لازم است.", "You need more gems to sit at this table.",
            new Vector2(0f, -50f), new Vector2(780f, 60f), 34f, Palette.Cream, FontWeight.Regular);
        message.Node.GetComponent<Text>()!.Shadow = null;
        Kit.GoldButton(card, "OkButton", "باشه", "OK", new Vector2(0f, -170f), new Vector2(320f, 96f), () => menu.OpenNotEnoughGemsPanel(false));
    }

    /// <summary>
    /// The opaque background fills the design area, and BlocksInput keeps taps from reaching what
    /// lies beneath. The title is created empty, since its text belongs to MatchmakingScreen, which
    /// gets the label.
    /// </summary>
    private static void BuildMatchMakingPanel(Node main, MainMenuHandler menu)
    {
        var panel = main.Add(new Node("MatchMakingPanel") { Size = Viewport.DesignSize, Active = false, BlocksInput = true });
        menu.MatchMakingPanel = panel;
        panel.AddComponent(new Shape { Fill = Gradient.Vertical(Color.FromHex("#123E50"), Color.FromHex("#050E15")) });
        var felt = panel.Add(new Node("Felt") { Position = new Vector2(0f, 10f), Size = new Vector2(1000f, 520f) });
        felt.AddComponent(new Shape
        {
            Kind = ShapeKind.Ellipse,
            Fill = Gradient.RadialFrom(Color.FromHex("#2F9A62"), Color.FromHex("#0F4A2C")),
            StrokeColor = Palette.DeepGold,
            StrokeWidth = 14f,
            Shadow = new Shadow(Color.Black.WithAlpha(170), new Vector2(0f, -18f), 36f),
        });
        var logo = Kit.Line(felt, "Logo", new Vector2(0f, 4f), new Vector2(400f, 120f), 96f, Palette.Gold.WithAlpha(110), FontWeight.Black);
        logo.Value = "حکم";
        var screen = panel.AddComponent(new MatchmakingScreen());
        screen.title = Kit.Caption(panel, "Title", "", "", new Vector2(0f, 440f), new Vector2(1200f, 90f), 60f, Palette.Gold, FontWeight.Black);
        var dots = panel.Add(new Node("SearchingDots") { Position = new Vector2(0f, 375f), Size = new Vector2(200f, 30f) });
        for (var i = 0; i < 3; i++)
        {
            // The dots stand at -40, 0 and 40 and get 0, 0.2 and 0.4 as their pulse value, so no
            // two of them are given the same one.
            var dot = Kit.Solid(dots, "Dot" + i, new Vector2(-40f + 40f * i, 0f), new Vector2(22f, 22f), Palette.Cream, 11f);
            dot.AddComponent(new DotPulse(i * 0.2f));
        }
        screen.searchingDots = dots;
        // Must run in ascending order, because Seat appends to screen.pictures and screen.names
        // and the list index then equals the seat number.
        for (var seat = 0; seat < 4; seat++)
            Seat(panel, screen, seat);
        screen.sound = panel.AddComponent(new SoundSource { Clip = MatchmakingScreen.SoundClip });
        screen.cancelButton = Kit.Button(panel, "CancelButton", "لغو", "Cancel", new Vector2(0f, -460f), new Vector2(340f, 96f), menu.CancelMatch,
            Color.FromHex("#FF7A7A"), Color.FromHex("#B3262E"), Color.White);
    }

    /// <summary>
    /// Stacks the layers from back to front: frame, clipped picture, then ring. The window is 178
    /// wide in a 190 frame, so 6 units of frame remain on each side, and the ring has a transparent
    /// fill so that only its stroke covers the picture.
    /// </summary>
    private static void Seat(Node panel, MatchmakingScreen screen, int seat)
    {
        var slot = panel.Add(new Node("Seat" + seat) { Position = SeatPositions[seat], Size = new Vector2(190f, 190f) });
        var frame = slot.Add(new Node("Frame") { Size = new Vector2(190f) });
        frame.AddComponent(new Shape
        {
            Kind = ShapeKind.RoundedRect,
            CornerRadius = 19f,
            FillColor = Palette.PanelDeep,
            Shadow = new Shadow(Color.Black.WithAlpha(160), new Vector2(0f, -8f), 16f),
        });
        var window = slot.Add(new Node("Window") { Size = new Vector2(178f), ClipChildren = true });
        // The avatar's own ring is switched off because the slot draws a rounded square one around
        // the window.
        var picture = Kit.Avatar(window, "Picture", Vector2.Zero, 178f, ring: false);
        var ring = slot.Add(new Node("Ring") { Size = new Vector2(192f) });
        ring.AddComponent(new Shape { Kind = ShapeKind.RoundedRect, CornerRadius = 20f, FillColor = Color.Transparent, StrokeColor = Palette.Gold, StrokeWidth = 9f });
        // Once the seats are known, the seat's own face, the one the table will show, covers the placeholder.
        var face = picture.Add(new Node("Face") { Size = new Vector2(178f), Active = false }).AddComponent(new Image());
        var animation = slot.AddComponent(new MatchmakingAnimation(seat) { picture = picture, face = face });
        screen.pictures.Add(animation);
        // Centred at -128 and 50 high, the name starts at -103, 8 units below the frame's lower
        // edge at -95.
        var name = Kit.Line(slot, "Name", new Vector2(0f, -128f), new Vector2(320f, 50f), 32f, Palette.Cream, FontWeight.Bold);
        name.Shadow = new Shadow(Color.Black.WithAlpha(160), new Vector2(0f, -2f), 4f);
        screen.names.Add(name);
    }

    /// <summary>
    /// The returned pair is assigned by position, loading panel first and error panel second, so
    /// swapping either side would show the wrong panel.
    /// </summary>
    private static void BuildConnectionPanels(Node root, MainMenuHandler menu) =>
        (menu.Loading, menu.ConnectionError) = ConnectionPanels.Build(root, Name, menu.OpenErrorconnection);
}
