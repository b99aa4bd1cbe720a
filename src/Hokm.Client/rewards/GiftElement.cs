/*
 * Fills one streak card with its day and prize and moves its lock, check mark and picture between
 * the locked and the unlocked look. SetInfo stores the numbers that the captions read and paints
 * the picture grey. Checklock and UnLockPrevDays then switch the lock and check mark at once,
 * while UnlockCurrentReward plays a timed opening that raises Unlocked and ends in the check mark
 * sequence, which ShowCheckmark can also start alone. Nodes and texts are optional, and a step
 * whose node is null is skipped.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Hokm.Client.App;
using Hokm.Client.Localization;
using Hokm.Engine;

namespace Hokm.Client.Rewards;

/// <summary>
/// One day card of the streak strip: its day, its prize (gems by tier, or chat days), and a lock that turns into a
/// check mark once the day has passed or its reward has just been won.
/// </summary>
public sealed class GiftElement : Behaviour
{
    private const long UnlockVibrationMs = 80;

    public int day;
    public int gem;
    public int chat;
    public Text? strikeGiftDay;
    public Text? strikeGiftAmount;
    public Node? check;
    public Node? lockObj;
    public Node? rewardSprite;
    public Node? chatReward;
    public Text? chatRewardText;
    public StrikePanel? panel;

    /// <summary>Raised when the card's lock has opened on a reward just won.</summary>
    public event Action<GiftElement>? Unlocked;

    /// <summary>
    /// The captions are passed as functions over the fields, so the fields must be set first, and a
    /// later run of a function reads the values held then.
    /// </summary>
    public void SetInfo(int Day, int Gem, int Chat)
    {
        day = Day;
        gem = Gem;
        chat = Chat;
        strikeGiftDay?.Compose(() => Texts.Pick(" " + Number(day) + " روز  ", "Days " + Number(day)));
        // A gem count other than zero wins over chat days: gem 50 shows "50", while gem 0 with
        // chat 3 shows "3 Days " in English.
        strikeGiftAmount?.Compose(() => gem != 0
            ? Number(gem)
            : string.Format(CultureInfo.InvariantCulture, Texts.Pick("{0} روز", "{0} Days "), chat));
        chatRewardText?.Compose(() => string.Format(CultureInfo.InvariantCulture, Texts.Pick(" {0} روز چت ", "{0} Days Chat"), chat));
        ShowPicture(false, fade: false);
    }

    public void Checklock(bool Check)
    {
        Show(lockObj, !Check);
        Show(check, Check);
        ShowPicture(Check, fade: true);
    }

    public void UnLockPrevDays()
    {
        Show(lockObj, false);
        Show(check, true);
        ShowPicture(true, fade: false);
    }

    /// <summary>Plays the opening of the lock on the reward just reached, then its check mark.</summary>
    public void UnlockCurrentReward() => StartCoroutine(UnlockSequence());

    public void ShowCheckmark() => StartCoroutine(CheckmarkSequence());

    /// <summary>
    /// Needs a lock node: without one it ends before the sound, the event and the check mark.
    /// </summary>
    private IEnumerator UnlockSequence()
    {
        if (lockObj is not { } lockNode)
            yield break;
        Show(lockObj, true);
        lockNode.Scale = Vector2.One;
        ShowOpenLock(false);
        Show(check, false);
        yield return Wait.Seconds(1f);
        ShowPicture(true, fade: true);
        lockNode.ScaleTo(1.2f, 0.6f, Ease.OutQuad);
        // Strength is 5 * 3 = 15. The scale tween started above lasts the same 0.6 seconds, so
        // waiting for the shake covers both.
        yield return lockNode.ShakeRotation(0.6f, 5f * 3f, 20).AsWait();
        yield return Wait.Seconds(0.15f);
        ShowOpenLock(true);
        panel?.PlaySound();
        Vibration.Vibrate(UnlockVibrationMs);
        yield return lockNode.ScaleTo(1.3f, 0.2f, Ease.OutBack).AsWait();
        yield return lockNode.ScaleTo(1f, 0.3f, Ease.OutBounce).AsWait();
        // Handlers run once the lock is back at scale 1 but before it is hidden and the check mark
        // appears.
        Unlocked?.Invoke(this);
        // Only a card without gems shows this caption. It stays full for 1 second and fades over
        // 0.5, while the check mark sequence already runs.
        if (gem <= 0 && chatReward is { } caption)
        {
            caption.Active = true;
            caption.Opacity = 1f;
            caption.FadeTo(0f, 0.5f).SetDelay(1f);
        }
        yield return CheckmarkSequence();
    }

    private IEnumerator CheckmarkSequence()
    {
        yield return Wait.Seconds(0.4f);
        Show(lockObj, false);
        if (check is not { } mark)
            yield break;
        mark.Active = true;
        mark.Scale = Vector2.Zero;
        yield return mark.ScaleTo(1f, 0.4f, Ease.OutBack).AsWait();
        yield return Wait.Seconds(0.1f);
        mark.PunchScale(0.15f, 0.3f, 4);
        // Scrolling is enabled only as the last step, after the mark has grown to full size.
        panel?.EnableScrolling();
    }

    private void ShowOpenLock(bool open)
    {
        if (lockObj?.Find("Closed") is { } closed)
            closed.Active = !open;
        if (lockObj?.Find("Open") is { } opened)
            opened.Active = open;
    }

    /// <summary>The card's picture in its tier, grey while the day is still locked.</summary>
    private void ShowPicture(bool unlocked, bool fade)
    {
        if (rewardSprite is not { } picture)
            return;
        var tint = unlocked ? Color.White : new Color(120, 130, 140);
        if (!fade)
        {
            picture.Tint = tint;
            return;
        }
        // The tint changes while the picture is fully transparent, so the colour jump is not seen:
        // 0.3 seconds out, then 0.5 back in.
        picture.FadeTo(0f, 0.3f, Ease.OutQuad).OnComplete(() =>
        {
            picture.Tint = tint;
            picture.FadeTo(1f, 0.5f, Ease.InQuad);
        });
    }

    private static void Show(Node? node, bool shown)
    {
        if (node is null)
            return;
        node.Active = shown;
        // Clears any scale left by an earlier tween, so a caller that wants to grow a node from
        // zero must set its scale afterwards.
        node.Scale = Vector2.One;
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);
}
