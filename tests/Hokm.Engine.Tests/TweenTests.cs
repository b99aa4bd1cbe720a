/*
 * Checks tween timing, easing, loops, cancelling and waiting by advancing a test host in small
 * fixed steps, so results do not depend on the real clock. Tweens are started through the host or
 * through node helpers, the host is run for a given time, and then values, callbacks and active
 * state are read. Kill leaves the value where it is and skips the completion callback, while
 * Complete jumps to the end value and runs it.
 */
using System.Numerics;

namespace Hokm.Engine.Tests;

public sealed class TweenTests
{
    private const float Dt = 0.1f;

    /// <summary>A 0 to 10 tween of 1 s after a 0.5 s delay, two cycles; times are from its creation.</summary>
    [Theory]
    [InlineData(Ease.Linear, LoopType.Restart, 0.3f, -1f)]
    [InlineData(Ease.Linear, LoopType.Restart, 1.0f, 5f)]
    [InlineData(Ease.Linear, LoopType.Restart, 1.7f, 2f)]
    [InlineData(Ease.Linear, LoopType.Restart, 3.0f, 10f)]
    [InlineData(Ease.Linear, LoopType.Yoyo, 1.7f, 8f)]
    [InlineData(Ease.Linear, LoopType.Yoyo, 3.0f, 0f)]
    [InlineData(Ease.InQuad, LoopType.Restart, 1.0f, 2.5f)]
    [InlineData(Ease.InQuad, LoopType.Yoyo, 1.7f, 6.4f)]
    [InlineData(Ease.OutQuad, LoopType.Restart, 1.7f, 3.6f)]
    [InlineData(Ease.OutBounce, LoopType.Restart, 1.0f, 7.65625f)]
    public void A_delayed_looping_tween_has_the_expected_value_at_a_time(Ease ease, LoopType loop, float at, float expected)
    {
        var host = new TestHost();
        var value = -1f;
        var completed = 0;
        // The getter reports 0 as the start value while the variable still holds -1. A result of
        // -1 therefore proves that the setter was not called during the delay.
        host.Tweens.Float(() => value < 0 ? 0f : value, v => value = v, 10f, 1f)
            .SetDelay(0.5f).SetEase(ease).SetLoops(2, loop).OnComplete(() => completed++);

        host.RunFor(at, Dt);

        // At 1.7 s, 1.2 s have passed since the delay, which is 0.2 into the second cycle. Restart
        // gives 2, while Yoyo plays backwards from 0.8 and gives 8, or 0.8 squared times 10 = 6.4
        // with InQuad.
        Assert.Equal(expected, value, 3);
        // The tween ends at 0.5 + 2 × 1 = 2.5 s. Completion must be reported once for the whole
        // tween, not once per cycle, and the extra 3 s below would reveal a repeat.
        Assert.Equal(at >= 2.5f ? 1 : 0, completed);
        host.RunFor(3f, Dt);
        Assert.Equal(1, completed);
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_easing_starts_at_0_and_ends_at_1(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 4);
    }

