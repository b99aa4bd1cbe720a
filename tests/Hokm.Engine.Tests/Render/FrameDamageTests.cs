/*
 * Drives the partial redraw over a small scene of shapes, text, a cached card and a clipped list.
 * Update asks FrameDamage for the areas that changed and has the renderer draw just those onto a
 * frame kept between calls. AssertSameAsWhole then draws the scene from nothing on a second frame
 * and compares the two pixel by pixel. The first Update of a test sets the baseline, so later ones
 * report only what changed since.
 */
using System.Numerics;
using Hokm.Engine.Skia;
using SkiaSharp;

namespace Hokm.Engine.Tests.Render;

/// <summary>A frame kept up to date by drawing only its damaged areas must match the same frame drawn whole.</summary>
public sealed class FrameDamageTests : IDisposable
{
    /// <summary>
    /// A third of the 1920 by 1080 background in each direction, which keeps the same shape.
    /// </summary>
    private const int Width = 640;
    private const int Height = 360;

    private readonly TestHost host = new();
    private readonly ImageLibrary images = new();
    private readonly SkiaRenderer renderer;
    private readonly FrameDamage damage;
    /// <summary>
    /// Carries its pixels from one update to the next, so an area wrongly left out of the damage
    /// stays visible as stale pixels.
    /// </summary>
    private readonly OffscreenFrame kept = new(Width, Height);
    private readonly Node panel;
    private readonly Node icon;
    private readonly Node card;
    private readonly Node label;
    private readonly Node list;

    /// <summary>
    /// The order of adding is the drawing order: background, panel, card, label, list. The cases
    /// that reorder or add nodes build on it.
    /// </summary>
    public FrameDamageTests()
    {
        renderer = new SkiaRenderer(FontLibrary.Bundled, images);
        damage = new FrameDamage(renderer);
        Box(host.Root, "background", Vector2.Zero, new Vector2(1920, 1080), new Color(20, 60, 40));
        panel = Box(host.Root, "panel", new Vector2(-500, 200), new Vector2(500, 400), new Color(200, 180, 120));
        icon = Box(panel, "icon", new Vector2(0, -120), new Vector2(80, 64), new Color(240, 40, 40));
        card = Box(host.Root, "card", new Vector2(300, -200), new Vector2(130, 180), Color.White);
        // The card and its pip are kept as one bitmap, so changes to the card also exercise the
        // cached path.
        card.CacheAsBitmap = true;
        Box(card, "pip", new Vector2(0, 20), new Vector2(40, 40), new Color(30, 30, 200));
        label = host.Root.Add(new Node("label") { Position = new Vector2(0, 400), Size = new Vector2(600, 80) });
        label.AddComponent(new Text { Value = "Hokm", FontSize = 60, Color = Color.White });
        list = host.Root.Add(new Node("list") { Position = new Vector2(500, 250), Size = new Vector2(300, 200), ClipChildren = true });
        Box(list, "row", new Vector2(0, 60), new Vector2(280, 60), new Color(90, 90, 250));
    }

    /// <summary>
    /// The test framework calls this after each case, as each gets its own instance. The renderer
    /// goes before the image library it was given.
    /// </summary>
    public void Dispose()
    {
        kept.Dispose();
        renderer.Dispose();
        images.Dispose();
    }

