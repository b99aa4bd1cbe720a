/*
 * Moves a horizontal scroll view to a chosen lock of the reward chain, by a delayed and eased
 * animation. The public scroll methods pick a lock or an end of the strip, PositionForLock turns a
 * lock into a position from 0 to 1, and ScrollTo starts the movement, replacing one still running.
 * Start must have found both the scroll view and the chain manager, or every request is silently
 * dropped.
 */
using System.Collections;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Rewards;

/// <summary>Scrolls the streak strip so that a lock of the chain bar sits in the middle of the view.</summary>
public sealed class AutoScrollManager : Behaviour
{
    public ScrollView? scrollRect;
    public RewardChainManager? rewardChainManager;
    public float scrollAnimationDuration = 1.5f;
    public Ease scrollEase = Ease.OutCubic;
    public float scrollDelay = 0.5f;
    public float targetViewportPosition = 0.5f;
    public float additionalOffset;
    public bool autoScrollOnPanelOpen = true;
    public bool autoScrollOnLockUnlock = true;
    /// <summary>
    /// Holds the index last given to ScrollToLockIndex, whichever method asked for it, not the
    /// result of LastUnlocked. Starting at -1 lets lock 0 pass the test in OnLockUnlocked.
    /// </summary>
    public int LastUnlockedLockIndex = -1;
    private Coroutine? currentScrollTween;
    private Tween? motion;
    private bool isInitialized;

    protected override void Start()
    {
        scrollRect ??= Node.GetComponent<ScrollView>();
        if (scrollRect is null)
        {
            Log.Error("AutoScrollManager: the scroll view was not found and must be assigned.");
            return;
        }
        if (rewardChainManager is null)
        {
            Log.Error("RewardChainManager not found! Please assign it manually.");
            return;
        }
        isInitialized = true;
    }

    protected override void OnDestroy() => StopScroll();

    /// <summary>Each time the panel is shown: a frame and 0.1 s later, to the last unlocked lock.</summary>
    public void OnShown()
    {
        if (autoScrollOnPanelOpen)
            StartCoroutine(ScrollWhenShown());
    }

    /// <summary>The horizontal scroll position that centres lock <paramref name="i"/>; 1 past the last lock.</summary>
    public float PositionForLock(int i)
    {
        if (rewardChainManager is not { } chain || i >= chain.lockPositions.Count)
            return 1f;
        // Subtracting the viewport target puts the lock there instead of at the left edge. With a
        // target of 0.5 and no offset, progress 0.75 gives 0.25, while 0.3 gives -0.2 and is
        // clamped to 0, the start of the strip.
        var at = chain.LockProgress(Math.Max(0, i)) - targetViewportPosition + (additionalOffset / chain.sliderTotalWidth);
        return Math.Clamp(at, 0f, 1f);
    }

    public void ScrollToLockIndex(int i)
    {
        LastUnlockedLockIndex = i;
        ScrollTo(PositionForLock(i));
    }

    public void ScrollToLastUnlockedLock()
    {
        var last = LastUnlocked();
        if (last < 0)
            ScrollToStart();
        else
            ScrollToLockIndex(last);
    }

    public void ScrollToNextLock()
    {
        // LastUnlocked is -1 when nothing is unlocked, so the next lock is then 0; past the last
        // lock nothing moves.
        var next = LastUnlocked() + 1;
        if (rewardChainManager is { } chain && next < chain.lockPositions.Count)
            ScrollToLockIndex(next);
    }

    public void ScrollToPreviousLock() => ScrollToLockIndex(Math.Max(0, LastUnlocked() - 1));

    public void ScrollToStart() => ScrollTo(0f);

    public void ScrollToEnd() => ScrollTo(1f);

    public void OnLockUnlocked(int i)
    {
        if (autoScrollOnLockUnlock && i > LastUnlockedLockIndex)
            ScrollToLockIndex(i);
    }

    /// <summary>
    /// Finds the highest unlocked index, not the end of an unbroken run: unlocked, locked, unlocked
    /// gives 2. Without a chain or an unlocked lock it gives -1.
    /// </summary>
    private int LastUnlocked()
    {
        var last = -1;
        for (var i = 0; rewardChainManager is { } chain && i < chain.lockStates.Count; i++)
        {
            if (chain.IsLockUnlocked(i))
                last = i;
        }
        return last;
    }

    private IEnumerator ScrollWhenShown()
    {
        yield return Wait.NextFrame();
        yield return Wait.Seconds(0.1f);
        ScrollToLastUnlockedLock();
    }

    private void ScrollTo(float target)
    {
        if (!isInitialized || scrollRect is null)
            return;
        StopScroll();
        currentScrollTween = StartCoroutine(Scroll(Math.Clamp(target, 0f, 1f)));
    }

    private IEnumerator Scroll(float target)
    {
        yield return Wait.Seconds(scrollDelay);
        if (scrollRect is not { } view || Node.Host is not { } host)
            yield break;
        // Read after the delay, so the motion starts from wherever the view stands by then and
        // does not jump.
        var from = view.NormalizedPosition.X;
        motion = host.Tweens.Value(from, target, scrollAnimationDuration, x => view.NormalizedPosition = view.NormalizedPosition with { X = x }, this)
            .SetEase(scrollEase);
        yield return motion.AsWait();
    }

    private void StopScroll()
    {
        // Both halves must be stopped: during the delay only the coroutine exists, and later the
        // tween, run by the host, is what moves the view.
        motion?.Kill();
        motion = null;
        StopCoroutine(currentScrollTween);
        currentScrollTween = null;
    }
}
