/*
 * Runs the streak bar and opens its locks. SetUp binds one LockReward to each card and resets the
 * state; until then lockRewards is empty, LockCount is 0 and no progress call can reach a lock.
 * SetProgress tweens the bar and starts delayed unlock coroutines, while SyncWithScroll jumps and
 * unlocks without delay. Both lead to UnlockLock, where the lockStates flag keeps a lock from
 * opening twice. ShowProgress keeps CurrentProgress equal to the bar, and the stored coroutines
 * and tween let StopAll end running work on reset or destroy.
 */
using System.Collections;
using System.Numerics;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Client.Table;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Rewards;

/// <summary>
/// The chain bar of the streak panel: a progress bar with a lock on each step card. Animating the bar unlocks every
/// lock it passes at the moment it passes it; the last progress animated to is kept under "StrikeProgressBar".
/// </summary>
public sealed class RewardChainManager : Behaviour
{
    public const string StrikeProgressBarKey = "StrikeProgressBar";
    public const string ProgressSound = "chain-progress";
    public const string LockOpenSound = "lock-open";
    private const float NumberRise = 110f;
    private const long UnlockVibrationMs = 63;

    public ProgressBar? progressBar;
    public float progressAnimationDuration = 2f;
    public readonly List<LockReward> lockRewards = new();
    public readonly List<Node> giftListParent = new();
    public Text? strikePanelMsg;
    /// <summary>
    /// Measured on the same scale as sliderTotalWidth. With a width of 1600 the first lock sits at
    /// 80 / 1600 = 0.05, each next one 0.1 further, and the tenth at 0.95.
    /// </summary>
    public readonly List<float> lockPositions = [80f, 240f, 400f, 560f, 720f, 880f, 1040f, 1200f, 1360f, 1520f];
    public float sliderTotalWidth = 1600f;
    public Node? numberDisplayHolder;
    public Text? topNumberText;
    public Text? bottomNumberText;
    public float numberSwitchDuration = 0.8f;
    public float CurrentProgress;
    public int CurrentDay;
    public float progressFloat;
    public readonly List<bool> lockStates = new();
    public AutoScrollManager? autoScrollManager;
    public int unlockedCount;
    private Tween? progressSequence;
    /// <summary>
    /// Read once in SetUp, so the holder must be at rest then; NextDay and ResetAll both return it
    /// here.
    /// </summary>
    private Vector2 originalNumberHolderPosition;
    private readonly List<Coroutine> unlocks = new();
    /// <summary>
    /// Keeps Start from repeating a SetUp the owner has already made, which would empty the bar and
    /// close the locks again.
    /// </summary>
    private bool isSetUp;

    /// <summary>
    /// The smaller count, so an index below it is valid in both lists: ten positions with seven
    /// bound cards give 7.
    /// </summary>
    private int LockCount => Math.Min(lockPositions.Count, lockRewards.Count);

    protected override void Start()
    {
        if (!isSetUp)
            SetUp();
    }

    protected override void OnDestroy() => StopAll();

    /// <summary>Binds the locks to the cards and shows them all closed, the bar empty and the counter at day 0.</summary>
    public void SetUp()
    {
        isSetUp = true;
        if (progressBar is not null)
            progressBar.Value = 0f;
        // A mismatch is only logged; the loop below binds as many pairs as the shorter list
        // allows.
        if (lockPositions.Count != giftListParent.Count)
            Log.Warning($"Lock positions count ({lockPositions.Count}) doesn't match gift parents count ({giftListParent.Count})");
        lockRewards.Clear();
        for (var i = 0; i < Math.Min(lockPositions.Count, giftListParent.Count); i++)
        {
            var reward = new LockReward();
            reward.Bind(giftListParent[i]);
            lockRewards.Add(reward);
        }
        if (strikePanelMsg is not null)
            strikePanelMsg.Value = "برای ادامه زنجیره پاداش و\nگرفتن جایزه امروز یک دست بازی کن!";
        if (numberDisplayHolder is not null)
            originalNumberHolderPosition = numberDisplayHolder.Position;
        // Comes last because it needs the bound locks and the holder's rest position.
        ResetAll();
    }

    /// <summary>The bar position of lock <paramref name="i"/>.</summary>
    public float LockProgress(int i) => lockPositions[i] / sliderTotalWidth;

    /// <summary>
    /// Adds to the progress shown at this moment, not to the last target: a bar at 0.3 on its way
    /// to 0.5 gets the target 0.4 when 0.1 is added.
    /// </summary>
    public void AddProgress(float amount) => SetProgress(CurrentProgress + amount);

