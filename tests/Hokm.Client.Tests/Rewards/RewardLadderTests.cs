/*
 * Checks the four-step reward ladder, where three steps are paid by watching a video and the last
 * is collected without one. Some tests play it against a real server, comparing the player's gems
 * on both sides; others set the server's index by hand on a scripted bed. OpenLadder fills the
 * amounts, builds the panel and opens it, and States boils the four buttons down to a string such
 * as "ccal". A stored mark records a finished ladder until it resets.
 */
using Hokm.Client.Api;
using Hokm.Client.Platform;
using Hokm.Client.Rewards.Ladder;
using Hokm.Engine;

namespace Hokm.Client.Tests.Rewards;

public class RewardLadderTests
{
    /// <summary>
    /// The steps add up to 150, of which the last one, 80, is the final prize.
    /// </summary>
    private static readonly int[] Amounts = [10, 20, 40, 80];

    private static RewardLadderPanel OpenLadder(AdvertBed bed)
    {
        // The amounts go in before the panel is built, since its buttons display them.
        bed.Net.Pelekan.AddRange(Amounts);
        var panel = RewardLadderPanel.Build(bed.Host.Screens.ActiveRoot!);
        bed.Host.Step();
        panel.Open();
        bed.Settle(0.1);
        return panel;
    }

    /// <summary>"c" completed, "a" available, "l" locked, step by step.</summary>
    private static string States(RewardLadderPanel panel) =>
        string.Concat(panel.rewardButtons.Select(b => b.isCompleted ? 'c' : b.canBeInteracted ? 'a' : b.isUnlocked ? 'u' : 'l'));

    /// <summary>
    /// The button must accept touches and its parent must have grown to full size; a tap sent
    /// earlier could miss the step.
    /// </summary>
    private static void WaitForShow(AdvertBed bed, RewardLadderPanel panel, int step) =>
        bed.StepUntil(() => panel.rewardButtons[step].button.Interactable && panel.rewardButtons[step].button.Parent!.Scale.X >= 1f, "step " + step + " on show");

    [Fact]
    public async Task The_ladder_pays_its_four_steps_as_booked_then_shows_the_reset_countdown_and_marks_the_ladder_finished()
    {
        await using var bed = await AdvertBed.Real();
        var start = await bed.ServerGems();
        bed.Infos.gem = start;
        var panel = OpenLadder(bed);
        // Completed is tested before available, so a paid step reads "c" whatever its other flags
        // say. A step that is unlocked but can't be used would read "u", which no expected string
        // allows.
        Assert.Equal("alll", States(panel));
        Assert.Equal(Amounts.Select(a => a.ToString()), panel.rewardButtons.Select(b => b.textObject.Value));

        for (var step = 0; step < 3; step++)
        {
            WaitForShow(bed, panel, step);
            // The advert dispatcher ignores nothing silently here: the test waits until the last
            // result is handled before it taps again.
            bed.StepUntil(() => !bed.Ads.IsHandlingResult, "the end of the dispatcher's guard");
            bed.Host.Tap(panel.rewardButtons[step].button);
            bed.StepUntil(() => bed.Advert?.FindDeep("Card")?.Scale.X == 1f, "the ladder advert");
            bed.WatchToTheEnd();
            bed.StepUntil(() => bed.Infos.video3MultiCount == step + 1, "ladder index " + (step + 1));
            bed.StepUntil(() => panel.rewardButtons[step + 1].canBeInteracted, "the next step unlocked");
            // After the second video, step is 1 and the string is "cc" + "a" + "l", so just one
            // step opens per video.
            Assert.Equal(new string('c', step + 1) + "a" + new string('l', 2 - step), States(panel));
        }
        // The third video makes the final prize due, but the finished mark must wait until that
        // prize is paid.
        Assert.True(bed.Infos.finalvideo3MultiReward);
        Assert.False(bed.Store.HasKey(RewardLadderPanel.CompletedAllRewardsKey));

        WaitForShow(bed, panel, 3);
        bed.Host.Tap(panel.rewardButtons[3].button);
        bed.StepUntil(() => bed.Infos.video3MultiCount == 4, "the final prize");
        bed.Settle(0.5);
        Assert.Equal("cccc", States(panel));
        // No advert may be open, as the last step pays straight away.
        Assert.Null(bed.Advert);
        // 10 + 20 + 40 + 80 makes 150, and the server must have booked the same.
        Assert.Equal(start + 150, bed.Infos.gem);
        Assert.Equal(start + 150, await bed.ServerGems());
        Assert.True(bed.Store.HasKey(RewardLadderPanel.CompletedAllRewardsKey));
        var countdown = panel.Node.FindDeep("ResetCountdown")!;
        Assert.True(countdown.ActiveInHierarchy);
        // The hours may have any number of digits, while minutes and seconds always have two.
        Assert.Matches(@"^\d+:\d\d:\d\d$", countdown.GetComponent<Text>()!.Value);

        // A fifth claim is refused by the server and shows the connection error; nothing is paid.
        panel.FinalReward();
        bed.StepUntil(() => bed.Panels.Errors == 1, "the refusal");
        Assert.Equal(start + 150, bed.Infos.gem);
    }

