/*
 * Pins down what one frame of the host does and in which order, and how time is measured. Tests
 * hook small log writers into input, posted work, behaviours, coroutines and tweens, advance the
 * host by Step, StepFrames or Frame, and compare the log. Step takes a given delta, while Frame
 * reads the time passed from the manual clock.
 */
using System.Collections;

namespace Hokm.Engine.Tests;

public sealed class LoopTests
{
    [Fact]
    public void A_frame_runs_input_then_posted_work_then_behaviours_then_coroutines_then_tweens()
    {
        // The sources are hooked up in a different order from the expected one, so the log
        // reflects the phases of the frame and not the order of registration.
        var host = new TestHost();
        var log = new List<string>();
        var node = host.PersistentRoot.Add(new Node { Size = new(100f, 100f) });
        node.AddComponent(new Button()).OnClick += () => log.Add("input");
        node.AddComponent(new Recorder(log));
        host.Coroutines.Start(Routine());
        host.Tweens.Value(0f, 1f, 1f, _ => log.Add("tween"));
        host.Input.PointerDown(default);
        host.Input.PointerUp(default);
        host.MainThread.Post(() => log.Add("posted"));

        host.Step();

        Assert.Equal(["input", "posted", "start", "update", "coroutine", "tween"], log);

        IEnumerator Routine()
        {
            // The entry is written after the yield, so it comes from resuming the coroutine in the
            // frame and not from starting it.
            yield return null;
            log.Add("coroutine");
        }
    }

    [Fact]
    public void Work_posted_from_other_threads_runs_in_order_on_the_next_frame()
    {
        var host = new TestHost();
        var seen = new List<int>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (var i = 0; i < 250; i++)
            {
                // The number carries its thread and its place: 3249 is item 249 of thread 3. It is
                // copied into a local because the posted lambdas would otherwise share the loop
                // variable.
                var value = (t * 1000) + i;
                host.MainThread.Post(() => seen.Add(value));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        // Joining first guarantees that all 1000 items are queued before the frame runs. The plain
        // list is touched only by the posted work, never by the posting threads.
        threads.ForEach(t => t.Join());

        host.Step();

        Assert.Equal(1000, seen.Count);
        // Grouping keeps the order of arrival, so this checks order within each thread; how the
        // threads interleave is left open.
        foreach (var group in seen.GroupBy(v => v / 1000))
            Assert.Equal(group.OrderBy(v => v), group);
    }

    [Fact]
    public void Work_posted_while_draining_waits_for_the_next_frame()
    {
        var host = new TestHost();
        var log = new List<long>();
        host.MainThread.Post(() =>
        {
            log.Add(host.Time.frameCount);
            // Running this in the same drain would log frame 1 twice, and work that posts itself
            // again could keep a frame from ending.
            host.MainThread.Post(() => log.Add(host.Time.frameCount));
        });
        host.StepFrames(2);

        Assert.Equal([1L, 2L], log);
    }

    /// <summary>
    /// The second step of 0.25 counts double at time scale 2, so scaled time is 0.5 + 0.5 = 1 while
    /// unscaled time and the wall clock move by 0.75.
    /// </summary>
    [Fact]
    public void Time_tracks_scaled_and_unscaled_deltas_and_the_wall_clock()
    {
        var host = new TestHost();
        var start = host.Time.Now;
        host.Step(0.5f);
        host.Time.timeScale = 2f;
        host.Step(0.25f);

        Assert.Equal(2, host.Time.frameCount);
        Assert.Equal(0.5f, host.Time.deltaTime);
        Assert.Equal(0.25f, host.Time.unscaledDeltaTime);
        Assert.Equal(1.0, host.Time.time, 6);
        Assert.Equal(0.75, host.Time.unscaledTime, 6);
        Assert.Equal(0.75, host.Time.realtimeSinceStartup, 6);
        Assert.Equal(start.AddSeconds(0.75), host.Time.Now);
    }

    [Fact]
    public void A_frame_from_the_clock_takes_the_real_time_passed_but_never_a_huge_step()
    {
        var host = new TestHost();
        host.ManualClock.Advance(0.02);
        host.Frame();
        Assert.Equal(0.02f, host.Time.unscaledDeltaTime, 5);

        // A gap of 30 seconds is cut to MaxFrameStep.
        host.ManualClock.Advance(30);
        host.Frame();
        Assert.Equal(GameHost.MaxFrameStep, host.Time.unscaledDeltaTime);
    }

    /// <summary>
    /// Only the first recorder logs. The other two, under an inactive parent or disabled before the
    /// first frame, do not even get Start.
    /// </summary>
    [Fact]
    public void Disabled_or_inactive_behaviours_do_not_update()
    {
        var host = new TestHost();
        var log = new List<string>();
        var active = host.PersistentRoot.Add(new Node()).AddComponent(new Recorder(log));
        var parent = host.PersistentRoot.Add(new Node { Active = false });
        parent.Add(new Node()).AddComponent(new Recorder(log));
        host.PersistentRoot.Add(new Node()).AddComponent(new Recorder(log)).Enabled = false;

        host.StepFrames(2);

        Assert.Equal(["start", "update", "update"], log);
        Assert.True(active.Enabled);
    }

    /// <summary>
    /// Writes to the caller's list, so its calls can be ordered against other sources.
    /// </summary>
    private sealed class Recorder(List<string> log) : Behaviour
    {
        protected override void Start() => log.Add("start");

        protected override void Update() => log.Add("update");
    }
}
