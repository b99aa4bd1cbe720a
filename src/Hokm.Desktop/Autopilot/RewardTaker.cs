using Hokm.Client.Api;
using Hokm.Client.Rewards;
using Hokm.Engine;

namespace Hokm.Desktop.Autopilot;

/// <summary>
/// What the scripted player knows about the daily rewards: on the menu it takes whatever reward panel is open (the
/// streak's day card, then its button; the wheel's spin, then its notice), opens the wheel once a run through the
/// shortcuts box when a spin is due, and reports each reward as one line.
/// </summary>
public sealed class RewardTaker : IDisposable
{
    private readonly GameHost host;
    private readonly TextWriter output;
    private readonly Action<Node> tap;
    private const int PatienceSteps = 20;
    private bool wheelTried;
    private Node? tappedCard;
    private int waited;

    public RewardTaker(GameHost host, TextWriter output, Action<Node> tap)
    {
        this.host = host;
        this.output = output;
        this.tap = tap;
        StrikePanel.Rewarded += OnStreak;
        SpinningWheel.Rewarded += OnWheel;
    }

    /// <summary>Takes one step with the reward panels; false when none of them needs the player.</summary>
    public bool Step()
    {
        if (RewardsMenu.instance is not { } rewards)
            return false;
        if (rewards.wheel is { } wheel && wheel.Node.Active)
            return StepWheel(wheel);
        if (rewards.strikePanel is { } streak && streak.Node.Active)
            return StepStreak(streak);
        if (rewards.shortcuts is { IsOpen: true } box)
            return StepShortcuts(box);
        // The streak panel is on its way (after the post-game panels); a person sees it coming and waits a moment.
        if (Infos.Instance is { loginAvailable: true } or { loginRewardAvailable: true } && waited++ < PatienceSteps)
            return true;
        waited = 0;
        if (!wheelTried && Infos.Instance is { chanceWheelAvailable: true } && rewards.giftButton is { ActiveInHierarchy: true } gift)
        {
            wheelTried = true;
            tap(gift);
            return true;
        }
        return false;
    }

    /// <summary>Lets go of the day card it tapped once its menu has been destroyed.</summary>
    public void ForgetDestroyed()
    {
        if (tappedCard is { IsDestroyed: true })
            tappedCard = null;
    }

    public void Dispose()
    {
        StrikePanel.Rewarded -= OnStreak;
        SpinningWheel.Rewarded -= OnWheel;
    }

    private bool StepWheel(SpinningWheel wheel)
    {
        wheelTried = true;
        if (wheel.isSpinning)
            return true;
        if (wheel.spinWheelBtn is { ActiveInHierarchy: true, Interactable: true } spin && spin.Scale.X >= 1f)
            tap(spin);
        else if (wheel.getBackButtonTomorrow is { ActiveInHierarchy: true } notice && notice.Scale.X >= 1f)
            tap(notice);
        return true;
    }

    private bool StepStreak(StrikePanel streak)
    {
        if (streak.dayItems is { ActiveInHierarchy: true } card && card != tappedCard)
        {
            tappedCard = card;
            tap(card);
            return true;
        }
        if (streak.fullScreenBackButton is { Interactable: true } && streak.Node.Find("Card/StreakClose") is { ActiveInHierarchy: true } close)
        {
            tappedCard = null;
            tap(close);
        }
        return true;
    }

    private bool StepShortcuts(FGPAnimationManager box)
    {
        // A person waits for the tiles to spring in and for the status to arrive before choosing.
        if (box.freeGemBtn is { Scale.X: < 1f } || box.Node.Host?.Screens.ActiveRoot?.Find("Loading") is { Active: true })
            return true;
        if (box.chanceWheelBtn is { Interactable: true } wheelTile && wheelTile.Scale.X >= 1f && Infos.Instance is { chanceWheelAvailable: true })
            tap(wheelTile);
        else if (box.Node.Find("Backdrop") is { } backdrop)
            tap(backdrop);
        return true;
    }

    private void OnStreak(int day, int gems, int chatDays) =>
        Report(StrikePanel.instance?.Node, gems > 0 ? $"streak day {day} +{gems} gems" : $"streak day {day} {Days(chatDays)} chat");

    private void OnWheel(WheelPrize prize) =>
        Report(SpinningWheel.instance?.Node, prize.Gems > 0 ? $"wheel +{prize.Gems} gems" : $"wheel {Days(prize.ChatDays)} chat");

    /// <summary>Reports a reward of the game this player plays; another game in the same process is not its own.</summary>
    private void Report(Node? panel, string what)
    {
        if (panel?.Host != host)
            return;
        output.WriteLine("reward: " + what);
        output.Flush();
    }

    private static string Days(int days) => days == 1 ? "1 day" : $"{days} days";
}
