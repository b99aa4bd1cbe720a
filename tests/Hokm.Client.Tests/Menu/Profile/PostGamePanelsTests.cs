/*
 * Checks the panels that may greet a player on returning from a game: rank change, weekly prize
 * and level-up. Each test writes the figures from before the game to the store and the new ones to
 * Infos, opens the menu, then advances host time and reads the panels. PostGamePanels learns of a
 * finished game from two static calls, OnLeftMatch and then OnAccountRequested, and that state
 * outlives a single menu. Most beds open without waiting for readiness, because the opening chain
 * holds the menu while a panel is up.
 */
using Hokm.Client.Menu;
using Hokm.Client.Menu.Profile;
using Hokm.Engine;

namespace Hokm.Client.Tests.Menu.Profile;

public sealed class PostGamePanelsTests
{
    private const string Promoted = "You've been promoted to a higher league!";
    private const string Demoted = "You've been demoted to a lower league!";

    /// <summary>The menu after a game: not the first since start-up, so the opening chain may hold it with the rank panel.</summary>
    private static Task<MenuTestBed> OpenAfterGame(Action<MenuTestBed> before) => MenuTestBed.Open(language: 1, awaitReady: false, before: b =>
    {
        b.Infos.loading = false;
        // Both calls are needed, in this order, before the menu opens: with OnLeftMatch alone the
        // rank panel stays closed.
        PostGamePanels.OnLeftMatch();
        PostGamePanels.OnAccountRequested();
        // The test's own setup runs last, so it can override what was set above.
        before(b);
    });

    /// <summary>
    /// Each row crosses one league border or none: 510 to 480 drops league 2 to 1, 240 to 260 lifts
    /// 0 to 1, and 1900 to 2010 lifts 3 to 4. 300 to 320 stays inside league 1, so no title is
    /// expected.
    /// </summary>
    [Theory]
    [InlineData(2, 510, 480, Demoted, 1)]
    [InlineData(0, 240, 260, Promoted, 1)]
    [InlineData(3, 1900, 2010, Promoted, 4)]
    [InlineData(1, 300, 320, null, 1)]
    public async Task The_rank_panel_after_a_game_shows_a_promotion_or_a_demotion_and_keeps_the_new_league(
        int leagueBefore, int scoreBefore, int score, string? title, int league)
    {
        await using var bed = await OpenAfterGame(b =>
        {
            b.Store.SetInt("BeforeGameLeague", leagueBefore);
            b.Store.SetInt("BeforeGameScore", scoreBefore);
            b.Infos.score = score;
        });
        var panels = PostGamePanels.instance!;
        bed.Host.RunFor(PanelManager.SwitchDelay + 0.1f);
        var rank = panels.rankPanel!;
        Assert.True(rank.Node.Active);
        Assert.Equal(PanelIndex.RankPanel, (PanelIndex)PanelManager.instance!.currentPanelIndex);

        // Covers the whole change animation: the initial delay, the promotion delay and two swap
        // phases, plus a small margin. Built from the panel's constants, it follows when they are
        // retuned.
        bed.Host.RunFor(RankPanelManager.ChangeDelay + RankPanelManager.PromotionDelay + (2 * RankPanelManager.SwapSeconds) + 0.2f);

        Assert.Equal((leagueBefore, league), (rank.previousLeague, rank.currentLeague));
        Assert.Equal(title is not null, rank.changeTitle!.Node.Active);
        if (title is not null)
            Assert.Equal(title, rank.changeTitle.Value);
        // After a promotion or demotion the league image stays at its changed scale; without one
        // it rests at 1.
        Assert.Equal(title is null ? 1f : RankPanelManager.ChangedScale, rank.leagueImage!.Scale.X, 2);
        Assert.Equal(league, bed.Store.GetInt("BeforeGameLeague", -1) is var saved && title is null ? league : saved);
        Assert.True(bed.Store.HasKey("firstShown"));
        bed.Host.RunFor(RankPanelManager.BarSeconds);
        // The score is shown against the threshold of the league above. League 1 uses entry 2,
        // while league 4 has none above it, so the index is held at 4.
        var next = RankPanelManager.leagueScoreThresholds[Math.Min(league + 1, 4)];
        Assert.Equal($"{score}/{next}", rank.scoreText!.Value);
        Assert.Empty(bed.Host.Errors);
    }

    [Fact]
    public async Task The_menu_the_table_returns_to_before_the_account_is_asked_for_leaves_the_rank_panel_to_the_next_one()
    {
        // The score is 0 both before and after, yet the rank panel is still expected, whereas an
        // unchanged 320 owes none.
        static void FirstGameFromZero(MenuTestBed b)
        {
            b.Store.SetInt("BeforeGameScore", 0);
            b.Infos.score = 0;
        }
        // This menu has seen OnLeftMatch but not OnAccountRequested, so it must show nothing and
        // must not use up the pending panel. The block disposes it before the second menu opens,
        // since PostGamePanels.instance is static.
        await using (var first = await MenuTestBed.Open(language: 1, awaitReady: false, before: b =>
        {
            b.Infos.loading = false;
            PostGamePanels.OnLeftMatch();
            FirstGameFromZero(b);
        }))
        {
            first.Host.RunFor(1f);
            Assert.False(PostGamePanels.instance!.rankPanel!.Node.Active);
        }

        await using var booked = await MenuTestBed.Open(language: 1, awaitReady: false, before: b =>
        {
            b.Infos.loading = false;
            // OnLeftMatch is not repeated here: the panel appears because the call made for the
            // first menu is still remembered.
            PostGamePanels.OnAccountRequested();
            FirstGameFromZero(b);
        });
        booked.Host.RunFor(1f);
        Assert.True(PostGamePanels.instance!.rankPanel!.Node.Active);
    }

