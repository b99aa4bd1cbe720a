/*
 * Checks how pointer, hover and keyboard input finds its way to nodes and their components. The
 * tests build a small scene on a TestHost, feed it input and compare what buttons or recorder
 * components wrote to a list. Input is either queued by hand through host.Input and handled by the
 * next host.Step, or sent through helpers such as Tap, Drag, Type and Press. Nodes are centred on
 * their position unless a pivot is set, so a 200 wide button at x 0 spans -100 to 100. Later
 * siblings and children lie above earlier siblings and parents.
 */
using System.Numerics;

namespace Hokm.Engine.Tests;

public sealed class InputTests
{
    /// <summary>
    /// Adds a button whose click appends its own name to a list. Passing one log to several buttons
    /// records which of them was clicked and in what order; without a log each call gets a fresh
    /// list, returned with the node.
    /// </summary>
    private static (Node Node, List<string> Clicks) AddButton(Node parent, string name, Vector2 position, Vector2 size, List<string>? log = null)
    {
        var clicks = log ?? [];
        var node = parent.Add(new Node(name) { Position = position, Size = size });
        node.AddComponent(new Button()).OnClick += () => clicks.Add(name);
        return (node, clicks);
    }

    /// <summary>
    /// The lower button spans x -100 to 100, the upper -50 to 150 and the child -90 to -70. At 0
    /// the later sibling covers the lower one, at -95 only the lower is hit, at -80 the child wins
    /// over its own parent, and 400 misses them all. One shared log also proves that no tap clicked
    /// two buttons.
    /// </summary>
    [Fact]
    public void A_tap_reaches_only_the_top_most_button()
    {
        var host = new TestHost();
        var log = new List<string>();
        var screen = host.PersistentRoot;
        var lower = AddButton(screen, "lower", Vector2.Zero, new Vector2(200f, 200f), log).Node;
        AddButton(screen, "upper", new Vector2(50f, 0f), new Vector2(200f, 200f), log);
        AddButton(lower, "child", new Vector2(-80f, 0f), new Vector2(20f, 20f), log);

        host.Tap(new Vector2(0f, 0f));
        host.Tap(new Vector2(-95f, 0f));
        host.Tap(new Vector2(-80f, 0f));
        host.Tap(new Vector2(400f, 0f));

        Assert.Equal(["upper", "lower", "child"], log);
    }

    [Fact]
    public void Presses_and_releases_that_arrive_within_one_frame_are_each_a_tap()
    {
        var host = new TestHost();
        var (button, clicks) = AddButton(host.PersistentRoot, "play", Vector2.Zero, new Vector2(200f, 100f));

        // Down and up are both queued before the step, so the frame never sees the pointer held.
        // Handling the queue event by event still yields a click; looking only at the final
        // pointer state would lose it.
        host.Input.PointerDown(Vector2.Zero);
        host.Input.PointerUp(Vector2.Zero);
        host.Step();
        Assert.Equal(["play"], clicks);
        Assert.False(host.Input.IsPointerDown);
        Assert.Equal(Vector2.One, button.Scale);

        // Two complete presses in one frame must add two clicks, bringing the total from one to
        // three.
        host.Input.PointerDown(new Vector2(10f, 0f));
        host.Input.PointerUp(new Vector2(10f, 0f));
        host.Input.PointerDown(new Vector2(-10f, 0f));
        host.Input.PointerUp(new Vector2(-10f, 0f));
        host.Step();
        Assert.Equal(["play", "play", "play"], clicks);
    }

    [Fact]
    public void A_quick_tap_on_a_button_in_a_scrolled_list_clicks_it_and_a_quick_swipe_does_not()
    {
        var host = new TestHost();
        var content = new Node("content") { Size = new Vector2(300f, 1000f) };
        var view = host.PersistentRoot.Add(new Node("view") { Size = new Vector2(300f, 300f) });
        view.AddComponent(new ScrollView(content));
        var (row, clicks) = AddButton(content, "row", new Vector2(0f, 400f), new Vector2(280f, 80f));
        // The scroll view gets one frame to run before the row's centre is read, so the point is
        // where the row stands at the time of the tap.
        host.Step();
        var point = row.WorldCenter;

        host.Input.PointerDown(point);
        host.Input.PointerUp(point);
        host.Step();
        host.Input.PointerDown(point);
        // The second gesture starts on the same point but travels 60 units before release, all
        // within one frame. If it counted as a tap, the log would hold "row" twice.
        host.Input.PointerMove(point + new Vector2(0f, 60f));
        host.Input.PointerUp(point + new Vector2(0f, 60f));
        host.Step();

        Assert.Equal(["row"], clicks);
    }

