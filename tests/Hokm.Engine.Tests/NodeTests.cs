/*
 * Covers the node tree: how transforms, opacity and activity pass from parent to child, how
 * children are ordered and moved, how components are found, and what destroying a branch ends.
 * Most trees are built bare, without a host; tests about attachment, coroutines, tweens and sound
 * use a TestHost. Parsing of hex colours is checked here too.
 */
using System.Collections;
using System.Numerics;

namespace Hokm.Engine.Tests;

public sealed class NodeTests
{
    /// <summary>
    /// Compares to three decimals, since turning by an angle leaves small rounding errors in the
    /// floats.
    /// </summary>
    private static void AssertNear(Vector2 expected, Vector2 actual)
    {
        Assert.Equal(expected.X, actual.X, 3);
        Assert.Equal(expected.Y, actual.Y, 3);
    }

    /// <summary>
    /// A child point is scaled by 2, turned a quarter and then shifted by (100, 50): (10, 0)
    /// becomes (20, 0), then (0, 20), then (100, 70). With a zero pivot the child's rectangle
    /// starts at its position, so its centre is (20, 5) in the parent, which maps to (90, 90). The
    /// turn swaps the sides, so the bounds are 20 wide and 40 high.
    /// </summary>
    [Fact]
    public void Local_transforms_compose_to_the_world()
    {
        var parent = new Node { Position = new Vector2(100f, 50f), Rotation = 90f, Scale = new Vector2(2f) };
        var child = parent.Add(new Node { Position = new Vector2(10f, 0f), Size = new Vector2(20f, 10f), Pivot = Vector2.Zero });

        AssertNear(new Vector2(100f, 70f), child.WorldPosition);
        AssertNear(new Vector2(90f, 90f), child.WorldCenter);
        var bounds = child.WorldBounds;
        AssertNear(new Vector2(80f, 70f), bounds.Min);
        AssertNear(new Vector2(100f, 110f), bounds.Max);
        AssertNear(new Vector2(0f, 10f), child.WorldToLocal(new Vector2(80f, 70f)));

        // Setting the world position must be turned back into a local one; the parent's own
        // position therefore gives zero.
        child.WorldPosition = new Vector2(100f, 50f);
        AssertNear(Vector2.Zero, child.Position);
    }

    [Fact]
    public void Opacity_multiplies_and_activity_inherits_down_the_tree()
    {
        var a = new Node { Opacity = 0.5f };
        var b = a.Add(new Node { Opacity = 0.5f });
        var c = b.Add(new Node());

        Assert.Equal(0.25f, c.WorldOpacity);
        // Only the inherited state changes; the descendant keeps its own flag, so it comes back
        // when the ancestor is switched on again.
        a.Active = false;
        Assert.False(c.ActiveInHierarchy);
        Assert.True(c.Active);
    }

    [Fact]
    public void Children_keep_draw_order_and_can_be_reordered_and_moved()
    {
        var root = new Node("root");
        var a = root.Add(new Node("a"));
        var b = root.Add(new Node("b"));
        var c = new Node("c");
        root.Insert(0, c);
        Assert.Equal(["c", "a", "b"], root.Children.Select(n => n.Name));

        // The index is the place in the finished list, so 2 makes the node last of three.
        c.SiblingIndex = 2;
        Assert.Equal(["a", "b", "c"], root.Children.Select(n => n.Name));

        // Adding a node that already has a parent moves it, so it leaves the root's children. Find
        // follows a path of direct children, whereas FindDeep searches further down.
        b.Add(a);
        Assert.Equal(["b", "c"], root.Children.Select(n => n.Name));
        Assert.Same(a, root.Find("b/a"));
        Assert.Same(a, root.FindDeep("a"));
        Assert.Null(root.Find("a"));
        // Node b is the parent of a, so this would close a loop in the tree and has to be refused.
        Assert.Throws<InvalidOperationException>(() => a.Add(b));
    }

    [Fact]
    public void Host_is_set_while_attached_under_a_host_root()
    {
        var host = new TestHost();
        var branch = new Node();
        // The leaf joins before its branch is attached, so setting and clearing the host must
        // reach the whole subtree.
        var leaf = branch.Add(new Node());
        Assert.Null(leaf.Host);

        host.PersistentRoot.Add(branch);
        Assert.Same(host, leaf.Host);

        branch.RemoveFromParent();
        Assert.Null(leaf.Host);
    }