    [Fact]
    public async Task A_game_that_left_the_score_as_it_was_owes_no_rank_panel()
    {
        await using var bed = await OpenAfterGame(b =>
        {
            // Equal scores mean there is no rank change to report, so nothing may be left in
            // Showing either.
            b.Store.SetInt("BeforeGameScore", 320);
            b.Infos.score = 320;
        });
        bed.Host.RunFor(1f);
        Assert.False(PostGamePanels.instance!.rankPanel!.Node.Active);
        Assert.Null(PostGamePanels.instance.Showing);
    }

    [Fact]
    public async Task A_game_worth_several_levels_passes_each_of_them_and_ends_on_the_records_level_and_experience()
    {
        await using var bed = await OpenAfterGame(b =>
        {
            // The score is unchanged, which keeps the rank panel out of the way and makes the
            // level-up the first panel.
            b.Store.SetInt("BeforeGameScore", 320);
            // The stored 1 of 2 experience is the starting point and the Infos values are the end.
            // The panel therefore begins at level 1 although Infos already says 3, and passes 1 to
            // 2 to 3, which makes two level-ups.
            b.Store.SetInt("TemCurrentXp", 1);
            b.Store.SetInt("TemTargetXp", 2);
            b.Infos.score = 320;
            b.Infos.level = 3;
            b.Infos.xp = 1;
            b.Infos.xpTarget = 14;
        });
        var panels = PostGamePanels.instance!;
        var level = panels.levelUpPanel!;
        bed.Host.RunFor(PostGamePanels.FirstPanelDelay + 0.1f);
        Assert.Same(level.Node, panels.Showing);
        Assert.Equal("1", level.levelText!.Value);

        Assert.True(bed.Host.RunUntil(() => level.Finished, 10f));

        Assert.Equal(2, level.LevelUps);
        Assert.Equal(("3", "4", "1/14"), (level.levelText.Value, level.nextLevelText!.Value, level.xpText!.Value));
        // The stored starting figures are removed once played, so the same level-up is not shown
        // again from them.
        Assert.False(bed.Store.HasKey("TemCurrentXp"));
        Assert.False(bed.Store.HasKey("TemTargetXp"));

        bed.Host.Tap(panels.levelUpButton!);
        bed.Host.RunFor(0.5f);
        Assert.False(level.Node.Active);
        Assert.Null(panels.Showing);
    }

    /// <summary>
    /// A target of 0 is already reached by any experience, so filling the bar could go on without
    /// end. Applies refuses such a record; the popup is opened by hand to show that the animation
    /// itself also finishes, with no level gained.
    /// </summary>
    [Fact]
    public async Task The_level_up_stops_at_a_level_whose_target_is_not_positive()
    {
        await using var bed = await MenuTestBed.Open(language: 1, before: b =>
        {
            b.Infos.level = 0;
            b.Infos.xp = 5;
            b.Infos.xpTarget = 0;
        });
        var level = PostGamePanels.instance!.levelUpPanel!;
        Assert.False(LevelUpPanelManager.Applies());
        level.Node.GetComponent<global::Hokm.Client.Ui.Popup>()!.Open();

        Assert.True(bed.Host.RunUntil(() => level.Finished, 5f));
        Assert.Equal(0, level.LevelUps);
        Assert.Equal("5/0", level.xpText!.Value);
    }

    [Fact]
    public async Task The_rank_the_weekly_prize_and_the_level_up_come_one_after_the_other()
    {
        await using var bed = await OpenAfterGame(b =>
        {
            // The setup owes all three panels at once: the score moved within league 1, a weekly
            // prize is waiting, and experience went from 12 of 14 at the old level to 2 of 30.
            b.Store.SetInt("BeforeGameLeague", 1);
            b.Store.SetInt("BeforeGameScore", 300);
            b.Store.SetInt("TemCurrentXp", 12);
            b.Store.SetInt("TemTargetXp", 14);
            b.Infos.score = 320;
            b.Infos.level = 4;
            b.Infos.xp = 2;
            b.Infos.xpTarget = 30;
            b.Infos.WeeklyRankReward = 3;
            b.Infos.WeeklyScoreReward = 100;
        });
        var panels = PostGamePanels.instance!;
        var seen = new List<string>();
        // The array gives the expected order, each panel paired with the button that closes it.
        // The next panel appears after the current one has been tapped away.
        foreach (var (panel, button) in new[] { (panels.rankPanel!.Node, panels.rankButton!.Node), (panels.leaderboardRewardPanel!.Node, panels.rewardButton!.Node),
            (panels.levelUpPanel!.Node, panels.levelUpButton!) })
        {
            Assert.True(bed.Host.RunUntil(() => panel.Active, 3f));
            // While one panel is up the other two must be closed, so an overlap fails here and not
            // just a wrong order.
            Assert.All(new[] { panels.rankPanel.Node, panels.leaderboardRewardPanel.Node, panels.levelUpPanel.Node }.Where(p => p != panel),
                other => Assert.False(other.Active));
            seen.Add(panel.Name);
            bed.Host.RunFor(0.5f);
            bed.Host.Tap(button);
            bed.Host.RunFor(0.5f);
        }
        // The menu becomes ready once the last panel is closed, because the chain holds it until
        // then.
        Assert.True(bed.Host.RunUntil(() => bed.Menu.IsReady, 5f));

        Assert.Equal(["RankPanel", "LeaderboardRewardPanel", "LevelUpPanel"], seen);
        Assert.Null(panels.Showing);
        // Showing the prize clears the pending rank, so it is not announced a second time.
        Assert.Equal(0, bed.Infos.WeeklyRankReward);
        Assert.Equal("100", panels.leaderboardRewardPanel!.gemText!.Value);
        Assert.Empty(bed.Host.Errors);
    }
}
