/*
 * Checks the streak bar's animation, its locks and the way a day or a scroll position maps to a
 * lock. The ten locks sit at 0.05, 0.15 and so on up to 0.95, and a move to a new target takes two
 * seconds. SetProgress starts the move, and Run steps the host while noting when each lock opens;
 * the mapping tests need no stepping.
 */
using Hokm.Client.Rewards;

namespace Hokm.Client.Tests.Rewards;

public sealed class RewardChainManagerTests
{
    /// <summary>
    /// Short frames keep the noted times well inside the one-decimal tolerance used below.
    /// </summary>
    private const float Frame = 1f / 120f;

    /// <summary>Seconds into the animation at which each lock was marked unlocked.</summary>
    private static Dictionary<int, float> Run(ChainBar bed, float seconds)
    {
        var unlockedAt = new Dictionary<int, float>();
        for (var t = 0f; t < seconds; t += Frame)
        {
            bed.Host.Step(Frame);
            for (var i = 0; i < 10; i++)
            {
                // The step has already run, so the elapsed time is t + Frame. A lock that was open
                // before the run is noted on the first frame, which is why a second run lists the
                // old locks too.
                if (bed.Chain.IsLockUnlocked(i) && !unlockedAt.ContainsKey(i))
                    unlockedAt[i] = t + Frame;
            }
        }
        return unlockedAt;
    }

    [Fact]
    public void The_bar_unlocks_each_lock_as_it_passes_it_and_keeps_its_progress()
    {
        var bed = new ChainBar();

        bed.Chain.SetProgress(0.3f);
        var unlockedAt = Run(bed, 2.5f);

        Assert.Equal([0, 1, 2], unlockedAt.Keys.Order());
        // The fill moves evenly, so a lock opens at 2 s times its position over the target: 0.05 /
        // 0.3 gives about 0.33 s, 0.15 gives 1 s and 0.25 about 1.67 s.
        Assert.Equal(2f * 0.05f / 0.3f, unlockedAt[0], 1);
        Assert.Equal(2f * 0.15f / 0.3f, unlockedAt[1], 1);
        Assert.Equal(2f * 0.25f / 0.3f, unlockedAt[2], 1);
        Assert.Equal(0.3f, bed.Chain.CurrentProgress, 3);
        Assert.Equal(0.3f, bed.Store.GetFloat(RewardChainManager.StrikeProgressBarKey, 0f), 3);
    }

    [Fact]
    public void A_lock_exactly_at_the_target_opens_at_the_end_and_one_already_open_stays_as_it_is()
    {
        var bed = new ChainBar();
        bed.Chain.SetProgress(0.25f);
        var first = Run(bed, 4f);

        bed.Chain.SetProgress(0.45f);
        var second = Run(bed, 4f);

        // Lock 2 sits at 0.25, exactly the target, so it opens only when the fill arrives at 2 s.
        Assert.Equal(2f, first[2], 1);
        Assert.Equal([0, 1, 2, 3, 4], second.Keys.Order());
        Assert.Equal(2f, second[4], 1);
        Assert.Equal(5, bed.Chain.GetUnlockedLocksCount());
        // Opening a lock swaps its picture for the check mark; card 5, beyond the target, keeps
        // its check hidden.
        Assert.True(bed.Chain.giftListParent[4].Find("Check")!.Active);
        Assert.False(bed.Chain.giftListParent[4].Find("Lock")!.Active);
        Assert.False(bed.Chain.giftListParent[5].Find("Check")!.Active);
    }

    /// <summary>
    /// 0.1 lies midway between 0.05 and 0.15 and gives lock 0; 0.5 lies midway between 0.45 and
    /// 0.55 and gives lock 4. The ends go to the outermost locks.
    /// </summary>
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(0.1f, 0)]
    [InlineData(0.47f, 4)]
    [InlineData(0.5f, 4)]
    [InlineData(1f, 9)]
    public void The_closest_lock_is_the_nearest_position_and_the_first_on_ties(float progress, int index) =>
        Assert.Equal(index, new ChainBar().Chain.GetClosestLockIndex(progress));

    [Fact]
    public void Days_outside_the_locks_leave_the_bar_alone()
    {
        var bed = new ChainBar();

        // Day 3 maps to 0.35, the position of the lock with index 3, and CurrentProgress reports
        // it before any frame has run. Day 12 has no lock, so the value stays.
        bed.Chain.SetProgressBasedOnDay(3);
        var atThree = bed.Chain.CurrentProgress;
        bed.Chain.SetProgressBasedOnDay(12);

        Assert.Equal(0.35f, atThree, 4);
        Assert.Equal(0.35f, bed.Chain.CurrentProgress, 4);
        Assert.Equal(0f, bed.Chain.GetExpectedProgressForDay(-1));
    }

    /// <summary>Stored progress and scroll position → the lock the fill shows.</summary>
    [Theory]
    [InlineData(0.35f, 0.1f, 2)]
    [InlineData(0.35f, 0.35f, 0)]
    [InlineData(0.8f, 0f, 8)]
    [InlineData(1f, -1f, 10)]
    [InlineData(0.2f, 0.9f, 0)]
    public void The_fill_follows_the_scroll_in_whole_locks_against_the_stored_progress(float stored, float scrollX, int index)
    {
        var bed = new ChainBar();
        bed.Store.SetFloat(RewardChainManager.StrikeProgressBarKey, stored);
        var fill = new ScrollProgressBar();

        // The index is the stored progress less the scroll position, in tenths: 0.35 - 0.1 leaves
        // 0.25 and gives 2. A difference of 2 is held at 10, and a negative one gives 0.
        Assert.Equal(index, fill.LockIndexAt(scrollX));
        fill.SetToLock(0);
        // Lock 0 already fills a tenth of the bar, and at that fill the lock number reads 2, so
        // the argument and the number read back are counted differently.
        Assert.Equal((0.1f, 2), (fill.currentFillAmount, fill.GetCurrentLockNumber()));
    }
}