    /// <summary>
    /// The neighbour spans x -20 to 80 and hides the centre of the card, leaving only the strip
    /// from -50 to -20. The found point is fed back into HitTest, which must return the card. The
    /// 50 unit square lies wholly under a 60 unit cover, so no point exists and the result is null.
    /// </summary>
    [Fact]
    public void A_point_reaching_a_covered_node_lies_on_its_uncovered_part()
    {
        var host = new TestHost();
        var screen = host.PersistentRoot;
        var card = AddButton(screen, "card", Vector2.Zero, new Vector2(100f, 100f)).Node;
        AddButton(screen, "neighbour", new Vector2(30f, 0f), new Vector2(100f, 100f));
        var hidden = AddButton(screen, "hidden", new Vector2(400f, 0f), new Vector2(50f, 50f)).Node;
        AddButton(screen, "cover", new Vector2(400f, 0f), new Vector2(60f, 60f));

        var point = host.Input.PointReaching(card);

        Assert.NotNull(point);
        Assert.Same(card, host.Input.HitTest(point.Value));
        Assert.Null(host.Input.PointReaching(hidden));
    }

    [Fact]
    public void The_overlay_is_above_the_active_screen()
    {
        var host = new TestHost();
        var log = new List<string>();
        host.Screens.Register("Menu", root => AddButton(root, "menu", Vector2.Zero, new Vector2(100f, 100f), log));
        host.Screens.Load("Menu");
        host.Step();
        // Both buttons have the same place and size, so only the layer they belong to can decide
        // which one gets the tap.
        AddButton(host.Overlay, "overlay", Vector2.Zero, new Vector2(100f, 100f), log);

        host.Tap(Vector2.Zero);

        Assert.Equal(["overlay"], log);
    }

    /// <summary>
    /// Each case switches off one flag, on the top button or on its parent panel. The button must
    /// then drop out of hit testing altogether: a tap that it swallowed without clicking would
    /// leave the log empty instead of reaching the button below.
    /// </summary>
    [Theory]
    [InlineData("inactive-ancestor")]
    [InlineData("non-interactable-ancestor")]
    [InlineData("inactive-self")]
    [InlineData("non-interactable-self")]
    public void An_ineligible_button_lets_the_tap_through_to_the_one_below(string blocker)
    {
        var host = new TestHost();
        var log = new List<string>();
        AddButton(host.PersistentRoot, "below", Vector2.Zero, new Vector2(300f, 300f), log);
        var panel = host.PersistentRoot.Add(new Node("panel"));
        var top = AddButton(panel, "top", Vector2.Zero, new Vector2(100f, 100f), log).Node;
        switch (blocker)
        {
            case "inactive-ancestor": panel.Active = false; break;
            case "non-interactable-ancestor": panel.Interactable = false; break;
            case "inactive-self": top.Active = false; break;
            case "non-interactable-self": top.Interactable = false; break;
        }

        host.Tap(Vector2.Zero);

        Assert.Equal(["below"], log);
    }

    [Fact]
    public void A_blocking_panel_shields_the_button_under_it()
    {
        var host = new TestHost();
        var (button, clicks) = AddButton(host.PersistentRoot, "button", Vector2.Zero, new Vector2(100f, 100f));
        // The panel has no component to handle input; BlocksInput alone makes it stop the tap.
        // Once inactive it no longer shields anything, and the same tap goes through.
        var panel = host.Overlay.Add(new Node("panel") { Size = new Vector2(400f, 400f), BlocksInput = true });

        host.Tap(button);
        Assert.Empty(clicks);

        panel.Active = false;
        host.Tap(button);
        Assert.Equal(["button"], clicks);
    }