    public void StartProgressAnimation() => SetProgress(progressFloat);

    /// <summary>Runs the bar to <paramref name="target"/>, unlocking each lock as the bar passes it.</summary>
    public void SetProgress(float target)
    {
        // The earlier tween must end first, or two tweens would write the bar in turn.
        progressSequence?.Kill();
        target = Math.Clamp(target, 0f, 1f);
        // Stores the clamped target before the animation, so the kept value does not depend on the
        // run reaching its end.
        PlayerPrefs.SetFloat(StrikeProgressBarKey, target);
        TableFx.Play(Node, ProgressSound);
        var start = CurrentProgress;
        var span = target - start;
        for (var i = 0; i < LockCount; i++)
        {
            var at = LockProgress(i);
            // A lock exactly at the start is left out and one exactly at the target is included.
            // Passing this test means target is above start, so span is positive and the division
            // cannot be by zero; a backward move unlocks nothing. From 0 to 0.3 in 2 seconds, the
            // locks at 0.05, 0.15 and 0.25 get delays of about 0.33, 1 and 1.67 seconds.
            if (start < at && at <= target && !lockStates[i])
                unlocks.Add(StartCoroutine(UnlockAfter(i, progressAnimationDuration * (at - start) / span)));
        }
        if (Node.Host is not { } host)
            return;
        progressSequence = host.Tweens.Value(start, target, progressAnimationDuration, ShowProgress, this).SetEase(Ease.OutCubic);
    }

    /// <summary>Puts the bar at <paramref name="progress"/> at once, unlocking every lock up to it at once.</summary>
    public void SyncWithScroll(float progress)
    {
        ShowProgress(progress);
        for (var i = 0; i < LockCount; i++)
        {
            if (!lockStates[i] && LockProgress(i) <= progress)
                unlocks.Add(StartCoroutine(UnlockLock(i)));
        }
    }

    /// <summary>
    /// Moves only the bar: no lock opens and nothing is stored. Day 2 gives 400 / 1600 = 0.25, and
    /// a day out of range leaves the bar where it is.
    /// </summary>
    public void SetProgressBasedOnDay(int day)
    {
        if (day < 0 || day >= LockCount)
        {
            Log.Warning($"Day {day} is out of range for available locks");
            return;
        }
        ShowProgress(Math.Clamp(LockProgress(day), 0f, 1f));
    }

    public float GetExpectedProgressForDay(int day) => day >= 0 && day < LockCount ? LockProgress(day) : 0f;

    public bool IsLockUnlocked(int i) => i >= 0 && i < lockStates.Count && lockStates[i];

    public int GetUnlockedLocksCount() => lockStates.Count(s => s);

    /// <summary>The lock nearest to <paramref name="progress"/> along the bar; the first on ties.</summary>
    public int GetClosestLockIndex(float progress)
    {
        // Also returns 0 for an empty list, so the result is not proof that such a lock exists.
        if (lockPositions.Count < 2)
            return 0;
        var at = progress * sliderTotalWidth;
        var best = 0;
        for (var i = 1; i < lockPositions.Count; i++)
        {
            // The strict comparison keeps the earlier index: progress 0.1 is at 160, 80 away from
            // both 80 and 240, and gives lock 0.
            if (Math.Abs(lockPositions[i] - at) < Math.Abs(lockPositions[best] - at))
                best = i;
        }
        return best;
    }

    /// <summary>Rolls the day counter on by one.</summary>
    public void NextDay()
    {
        CurrentDay++;
        if (bottomNumberText is not null)
            bottomNumberText.Value = Number(CurrentDay + 1);
        if (numberDisplayHolder is not { } holder)
            return;
        holder.MoveTo(originalNumberHolderPosition + new Vector2(0f, NumberRise), numberSwitchDuration, Ease.OutBack).OnComplete(() =>
        {
            // Jumps back and rewrites both numbers in one step, so the next roll starts from the
            // rest position.
            holder.Position = originalNumberHolderPosition;
            ShowCounter(CurrentDay);
        });
    }

