/*
 * Builds the daily rewards pop-up and hands its parts to an FGPAnimationManager, which it returns.
 * Tile makes each of the four tiles; the chain and wheel tiles call the manager's OpenRewardChain
 * and OpenWheel, while the ladder and free gem tiles have no action and pass through Soon, which
 * dims them and turns off touches. Counters and countdowns are stored in the manager's fields,
 * with the countdowns hidden at first. The closing loop over the tiles' children has to follow the
 * creation of all their parts.
 */
using System.Numerics;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Rewards;

/// <summary>Builds the reward shortcuts pop-up: four tiles for the wheel, the reward chain, the ladder and the free gems.</summary>
public static class RewardShortcutsPanel
{
    public const string Name = "RewardShortcuts";
    private static readonly Vector2 TileSize = new(560f, 250f);

    public static FGPAnimationManager Build(Node screen)
    {
        var popup = Kit.Popup(screen, Name, new Vector2(1300f, 820f));
        var box = popup.Node.AddComponent(new FGPAnimationManager());
        var card = popup.Card;
        // A click on the backdrop closes the pop-up through the manager.
        popup.Backdrop.AddComponent(new Button()).OnClick += () => box.Close();
        Kit.Caption(card, "Title", "جایزه‌های روزانه", "Daily rewards", new Vector2(0f, 330f), new Vector2(900f, 80f), TypeScale.Title, Palette.Gold, FontWeight.Black);

        // The lambda reads OpenRewardChain at the click, so a handler assigned after Build returns
        // is still called, and with none assigned the click opens nothing.
        var chain = Tile(card, "RewardChainButton", new Vector2(300f, 110f), ("زنجیره پاداش", "Reward chain"), Palette.Sky, Palette.DeepSky, () => box.OpenRewardChain?.Invoke());
        Kit.Icon(chain, "Icon", Icons.Star, new Vector2(-190f, 10f), 120f, Palette.Gold);
        box.rewardChainBtn = chain;
        box.dayCounter = Kit.Line(chain, "DayCounter", new Vector2(60f, -50f), new Vector2(380f, 56f), TypeScale.Subheading, Palette.Cream, FontWeight.Black);

        var wheel = Tile(card, "ChanceWheelButton", new Vector2(-300f, 110f), ("گردونه شانس", "Chance wheel"), Color.FromHex("#9B6FD6"), Color.FromHex("#5B3A8E"),
            () => box.OpenWheel?.Invoke());
        // SmallWheel returns the pointer, not the disc, and that is the node the manager keeps.
        box.pointer = SmallWheel(wheel);
        box.chanceWheelBtn = wheel;
        box.chanceWheelTimer_txt = Kit.Countdown(wheel, "WheelTimer", new Vector2(60f, -50f), new Vector2(380f, 56f), TypeScale.Subheading, Palette.Cream);
        box.chanceWheelTimer_txt.Node.Active = false;

        var ladder = Tile(card, "RewardLadderButton", new Vector2(300f, -180f), ("نردبان جایزه", "Reward ladder"), Palette.WinGreen, Color.FromHex("#1E7A4A"), null);
        Kit.Icon(ladder, "Icon", Icons.Trophy, new Vector2(-190f, 10f), 120f, Palette.Gold);
        Soon(ladder);
        box.rewardLadderBtn = ladder;
        box.timerText = Kit.Countdown(ladder, "LadderTimer", new Vector2(60f, -50f), new Vector2(380f, 56f), TypeScale.Subheading, Palette.Cream);
        box.timerText.Node.Active = false;

        var free = Tile(card, "FreeGemButton", new Vector2(-300f, -180f), ("الماس رایگان", "Free gems"), Palette.Gold, Palette.DeepGold, null);
        Kit.Gem(free, "Gem", new Vector2(-190f, 10f), 110f);
        Soon(free);
        box.freeGemBtn = free;
        box.freeGemNo_txt = Kit.Line(free, "FreeGemCount", new Vector2(60f, -50f), new Vector2(380f, 56f), TypeScale.Subheading, Palette.Ink, FontWeight.Black);
        // Has the same position and size as the gem count above, so the two would overlap if both
        // were shown; the timer starts inactive.
        box.freeGemWheelTimer_txt = Kit.Countdown(free, "FreeGemTimer", new Vector2(60f, -50f), new Vector2(380f, 56f), TypeScale.Subheading, Palette.Ink);
        box.freeGemWheelTimer_txt.Node.Active = false;
        // Inside each tile the picture stands on the reading side: left in English, right in Persian.
        foreach (var tile in new[] { chain, wheel, ladder, free })
        {
            // Reaches direct children only, including the "Soon" label. A part added to a tile
            // after this loop gets no Mirror, while the tile itself already got one in Tile.
            foreach (var part in tile.Children)
                part.AddComponent(new Mirror());
        }
        return box;
    }

