/*
 * Checks how screens are registered, loaded and replaced, using a test host whose frames are
 * stepped by hand. Load only records the request; the next step runs the screen's builder, makes
 * its root active and destroys the previous root with its coroutines and tweens. Endless counting
 * coroutines show what stopped and what lived on under the persistent root.
 */
using System.Collections;

namespace Hokm.Engine.Tests;

public sealed class ScreenTests
{
    [Fact]
    public void Loading_a_screen_replaces_the_old_one_at_the_end_of_the_frame_and_keeps_persistent_objects()
    {
        var host = new TestHost();
        var loaded = new List<string>();
        host.Screens.Loaded += loaded.Add;
        var menuTicks = 0;
        var persistentTicks = 0;
        Coroutine? menuRoutine = null;
        host.Screens.Register("Menu", root =>
        {
            var controller = root.Add(new Node("controller")).AddComponent(new Holder());
            menuRoutine = controller.StartCoroutine(Count(() => menuTicks++));
            // The tween lasts 10 seconds, so it is still running when the screen is replaced and
            // its removal can be seen.
            root.MoveXTo(500f, 10f);
        });
        host.Screens.Register("Game", root => root.Add(new Node("table")));
        var handler = host.PersistentRoot.Add(new Node("NetHandler")).AddComponent(new Holder());
        handler.StartCoroutine(Count(() => persistentTicks++));

        host.Screens.Load("Menu");
        Assert.Null(host.Screens.ActiveName);
        host.Step();
        var menuRoot = host.Screens.ActiveRoot!;
        Assert.Equal("Menu", host.Screens.ActiveName);
        host.StepFrames(2);

        host.Screens.Load("Game");
        host.Step();

        Assert.True(menuRoot.IsDestroyed);
        Assert.False(menuRoutine!.IsRunning);
        Assert.False(host.Tweens.IsTweening(menuRoot));
        Assert.Equal("Game", host.Screens.ActiveName);
        Assert.NotNull(host.Screens.ActiveRoot!.Find("table"));
        Assert.Equal(["Menu", "Game"], loaded);
        Assert.Equal([host.PersistentRoot, host.Screens.ActiveRoot, host.Overlay], host.Root.Children);
        Assert.NotNull(host.PersistentRoot.Find("NetHandler"));

        var ticksAtLoad = menuTicks;
        host.StepFrames(3);
        Assert.Equal(ticksAtLoad, menuTicks);
        // Seven frames are stepped in all (1 + 2 + 1 + 3), and the first tick comes when the
        // coroutine is started, which makes 8.
        Assert.Equal(8, persistentTicks);
    }

    [Fact]
    public void Loading_an_unknown_screen_fails_at_once()
    {
        var host = new TestHost();
        // The exception must come from Load itself; no frame is stepped.
        Assert.Throws<ArgumentException>(() => host.Screens.Load("Nowhere"));
    }

    [Fact]
    public void A_failing_screen_build_is_reported_and_the_screen_still_becomes_active()
    {
        var host = new TestHost();
        host.Screens.Register("Broken", _ => throw new InvalidOperationException("bad build"));
        host.Screens.Load("Broken");
        host.Step();

        Assert.Equal("Broken", host.Screens.ActiveName);
        // The builder's exception does not escape from Step but ends up in the host's error list,
        // once.
        Assert.Equal("bad build", Assert.Single(host.Errors).Message);
    }

    /// <summary>
    /// The loop has no end of its own, so it ticks once per frame until its owner is destroyed.
    /// </summary>
    private static IEnumerator Count(Action tick)
    {
        while (true)
        {
            tick();
            yield return null;
        }
    }

    private sealed class Holder : Behaviour
    {
    }
}
