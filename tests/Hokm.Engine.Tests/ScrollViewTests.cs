/*
 * Drives a scroll view through simulated drags, taps and wheel turns and checks its offset, limits
 * and clicks. Build sets up a 300 high view over 1000 high content, which leaves 700 to scroll.
 * Positions are centre-based with y pointing up, and an offset of 0 shows the top of the content.
 */
using System.Numerics;

namespace Hokm.Engine.Tests;

public sealed class ScrollViewTests
{
    private static (TestHost Host, ScrollView View, List<string> Clicks) Build()
    {
        var host = new TestHost();
        var viewNode = host.PersistentRoot.Add(new Node("view") { Size = new Vector2(400f, 300f) });
        var content = new Node("content") { Size = new Vector2(400f, 1000f) };
        var clicks = new List<string>();
        // The first item covers the content's top 100 units. The other lies at -650 in the view at
        // the start, far below its lower edge at -150, and at 50 once scrolled to the bottom.
        foreach (var (name, y) in new[] { ("first", 450f), ("hidden", -300f) })
        {
            var item = content.Add(new Node(name) { Position = new Vector2(0f, y), Size = new Vector2(400f, 100f) });
            item.AddComponent(new Button()).OnClick += () => clicks.Add(name);
        }
        var view = viewNode.AddComponent(new ScrollView(content));
        return (host, view, clicks);
    }

    [Fact]
    public void Content_starts_with_its_top_at_the_top_of_the_view()
    {
        var (_, view, _) = Build();

        // The view's top edge is at 150 and the content's is 500 above its own centre, so the
        // centre starts at 150 - 500 = -350.
        Assert.Equal(new Vector2(0f, -350f), view.Content.Position);
        Assert.Equal(new Vector2(0f, 700f), view.MaxOffset);
        Assert.True(view.Node.ClipChildren);
    }

    [Fact]
    public void Dragging_scrolls_and_coasts_to_a_stop_inside_the_range()
    {
        var (host, view, clicks) = Build();

        host.Drag(new Vector2(0f, -100f), new Vector2(0f, 110f), 7);
        var afterDrag = view.Offset.Y;
        // The pointer travels 210 upwards, and the offset must follow it at least that far.
        Assert.InRange(afterDrag, 210f, 250f);

        host.RunFor(3f);
        Assert.True(view.Offset.Y > afterDrag);
        Assert.InRange(view.Offset.Y, 0f, 700f);
        Assert.Equal(Vector2.Zero, view.Velocity);
        Assert.Empty(clicks);
    }

    [Fact]
    public void Pulling_past_the_top_resists_and_springs_back()
    {
        var (host, view, _) = Build();

        host.Drag(new Vector2(0f, 100f), new Vector2(0f, -100f), 10);
        // The pointer pulls 200 past the top, but resistance must keep the overshoot below half of
        // that.
        Assert.InRange(view.Offset.Y, -95f, -1f);

        host.RunFor(1f);
        Assert.Equal(0f, view.Offset.Y);
    }

    [Fact]
    public void Items_tap_inside_the_view_and_clipped_items_do_not()
    {
        var (host, view, clicks) = Build();

        host.Tap(view.Content.Find("first")!);
        host.Tap(view.Content.Find("hidden")!);
        view.ScrollToBottom();
        host.Tap(view.Content.Find("hidden")!);

        Assert.Equal(["first", "hidden"], clicks);
        Assert.Equal(1f, view.NormalizedPosition.Y);
    }

    [Fact]
    public void The_wheel_scrolls_within_the_range()
    {
        var (host, view, _) = Build();

        host.Input.Wheel(Vector2.Zero, -2f);
        host.Step();
        Assert.Equal(160f, view.Offset.Y);

        // Ten notches back would ask for 160 - 800 = -640; the wheel stops at 0 and does not
        // overshoot as a drag does.
        host.Input.Wheel(Vector2.Zero, 10f);
        host.Step();
        Assert.Equal(0f, view.Offset.Y);
    }
}