    /// <summary>
    /// A null onClick still leaves a button with its click sound but without an action.
    /// </summary>
    private static Node Tile(Node card, string name, Vector2 position, (string Fa, string En) caption, Color top, Color bottom, Action? onClick)
    {
        var tile = Kit.Box(card, name, position, TileSize, Gradient.Vertical(top, bottom), 36f, Palette.Cream.WithAlpha(160), 3f, Kit.SoftShadow);
        tile.AddComponent(new Mirror());
        Kit.Caption(tile, "Caption", caption.Fa, caption.En, new Vector2(60f, 40f), new Vector2(380f, 64f), TypeScale.Heading, Palette.Cream, FontWeight.Black);
        var button = tile.AddComponent(new Button { ClickSound = Kit.ClickSound });
        if (onClick is not null)
            button.OnClick += onClick;
        return tile;
    }

    /// <summary>A panel that comes with a later update: the tile shows it and takes no touches.</summary>
    private static void Soon(Node tile)
    {
        tile.Interactable = false;
        tile.Opacity = 0.75f;
        var hint = Kit.Box(tile, "Soon", new Vector2(210f, 95f), new Vector2(150f, 54f), Gradient.Vertical(Color.FromHex("#FF8A5B"), Color.FromHex("#C2410C")), 27f,
            Color.White.WithAlpha(140), 3f);
        Kit.Caption(hint, "Caption", "به‌زودی", "Soon", Vector2.Zero, new Vector2(140f, 48f), TypeScale.Small, Color.White, FontWeight.Black);
    }

    /// <summary>
    /// Draws a disc of eight wedges on the tile, adds a pointer as the disc's child and returns the
    /// pointer.
    /// </summary>
    private static Node SmallWheel(Node tile)
    {
        var disc = tile.Add(new Node("ColorScreen") { Position = new Vector2(-190f, 10f), Size = new Vector2(140f) });
        for (var i = 0; i < 8; i++)
        {
            // Angles start at 90 degrees and fall by 45 per wedge, then turn into radians: wedge 0
            // spans 90 to 45, wedge 1 spans 45 to 0, and the eighth ends at -270, back where the
            // first began.
            var from = (90f - (45f * i)) * MathF.PI / 180f;
            var to = (90f - (45f * (i + 1))) * MathF.PI / 180f;
            var wedge = disc.Add(new Node("Wedge" + i) { Size = new Vector2(140f) });
            // Each wedge is a triangle from the centre (70, 70) to two points at radius 70, so the
            // disc is really an octagon. The sine is subtracted, which puts 90 degrees at y 0:
            // wedge 0 runs from (70, 0) to about (119.5, 20.5). Chat slots get their own colour,
            // and the rest alternate by even and odd index.
            wedge.AddComponent(new Shape
            {
                Kind = ShapeKind.Polygon,
                Points = [new(70f, 70f), new(70f + (70f * MathF.Cos(from)), 70f - (70f * MathF.Sin(from))), new(70f + (70f * MathF.Cos(to)), 70f - (70f * MathF.Sin(to)))],
                FillColor = SpinningWheel.IsChatSlot(i) ? Color.FromHex("#7A4FB5") : i % 2 == 0 ? Color.FromHex("#1E6F8E") : Color.FromHex("#2C8C8A"),
            });
        }
        // Placed at 86, which is 16 beyond the disc's radius of 70. The pivot lies at one end of
        // its height, so a rotation swings it about that end and not about its middle.
        var pointer = disc.Add(new Node("Pointer") { Position = new Vector2(0f, 86f), Size = new Vector2(34f, 44f), Pivot = new Vector2(0.5f, 1f) });
        pointer.AddComponent(new Shape { Kind = ShapeKind.Polygon, Points = [new(0, 0), new(34, 0), new(17, 44)], FillColor = Color.FromHex("#FF6B6B") });
        return pointer;
    }
}