    /// <summary>
    /// Destroys the parent while what is checked hangs on the child, so the teardown has to walk
    /// down the tree. One coroutine is tied to the behaviour, one to the node, and one has no owner
    /// and must survive. They never finish by themselves, so a stopped one was stopped by the
    /// destruction.
    /// </summary>
    [Fact]
    public void Destroy_ends_the_subtree_its_coroutines_tweens_and_components()
    {
        var host = new TestHost();
        var parent = host.PersistentRoot.Add(new Node("parent"));
        var child = parent.Add(new Node("child"));
        var probe = child.AddComponent(new Probe());
        var byBehaviour = probe.StartCoroutine(Forever());
        var byNode = host.Coroutines.Start(Forever(), child);
        var unrelated = host.Coroutines.Start(Forever());
        var tween = child.FadeTo(0f, 1f);
        var loop = child.AddComponent(new SoundSource { Clip = "music", Loop = true });
        loop.Play();
        host.Step();

        parent.Destroy();

        Assert.True(child.IsDestroyed);
        Assert.Null(parent.Parent);
        Assert.Empty(host.PersistentRoot.Children);
        Assert.Equal(1, probe.Destroyed);
        Assert.False(byBehaviour.IsRunning);
        Assert.False(byNode.IsRunning);
        Assert.True(unrelated.IsRunning);
        Assert.False(tween.IsActive);
        Assert.False(loop.IsPlaying);
        // A destroyed node cannot be attached again, and the host's own overlay refuses to be
        // destroyed.
        Assert.Throws<InvalidOperationException>(() => host.PersistentRoot.Add(child));
        Assert.Throws<InvalidOperationException>(host.Overlay.Destroy);

        static IEnumerator Forever()
        {
            while (true)
                yield return null;
        }
    }

    [Fact]
    public void Components_are_found_by_type_and_interface()
    {
        var root = new Node();
        var button = root.AddComponent(new Button());
        var text = root.Add(new Node()).AddComponent(new Text { Value = "x" });
        // This text sits on an inactive node and is still counted below, so the search does not
        // skip inactive branches.
        root.Add(new Node { Active = false }).AddComponent(new Text());

        Assert.Same(button, root.GetComponent<IPointerHandler>());
        Assert.Null(root.GetComponent<Text>());
        Assert.Equal(2, root.GetComponentsInChildren<Text>().Count());
        Assert.Same(text, root.GetComponentsInChildren<Drawable>().First());
        // The button already belongs to the root, and a component can have only one node.
        Assert.Throws<InvalidOperationException>(() => new Node().AddComponent(button));
    }

    [Fact]
    public void Invalidate_bumps_the_render_version_up_to_the_root()
    {
        var root = new Node();
        var child = root.Add(new Node { CacheAsBitmap = true });
        // The root's version is read first, because building the tree may already have changed it;
        // only the step of one matters.
        var before = root.RenderVersion;

        child.Invalidate();

        Assert.Equal(before + 1, root.RenderVersion);
        Assert.Equal(1, child.RenderVersion);
    }

    /// <summary>
    /// Six digits mean an opaque colour, eight put alpha last, as in hex 40 giving 64, and the
    /// leading # is optional.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("#10203040", 16, 32, 48, 64)]
    [InlineData("ffffff", 255, 255, 255, 255)]
    public void Colours_parse_from_hex(string hex, int r, int g, int b, int a)
    {
        Assert.Equal(new Color((byte)r, (byte)g, (byte)b, (byte)a), Color.FromHex(hex));
    }

    /// <summary>
    /// The three-digit short form is not expanded but rejected, like digits outside the hex range.
    /// </summary>
    [Theory]
    [InlineData("#FFF")]
    [InlineData("#GG0000")]
    [InlineData("")]
    public void Bad_hex_colours_are_rejected(string hex)
    {
        Assert.Throws<FormatException>(() => Color.FromHex(hex));
    }

    private sealed class Probe : Behaviour
    {
        public int Destroyed { get; private set; }

        protected override void OnDestroy() => Destroyed++;
    }
}
