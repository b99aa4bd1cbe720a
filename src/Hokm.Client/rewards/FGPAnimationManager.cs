/*
 * Runs the menu's box of reward shortcuts and its three countdowns. Open plays the entrance
 * animations, asks the server for the daily status and calls ShowFigures, which DailyBonusApplied
 * also triggers whenever it is raised. ShowFigures works out each end time afresh from the
 * remaining milliseconds in Infos, so it can run repeatedly, but it does nothing while the box is
 * closed. Close stops the countdowns and animations before the pop-up goes.
 */
using System.Globalization;
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Rewards;

/// <summary>
/// The reward shortcuts box of the menu: the chance wheel with its cool-down, the reward chain with the streak day,
/// the reward ladder and the free gems, each with its countdown. Showing it asks the server for the daily status.
/// </summary>
public sealed class FGPAnimationManager : Behaviour
{
    /// <summary>
    /// A remaining time below this counts as over: 9 ms, zero or a negative value frees the wheel
    /// at once, 10 ms still starts a countdown.
    /// </summary>
    private const long MinimumWheelTtlMs = 10;
    private const float FirstWheelPointer = 50f;

    public Node? chanceWheelBtn;
    public Node? pointer;
    public CountdownLabel? chanceWheelTimer_txt;
    public Node? freeGemBtn;
    public Text? freeGemNo_txt;
    public CountdownLabel? freeGemWheelTimer_txt;
    public Node? rewardChainBtn;
    public Node? rewardLadderBtn;
    public CountdownLabel? timerText;
    public Text? dayCounter;
    public DateTime? lastChanceTime;
    public DateTime? lastGemTime;
    private Popup? popup;

    public static FGPAnimationManager? instance { get; private set; }

    /// <summary>Opens the wheel; set by the menu to the chain's wheel panel or its own.</summary>
    public Action? OpenWheel { get; set; }

    /// <summary>Opens the streak panel.</summary>
    public Action? OpenRewardChain { get; set; }

    /// <summary>Raised when the box has closed.</summary>
    public event Action? Closed;

    protected override void OnAttach()
    {
        instance = this;
        popup = Node.GetComponent<Popup>();
    }

