/*
 * Lays out the ladder popup and keeps its steps in line with the server's count. Build creates the
 * plates and buttons; Open refreshes the stored completion, sets each step's state from Index and
 * starts a coroutine that replays the progress. A tap goes through OnStep to an advert or, past
 * the third step, to a direct claim. A claim's booking comes back through the static Booked, which
 * credits the gems, updates the stored completion and animates the step on the current instance.
 * Index is read afresh from Infos each time, so Infos must be current before a redraw.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Client.Rewards.Adverts;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Rewards.Ladder;

/// <summary>
/// The daily reward ladder: three steps unlocked one after the other by a rewarded advert and a final prize collected
/// with a button once the three are done. The server's ladder index is the truth for every state shown, the final
/// prize included, so a prize still owed after a restart can be collected.
/// </summary>
/// <remarks>
/// "CompletedAllRewards" holds the local moment the finished ladder resets: it is written when the final prize is
/// booked and removed once that moment has passed or the server's index shows the ladder open again, so the panel
/// chain skips the ladder exactly while today's is finished.
/// </remarks>
public sealed class RewardLadderPanel : Behaviour
{
    public const string CompletedAllRewardsKey = "CompletedAllRewards";
    public const int Steps = NetHandler.LadderSteps;

    private const string LockPath = "M22 46 H78 V90 H22 Z M30 46 V32 A20 20 0 0 1 70 32 V46 H61 V32 A11 11 0 0 0 39 32 V46 Z";
    private const string LockOpenPath = "M22 46 H78 V90 H22 Z M61 46 V32 A11 11 0 0 0 39 32 V34 H30 V32 A20 20 0 0 1 70 32 V46 Z";
    private const string CheckPath = "M14 52 L26 40 L42 56 L76 20 L88 32 L42 80 Z";

    /// <summary>
    /// The panel that Booked animates. Start fills it only when no living panel holds it, Open
    /// takes it over regardless, and OnDestroy clears it only for the holder, so destroying an old
    /// panel leaves a newer one registered.
    /// </summary>
    public static RewardLadderPanel? instance { get; private set; }

    public readonly List<RewardButton> rewardButtons = new();
    public float buttonScaleAnimationDuration = 0.5f;
    public float buttonScaleAnimationDelay = 0.1f;
    public Ease buttonScaleEase = Ease.OutBack;
    public float checkAnimationDuration = 0.3f;
    public Ease checkAnimationEase = Ease.OutBounce;
    public float progressShowDuration = 0.8f;
    public float progressDelayBetweenButtons = 0.3f;
    public string lockOpenSound = "crown";
    public Vector2 activeButtonScale = new(1.3f);
    private Coroutine? showSequence;
    private Popup? popup;
    private CountdownLabel? resetCountdown;
    private Text? resetCaption;

    public static RewardLadderPanel Build(Node parent)
    {
        var popup = Kit.Popup(parent, "LadderRewardPanel", new Vector2(1500f, 800f));
        var panel = popup.Node.AddComponent(new RewardLadderPanel { popup = popup });
        var card = popup.Card;
        Kit.Line(card, "Title", new Vector2(0f, 320f), new Vector2(1200f, 80f), TypeScale.Title, Palette.Gold, FontWeight.Black)
            .Pair("نردبان جایزه", "Reward ladder");
        Kit.Label(card, "Message", "", new Vector2(0f, 240f), new Vector2(1300f, 70f), TypeScale.Body, Palette.Cream)
            .Pair("هر روز سه تبلیغ ببین و جایزهٔ نهایی را بگیر", "Watch three adverts a day, then collect the final prize");
        // A step's position in rewardButtons is its step number for the rest of the class, so the
        // steps must be added in order, and before WriteAmounts runs over the list.
        for (var i = 0; i < Steps; i++)
            panel.rewardButtons.Add(BuildStep(card, panel, i));
        panel.resetCaption = Kit.Line(card, "ResetCaption", new Vector2(0f, -201f), new Vector2(900f, 40f), TypeScale.Caption, Palette.Muted);
        panel.resetCaption.Pair("نردبان تازه تا", "A new ladder in");
        panel.resetCountdown = Kit.Countdown(card, "ResetCountdown", new Vector2(0f, -245f), new Vector2(900f, 50f), TypeScale.Body, Palette.Gold);
        panel.resetCountdown.Node.Active = false;
        panel.resetCaption.Node.Active = false;
        Kit.GoldButton(card, "Close", "بستن", "Close", new Vector2(0f, -330f), new Vector2(320f, 90f), panel.Close);
        panel.WriteAmounts();
        return panel;
    }

    private static RewardButton BuildStep(Node card, RewardLadderPanel panel, int i)
    {
        var final = i == Steps - 1;
        // Plates are 300 wide and 340 apart, which leaves gaps of 40. Step 0 sits at -510 and step
        // 3 at -510 + 3 * 340 = 510, so a row of four is centred on the card.
        var step = Kit.Plate(card, "Step" + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(-510f + 340f * i, 10f),
            new Vector2(300f, 380f), final ? Palette.DeepGold.WithAlpha(90) : Palette.Panel, 30f, Palette.Gold.WithAlpha(160));
        step.AddComponent(new Mirror());
        var highlight = Kit.Solid(step, "Highlight", Vector2.Zero, step.Size, Palette.Gold.WithAlpha(90), 30f);
        highlight.Active = false;
        var caption = Kit.Line(step, "Caption", new Vector2(0f, 140f), new Vector2(260f, 60f), TypeScale.Body, Palette.Cream, FontWeight.Black);
        var number = (i + 1).ToString(CultureInfo.InvariantCulture);
        if (final)
            caption.Pair("جایزهٔ نهایی", "Final prize");
        else
            caption.Pair("مرحلهٔ " + number, "Step " + number);
        Kit.Gem(step, "Gem", new Vector2(0f, 50f), 110f);
        var amount = Kit.Line(step, "Amount", new Vector2(0f, -40f), new Vector2(260f, 60f), TypeScale.Heading, Palette.Gold, FontWeight.Black);
        var locked = Kit.Icon(step, "Lock", LockPath, new Vector2(95f, 50f), 60f, Palette.Muted);
        var open = Kit.Icon(step, "LockOpen", LockOpenPath, new Vector2(95f, 50f), 60f, Palette.Gold);
        var check = Kit.Icon(step, "Check", CheckPath, new Vector2(0f, 50f), 150f, Palette.WinGreen);
        var (fa, en) = final ? ("دریافت", "Collect") : ("دیدن تبلیغ", "Watch advert");
        // The lambda captures the parameter i, which is separate for each call, so each button
        // reports its own step. The button must stay a direct child of the plate, because StepNode
        // finds the plate as the button's parent.
        var action = Kit.GoldButton(step, "Action", fa, en, new Vector2(0f, -130f), new Vector2(260f, 80f), () => panel.OnStep(i));
        var button = new RewardButton(action, locked, open, check, amount, highlight);
        // The step stays locked until Open applies the server's count.
        button.Set(false, false, false);
        return button;
    }

    /// <summary>The booking of a ladder claim: pays the step that was claimed and shows it completed.</summary>
    public static void Booked(int step, Booking booking)
    {
        // The gems fly from the step's button only while the panel is open and the step exists.
        // Otherwise from is null, and GemCredit still credits the gems but skips the flight.
        var from = instance is { IsOpen: true } open && step >= 0 && step < open.rewardButtons.Count ? open.rewardButtons[step].button : null;
        GemCredit.Credit(step == Steps - 1 ? "ladder final prize" : "ladder step " + (step + 1).ToString(CultureInfo.InvariantCulture), booking.Gem, from);
        // Uses the index and time in the booking itself and needs no panel, so the completion is
        // stored even when instance is null.
        RecordCompletion(booking.Index, booking.Ttl);
        instance?.CompleteLadderReward(step);
    }

    /// <summary>Writes or removes "CompletedAllRewards" after the server's index and the time to its reset.</summary>
    public static void RecordCompletion(int index, long ttlMs)
    {
        var now = GameHost.Current?.Clock.LocalNow ?? DateTime.Now;
        // The time left is turned into a local moment: at 20:00, a ttlMs of 3,600,000 stores
        // 21:00. The "o" format keeps the full precision and the kind of the date, which
        // ForgetCompletionIfReset reads back with RoundtripKind.
        if (index >= Steps)
            PlayerPrefs.SetString(CompletedAllRewardsKey, now.AddMilliseconds(ttlMs).ToString("o", CultureInfo.InvariantCulture));
        else if (PlayerPrefs.HasKey(CompletedAllRewardsKey))
            PlayerPrefs.DeleteKey(CompletedAllRewardsKey);
        PlayerPrefs.Save();
    }

    /// <summary>Removes "CompletedAllRewards" once the moment it holds has passed.</summary>
    public static void ForgetCompletionIfReset(DateTime now)
    {
        if (!PlayerPrefs.HasKey(CompletedAllRewardsKey))
            return;
        var stored = PlayerPrefs.GetString(CompletedAllRewardsKey);
        // Text that cannot be parsed counts as passed, so a damaged value cannot keep the ladder
        // marked as finished. A moment equal to now has passed too.
        if (!DateTime.TryParse(stored, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var resets) || resets <= now)
        {
            PlayerPrefs.DeleteKey(CompletedAllRewardsKey);
            PlayerPrefs.Save();
        }
    }

    public bool IsOpen => popup?.IsOpen == true;

    protected override void Start()
    {
        if (instance == null || instance.Node.IsDestroyed)
            instance = this;
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
    }

    /// <summary>Shows the panel with the states of the server's ladder index.</summary>
    public void Open()
    {
        // The panel on screen is the one a booking animates.
        instance = this;
        popup!.Open();
        // Brings the stored key in line with the current count: a count below Steps deletes a
        // leftover key even if its stored moment is still ahead.
        RecordCompletion(Index, Infos.Instance?.nextLadderTTL ?? 0);
        WriteAmounts();
        // The states must be set before the coroutine starts, because it reads canBeInteracted to
        // decide whether to present the current step.
        InitializeButtonStates();
        ShowResetCountdown();
        // Ends the replay of an earlier opening, which would otherwise tween the same plates and
        // highlights alongside the new one.
        StopCoroutine(showSequence);
        showSequence = StartCoroutine(ShowButtonsWithProgress());
    }

    public void Close() => popup?.Close();

    public void Video1Btn() => StartAdvert(AdAdmin.Ladder1);

    public void Video2Btn() => StartAdvert(AdAdmin.Ladder2);

    public void Video3Btn() => StartAdvert(AdAdmin.Ladder3);

    /// <summary>
    /// Claims without an advert and hands Booked over to receive the booking, so nothing is
    /// credited or shown as completed at the tap itself.
    /// </summary>
    public void FinalReward() => NetHandler.instance?.VideoCompleteMultiStep(Booked);

    public void InitializeButtonStates()
    {
        // With a count of 2, steps 0 and 1 become completed, step 2 available and the later ones
        // stay locked. With a count of Steps, all are completed and none is available. Locking
        // everything first clears states left from an earlier opening.
        var m = Index;
        ResetAllRewards();
        for (var i = 0; i < Math.Min(m, Steps); i++)
            SetRewardAsCompleted(i);
        if (m < Steps)
            SetRewardAsAvailable(m);
    }

    public void SetRewardAsCompleted(int i) => rewardButtons[i].Set(true, true, false);

    public void SetRewardAsAvailable(int i) => rewardButtons[i].Set(true, false, true);

    public void LockReward(int i) => rewardButtons[i].Set(false, false, false);

    public void UnlockReward(int i)
    {
        SetRewardAsAvailable(i);
        // The stored volume defaults to full and is clamped, so a value outside 0 to 1 does not
        // reach the audio player.
        Node.Host?.Audio.Play(lockOpenSound, Math.Clamp(PlayerPrefs.GetFloat(AudioManager.SoundVolKey, 1f), 0f, 1f));
    }

    public void ResetAllRewards()
    {
        for (var i = 0; i < rewardButtons.Count; i++)
            LockReward(i);
    }

    /// <summary>The step just booked is shown completed; the next one unlocks half a second later.</summary>
    public void CompleteLadderReward(int step)
    {
        // The coroutine indexes rewardButtons directly, so a step outside the ladder is dropped
        // here.
        if (step < 0 || step >= Steps)
            return;
        StartCoroutine(CompleteRewardAnimation(step));
    }

    /// <summary>
    /// The number of steps done, which is also the index of the step to do next. Missing Infos
    /// gives 0, and the clamp keeps the value within 0 to Steps; Steps itself means finished and is
    /// not a valid list index.
    /// </summary>
    private static int Index => Math.Clamp(Infos.Instance?.video3MultiCount ?? 0, 0, Steps);

    private void OnStep(int i)
    {
        // Only the next step due reacts. A tap on a completed or locked step ends here, and once
        // Index equals Steps no button matches.
        if (i != Index)
            return;
        switch (i)
        {
            case 0:
                Video1Btn();
                break;
            case 1:
                Video2Btn();
                break;
            case 2:
                Video3Btn();
                break;
            default:
                FinalReward();
                break;
        }
    }

    private void StartAdvert(string placement)
    {
        if (AdAdmin.instance is not { } ads)
        {
            Log.Warning("No advert dispatcher is running; the ladder video is not offered");
            return;
        }
        // ShowAdBtn takes no argument, so the placement has to be set before the call.
        ads.PlacementName = placement;
        ads.ShowAdBtn();
    }

    private void WriteAmounts()
    {
        // Without a NetHandler the list is empty, and a step with no amount shows blank text. Open
        // calls this again, so amounts that arrive after Build still appear.
        var amounts = NetHandler.instance?.Pelekan ?? [];
        for (var i = 0; i < rewardButtons.Count; i++)
            rewardButtons[i].textObject.Value = i < amounts.Count ? amounts[i].ToString(CultureInfo.InvariantCulture) : "";
    }

    private void ShowResetCountdown()
    {
        var complete = Index >= Steps;
        resetCountdown!.Node.Active = complete;
        resetCaption!.Node.Active = complete;
        if (!complete || Node.Host is not { } host)
            return;
        var ttl = Infos.Instance?.nextLadderTTL ?? 0;
        // The time left counts from the moment of this call, so nextLadderTTL should be fresh when
        // the panel opens or the last step completes.
        var end = host.Clock.LocalNow.AddMilliseconds(ttl);
        resetCountdown.End = end;
    }

    private IEnumerator ShowButtonsWithProgress()
    {
        var m = Index;
        // Every button is disabled for the length of the replay; the current step gets its button
        // back at the end of ShowRewardProgress. Highlights start transparent so that they can
        // fade in.
        foreach (var step in rewardButtons)
        {
            step.button.Interactable = false;
            step.imageObject.Opacity = 0f;
        }
        // A finished ladder has no step to lead up to, so the plates appear at full size at once,
        // which also undoes scales left by an interrupted replay.
        if (m >= Steps)
        {
            foreach (var step in rewardButtons)
                StepNode(step).Scale = Vector2.One;
            yield break;
        }
        foreach (var step in rewardButtons)
            StepNode(step).Scale = Vector2.Zero;
        yield return Wait.Seconds(0.1f);
        foreach (var step in rewardButtons)
        {
            // With the default values each plate grows for 0.6 * 0.5 = 0.3 seconds while the next
            // starts after 0.3 * 0.1 = 0.03, so the plates open as an overlapping wave.
            StepNode(step).ScaleTo(1f, 0.6f * buttonScaleAnimationDuration, buttonScaleEase);
            yield return Wait.Seconds(0.3f * buttonScaleAnimationDelay);
        }
        yield return Wait.Seconds(0.1f);
        // With a count of 2, steps 0 and 1 pulse in turn, then step 2 is presented and stays
        // raised.
        for (var i = 0; i < m; i++)
            yield return ShowRewardProgress(i, current: false);
        if (m < Steps && rewardButtons[m].canBeInteracted)
            yield return ShowRewardProgress(m, current: true);
    }

    private IEnumerator ShowRewardProgress(int i, bool current)
    {
        var step = rewardButtons[i];
        var node = StepNode(step);
        node.ScaleTo(activeButtonScale, (current ? 0.3f : 0.2f) * progressShowDuration, Ease.OutBack);
        step.imageObject.Active = true;
        step.imageObject.FadeTo(1f, 0.15f);
        if (!current)
        {
            yield return Wait.Seconds(0.2f * progressShowDuration);
            node.ScaleTo(1f, 0.2f * progressShowDuration, Ease.InBack);
            step.imageObject.FadeTo(0f, 0.25f).OnComplete(() => step.imageObject.Active = false);
            // By default this waits 0.6 * 0.3 = 0.18 seconds, less than the 0.25 of the fade, so
            // the next step lights up while this highlight is still fading.
            yield return Wait.Seconds(0.6f * progressDelayBetweenButtons);
            yield break;
        }
        yield return Wait.Seconds(0.3f * progressShowDuration);
        // The current step settles at 1.1 rather than 1 and keeps its highlight, which marks it as
        // the one to tap. CompleteRewardAnimation later brings it back to 1.
        node.ScaleTo(1.1f, 0.3f, Ease.OutBack);
        Vibration.Vibrate(50);
        step.button.Interactable = step.canBeInteracted;
    }

    private IEnumerator CompleteRewardAnimation(int i)
    {
        var step = rewardButtons[i];
        step.imageObject.Active = true;
        step.imageObject.Opacity = 1f;
        step.Set(true, true, false);
        // Set has just hidden the highlight through Apply, so it is activated again to be seen
        // fading out.
        step.imageObject.Active = true;
        // Apply has put the check mark at full size; it goes back to zero here so that it can grow
        // in after the wait.
        step.checkObject.Scale = Vector2.Zero;
        yield return Wait.Seconds(0.2f);
        step.checkObject.ScaleTo(1f, checkAnimationDuration, checkAnimationEase);
        StepNode(step).ScaleTo(1f, buttonScaleAnimationDuration);
        step.imageObject.FadeTo(0f, 0.3f).OnComplete(() => step.imageObject.Active = false);
        // The step to unlock comes from the server's count, not from i + 1, so the count must
        // include this booking by the time the first wait ends.
        var k = Index;
        if (k >= Steps)
        {
            // The last booking finishes the ladder while the panel may be open, so the countdown
            // appears here without another call to Open.
            ShowResetCountdown();
            yield break;
        }
        yield return Wait.Seconds(0.5f);
        UnlockReward(k);
        yield return ShowRewardProgress(k, current: true);
    }

    /// <summary>The step's plate, which grows and shrinks as a whole.</summary>
    private static Node StepNode(RewardButton step) => step.button.Parent!;
}