    /// <summary>
    /// The half scale shortens the 200 unit bar to 100, the pivot holds its left end at (100, 0),
    /// and the quarter turn points it up. It therefore covers x 90 to 110 and y 0 to 100. The
    /// misses lie past its far end, behind the pivot, and where the bar would lie without the turn.
    /// </summary>
    [Fact]
    public void Hit_testing_respects_rotation_scale_and_pivot()
    {
        var host = new TestHost();
        var bar = AddButton(host.PersistentRoot, "bar", new Vector2(100f, 0f), new Vector2(200f, 20f)).Node;
        bar.Rotation = 90f;
        bar.Pivot = new Vector2(0f, 0.5f);
        bar.Scale = new Vector2(0.5f, 1f);

        Assert.Same(bar, host.Input.HitTest(new Vector2(100f, 90f)));
        Assert.Null(host.Input.HitTest(new Vector2(100f, 110f)));
        Assert.Null(host.Input.HitTest(new Vector2(100f, -10f)));
        Assert.Null(host.Input.HitTest(new Vector2(180f, 0f)));
        Assert.Equal(new Vector2(100f, 50f), bar.WorldCenter);
    }

    /// <summary>
    /// The button reaches 500 units to either side, so even the 200 unit drag ends on it. The click
    /// is thus lost through distance alone, with the limit somewhere between 9.5 and 15. The scale
    /// must return to one in both outcomes.
    /// </summary>
    [Theory]
    [InlineData(5f, true)]
    [InlineData(9.5f, true)]
    [InlineData(15f, false)]
    [InlineData(200f, false)]
    public void Moving_past_the_threshold_turns_a_press_into_a_drag(float distance, bool tapped)
    {
        var host = new TestHost();
        var (button, clicks) = AddButton(host.PersistentRoot, "button", Vector2.Zero, new Vector2(1000f, 100f));

        host.Drag(Vector2.Zero, new Vector2(distance, 0f), 4);

        Assert.Equal(tapped ? ["button"] : [], clicks);
        Assert.Equal(Vector2.One, button.Scale);
    }

    /// <summary>
    /// Start and release points are equal, so comparing just those two would see a tap. The 50 unit
    /// detour has to be remembered until release.
    /// </summary>
    [Fact]
    public void Moving_away_and_back_is_still_a_drag()
    {
        var host = new TestHost();
        var (_, clicks) = AddButton(host.PersistentRoot, "button", Vector2.Zero, new Vector2(1000f, 100f));
        host.Input.PointerDown(Vector2.Zero);
        host.Input.PointerMove(new Vector2(50f, 0f));
        host.Input.PointerUp(Vector2.Zero);
        host.Step();

        Assert.Empty(clicks);
    }

    /// <summary>
    /// Button a spans x -10 to 0 and b spans 0 to 10, so the pointer goes down on one and up on the
    /// other. Neither may click, since a tap needs both ends on the same node.
    /// </summary>
    [Fact]
    public void Releasing_on_another_node_is_not_a_tap()
    {
        var host = new TestHost();
        var log = new List<string>();
        AddButton(host.PersistentRoot, "a", new Vector2(-5f, 0f), new Vector2(10f, 10f), log);
        AddButton(host.PersistentRoot, "b", new Vector2(5f, 0f), new Vector2(10f, 10f), log);
        host.Input.PointerDown(new Vector2(-5f, 0f));
        host.Input.PointerUp(new Vector2(5f, 0f));
        host.Step();

        Assert.Empty(log);
    }

    [Fact]
    public void A_button_shrinks_while_pressed()
    {
        var host = new TestHost();
        var (button, clicks) = AddButton(host.PersistentRoot, "button", Vector2.Zero, new Vector2(100f, 100f));
        // Starting at 2 rather than 1 shows that the shrink works from the button's own scale,
        // here down to 1.9, and that release restores that scale instead of resetting it to one.
        button.Scale = new Vector2(2f);
        host.Input.PointerDown(Vector2.Zero);
        host.Step();
        Assert.Equal(new Vector2(1.9f), button.Scale);
        Assert.Empty(clicks);

        host.Input.PointerUp(Vector2.Zero);
        host.Step();
        Assert.Equal(new Vector2(2f), button.Scale);
        Assert.Equal(["button"], clicks);
    }

