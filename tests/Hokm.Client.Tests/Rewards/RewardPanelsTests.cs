/*
 * Checks the streak panel, the wheel and the shortcuts box as they run on the menu. Each test
 * opens a MenuTestBed with the player's record filled in beforehand, then taps and runs simulated
 * time, reading texts and states along the way. The panels are reached through static instances
 * that the menu sets up, so the bed must be open first. Week and Wheel supply the prizes the tests
 * count on.
 */
using Hokm.Client.Api;
using Hokm.Client.Rewards;
using Hokm.Client.Tests.Api;
using Hokm.Client.Tests.Menu;
using Hokm.Engine;

namespace Hokm.Client.Tests.Rewards;

/// <summary>The reward panels on the real menu screen; wheel claims go to a scripted server on loopback.</summary>
public sealed class RewardPanelsTests
{
    /// <summary>
    /// Each day pays ten gems times its number, except day 3, which pays one day of chat instead;
    /// day 4 is therefore worth 40.
    /// </summary>
    private static void Week(MenuTestBed bed)
    {
        for (var day = 1; day <= 7; day++)
            bed.Net.striks.Add(new Strik { day = day, Gem = day == 3 ? 0 : 10 * day, chat = day == 3 ? 1 : 0 });
    }

    /// <summary>
    /// The position in this list is the slot number the server answers with. Slot 3, marked 999,
    /// carries two days of chat, and the last slot, marked 0, carries three.
    /// </summary>
    private static void Wheel(MenuTestBed bed)
    {
        foreach (var gem in new[] { 20, 50, 100, 999, 30, 200, 500, 0 })
            bed.Net.chancWheel.Add(new Reward { gem = gem, chat = gem == 999 ? 2 : gem == 0 ? 3 : 0 });
    }

    [Fact]
    public async Task A_streak_that_reached_a_rewarded_day_unlocks_its_card_and_flies_its_gems_in()
    {
        var played = new List<(int, int, int)>();
        // The event is static, so the handler is removed in the finally block even when an
        // assertion fails.
        StrikePanel.Rewarded += Record;
        try
        {
            await using var bed = await MenuTestBed.Open(gems: 540, connect: false, before: b =>
            {
                Week(b);
                b.Infos.loginDayCounter = 4;
                b.Infos.loginAvailable = true;
                b.Infos.loginRewardAvailable = true;
                // The menu's panel chain opens the streak panel on a menu that follows a game.
                b.Infos.loading = false;
                // The 540 gems already include today's 40. Holding them back makes the counter
                // open at 500 and climb as the gems land.
                RewardSystem.Hold(40);
            }, awaitReady: false);
            bed.StepUntil(() => StrikePanel.instance is { Node.Active: true }, "the streak panel");
            var panel = StrikePanel.instance!;
            var cards = panel.Cards;
            var gemText = bed.Find("GemNumber").GetComponent<Text>()!;

            Assert.True(panel.Node.Active);
            // The day is saved as soon as the panel opens, before the card has been unlocked on
            // screen.
            Assert.Equal(4, bed.Store.GetInt(StrikePanel.RewardEarnedDayKey));
            Assert.Equal([true, true, true, false], cards.Take(4).Select(c => c.check!.Active));
            Assert.Equal((" 1 روز چت ", "1 روز"), (cards[2].chatRewardText!.Value, cards[2].strikeGiftAmount!.Value));
            Assert.Equal("500", gemText.Value);
            // The panel can't be left while the reward is still being played.
            Assert.False(panel.fullScreenBackButton!.Interactable);

            bed.Host.RunFor(5f);
            Assert.True(cards[3].check!.Active);
            Assert.Equal([(4, 40, 0)], played);
            // After five seconds some gems have landed and some are in the air, so the figure is
            // strictly between 500 and 540.
            Assert.InRange(int.Parse(gemText.Value), 501, 539);
            Assert.False(bed.Infos.loginRewardAvailable || bed.Infos.loginAvailable);

            bed.Host.RunFor(2.5f);
            // Another 2.5 s lets the last gems land and gives the back button its touches again.
            Assert.Equal("540", gemText.Value);
            Assert.True(panel.fullScreenBackButton.Interactable);
            Assert.Equal(0.5f, panel.progressBar!.Value, 3);
        }
        finally
        {
            StrikePanel.Rewarded -= Record;
            RewardSystem.Release();
        }

        void Record(int day, int gems, int chat) => played.Add((day, gems, chat));
    }