    [Fact]
    public async Task After_a_restart_the_final_prize_still_owed_by_the_server_can_be_collected()
    {
        await using var bed = await AdvertBed.Real();
        // The three claims go directly to the server, so the client's record knows nothing of them
        // until it is set below.
        for (var i = 0; i < 3; i++)
            Assert.Equal(System.Net.HttpStatusCode.OK, (await bed.Server.SendAsync(HttpMethod.Post, NetHandler.LadderClaimPath, bed.Token, "{}")).Status);
        // Read after the three claims, this figure already includes their 70, so only the final 80
        // may be added later.
        var owed = await bed.ServerGems();
        // A new run knows only the server's index: the flag of the run that watched the third video is gone.
        bed.Infos.video3MultiCount = 3;
        bed.Infos.finalvideo3MultiReward = false;
        bed.Infos.gem = owed;

        var panel = OpenLadder(bed);
        // An index of 3 is enough to offer the last step, even with the flag off.
        Assert.Equal("ccca", States(panel));
        WaitForShow(bed, panel, 3);
        bed.Host.Tap(panel.rewardButtons[3].button);
        bed.StepUntil(() => bed.Infos.video3MultiCount == 4, "the final prize");
        Assert.Equal(owed + 80, await bed.ServerGems());
        Assert.Equal(owed + 80, bed.Infos.gem);
    }

    [Theory]
    [InlineData(0, "alll")]
    [InlineData(2, "ccal")]
    [InlineData(4, "cccc")]
    public async Task The_steps_follow_the_servers_index_when_shown(int index, string states)
    {
        await using var bed = await AdvertBed.Scripting();
        bed.Infos.video3MultiCount = index;
        bed.Infos.nextLadderTTL = 3_600_000;
        var panel = OpenLadder(bed);
        Assert.Equal(states, States(panel));
        Assert.Equal(index == 4, panel.Node.FindDeep("ResetCountdown")!.ActiveInHierarchy);
        // On a finished ladder all four steps must be at full size as soon as it is shown.
        if (index == 4)
            Assert.All(panel.rewardButtons, b => Assert.Equal(1f, b.button.Parent!.Scale.X));
    }

    [Fact]
    public async Task The_finished_mark_goes_once_the_ladder_has_reset()
    {
        await using var bed = await AdvertBed.Scripting();
        var now = bed.Host.Clock.LocalNow;
        // The ladder is recorded as finished with 60,000 ms to go, so the mark survives a look 30
        // s later and goes at 61 s.
        RewardLadderPanel.RecordCompletion(4, 60_000);
        RewardLadderPanel.ForgetCompletionIfReset(now.AddSeconds(30));
        Assert.True(bed.Store.HasKey(RewardLadderPanel.CompletedAllRewardsKey));
        RewardLadderPanel.ForgetCompletionIfReset(now.AddSeconds(61));
        Assert.False(bed.Store.HasKey(RewardLadderPanel.CompletedAllRewardsKey));

        // Here the 60 s have not passed; opening the panel with the server's index back at 0 is
        // what clears the mark.
        RewardLadderPanel.RecordCompletion(4, 60_000);
        bed.Infos.video3MultiCount = 0;
        var panel = OpenLadder(bed);
        Assert.False(bed.Store.HasKey(RewardLadderPanel.CompletedAllRewardsKey));
        Assert.Equal("alll", States(panel));
    }
}
