/*
 * Draws small node trees through the renderer into offscreen frames and reads single pixels back
 * to check placement, opacity, fills, clipping, shadows, text, images and cached subtrees. A
 * typical test builds nodes under the host's root with AddBox or AddNode, calls Draw, and looks at
 * design points that Design and At turn into pixels. Design coordinates have their origin at the
 * centre with y up, on a 1920x1080 area. The renderer lives for the whole test, so pictures it
 * keeps carry over from one Draw to the next.
 */
using System.Numerics;
using Hokm.Engine.Skia;
using SkiaSharp;

namespace Hokm.Engine.Tests.Render;

public sealed class SkiaRendererTests : IDisposable
{
    private static readonly Color Red = new(255, 0, 0);
    private static readonly Color Blue = new(0, 0, 255);

    private readonly TestHost host = new();
    private readonly ImageLibrary images = new();
    private readonly SkiaRenderer renderer;

    public SkiaRendererTests()
    {
        renderer = new SkiaRenderer(FontLibrary.Bundled, images);
    }

    public void Dispose()
    {
        // The renderer was built on the image library, so it is disposed first.
        renderer.Dispose();
        images.Dispose();
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1280, 1000)]
    [InlineData(1600, 720)]
    public void ShapeAtADesignPositionLandsAtTheExpectedPixelWithBlackBars(int width, int height)
    {
        AddBox(host.Root, Vector2.Zero, new Vector2(1920, 1080), Color.White);
        // Spans 270 to 330 across and 170 to 230 up. The red probes are its centre and a point 5
        // units inside a corner; the white ones lie 10 units beyond its right and lower edges.
        AddBox(host.Root, new Vector2(300, 200), new Vector2(60, 60), Red);
        using var frame = Draw(width, height);

        var viewport = new Viewport();
        viewport.Set(width, height);
        Assert.Equal(SKColors.Red, At(frame, viewport.DesignToWindow(300, 200)));
        Assert.Equal(SKColors.Red, At(frame, viewport.DesignToWindow(325, 225)));
        Assert.Equal(SKColors.White, At(frame, viewport.DesignToWindow(340, 200)));
        Assert.Equal(SKColors.White, At(frame, viewport.DesignToWindow(300, 160)));
        Assert.Equal(SKColors.White, At(frame, viewport.DesignToWindow(-955, -535)));
        // The design's top-left corner, so its pixel position is the thickness of the bars. At
        // 1280x720 there are none and both checks are skipped; at 1280x1000 the picture is 720
        // high, which leaves 140 rows above it; at 1600x720 there are 160 columns to its left.
        var corner = viewport.DesignToWindow(-960, 540);
        if (corner.X >= 2)
            Assert.Equal(SKColors.Black, frame.GetPixel((int)corner.X - 2, height / 2));
        if (corner.Y >= 2)
            Assert.Equal(SKColors.Black, frame.GetPixel(width / 2, (int)corner.Y - 2));
    }

    [Fact]
    public void OpacityHalvesAlphaAndFadesAnOverlappingGroupAsOnePicture()
    {
        AddBox(host.Root, new Vector2(-400, 0), new Vector2(200, 200), Color.White).Opacity = 0.5f;
        // Two boxes cover each other exactly. If the opacity were applied to each box, red would
        // show through the blue at about a quarter, or 64; faded as one picture, the group has no
        // red left and blue at about 127.
        var group = host.Root.Add(new Node("group") { Position = new Vector2(400, 0), Opacity = 0.5f });
        AddBox(group, Vector2.Zero, new Vector2(200, 200), Red);
        AddBox(group, Vector2.Zero, new Vector2(200, 200), Blue);
        using var frame = Draw(1280, 720);

        var white = At(frame, Design(-400, 0));
        Assert.InRange(white.Red, 120, 136);
        Assert.Equal(white.Red, white.Green);
        var overlap = At(frame, Design(400, 0));
        Assert.InRange(overlap.Blue, 120, 136);
        Assert.Equal(0, overlap.Red);
    }

    [Fact]
    public void RingWithAQuarterRadialFillCoversTheTopRightQuadrantOnly()
    {
        var ring = AddNode(host.Root, Vector2.Zero, new Vector2(400, 400), new Shape
        {
            Kind = ShapeKind.Ring,
            RingThickness = 60,
            FillColor = Red,
            FillMethod = FillMethod.Radial360,
            FillAmount = 0.25f,
        });
        using var frame = Draw(1280, 720);

        // The ring runs from radius 140 to 200, so 170 is the middle of its band. Divided by the
        // square root of two it gives about 120 on each axis, which puts the probes on the
        // diagonals, in the middle of each quadrant.
        var mid = 170 / MathF.Sqrt(2);
        Assert.Equal(SKColors.Red, At(frame, Design(mid, mid)));
        Assert.Equal(SKColors.Black, At(frame, Design(mid, -mid)));
        Assert.Equal(SKColors.Black, At(frame, Design(-mid, -mid)));
        Assert.Equal(SKColors.Black, At(frame, Design(-mid, mid)));
        Assert.Equal(SKColors.Black, At(frame, Design(0, 0)));

        // With a full fill the opposite quadrant is covered too, while the hole must stay empty.
        ring.GetComponent<Shape>()!.FillAmount = 1;
        using var full = Draw(1280, 720);
        Assert.Equal(SKColors.Red, At(full, Design(-mid, -mid)));
        Assert.Equal(SKColors.Black, At(full, Design(0, 0)));
    }

    [Fact]
    public void TintMultipliesTheColoursOfTheWholeSubtree()
    {
        var panel = AddBox(host.Root, Vector2.Zero, new Vector2(400, 200), Color.White);
        panel.Tint = new Color(255, 128, 0);
        // Spans 250 to 350 across, beyond the panel's edge at 200, so the probe at 300 reads the
        // child alone. White multiplied by the tint gives the tint itself.
        AddBox(panel, new Vector2(300, 0), new Vector2(100, 100), new Color(255, 255, 255));
        using var frame = Draw(1280, 720);

        Assert.Equal(new SKColor(255, 128, 0), At(frame, Design(0, 0)));
        Assert.Equal(new SKColor(255, 128, 0), At(frame, Design(300, 0)));
    }

    [Fact]
    public void ClipChildrenCutsChildrenAtTheNodesRectangle()
    {
        var viewport = AddBox(host.Root, Vector2.Zero, new Vector2(200, 200), Blue);
        viewport.ClipChildren = true;
        // Spans 0 to 200 across while the parent ends at 100: the probe at 50 lies in the part
        // that is kept, 150 in the part cut off, and -50 shows the parent where the child does not
        // reach.
        AddBox(viewport, new Vector2(100, 0), new Vector2(200, 100), Red);
        using var frame = Draw(1280, 720);

        Assert.Equal(SKColors.Red, At(frame, Design(50, 0)));
        Assert.Equal(SKColors.Black, At(frame, Design(150, 0)));
        Assert.Equal(SKColors.Blue, At(frame, Design(-50, 0)));
    }

    [Fact]
    public void InactiveNodesAndTheirChildrenDrawNothing()
    {
        var hidden = AddBox(host.Root, Vector2.Zero, new Vector2(800, 600), Color.White);
        // Reaches past the hidden parent's edge at 400, so it would leave ink of its own if only
        // the parent were skipped.
        AddBox(hidden, new Vector2(500, 0), new Vector2(100, 100), Red);
        hidden.Active = false;
        using var frame = Draw(320, 180);

        Assert.Equal(0, Ink.Count(frame, Ink.IsAny, new SKRectI(0, 0, 320, 180)));
    }

    [Fact]
    public void PositiveRotationTurnsCounterClockwiseAroundThePivot()
    {
        var bar = AddBox(host.Root, Vector2.Zero, new Vector2(300, 40), Red);
        // The pivot is the middle of the left end and sits at the node's position, so the unturned
        // bar would run from 0 to 300 to the right. Turned by 90 it runs straight up; the other
        // two probes rule out no turn and a clockwise one.
        bar.Pivot = new Vector2(0, 0.5f);
        bar.Rotation = 90;
        using var frame = Draw(1280, 720);

        Assert.Equal(SKColors.Red, At(frame, Design(0, 250)));
        Assert.Equal(SKColors.Black, At(frame, Design(250, 0)));
        Assert.Equal(SKColors.Black, At(frame, Design(0, -250)));
    }

    [Fact]
    public void ScaledParentScalesItsChildren()
    {
        var parent = host.Root.Add(new Node("parent") { Position = new Vector2(100, 0), Scale = new Vector2(2, 2) });
        // Lands at 100 + 2 * 100 = 300 and doubles to 40 units, so 17 above its centre is inside
        // only if the size is scaled too. The black probe at 200 is where it would sit if its
        // offset were not scaled.
        AddBox(parent, new Vector2(100, 0), new Vector2(20, 20), Red);
        using var frame = Draw(1280, 720);

        Assert.Equal(SKColors.Red, At(frame, Design(300, 0)));
        Assert.Equal(SKColors.Red, At(frame, Design(300, 17)));
        Assert.Equal(SKColors.Black, At(frame, Design(200, 0)));
    }

    [Theory]
    [InlineData(FillMethod.Horizontal, -50, 0, 50, 0)]
    [InlineData(FillMethod.Vertical, 0, -50, 0, 50)]
    public void HalfFilledBarKeepsItsLeftOrBottomHalf(FillMethod method, float keptX, float keptY, float cutX, float cutY)
    {
        AddNode(host.Root, Vector2.Zero, new Vector2(200, 200), new Shape
        {
            Kind = ShapeKind.RoundedRect,
            CornerRadius = 10,
            FillColor = Red,
            FillMethod = method,
            FillAmount = 0.5f,
        });
        using var frame = Draw(1280, 720);

        Assert.Equal(SKColors.Red, At(frame, Design(keptX, keptY)));
        Assert.Equal(SKColors.Black, At(frame, Design(cutX, cutY)));
    }

    [Fact]
    public void LinearGradientRunsFromItsStartToItsEnd()
    {
        AddNode(host.Root, Vector2.Zero, new Vector2(400, 100), new Shape { Fill = Gradient.Horizontal(Red, Blue) });
        using var frame = Draw(1280, 720);

        // 5 units inside the edge of a 400-unit run is just over 1% of the way, so the colours are
        // nearly pure but not exact, hence the tolerance of 25 levels.
        var left = At(frame, Design(-195, 0));
        var right = At(frame, Design(195, 0));
        Assert.True(left.Red > 230 && left.Blue < 25, $"left {left}");
        Assert.True(right.Blue > 230 && right.Red < 25, $"right {right}");
    }

    [Fact]
    public void RadialGradientRunsFromItsCentreOutward()
    {
        AddNode(host.Root, Vector2.Zero, new Vector2(400, 400), new Shape { Fill = Gradient.RadialFrom(Red, Blue) });
        using var frame = Draw(1280, 720);

        var centre = At(frame, Design(0, 0));
        var corner = At(frame, Design(195, 195));
        Assert.True(centre.Red > 230 && centre.Blue < 25, $"centre {centre}");
        Assert.True(corner.Blue > 230 && corner.Red < 25, $"corner {corner}");
    }

    [Fact]
    public void PolygonPointsAreInTheNodesTopLeftFrameWithYDown()
    {
        // The node spans -150 to 150, so design (100, -100) is (250, 250) from its top left,
        // inside the lower-right triangle, and (-100, 100) is (50, 50), outside it. With y up the
        // triangle would lie elsewhere.
        AddNode(host.Root, Vector2.Zero, new Vector2(300, 300), new Shape
        {
            Kind = ShapeKind.Polygon,
            Points = [new Vector2(300, 0), new Vector2(300, 300), new Vector2(0, 300)],
            FillColor = Red,
        });
        using var frame = Draw(1280, 720);

        Assert.Equal(SKColors.Red, At(frame, Design(100, -100)));
        Assert.Equal(SKColors.Black, At(frame, Design(-100, 100)));
    }

    [Fact]
    public void SvgPathIsDrawnFromTheNodesTopLeftWithYDown()
    {
        // The mirror case of the polygon: this triangle fills the upper-left half, so the red and
        // black probes swap places.
        AddNode(host.Root, Vector2.Zero, new Vector2(300, 300), new Shape
        {
            Kind = ShapeKind.Path,
            PathData = "M0 0 L300 0 L0 300 Z",
            FillColor = Red,
        });
        using var frame = Draw(1280, 720);

        Assert.Equal(SKColors.Red, At(frame, Design(-100, 100)));
        Assert.Equal(SKColors.Black, At(frame, Design(100, -100)));
    }

    [Theory]
    [InlineData(ShapeKind.RoundedRect, 0f)]
    [InlineData(ShapeKind.RoundedRect, 90f)]
    [InlineData(ShapeKind.Path, 0f)]
    [InlineData(ShapeKind.Path, 90f)]
    public void DropShadowFallsAtItsOffsetInDesignDirectionsWhateverTheRotation(ShapeKind kind, float rotation)
    {
        // A square looks the same after a quarter turn, so only the shadow can give the rotation
        // away. The shadow spans -130 to -30 in height. The probe above would catch a flipped
        // offset, and the two at the sides an offset that turned with the node. Green is read
        // below because the white shadow has it and the red shape does not.
        var node = AddNode(host.Root, Vector2.Zero, new Vector2(100, 100), new Shape
        {
            Kind = kind,
            CornerRadius = 16,
            PathData = "M0 0 H100 V100 H0 Z",
            FillColor = Red,
            Shadow = new Shadow(Color.White, new Vector2(0, -80), 6),
        });
        node.Rotation = rotation;
        using var frame = Draw(1280, 720);

        Assert.Equal(SKColors.Red, At(frame, Design(0, 0)));
        Assert.True(At(frame, Design(0, -110)).Green > 200, $"below: {At(frame, Design(0, -110))}");
        Assert.Equal(SKColors.Black, At(frame, Design(0, 110)));
        Assert.Equal(SKColors.Black, At(frame, Design(110, 0)));
        Assert.Equal(SKColors.Black, At(frame, Design(-110, 0)));
    }

    [Fact]
    public void TextSitsInItsBoxByVerticalAlignment()
    {
        var label = AddNode(host.Root, Vector2.Zero, new Vector2(800, 400), new Text
        {
            Value = "جایزه: 250",
            FontSize = 60,
            VAlign = VerticalAlign.Top,
            Align = TextAlign.Start,
        });
        using var top = Draw(1280, 720);
        label.GetComponent<Text>()!.VAlign = VerticalAlign.Bottom;
        using var bottom = Draw(1280, 720);

        // The upper and lower halves of the label's box. Top alignment must leave the lower half
        // empty, bottom alignment the upper one.
        var upper = PixelRect(top, Design(-400, 200), Design(400, 0));
        var lower = PixelRect(top, Design(-400, 0), Design(400, -200));
        Assert.True(Ink.Count(top, Ink.IsWhite, upper) > 200);
        Assert.Equal(0, Ink.Count(top, Ink.IsAny, lower));
        Assert.Equal(0, Ink.Count(bottom, Ink.IsAny, upper));
        // Start means the right-hand side for right-to-left text: the ink must reach within 20
        // units of the box's right edge at 400.
        var ink = Ink.Columns(top, Ink.IsAny);
        Assert.True(ink!.Value.Right > Design(380, 0).X, $"Persian text starts at the right: {ink}");
    }

    [Fact]
    public void MeasuredTextGrowsWithItsWordsAndWrapsInANarrowBox()
    {
        var text = new Text { Value = "سلام دوستان عزیز، خوش آمدید", FontSize = 40 };
        var line = renderer.MeasureText(text);
        var shorter = renderer.MeasureText(new Text { Value = "سلام", FontSize = 40 });
        // Half the single-line width forces a wrap, and a height above 1.9 lines shows that a
        // second line was really added.
        var wrapped = renderer.MeasureText(text, line.Width / 2);

        Assert.True(shorter.Width < line.Width / 3, $"{shorter} vs {line}");
        Assert.True(wrapped.Width <= line.Width / 2);
        Assert.True(wrapped.Height > line.Height * 1.9f, $"{wrapped} vs {line}");
        Assert.Equal(SKSize.Empty, renderer.MeasureText(new Text { Value = "" }));
    }

    [Fact]
    public void ImagesFromProvidersFitInsideAndFillPartly()
    {
        using var red = SolidImage(SKColors.Red, 10, 10);
        images.AddProvider("test/", new OneImage(red));
        // A square picture contained in 600x200 becomes 200x200 in the middle, so -200 stays
        // black. Under Fill it stretches from -300 to 300, and half of that ends at 0: -200 turns
        // red and 100 is cut.
        var picture = AddNode(host.Root, Vector2.Zero, new Vector2(600, 200), new Image { Source = "test/red", Fit = ImageFit.Contain });
        using var contained = Draw(1280, 720);
        var img = picture.GetComponent<Image>()!;
        img.Fit = ImageFit.Fill;
        img.FillAmount = 0.5f;
        using var halved = Draw(1280, 720);

        Assert.Equal(SKColors.Red, At(contained, Design(0, 0)));
        Assert.Equal(SKColors.Black, At(contained, Design(-200, 0)));
        Assert.Equal(SKColors.Red, At(halved, Design(-200, 0)));
        Assert.Equal(SKColors.Black, At(halved, Design(100, 0)));
    }

    [Fact]
    public void CachedSubtreeKeepsItsPictureUntilInvalidated()
    {
        var panel = host.Root.Add(new Node("panel") { CacheAsBitmap = true });
        var box = AddBox(panel, new Vector2(50, 0), new Vector2(100, 100), Red);
        using var first = Draw(1280, 720);
        // Setting the colour alone does not refresh the kept picture; the next frame must still be
        // red. Invalidating the box, a child of the cached panel, is what makes the panel's
        // picture be drawn again.
        box.GetComponent<Shape>()!.FillColor = Blue;
        using var stale = Draw(1280, 720);
        box.Invalidate();
        using var fresh = Draw(1280, 720);
        // The box follows its panel to -300 + 50 = -250 and must leave nothing behind at 50.
        panel.Position = new Vector2(-300, 0);
        using var moved = Draw(1280, 720);

        Assert.Equal(SKColors.Red, At(first, Design(50, 0)));
        Assert.Equal(SKColors.Red, At(stale, Design(50, 0)));
        Assert.Equal(SKColors.Blue, At(fresh, Design(50, 0)));
        Assert.Equal(SKColors.Blue, At(moved, Design(-250, 0)));
        Assert.Equal(SKColors.Black, At(moved, Design(50, 0)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(12f)]
    public void CachedSubtreeLooksLikeItsDirectDrawing(float rotation)
    {
        AddBox(host.Root, Vector2.Zero, new Vector2(1920, 1080), Color.White);
        var card = AddNode(host.Root, new Vector2(100.3f, 50.6f), new Vector2(126, 176), new Shape
        {
            Kind = ShapeKind.RoundedRect,
            CornerRadius = 12,
            FillColor = Red,
            Shadow = new Shadow(Color.Black, new Vector2(0, -40), 8),
        });
        card.Rotation = rotation;
        AddNode(card, new Vector2(0, 40), new Vector2(100, 60), new Text { Value = "10", FontSize = 48, Color = Blue });
        using var direct = Draw(1280, 720);
        card.CacheAsBitmap = true;
        using var cached = Draw(1280, 720);

        // At no rotation the card's bottom edge is at 50.6 - 88 = -37.4, so this point is over 40
        // units below it and only the shadow can darken the white there. Without this check, a
        // shadow missing from both frames would pass unnoticed.
        var shadowBelow = Design(100, -80);
        Assert.True(At(direct, shadowBelow).Red < 200, $"shadow drawn directly: {At(direct, shadowBelow)}");
        // The cached picture is copied to whole pixels, so compare each pixel with its neighbourhood.
        var differing = 0;
        // Starts at 1 and stops short of the last row and column, so the neighbourhood read by
        // Near stays inside the frame.
        for (var y = 1; y < 719; y += 2)
        {
            for (var x = 1; x < 1279; x += 2)
            {
                if (!Near(direct.GetPixel(x, y), cached, x, y))
                    differing++;
            }
        }
        Assert.True(differing < 10, $"{differing} sampled pixels differ");
    }

    /// <summary>Whether each channel of the expected colour lies within what the 3x3 neighbourhood spans,
    /// which is what a shift of less than a pixel can produce.</summary>
    private static bool Near(SKColor expected, OffscreenFrame frame, int x, int y)
    {
        const int slack = 48;
        // Each range starts inverted, so the first pixel read sets both ends.
        int[] low = [255, 255, 255], high = [0, 0, 0];
        for (var dy = -1; dy <= 1; dy++)
        {
            for (var dx = -1; dx <= 1; dx++)
            {
                var c = frame.GetPixel(x + dx, y + dy);
                byte[] channels = [c.Red, c.Green, c.Blue];
                for (var i = 0; i < 3; i++)
                {
                    low[i] = Math.Min(low[i], channels[i]);
                    high[i] = Math.Max(high[i], channels[i]);
                }
            }
        }
        byte[] wanted = [expected.Red, expected.Green, expected.Blue];
        for (var i = 0; i < 3; i++)
        {
            // Where the neighbourhood is an even 255, a value down to 207 passes; across a hard
            // edge from 0 to 255 any value does. The comparison is in int, so a bound below 0 or
            // above 255 does not wrap.
            if (wanted[i] < low[i] - slack || wanted[i] > high[i] + slack)
                return false;
        }
        return true;
    }

    /// <summary>
    /// Renders the tree as it stands at this moment; later changes to the nodes do not touch the
    /// returned frame. The caller owns the frame and disposes it.
    /// </summary>
    private OffscreenFrame Draw(int width, int height)
    {
        var frame = new OffscreenFrame(width, height);
        frame.Render(renderer, host);
        return frame;
    }

    private static Node AddBox(Node parent, Vector2 position, Vector2 size, Color color) =>
        AddNode(parent, position, size, new Shape { FillColor = color });

    private static Node AddNode(Node parent, Vector2 position, Vector2 size, Drawable drawable)
    {
        // Returns the node so that a test can go on to set its rotation, tint or opacity, or hang
        // children on it.
        var node = parent.Add(new Node(drawable.GetType().Name) { Position = position, Size = size });
        node.AddComponent(drawable);
        return node;
    }

    /// <summary>Pixel of a design point in a 1280x720 frame.</summary>
    private static Vector2 Design(float x, float y)
    {
        // Right for frames of 1280x720 only, where a pixel is 1.5 design units: (300, 200) gives
        // (840, 226.7).
        var viewport = new Viewport();
        viewport.Set(1280, 720);
        return viewport.DesignToWindow(x, y);
    }

    /// <summary>
    /// Cuts the fraction off, so 226.7 reads row 226.
    /// </summary>
    private static SKColor At(OffscreenFrame frame, Vector2 pixel) => frame.GetPixel((int)pixel.X, (int)pixel.Y);

    /// <summary>
    /// The corners are window pixels, not design points. Clipping to the frame keeps a later Count
    /// from reading outside it, and the right and bottom edges are exclusive.
    /// </summary>
    private static SKRectI PixelRect(OffscreenFrame frame, Vector2 topLeft, Vector2 bottomRight) =>
        SKRectI.Intersect(
            new SKRectI((int)topLeft.X, (int)topLeft.Y, (int)bottomRight.X, (int)bottomRight.Y),
            new SKRectI(0, 0, frame.Width, frame.Height));

    private static SKImage SolidImage(SKColor color, int width, int height)
    {
        using var frame = new OffscreenFrame(width, height);
        frame.Clear(color);
        // The snapshot is used after the frame it came from is disposed; the caller disposes the
        // image.
        return frame.Surface.Snapshot();
    }

    private sealed class OneImage(SKImage image) : IImageProvider
    {
        public SKImage? Get(string key) => image;
    }
}