    public void ResetAll()
    {
        // Running coroutines and tweens end first, or they would go on changing the locks and
        // counts reset below.
        StopAll();
        CurrentProgress = 0f;
        CurrentDay = 0;
        unlockedCount = 0;
        if (progressBar is not null)
            progressBar.Value = 0f;
        if (numberDisplayHolder is not null)
            numberDisplayHolder.Position = originalNumberHolderPosition;
        // Rebuilt with one false entry per lock, so an index means the same lock in lockStates and
        // lockRewards.
        lockStates.Clear();
        foreach (var reward in lockRewards)
        {
            lockStates.Add(false);
            reward.ShowOpen(false);
            if (reward.lockObject is { } lockNode)
            {
                lockNode.Active = true;
                lockNode.Scale = Vector2.One;
                lockNode.Opacity = 1f;
            }
            if (reward.checkMark is { } check)
            {
                check.Active = false;
                check.Scale = Vector2.Zero;
            }
        }
        ShowCounter(0);
    }

    /// <summary>
    /// UnlockLock tests the flag again after the wait, since another call may have opened the lock
    /// in the meantime.
    /// </summary>
    private IEnumerator UnlockAfter(int i, float seconds)
    {
        yield return Wait.Seconds(seconds);
        yield return UnlockLock(i);
    }

    /// <summary>Shakes the lock open, shows the check mark and lets the view follow.</summary>
    private IEnumerator UnlockLock(int i)
    {
        if (i < 0 || i >= LockCount || lockStates[i])
            yield break;
        // Set before the first wait, so a second call during the animation ends at once.
        // unlockedCount rises only near the end and can therefore trail GetUnlockedLocksCount.
        lockStates[i] = true;
        var reward = lockRewards[i];
        if (reward.lockObject is not { } lockNode)
            yield break;
        // Kept because the shake moves the node; it is put back once the lock is hidden.
        var rest = lockNode.Position;
        lockNode.ShakePosition(reward.shakeDuration, reward.shakeIntensity * 40f, reward.shakeVibrato).SetEase(Ease.OutElastic);
        lockNode.ScaleTo(reward.shakeScale, reward.shakeDuration, Ease.OutSine);
        yield return Wait.Seconds(reward.shakeDuration);
        yield return lockNode.FadeTo(0f, reward.fadeInDuration, Ease.OutQuad).AsWait();
        // The pictures are swapped at opacity 0, between the fade out and the fade in, so the
        // change is not seen.
        reward.ShowOpen(true);
        TableFx.Play(Node, LockOpenSound);
        yield return lockNode.FadeTo(1f, reward.fadeInDuration, Ease.InQuad).AsWait();
        Vibration.Vibrate(UnlockVibrationMs);
        yield return Wait.Seconds(0.2f);
        lockNode.Active = false;
        ShowCheck(reward);
        autoScrollManager?.OnLockUnlocked(i);
        unlockedCount++;
        // After every third finished opening the view goes on to the following lock: when the
        // third to finish is lock 2, it scrolls to index 3.
        if (unlockedCount % 3 == 0)
            autoScrollManager?.ScrollToLockIndex(i + 1);
        lockNode.Position = rest;
    }

    private static void ShowCheck(LockReward reward)
    {
        if (reward.checkMark is { } check)
        {
            check.Active = true;
            check.Scale = Vector2.Zero;
            check.ScaleTo(1f, reward.checkScaleDuration, Ease.OutBack).OnComplete(() => check.PunchScale(0.1f, 0.3f, 2));
        }
        if (reward.gemIcon is { } gem)
        {
            gem.FadeTo(0f, reward.fadeInDuration).OnComplete(() =>
            {
                gem.Tint = Color.White;
                gem.FadeTo(1f, reward.fadeInDuration, Ease.InQuad);
            });
        }
    }

    private void ShowProgress(float value)
    {
        CurrentProgress = value;
        if (progressBar is not null)
            progressBar.Value = value;
    }

    private void ShowCounter(int day)
    {
        if (topNumberText is not null)
            topNumberText.Value = Number(day);
        if (bottomNumberText is not null)
            bottomNumberText.Value = Number(day + 1);
    }

    /// <summary>
    /// Coroutines stop before the lock tweens are killed, so none of them can go on to start
    /// another tween. Only tweens on lock nodes are killed here, not those on check marks or gem
    /// icons.
    /// </summary>
    private void StopAll()
    {
        progressSequence?.Kill();
        progressSequence = null;
        foreach (var unlock in unlocks)
            StopCoroutine(unlock);
        unlocks.Clear();
        if (Node.Host is { } host)
        {
            foreach (var reward in lockRewards)
            {
                if (reward.lockObject is { } lockNode)
                    host.Tweens.Kill(lockNode);
            }
        }
    }

    private static string Number(int value) => value.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