    /// <summary>
    /// Each name must match a case in Apply. One that matches none leaves the scene as it is, which
    /// is how "nothing" works; any other unmatched name fails because no damage is reported.
    /// </summary>
    public static TheoryData<string> Changes() =>
        ["move a little", "move far", "tint a cached layer", "fade", "hide", "show a new node", "reorder", "edit text",
            "scroll a clipped row", "resize", "recolour", "nothing"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void DrawingOnlyTheDamagedAreasGivesTheWholeFrame(string change)
    {
        // Without this first update the whole frame would count as damaged, and the change would
        // prove nothing.
        Update();
        Apply(change);

        var areas = Update();

        AssertSameAsWhole();
        if (change == "nothing")
            Assert.Empty(areas);
        else
            Assert.NotEmpty(areas);
    }

    [Fact]
    public void AStillFrameHasNoDamageAndASmallMoveDamagesLittle()
    {
        Update();
        Assert.Empty(Update());

        icon.Position += new Vector2(0, 3);
        var areas = Update();

        // Overlapping areas are counted twice, which only makes the limit stricter. The limit is a
        // twentieth of the frame, 11,520 of 230,400 pixels.
        var pixels = areas.Sum(a => (long)a.Width * a.Height);
        Assert.InRange(pixels, 1, Width * Height / 20);
        AssertSameAsWhole();
    }

    /// <summary>
    /// Nothing is compared until the end, so an error left by any of the 30 partial draws can pile
    /// up. The row climbs 9 units a frame and is wholly outside the list's clip from the ninth
    /// frame on.
    /// </summary>
    [Fact]
    public void ManyChangesInARowStayInStep()
    {
        Update();
        for (var i = 0; i < 30; i++)
        {
            icon.Position = new Vector2(MathF.Sin(i) * 40, -120 + (i % 5));
            card.Rotation = i * 3;
            card.Tint = i % 2 == 0 ? Color.White : new Color(128, 128, 128);
            list.Children[0].Position = new Vector2(0, 60 + (i * 9));
            Update();
        }

        AssertSameAsWhole();
    }

    [Fact]
    public void ANewSizeOrForgetDrawsTheWholeFrame()
    {
        Update();
        damage.Forget();
        Assert.Equal([new SKRectI(0, 0, Width, Height)], Update());

        // The size differs from that of the last collect, so the old state is of no use and the
        // full new frame is returned.
        var areas = damage.Collect(host, Width / 2, Height / 2);
        Assert.Equal([new SKRectI(0, 0, Width / 2, Height / 2)], areas);
    }

    private void Apply(string change)
    {
        switch (change)
        {
            // The fractional move puts the edges between whole pixels, where the damaged area has
            // to be wide enough for the smoothed border.
            case "move a little": icon.Position += new Vector2(0.4f, 2.5f); break;
            case "move far": card.Position = new Vector2(-700, -300); break;
            case "tint a cached layer": card.Tint = new Color(120, 120, 120); break;
            case "fade": panel.Opacity = 0.5f; break;
            case "hide": icon.Active = false; break;
            case "show a new node": Box(host.Root, "badge", new Vector2(-100, -100), new Vector2(50, 50), new Color(250, 200, 0)); break;
            case "reorder": card.SiblingIndex = 1; break;
            case "edit text": label.GetComponent<Text>()!.Value = "Hokm!"; break;
            // The row is 60 high, so at 130 its lower edge meets the list's upper edge at 100. It
            // vanishes completely, and the place it left must be redrawn.
            case "scroll a clipped row": list.Children[0].Position = new Vector2(0, 130); break;
            case "resize": panel.Size = new Vector2(420, 300); break;
            case "recolour": icon.GetComponent<Shape>()!.FillColor = new Color(40, 200, 40); break;
        }
    }

    /// <summary>
    /// Collecting comes before drawing, since the areas tell the renderer where to draw. The
    /// returned copy stays as it is when a later update collects again.
    /// </summary>
    private IReadOnlyList<SKRectI> Update()
    {
        var areas = damage.Collect(host, Width, Height);
        renderer.Render(kept.Canvas, host, Width, Height, areas, damage);
        return areas.ToList();
    }

    /// <summary>
    /// Allows a gap of 8 in each colour channel, and up to 40 pixels beyond that, so small
    /// differences at edges pass while a stale patch does not.
    /// </summary>
    private void AssertSameAsWhole()
    {
        using var whole = new OffscreenFrame(Width, Height);
        whole.Render(renderer, host);
        var differing = 0;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                var a = kept.GetPixel(x, y);
                var b = whole.GetPixel(x, y);
                // Cached layers snap to whole pixels and may be drawn directly on the frame they turn.
                if (Math.Abs(a.Red - b.Red) > 8 || Math.Abs(a.Green - b.Green) > 8 || Math.Abs(a.Blue - b.Blue) > 8)
                    differing++;
            }
        }
        Assert.True(differing <= 40, $"{differing} pixels differ from the frame drawn whole");
    }

    /// <summary>
    /// The new node goes above its existing siblings. The fill has rounded corners, so edges
    /// include partly covered pixels.
    /// </summary>
    private static Node Box(Node parent, string name, Vector2 position, Vector2 size, Color color)
    {
        var node = parent.Add(new Node(name) { Position = position, Size = size });
        node.AddComponent(new Shape { FillColor = color, CornerRadius = 8 });
        return node;
    }
}