    /// <summary>
    /// Slot 3 exists on the eight-slot wheel and spins. Slot 9 does not, so that answer is treated
    /// like the refusals, although its status is 200.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"index\":3,\"ttl\":14400000,\"gem\":0,\"chat\":2}", true)]
    [InlineData(200, "{\"index\":9,\"ttl\":14400000}", false)]
    [InlineData(409, "no spin is due", false)]
    [InlineData(401, "", false)]
    public async Task A_spin_turns_onto_the_servers_slot_and_a_refusal_or_a_slot_the_wheel_lacks_shows_the_notice(int status, string answer, bool spins)
    {
        await using var server = await ScriptedApiServer.StartAsync();
        server.On("POST api/daily-bonus/wheel/claim", status, answer);
        await using var bed = await MenuTestBed.Open(language: 1, gems: 300, connect: false, before: Wheel);
        bed.Net.ServerAddress = server.BaseAddress;
        // Answers are posted to the host's main thread, so they are handled only while the test
        // steps the host.
        bed.Net.client = new ApiClient(5000, 1, new Dictionary<string, string>(), post => bed.Host.MainThread.Post(post));
        var chatBefore = bed.Infos.chatEndTime = bed.Host.Clock.LocalNow.AddDays(1);
        var wheel = RewardsMenu.instance!.wheel!;
        bed.Menu.OpenChanceWheelPanel(true);
        bed.Host.RunFor(0.5f);

        bed.Host.Tap(wheel.spinWheelBtn!);
        // The count reaches 2 in all four cases, which makes it a usable sign that the answer was
        // handled, refusals included.
        bed.StepUntil(() => bed.Net.chaceCount == 2, "the claim's answer");
        // Twelve seconds leave room for the whole turn and the prize display.
        bed.Host.RunFor(12f);

        // Single also proves that one tap sent just one claim.
        Assert.Equal("{\"index\":1}", server.To("POST api/daily-bonus/wheel/claim").Single().Body);
        Assert.True(wheel.getBackButtonTomorrow!.Active);
        Assert.Equal(spins ? "Come back tomorrow for your next prize" : "Wheel of fortune is not ready! Try later", wheel.noticeText!.Value);
        Assert.Equal(spins, wheel.chatPackage!.Active);
        // The prize is added to the chat time still running: one day left plus two won makes
        // three.
        Assert.Equal(spins ? chatBefore.AddDays(2) : chatBefore, bed.Infos.chatEndTime);
        // The 999 on the chat slot must not be paid as gems.
        Assert.Equal(300, bed.Infos.gem);
        // The answer with slot 9 carries a waiting time as well, yet it must not be stored.
        Assert.Equal(spins ? 14400000L : 0L, bed.Infos.nextWheelTTL);
        Assert.Empty(bed.Host.Errors);
    }

    [Fact]
    public async Task The_shortcuts_box_counts_the_wheel_down_and_gives_the_button_back_at_zero()
    {
        await using var bed = await MenuTestBed.Open(connect: false, before: b =>
        {
            b.Infos.nextWheelTTL = 90_000;
            b.Infos.loginDayCounter = 3;
        });
        var box = RewardsMenu.instance!.shortcuts!;
        var timer = box.chanceWheelTimer_txt!.Node;

        bed.Host.Tap(RewardsMenu.instance.giftButton!);
        bed.Host.RunFor(0.5f);
        // Half a second into 90,000 ms the text still reads 01:30, and a second later 01:29, so a
        // second that has begun counts as whole.
        Assert.Equal(("01:30", false), (timer.GetComponent<Text>()!.Value, box.chanceWheelBtn!.Interactable));
        Assert.Equal(" 3 روز ", box.dayCounter!.Value);
        bed.Host.RunFor(1f);
        Assert.Equal("01:29", timer.GetComponent<Text>()!.Value);

        // Together with the 1.5 s before, this makes 90.5 s, just past the end.
        bed.Host.RunFor(89f);
        Assert.Equal((false, true), (timer.Active, box.chanceWheelBtn.Interactable));

        box.Close();
        bed.Host.RunFor(0.5f);
        // Five milliseconds is less than one shown second; a reopened box must still finish the
        // countdown and free the button.
        bed.Infos.nextWheelTTL = 5;
        box.Open();
        bed.Host.RunFor(1f);
        Assert.Equal((false, true), (timer.Active, box.chanceWheelBtn.Interactable));
    }
}
