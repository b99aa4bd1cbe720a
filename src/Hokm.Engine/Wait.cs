namespace Hokm.Engine;

/// <summary>
/// What a coroutine can yield. Every wait lasts at least until the next frame; <c>yield return null</c>
/// is the same as <see cref="NextFrame"/>. A yielded <see cref="System.Collections.IEnumerator"/> runs nested
/// at once, a yielded <see cref="Coroutine"/> is waited for, and so is <see cref="Tween.AsWait"/>.
/// </summary>
public static class Wait
{
    /// <summary>Resumes on the first frame whose scaled time reaches the start time plus <paramref name="s"/>.</summary>
    public static object Seconds(float s) => new WaitSeconds(s, Real: false);

    /// <summary>As <see cref="Seconds"/> but on real (unscaled) time from the clock.</summary>
    public static object RealSeconds(float s) => new WaitSeconds(s, Real: true);

    public static object NextFrame() => WaitFrame.Instance;

    /// <summary>Checked once per frame, from the next frame on.</summary>
    public static object Until(Func<bool> condition) => new WaitCondition(condition ?? throw new ArgumentNullException(nameof(condition)), ResumeWhen: true);

    public static object While(Func<bool> condition) => new WaitCondition(condition ?? throw new ArgumentNullException(nameof(condition)), ResumeWhen: false);
}