    /// <summary>
    /// Reads the enum itself, so a newly added easing is tested without a change here.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var e in Enum.GetValues<Ease>())
            data.Add(e);
        return data;
    }

    [Fact]
    public void Infinite_loops_keep_going_until_killed()
    {
        var host = new TestHost();
        var node = host.PersistentRoot.Add(new Node());
        var tween = node.MoveXTo(100f, 0.5f, Ease.Linear).SetLoops(-1, LoopType.Yoyo);

        host.RunFor(10.2f, Dt);
        Assert.True(tween.IsActive);
        // 10.2 s is twenty cycles of 0.5 s plus 0.2 s. After an even number of cycles Yoyo runs
        // forwards again, so the value is 0.2 / 0.5 × 100 = 40.
        Assert.Equal(40f, node.Position.X, 2);

        host.Tweens.Kill(node);
        host.Step(Dt);
        Assert.False(tween.IsActive);
        Assert.Equal(40f, node.Position.X, 2);
    }

    [Fact]
    public void Complete_by_tag_jumps_to_the_end_and_kill_by_tag_freezes()
    {
        var host = new TestHost();
        var a = host.PersistentRoot.Add(new Node("a"));
        var b = host.PersistentRoot.Add(new Node("b"));
        var c = host.PersistentRoot.Add(new Node("c"));
        var completions = new List<string>();
        a.MoveTo(new Vector2(100f, 0f), 1f).SetTag("deal").OnComplete(() => completions.Add("a"));
        b.FadeTo(0f, 1f).SetTag("deal").OnComplete(() => completions.Add("b"));
        c.ScaleTo(2f, 1f, Ease.Linear).SetTag("other").OnComplete(() => completions.Add("c"));
        host.RunFor(0.3f, Dt);

        // The result is the number of tweens that carried the tag. Both jump to their end values
        // and call back in the order they were created, without a frame being stepped.
        Assert.Equal(2, host.Tweens.Complete("deal"));
        Assert.Equal(new Vector2(100f, 0f), a.Position);
        Assert.Equal(0f, b.Opacity);
        Assert.Equal(["a", "b"], completions);

        Assert.Equal(1, host.Tweens.Kill("other"));
        var frozen = c.Scale;
        host.RunFor(1f, Dt);
        Assert.Equal(frozen, c.Scale);
        Assert.Equal(["a", "b"], completions);
        // Completed tweens are no longer registered, so their tag finds nothing.
        Assert.Equal(0, host.Tweens.Kill("deal"));
    }

    [Fact]
    public void Kill_by_id_and_complete_by_target()
    {
        var host = new TestHost();
        var node = host.PersistentRoot.Add(new Node());
        // This tween has no node as its target, so the id is what Kill finds it by.
        var byId = host.Tweens.Value(0f, 1f, 1f, _ => { }).SetId(42);
        var done = false;
        node.RotateTo(90f, 1f).OnComplete(() => done = true);

        Assert.Equal(1, host.Tweens.Kill(42));
        Assert.False(byId.IsActive);
        Assert.Equal(1, host.Tweens.Complete(node));
        Assert.True(done);
        Assert.Equal(90f, node.Rotation);
    }

    [Fact]
    public void A_tween_whose_target_is_destroyed_dies_silently()
    {
        var host = new TestHost();
        var node = host.PersistentRoot.Add(new Node());
        var completed = false;
        var tween = node.MoveYTo(50f, 1f).OnComplete(() => completed = true);
        host.RunFor(0.2f, Dt);

        node.Destroy();
        // Runs well past the tween's 1 s, so a late completion or an error from writing to the
        // destroyed node would show up.
        host.RunFor(2f, Dt);

        Assert.False(tween.IsActive);
        Assert.False(completed);
        Assert.Empty(host.Errors);
    }

    [Fact]
    public void A_delayed_call_runs_once_after_its_time_unless_killed()
    {
        var host = new TestHost();
        var calls = new List<string>();
        host.Tweens.Delay(0.3f, () => calls.Add("kept"));
        host.Tweens.Delay(0.3f, () => calls.Add("killed")).SetTag("cancel");

        host.RunFor(0.2f, Dt);
        // Killed at 0.2 s, before the 0.3 s are up. The second after that is long enough for the
        // kept call to run, and to run again if it wrongly repeated.
        host.Tweens.Kill("cancel");
        Assert.Empty(calls);
        host.RunFor(1f, Dt);
        Assert.Equal(["kept"], calls);
    }

    [Fact]
    public void Unscaled_tweens_ignore_the_time_scale()
    {
        var host = new TestHost();
        // With a scale of 0 no game time passes, so only a tween on unscaled time can move.
        host.Time.timeScale = 0f;
        var scaled = host.PersistentRoot.Add(new Node());
        var unscaled = host.PersistentRoot.Add(new Node());
        scaled.FadeTo(0f, 0.5f, Ease.Linear);
        unscaled.FadeTo(0f, 0.5f, Ease.Linear).SetUnscaled();

        host.RunFor(0.5f, Dt);

        Assert.Equal(1f, scaled.Opacity);
        Assert.Equal(0f, unscaled.Opacity);
    }

    [Fact]
    public void A_tween_created_during_a_frame_starts_counting_on_the_next_frame()
    {
        var host = new TestHost();
        var node = host.PersistentRoot.Add(new Node());
        // The posted action runs inside the first step, so the tween is created in the middle of a
        // frame. That frame's 0.1 s must not count; the next one moves it by a tenth of 10.
        host.MainThread.Post(() => node.MoveXTo(10f, 1f, Ease.Linear));
        host.Step(Dt);
        Assert.Equal(0f, node.Position.X);
        host.Step(Dt);
        Assert.Equal(1f, node.Position.X, 3);
    }

    [Fact]
    public void Shake_and_punch_end_where_they_started()
    {
        var host = new TestHost();
        // The start values differ from a node's usual zero position and unit scale, so a reset to
        // defaults would not pass as a return to the start.
        var node = host.PersistentRoot.Add(new Node { Position = new Vector2(5f, 7f), Scale = new Vector2(1.5f) });
        var moved = false;
        // The flag stays set once the node has moved, so one sample that happens to land on the
        // start position does no harm.
        node.ShakePosition(0.5f, 20f).OnUpdate(() => moved |= node.Position != new Vector2(5f, 7f));
        node.PunchScale(0.3f, 0.5f, 4);

        host.RunFor(0.25f, Dt);
        Assert.True(moved);
        Assert.NotEqual(new Vector2(1.5f), node.Scale);
        Assert.All([node.Position.X - 5f, node.Position.Y - 7f], d => Assert.InRange(MathF.Abs(d), 0f, 20f));
        host.RunFor(0.5f, Dt);
        // Compared without tolerance: the start values must be restored exactly, not just
        // approached.
        Assert.Equal(new Vector2(5f, 7f), node.Position);
        Assert.Equal(new Vector2(1.5f), node.Scale);
    }

    [Fact]
    public void Chained_waits_on_tweens_lose_no_frame()
    {
        var host = new TestHost();
        var node = host.PersistentRoot.Add(new Node());
        var finishedAt = -1.0;
        host.Coroutines.Start(Sequence());
        host.RunFor(1f, Dt);

        // Two tweens of 0.3 s end at 0.6 s only if each wait resumes in the very frame its tween
        // finishes. One lost frame would give 0.7.
        Assert.Equal(0.6, finishedAt, 3);
        Assert.Equal(new Vector2(0.8f), node.Scale);
        Assert.Equal(10f, node.Position.Y);

        System.Collections.IEnumerator Sequence()
        {
            yield return node.ScaleTo(0.8f, 0.3f).AsWait();
            yield return node.MoveYTo(10f, 0.3f, Ease.OutBounce).AsWait();
            finishedAt = host.Time.time;
        }
    }
}
