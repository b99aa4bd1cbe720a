/*
 * Pins down when coroutines run: at once up to the first yield, then on the host's frames. Each
 * test starts local iterator functions on a fresh TestHost, steps it by hand and reads the
 * variables those iterators captured. Since frames pass only through Step, StepFrames and RunFor,
 * frame counts are exact and need no real waiting.
 */
using System.Collections;

namespace Hokm.Engine.Tests;

public sealed class CoroutineTests
{
    private const float Dt = 0.1f;

    /// <summary>
    /// Frames last 0.1 seconds, so a wait of 0.25 has had 0.2 after two frames and ends on the
    /// third, as does 0.3. A wait of zero still costs one frame. The flag cases end on frame 4,
    /// where the test raises the flag.
    /// </summary>
    public static TheoryData<string, int> WaitCases => new()
    {
        { "null", 1 },
        { "next-frame", 1 },
        { "seconds-0", 1 },
        { "seconds-0.3", 3 },
        { "seconds-0.25", 3 },
        { "real-seconds-0.3", 3 },
        { "until-flag", 4 },
        { "while-flag", 4 },
        { "nested", 2 },
        { "coroutine", 2 },
        { "tween", 3 },
    };

    /// <summary>Frame numbers are counted from the first frame after the coroutine starts (1 = the next frame).</summary>
    [Theory]
    [MemberData(nameof(WaitCases))]
    public void Each_wait_kind_resumes_on_the_expected_frame(string kind, int expectedFrame)
    {
        var host = new TestHost();
        var frame = 0;
        var flag = false;
        // Stays -1 if the routine never resumes within six frames, which then fails the
        // comparison. A resume during Start would record 0, as frame is still 0 there.
        var resumedAt = -1;
        host.Coroutines.Start(Routine());
        for (frame = 1; frame <= 6 && resumedAt < 0; frame++)
        {
            // Set before the step, so that a condition tested during frame 4 already sees it.
            flag = frame >= 4;
            host.Step(Dt);
        }

        Assert.Equal(expectedFrame, resumedAt);
        Assert.Empty(host.Errors);

        IEnumerator Routine()
        {
            // This runs inside Start, before the first counted frame, so the tween and the started
            // coroutine begin there too.
            yield return kind switch
            {
                "null" => null,
                "next-frame" => Wait.NextFrame(),
                "seconds-0" => Wait.Seconds(0f),
                "seconds-0.3" => Wait.Seconds(0.3f),
                "seconds-0.25" => Wait.Seconds(0.25f),
                "real-seconds-0.3" => Wait.RealSeconds(0.3f),
                "until-flag" => Wait.Until(() => flag),
                "while-flag" => Wait.While(() => !flag),
                "nested" => Nested(),
                "coroutine" => host.Coroutines.Start(Nested()),
                "tween" => host.Tweens.Value(0f, 1f, 0.25f, _ => { }).AsWait(),
                _ => throw new ArgumentOutOfRangeException(nameof(kind)),
            };
            resumedAt = frame;
        }

        IEnumerator Nested()
        {
            // Two empty yields take two frames, and the waiting routine goes on in the frame where
            // this one ends, without an extra one.
            yield return null;
            yield return null;
        }
    }

    [Fact]
    public void A_new_coroutine_runs_at_once_up_to_its_first_yield()
    {
        var host = new TestHost();
        var steps = new List<string>();
        host.Coroutines.Start(Routine());
        Assert.Equal(["before"], steps);
        host.Step();
        Assert.Equal(["before", "after"], steps);

        IEnumerator Routine()
        {
            steps.Add("before");
            yield return null;
            steps.Add("after");
        }
    }

    [Fact]
    public void Seconds_follow_scaled_time_and_real_seconds_ignore_the_time_scale()
    {
        var host = new TestHost();
        // At half speed, one second of RunFor is only 0.5 scaled seconds. The real wait is over
        // after the first call, the scaled one only after the second.
        host.Time.timeScale = 0.5f;
        var scaledDone = false;
        var realDone = false;
        host.Coroutines.Start(Scaled());
        host.Coroutines.Start(Real());

        host.RunFor(1f, Dt);
        Assert.True(realDone);
        Assert.False(scaledDone);
        host.RunFor(1f, Dt);
        Assert.True(scaledDone);

        IEnumerator Scaled()
        {
            yield return Wait.Seconds(1f);
            scaledDone = true;
        }

        IEnumerator Real()
        {
            yield return Wait.RealSeconds(1f);
            realDone = true;
        }
    }

