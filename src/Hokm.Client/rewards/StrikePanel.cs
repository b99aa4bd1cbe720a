/*
 * Builds one card per server streak step and keeps the progress bar, day numbers, message and
 * scroll position in line with the record's streak day. Open prepares the texts and calls
 * LoadList, which rebuilds the cards, hands their positions to the chain and then either plays a
 * newly reached reward or simply shows the day. Both paths place the bar through SetSliderByDay,
 * which also starts the scroll to the current card. The login flags on Infos choose the path and
 * are cleared along the way, so they must be read before LoadList finishes.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Table;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Rewards;

/// <summary>
/// The daily streak panel: a strip of day cards with the chain bar under them. Days passed carry a check mark; when
/// the streak has just reached a rewarded day, the bar runs on to it, its card unlocks and its gems fly to the counter.
/// </summary>
public sealed class StrikePanel : Behaviour
{
    public const string RewardEarnedDayKey = "RewardEarnedDay";
    public const string LockSound = "lock-open";
    /// <summary>
    /// Matches the animated bar, which waits 1 second and runs for 1 second, so the card unlocks as
    /// the bar arrives.
    /// </summary>
    public const float UnlockDelaySeconds = 2f;
    /// <summary>
    /// Counted from the start of the reward, so the back button returns about 4 seconds after the
    /// unlock begins.
    /// </summary>
    public const float BackButtonHoldSeconds = 6f;
    private const float NumberRise = 110f;

    public Node? giftList;
    /// <summary>
    /// Builds a card under the given list node for one step; LoadList does nothing until this is
    /// set.
    /// </summary>
    public Func<Node, Strik, GiftElement>? giftElement;
    public Node? fullScreenBackButton;
    public ProgressBar? progressBar;
    /// <summary>
    /// The card the strip scrolls to: today's card, or else the last one passed. It stays null
    /// before the first step, and then no scroll happens.
    /// </summary>
    public Node? dayItems;
    public ScrollView? StrikeBar;
    public Text? StrikeDaysNumber;
    public Text? prevStrikeDaysNumber;
    public Text? strikePanelMsg;
    /// <summary>
    /// The last card in list order whose day has been reached; it is the one that unlocks when a
    /// reward plays.
    /// </summary>
    public GiftElement? unLockedCurrentGift;
    public bool listLoaded;
    public RewardChainManager? chain;
    /// <summary>
    /// Holds the cards in the same order as the server's steps.
    /// </summary>
    private readonly List<GiftElement> cards = new();
    private Popup? popup;
    private Coroutine? scrolling;

    public static StrikePanel? instance { get; private set; }

    /// <summary>Raised when a streak day's reward has been played, with the day and its gems and chat days.</summary>
    public static event Action<int, int, int>? Rewarded;

    /// <summary>Raised when the panel has closed.</summary>
    public event Action? Closed;

    public IReadOnlyList<GiftElement> Cards => cards;

    protected override void OnAttach()
    {
        instance = this;
        popup = Node.GetComponent<Popup>();
    }

    protected override void OnDestroy()
    {
        // A newer panel may have replaced this one in OnAttach, and its reference must survive
        // this one's removal.
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>Whether tomorrow's step is still to be earned by a game today.</summary>
    public static bool RewardAvailable()
    {
        if (Infos.Instance is not { } infos || NetHandler.instance is not { } net)
            return false;
        // With a counter of 4, this is true only if a step for day 5 exists and the last game was
        // not today. The host's clock is preferred to the system's.
        return StreakRules.RewardAvailable(net.striks, infos.loginDayCounter, infos.lastGamePlay, net.Node.Host?.Clock.LocalNow ?? DateTime.Now);
    }

    /// <summary>Shows the panel for the record's streak day, playing the day's reward when one was just reached.</summary>
    public void Open()
    {
        // A second call while the popup is open is ignored, so a reward in progress is not
        // restarted.
        if (Infos.Instance is not { } infos || popup?.IsOpen == true)
            return;
        popup?.Open();
        var day = infos.loginDayCounter;
        // With a reward waiting on day 5 this shows 4, ready to roll over to 5; otherwise both
        // numbers are the same.
        Number(prevStrikeDaysNumber, infos.loginRewardAvailable && day > 0 ? day - 1 : day);
        Number(StrikeDaysNumber, day);
        // Undoes the shift RollDayNumber left from an earlier opening.
        if (StrikeDaysNumber?.Node.Parent is { } holder)
            holder.Position = Vector2.Zero;
        // Must come before LoadList, because PlayReward clears the flag read here.
        EnableScrolling(!infos.loginRewardAvailable);
        if (strikePanelMsg is { } message)
        {
            message.Node.Scale = Vector2.Zero;
            // Evaluated once per opening; the composed text keeps this answer even if it is
            // composed again.
            var earn = RewardAvailable();
            message.Compose(() => earn
                ? Texts.Pick("برای ادامه زنجیره پاداش و\nگرفتن جایزه امروز یک دست بازی کن!", "Play a hand to continue the reward\nchain and claim today's prize")
                : Texts.Pick("جایزه امروز رو گرفتی برای گرفتن \nجایزه بعدی فردا برگرد!", "You won today's prize,\n come back tomorrow  to get the next prize!"));
        }
        LoadList();
    }

    public void Close()
    {
        // Closed is raised from the popup's own close callback, not directly from here.
        RewardSystem.Release();
        popup?.Close(() => Closed?.Invoke());
    }

    public void PlaySound() => TableFx.Play(Node, LockSound);

    /// <summary>Lets the strip scroll again once a reward has finished playing.</summary>
    public void EnableScrolling() => EnableScrolling(true);

    public void LoadList()
    {
        if (Infos.Instance is not { } infos || NetHandler.instance is not { } net || giftList is null || giftElement is null)
            return;
        foreach (var card in cards)
            card.Node.Destroy();
        // The old nodes are destroyed, so the references to them are dropped before new cards are
        // chosen.
        cards.Clear();
        dayItems = null;
        unLockedCurrentGift = null;
        var day = infos.loginDayCounter;
        foreach (var step in net.striks)
        {
            var card = giftElement(giftList, step);
            card.panel = this;
            card.SetInfo(step.day, step.Gem, step.chat);
            cards.Add(card);
        }
        BindChain();
        foreach (var card in cards)
        {
            if (card.day < day)
            {
                card.UnLockPrevDays();
                dayItems = card.Node;
            }
            else
            {
                card.Checklock(false);
            }
            // With steps 1, 3 and 7 on day 5, both this and dayItems end on the card of day 3.
            if (day >= card.day)
                unLockedCurrentGift = card;
            if (card.day == day)
                dayItems = card.Node;
        }
        // Without steps there is no bar or scroll to run, so only the message appears.
        if (net.striks.Count == 0)
        {
            infos.loginAvailable = false;
            listLoaded = true;
            GrowMessage(0.5f);
            return;
        }
        if (infos.loginRewardAvailable)
            PlayReward(infos, net);
        else
            ShowDay(day);
        // Cleared only after PlayReward has used it to decide whether the bar animates.
        infos.loginAvailable = false;
        listLoaded = true;
    }

    /// <summary>Puts the bar at a streak day, running it there when <paramref name="showAnimation"/> is set.</summary>
    public void SetSliderByDay(int targetDay, bool showAnimation)
    {
        if (NetHandler.instance is not { } net || progressBar is null)
            return;
        // With steps 1, 3 and 7, day 5 lies halfway through the second of two gaps: (1 + 2/4) / 2
        // = 0.75.
        var position = StreakRules.SliderPosition(net.striks.ConvertAll(s => s.day), targetDay);
        // The final position is stored at once, even while the visible bar is still running
        // towards it.
        PlayerPrefs.SetFloat(RewardChainManager.StrikeProgressBarKey, position);
        if (chain is not null)
            chain.CurrentProgress = position;
        if (showAnimation && Node.Host is { } host)
        {
            var bar = progressBar;
            host.Tweens.Value(bar.Value, position, 1f, v => bar.Value = v, this).SetEase(Ease.OutQuint).SetDelay(1f).OnComplete(RollDayNumber);
        }
        else
        {
            progressBar.Value = position;
        }
        ScrollToDay(0.3f);
    }

    private void PlayReward(Infos infos, NetHandler net)
    {
        var day = infos.loginDayCounter;
        PlayerPrefs.SetInt(RewardEarnedDayKey, day);
        if (fullScreenBackButton is not null)
            fullScreenBackButton.Interactable = false;
        // Puts the bar at yesterday first, so the animated run has a starting point.
        if (day > 0)
            SetSliderByDay(day - 1, false);
        SetSliderByDay(day, infos.loginAvailable);
        var step = net.striks.Find(s => s.day == day);
        // A reward needs a step on exactly this day; with steps 1, 3 and 7 on day 5 the bar moves
        // but no card unlocks.
        if (unLockedCurrentGift is { } current && step is not null)
        {
            // Subscribed before the unlock is scheduled, so gems and events follow the card's own
            // signal.
            current.Unlocked += card => Reward(card, step);
            Node.Host?.Tweens.Delay(UnlockDelaySeconds, current.UnlockCurrentReward, this);
        }
        Node.Host?.Tweens.Delay(BackButtonHoldSeconds, () =>
        {
            if (fullScreenBackButton is not null)
                fullScreenBackButton.Interactable = true;
            GrowMessage(0.5f);
        }, this);
        // The next opening takes the ShowDay path instead of playing the reward again.
        infos.loginRewardAvailable = false;
    }

    private void Reward(GiftElement card, Strik step)
    {
        // A step without gems skips the flight to the counter, but Rewarded is still raised.
        if (step.Gem > 0)
            RewardSystem.instance?.GetStreakReward(step.Gem, card.Node.WorldCenter);
        Rewarded?.Invoke(step.day, step.Gem, step.chat);
        RewardsMenu.Announce(this, "streak", 0.6f);
    }

    private void ShowDay(int day)
    {
        unLockedCurrentGift?.Checklock(true);
        if (day > 0)
            SetSliderByDay(day, false);
        GrowMessage(0.5f);
        RewardsMenu.Announce(this, "streak", 1.5f);
    }

    private void BindChain()
    {
        if (chain is null || progressBar is null)
            return;
        chain.giftListParent.Clear();
        chain.lockPositions.Clear();
        var width = progressBar.Node.Size.X;
        foreach (var card in cards)
        {
            chain.giftListParent.Add(card.Node);
            // Measures from the bar's edge and follows its mirroring: with width 1000, a card 200
            // to the right of the bar's position gives 700, or 300 when the horizontal scale is
            // negative.
            chain.lockPositions.Add(((card.Node.Position.X - progressBar.Node.Position.X) * Math.Sign(progressBar.Node.Scale.X)) + (width / 2f));
        }
        chain.sliderTotalWidth = Math.Max(1f, width);
        chain.SetUp();
    }

    private void RollDayNumber()
    {
        if (Infos.Instance is not { loginDayCounter: > 0 } || StrikeDaysNumber?.Node.Parent is not { } holder)
            return;
        holder.MoveTo(new Vector2(0f, NumberRise), 0.3f, Ease.InOutBack);
    }

    /// <summary>Brings the card of the day to the middle of the strip.</summary>
    private void ScrollToDay(float duration)
    {
        // PlayReward sets the bar twice in a row; stopping the earlier scroll leaves only the
        // latest one running.
        StopCoroutine(scrolling);
        scrolling = StartCoroutine(ScrollToDayFixed(duration));
    }

    private IEnumerator ScrollToDayFixed(float duration)
    {
        yield return Wait.Seconds(0.5f);
        if (StrikeBar is not { } view || giftList is null || dayItems is not { } card)
            yield break;
        yield return Wait.NextFrame();
        var width = giftList.Size.X;
        var viewport = view.Node.Size.X;
        if (width - viewport <= 0f)
        {
            Log.Info("ScrollToDayFixed: content not wider than viewport -> nothing to scroll.");
            yield break;
        }
        // Turns the card's centred position into a 0..1 scroll value. Width 2000, pivot 0.5,
        // viewport 800 and card at 300 give (300 + 1000 - 400) / 1200 = 0.75; cards near the ends
        // are clamped.
        var target = Math.Clamp((card.Position.X + (width * giftList.Pivot.X) - (0.5f * viewport)) / (width - viewport), 0f, 1f);
        if (duration <= 0f || Node.Host is not { } host)
        {
            view.NormalizedPosition = view.NormalizedPosition with { X = target };
        }
        else
        {
            var from = view.NormalizedPosition.X;
            yield return host.Tweens.Value(from, target, duration, x => view.NormalizedPosition = view.NormalizedPosition with { X = x }, this)
                .SetEase(Ease.OutBack).AsWait();
        }
        GrowMessage(3f);
    }

    private void GrowMessage(float delay)
    {
        // Open shrinks the message to zero and several paths call this; once it is at full size,
        // further calls do nothing.
        if (strikePanelMsg?.Node is { } message && message.Scale.X < 1f)
            message.ScaleTo(1f, 0.3f, Ease.OutBack).SetDelay(delay);
    }

    /// <summary>
    /// Dragging is switched off first in either case; true restores it after 0.6 seconds, while
    /// false leaves it off until a later call.
    /// </summary>
    private void EnableScrolling(bool enabled)
    {
        if (StrikeBar is not { } view)
            return;
        // Switching the view's direction off would also drop its offset, so the strip stops taking drags instead.
        view.Node.Interactable = false;
        if (enabled)
            Node.Host?.Tweens.Delay(0.6f, () => view.Node.Interactable = true, view);
    }

    private static void Number(Text? text, int value)
    {
        if (text is not null)
            text.Value = value.ToString(CultureInfo.InvariantCulture);
    }
}
