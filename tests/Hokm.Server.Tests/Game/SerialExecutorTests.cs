/*
 * Checks that SerialExecutor runs steps one at a time, keeps each caller's order and contains
 * failures. Errors of awaited steps reach the awaiting caller, while those of posted steps go to
 * the callback given to the constructor.
 */
using Hokm.Server.Game;

namespace Hokm.Server.Tests.Game;

public class SerialExecutorTests
{
    [Fact]
    public async Task Steps_from_many_threads_run_one_at_a_time_each_thread_s_in_its_order()
    {
        var failures = new List<Exception>();
        var executor = new SerialExecutor(failures.Add);
        var running = 0;
        var overlaps = 0;
        // A plain list without a lock: it relies on the executor never running two bodies
        // together.
        var seen = new List<(int Thread, int Step)>();

        await Task.WhenAll(Enumerable.Range(0, 8).Select(t => Task.Run(async () =>
        {
            for (var i = 0; i < 500; i++)
            {
                // A copy per pass, because queued bodies may run after the loop has changed i.
                var step = i;
                Func<int> body = () =>
                {
                    if (Interlocked.Increment(ref running) > 1)
                        Interlocked.Increment(ref overlaps);
                    seen.Add((t, step));
                    Interlocked.Decrement(ref running);
                    return step;
                };
                if (i % 2 == 0)
                    Assert.Equal(step, await executor.RunAsync(body));
                else
                    _ = executor.QueueAsync(body);
            }
        })));
        // Odd steps are queued without being awaited, so the threads can finish while steps are
        // still waiting.
        while (!executor.IsIdle)
            await Task.Delay(1);

        Assert.Equal(0, overlaps);
        Assert.Empty(failures);
        Assert.Equal(8 * 500, seen.Count);
        foreach (var thread in seen.GroupBy(s => s.Thread))
            Assert.Equal(Enumerable.Range(0, 500), thread.Select(s => s.Step));
    }

    [Fact]
    public async Task A_step_that_throws_fails_only_its_own_result_and_the_next_step_runs()
    {
        var failures = new List<Exception>();
        var executor = new SerialExecutor(failures.Add);
        var ran = false;

        await Assert.ThrowsAsync<InvalidOperationException>(() => executor.RunAsync<int>(() => throw new InvalidOperationException("broken step")));
        executor.Post(() => throw new InvalidOperationException("broken posted step"));
        // Steps run in order, so once this one has completed the posted step has already failed
        // and been reported.
        await executor.QueueAsync(() => ran = true);

        Assert.True(ran);
        Assert.Equal("broken posted step", Assert.Single(failures).Message);
    }
}