    [Fact]
    public void Stop_by_handle_and_by_owner_ends_only_those_coroutines()
    {
        var host = new TestHost();
        var owner = new object();
        var ticks = new Dictionary<string, int> { ["handle"] = 0, ["owned1"] = 0, ["owned2"] = 0, ["free"] = 0 };
        var byHandle = host.Coroutines.Start(Count("handle"));
        host.Coroutines.Start(Count("owned1"), owner);
        host.Coroutines.Start(Count("owned2"), owner);
        host.Coroutines.Start(Count("free"));
        host.Step();

        host.Coroutines.Stop(byHandle);
        // Matches by the owner object given at the start; the coroutines started without one are
        // not touched.
        host.Coroutines.StopAll(owner);
        host.StepFrames(3);

        Assert.False(byHandle.IsRunning);
        // Start makes the first tick and Step the second, so the stopped three stay at 2. The free
        // one gets three more frames and reaches 5.
        Assert.Equal(new Dictionary<string, int> { ["handle"] = 2, ["owned1"] = 2, ["owned2"] = 2, ["free"] = 5 }, ticks);

        IEnumerator Count(string key)
        {
            while (true)
            {
                ticks[key]++;
                yield return null;
            }
        }
    }

    [Fact]
    public void Nested_routines_and_waited_coroutines_run_in_order()
    {
        var host = new TestHost();
        var log = new List<string>();
        var outer = host.Coroutines.Start(Outer());
        host.RunFor(2f, Dt);

        Assert.Equal(["outer-start", "inner-start", "inner-end", "other-end", "outer-end"], log);
        Assert.False(outer.IsRunning);

        IEnumerator Outer()
        {
            log.Add("outer-start");
            // A yielded enumerator runs as part of this coroutine, which goes on only when the
            // inner one has ended.
            yield return Inner();
            // Here a separate coroutine is started and its handle waited for. The two waits add up
            // to about 0.5 seconds, well within the 2 seconds run.
            yield return host.Coroutines.Start(Other());
            log.Add("outer-end");
        }

        IEnumerator Inner()
        {
            log.Add("inner-start");
            yield return Wait.Seconds(0.2f);
            log.Add("inner-end");
        }

        IEnumerator Other()
        {
            yield return Wait.Seconds(0.3f);
            log.Add("other-end");
        }
    }

    [Fact]
    public void An_exception_stops_only_its_coroutine_and_is_reported()
    {
        var host = new TestHost();
        var survivor = 0;
        var failing = host.Coroutines.Start(Fails());
        host.Coroutines.Start(Survives());
        host.StepFrames(3);

        Assert.False(failing.IsRunning);
        // The survivor counts all three frames, including the one in which the coroutine started
        // before it throws.
        Assert.Equal(3, survivor);
        var error = Assert.Single(host.Errors);
        Assert.Equal("boom", error.Message);

        IEnumerator Fails()
        {
            yield return null;
            throw new InvalidOperationException("boom");
        }

        IEnumerator Survives()
        {
            while (true)
            {
                yield return null;
                survivor++;
            }
        }
    }

    [Fact]
    public void Destroying_a_node_stops_its_behaviours_coroutines()
    {
        var host = new TestHost();
        var node = host.PersistentRoot.Add(new Node("owner"));
        var behaviour = node.AddComponent(new Probe());
        var c = behaviour.StartCoroutine(Forever());
        host.Step();

        node.Destroy();
        // The checks come after one more step, and the count of zero shows that the coroutine was
        // also taken off the host's list.
        host.Step();

        Assert.False(c.IsRunning);
        Assert.Equal(0, host.Coroutines.Count);

        // Never ends by itself, so only destroying the node can stop it.
        static IEnumerator Forever()
        {
            while (true)
                yield return null;
        }
    }

    /// <summary>
    /// An empty behaviour, needed because StartCoroutine is called on a behaviour attached to the
    /// node.
    /// </summary>
    private sealed class Probe : Behaviour
    {
    }
}