    /// <summary>
    /// The press lands on the child button while the recorder sits on its parent, so the log fills
    /// only if drag events climb the tree. Four steps over 40 units are 10 each, but the logged
    /// moves add up to 30: the travel that begins the drag is not reported as a move.
    /// </summary>
    [Fact]
    public void Drag_handlers_get_start_moves_and_end_bubbling_from_the_pressed_child()
    {
        var host = new TestHost();
        var parent = host.PersistentRoot.Add(new Node("parent") { Size = new Vector2(500f, 500f) });
        var recorder = parent.AddComponent(new DragRecorder());
        AddButton(parent, "child", Vector2.Zero, new Vector2(50f, 50f));

        host.Drag(Vector2.Zero, new Vector2(0f, 40f), 4);

        Assert.Equal(["start", "drag 10", "drag 10", "drag 10", "end"], recorder.Log);
    }

    [Fact]
    public void Hover_enters_and_exits_with_pointer_moves()
    {
        var host = new TestHost();
        var node = host.PersistentRoot.Add(new Node { Size = new Vector2(100f, 100f) });
        var hover = node.AddComponent(new HoverRecorder());
        // The second move stays inside the node, whose right edge is at 50, so it must not enter
        // again. The third leaves it. All three are queued for one frame and still give both
        // events.
        host.Input.PointerMove(Vector2.Zero);
        host.Input.PointerMove(new Vector2(10f, 0f));
        host.Input.PointerMove(new Vector2(300f, 0f));
        host.Step();

        Assert.Equal(["enter", "exit"], hover.Log);
    }

    /// <summary>
    /// The limit of 5 cuts "Alireza" to "Alire", Backspace leaves "Alir", and Enter submits that.
    /// Typed text does not show up among the pressed keys. While the field is empty and unfocused,
    /// its display shows the placeholder.
    /// </summary>
    [Fact]
    public void Keys_and_text_reach_listeners_and_the_focused_field()
    {
        var host = new TestHost();
        var keys = new List<Key>();
        host.Input.KeyPressed += keys.Add;
        var fieldNode = host.PersistentRoot.Add(new Node { Size = new Vector2(300f, 60f) });
        var display = fieldNode.AddComponent(new Text());
        var field = fieldNode.AddComponent(new InputField { Display = display, Placeholder = "name", CharacterLimit = 5 });
        var submitted = new List<string>();
        field.OnSubmit += submitted.Add;
        Assert.Equal("name", display.Value);

        host.Tap(fieldNode);
        host.Type("Ali");
        host.Type("reza");
        host.Press(Key.Backspace);
        host.Press(Key.Enter);

        Assert.Equal("Alir", field.Text);
        Assert.Equal(["Alir"], submitted);
        Assert.Equal([Key.Backspace, Key.Enter], keys);

        // The field reaches only 150 units from its centre, so this tap misses it and takes the
        // focus away; the text typed next must not change it.
        host.Tap(new Vector2(600f, 0f));
        host.Type("x");
        Assert.False(field.IsFocused);
        Assert.Equal("Alir", field.Text);
    }

    private sealed class DragRecorder : Component, IDragHandler
    {
        public List<string> Log { get; } = [];

        public void OnDragStart(PointerEvent e) => Log.Add("start");

        /// <summary>
        /// Logs the vertical part of the move since the last event, rounded to whole units.
        /// </summary>
        public void OnDrag(PointerEvent e) => Log.Add($"drag {e.Delta.Y:0}");

        public void OnDragEnd(PointerEvent e) => Log.Add("end");
    }

    private sealed class HoverRecorder : Component, IHoverHandler
    {
        public List<string> Log { get; } = [];

        public void OnHoverEnter() => Log.Add("enter");

        public void OnHoverExit() => Log.Add("exit");
    }
}
