/*
 * Maps the scroll view's horizontal position to a whole lock index and fills the bar by baseValue
 * for each lock. A scroll event eases the bar there over 0.1 seconds, while SetToLock sets it at
 * once.
 */
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Rewards;

/// <summary>A filled picture that follows the streak strip's scrolling in steps of one lock.</summary>
public sealed class ScrollProgressBar : Behaviour
{
    public ScrollView? scrollRect;
    public Shape? progressBar;
    public float baseValue = 0.1f;
    public int totalLocks = 10;
    public float sensitivity = 0.05f;
    public float currentScrollX;
    public float currentFillAmount;
    public int currentLockIndex;

    protected override void Start()
    {
        if (scrollRect is not null)
            scrollRect.OnValueChanged += position => OnScroll(position.X);
    }

    /// <summary>The lock index for a horizontal scroll position, against the progress stored under "StrikeProgressBar".</summary>
    public int LockIndexAt(float scrollX)
    {
        // The distance from the stored progress is rounded to whole sensitivity steps, then
        // floored to whole locks. With 0.55 stored and a scroll of 0.2, 0.35 is 7 steps, or 3.5
        // locks, giving 3.
        var v = MathF.Round((PlayerPrefs.GetFloat(RewardChainManager.StrikeProgressBarKey, 0f) - scrollX) / sensitivity, MidpointRounding.ToEven);
        return Math.Clamp((int)MathF.Floor(sensitivity * v / (1f / totalLocks)), 0, totalLocks);
    }

    public void SetToLock(int n)
    {
        // The lower bound here is 1, whereas scrolling can bring the index down to 0.
        currentLockIndex = Math.Clamp(n, 1, totalLocks);
        Fill(baseValue * currentLockIndex, 0f);
    }

    public int GetCurrentLockNumber() => currentLockIndex + 1;

    private void OnScroll(float x)
    {
        currentScrollX = x;
        currentLockIndex = LockIndexAt(x);
        Fill(baseValue * currentLockIndex, 0.1f);
    }

    private void Fill(float amount, float seconds)
    {
        currentFillAmount = amount;
        if (progressBar is null)
            return;
        if (seconds <= 0f)
            progressBar.FillAmount = amount;
        else
            progressBar.FillTo(amount, seconds, Ease.Linear);
    }
}