    protected override void OnDestroy()
    {
        // The event is static and would go on calling this object after its end if the handler
        // stayed on it.
        NetHandler.DailyBonusApplied -= ShowFigures;
        // A newer box may have taken the static reference in the meantime, and it must keep it.
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    protected override void Start()
    {
        // These two stored times are only loaded here; the countdowns below are worked out from
        // the figures in Infos.
        lastChanceTime = StoredTime(SpinningWheel.LastChanceWheelTimeKey);
        lastGemTime = StoredTime("LastFreeGemTimeKey");
        // Lets the wheel button unlock by itself when its countdown runs out while the box is
        // open.
        if (chanceWheelTimer_txt is not null)
            chanceWheelTimer_txt.Finished += WheelReady;
        NetHandler.DailyBonusApplied += ShowFigures;
    }

    public bool IsOpen => popup?.IsOpen == true;

    /// <summary>Shows the box: the status is asked again, the buttons spring in and the countdowns start.</summary>
    public void Open()
    {
        if (popup is null)
            return;
        popup.Open();
        if (NetHandler.instance is { client: not null } net)
        {
            net.OpenLoading();
            net.CheckDaily(1);
        }
        var delays = new (Node? Button, float Delay)[] { (rewardChainBtn, 0.1f), (chanceWheelBtn, 0.2f), (rewardLadderBtn, 0.3f), (freeGemBtn, 0.4f) };
        foreach (var (button, delay) in delays)
        {
            if (button is null)
                continue;
            // Shrunk to nothing before the delayed tween begins, so each button stays out of sight
            // until its turn, 0.1 s after the one before.
            button.Scale = Vector2.Zero;
            button.ScaleTo(1f, 0.4f, Ease.OutBack).SetDelay(delay);
        }
        if (pointer is not null)
        {
            pointer.Rotation = FirstWheelPointer;
            pointer.RotateTo(0f, 0.6f, Ease.OutBack).SetDelay(0.2f);
        }
        // Shows what the record already holds without waiting for the server's answer.
        ShowFigures();
        RewardsMenu.Announce(this, "shortcuts", 0.45f);
    }

    public void Close(Action? then = null)
    {
        StopCountdowns();
        // Closed is raised before the caller's own action, both from the pop-up's closing
        // callback; without a pop-up neither runs.
        popup?.Close(() =>
        {
            Closed?.Invoke();
            then?.Invoke();
        });
    }

    /// <summary>Writes the streak day and restarts the three countdowns from the record.</summary>
    public void ShowFigures()
    {
        if (!IsOpen || Infos.Instance is not { } infos || Node.Host is not { } host)
            return;
        NetHandler.instance?.CloseLoading();
        // One reading of the clock serves all three countdowns, so their ends are measured from
        // the same moment.
        var now = host.Clock.LocalNow;
        dayCounter?.Compose(() => string.Format(CultureInfo.InvariantCulture, Texts.Pick(" {0} روز ", " Day {0}"), infos.loginDayCounter));
        StartWheelCountdown(infos, now);
        StartLadderCountdown(infos, now);
        StartFreeGemCountdown(infos, now);
    }

    private void StartWheelCountdown(Infos infos, DateTime now)
    {
        if (chanceWheelTimer_txt is not { } timer || chanceWheelBtn is null)
            return;
        if (infos.nextWheelTTL < MinimumWheelTtlMs)
        {
            WheelReady();
            return;
        }
        timer.Node.Active = true;
        chanceWheelBtn.Interactable = false;
        // The server sends a duration, not a time of day: 3,600,000 ms ends one hour after now on
        // the local clock.
        timer.End = now.AddMilliseconds(infos.nextWheelTTL);
    }

    /// <summary>
    /// Reached both from a finished countdown and from figures that say the wheel is free. Clearing
    /// the end also stops a countdown left from earlier figures.
    /// </summary>
    private void WheelReady()
    {
        if (chanceWheelTimer_txt is not null)
        {
            chanceWheelTimer_txt.End = null;
            chanceWheelTimer_txt.Node.Active = false;
        }
        if (chanceWheelBtn is not null)
            chanceWheelBtn.Interactable = true;
    }

    private void StartLadderCountdown(Infos infos, DateTime now)
    {
        if (timerText is null)
            return;
        // The ladder counts down only when the count stands at exactly 4 and time remains;
        // otherwise the label is hidden and its end cleared.
        var waiting = infos.video3MultiCount == 4 && infos.nextLadderTTL > 0;
        timerText.Node.Active = waiting;
        timerText.End = waiting ? now.AddMilliseconds(infos.nextLadderTTL) : null;
    }

    private void StartFreeGemCountdown(Infos infos, DateTime now)
    {
        if (freeGemWheelTimer_txt is null || freeGemNo_txt is null)
            return;
        // With shopadnumber 5 and videoCount 2, 3 remain and the text reads "5 / 3". At 5 of 5 the
        // countdown replaces the text if nextBundleTTL is positive; if not, "5 / 0" is shown.
        var remaining = infos.shopadnumber - infos.videoCount;
        var waiting = remaining <= 0 && infos.nextBundleTTL > 0;
        freeGemWheelTimer_txt.Node.Active = waiting;
        freeGemWheelTimer_txt.End = waiting ? now.AddMilliseconds(infos.nextBundleTTL) : null;
        freeGemNo_txt.Node.Active = !waiting;
        // A count above the limit, such as 7 of 5, would give -2 and is shown as 0.
        freeGemNo_txt.Value = string.Format(CultureInfo.InvariantCulture, "{0} / {1}", infos.shopadnumber, Math.Max(0, remaining));
    }

    private void StopCountdowns()
    {
        foreach (var countdown in new[] { chanceWheelTimer_txt, timerText, freeGemWheelTimer_txt })
        {
            if (countdown is not null)
                countdown.End = null;
        }
        if (Node.Host is { } host)
        {
            // Entrance tweens are killed too, as they may still be running or waiting out their
            // delay. A button caught half grown does no harm, since Open sets scale and rotation
            // again.
            foreach (var button in new[] { rewardChainBtn, chanceWheelBtn, rewardLadderBtn, freeGemBtn, pointer })
            {
                if (button is not null)
                    host.Tweens.Kill(button);
            }
        }
    }

    /// <summary>
    /// Gives null instead of throwing when the stored text is missing or is not a date; parsing
    /// does not depend on the device's culture.
    /// </summary>
    private static DateTime? StoredTime(string key) =>
        DateTime.TryParse(PlayerPrefs.GetString(key, ""), CultureInfo.InvariantCulture, DateTimeStyles.None, out var time) ? time : null;
}
