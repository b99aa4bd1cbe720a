/*
 * Checks which panels the menu shows one after another when it opens, in what order, and that the
 * footer and main panel come back afterwards. A Visit describes the player's situation, Arrange
 * writes it into the record and store before the menu opens, and RunChain taps through the panels
 * and returns those it saw. The remaining tests open the menu and work PanelManager by hand: its
 * switches, its custom routes and its buttons. PanelManager.instance is replaced by whatever bed
 * is open, so it is read only after MenuTestBed.Open.
 */
using Hokm.Client.Menu;
using Hokm.Client.Menu.Profile;
using Hokm.Client.Platform;
using Hokm.Client.Rewards;
using Hokm.Engine;

namespace Hokm.Client.Tests.Menu;

public class PanelChainTests
{
    /// <summary>What the menu finds when it opens: where the player comes from, the record and the settings.</summary>
    public sealed record Visit(string Name)
    {
        public bool Loading { get; init; }
        public bool Social { get; init; }
        public int PlayedToday { get; init; }
        public bool LoginAvailable { get; init; }
        public bool CompletedAllRewards { get; init; }
        /// <summary>
        /// Null leaves the store key unwritten, which is a different case from a stored 0. The
        /// default equals Score, so an unchanged visit gives the rank panel no reason to open.
        /// </summary>
        public int? BeforeGameScore { get; init; } = 320;
        public int Score { get; init; } = 320;
        public int Games { get; init; } = 1;
        public bool WonTheGame { get; init; }
        /// <summary>
        /// True by default, so the 10-game rule for a rating already asked applies; false selects
        /// the rule for a player who was never asked.
        /// </summary>
        public bool RatePanelShown { get; init; } = true;
        public bool UserRated { get; init; }
        public bool WheelAvailable { get; init; }
        public string NewsId { get; init; } = "";
        public bool NewsSeen { get; init; }
        public int WeeklyRank { get; init; }
        /// <summary>
        /// False stands for a menu that opens after a match before the new account figures have
        /// been asked for.
        /// </summary>
        public bool AccountAnswered { get; init; } = true;

        /// <summary>
        /// The name stands for the visit in the test's label, in place of a printout of all its
        /// properties.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// The baseline for which no panel qualifies, so each row of Visits shows what its own changes
    /// bring about.
    /// </summary>
    private static readonly Visit FromGame = new("after a game");

    /// <summary>
    /// Each row pairs a visit with the panels expected, in order. One game played today brings the
    /// streak panel and two the ladder. A score of 340 against a stored 320 brings the rank panel,
    /// and so does a stored 0 or no stored score. A won game asks for a rating at 3 games but not
    /// at 2 when never asked before, and at 10 but not 11 when asked already. The last three rows
    /// turn nearly everything on, to show the order and what the loading and social visits leave
    /// out.
    /// </summary>
    public static TheoryData<Visit, PanelIndex[]> Visits() => new()
    {
        { FromGame, [] },
        { FromGame with { Name = "first game of the day", PlayedToday = 1 }, [PanelIndex.StrikePanel] },
        { FromGame with { Name = "a new streak day", LoginAvailable = true }, [PanelIndex.StrikePanel] },
        { FromGame with { Name = "second game of the day", PlayedToday = 2 }, [PanelIndex.LadderRewardPanel] },
        { FromGame with { Name = "second game, ladder done", PlayedToday = 2, CompletedAllRewards = true }, [] },
        { FromGame with { Name = "score changed", Score = 340 }, [PanelIndex.RankPanel] },
        { FromGame with { Name = "a stored 0 counts as no score", BeforeGameScore = 0, Score = 0 }, [PanelIndex.RankPanel] },
        { FromGame with { Name = "no score stored", BeforeGameScore = null }, [PanelIndex.RankPanel] },
        { FromGame with { Name = "score changed, the account not answered yet", Score = 340, AccountAnswered = false }, [] },
        { FromGame with { Name = "rating never asked, 3 games won", Games = 3, WonTheGame = true, RatePanelShown = false }, [PanelIndex.Rate] },
        { FromGame with { Name = "rating never asked, 2 games", Games = 2, WonTheGame = true, RatePanelShown = false }, [] },
        { FromGame with { Name = "rating asked, 10 games", Games = 10, WonTheGame = true }, [PanelIndex.Rate] },
        { FromGame with { Name = "rating asked, 11 games", Games = 11, WonTheGame = true }, [] },
        { FromGame with { Name = "rating asked and given, 10 games", Games = 10, WonTheGame = true, UserRated = true }, [] },
        { FromGame with { Name = "rating, game lost", Games = 10 }, [] },
        { FromGame with { Name = "weekly prize", WeeklyRank = 2 }, [PanelIndex.Leaderboard] },
        { FromGame with { Name = "news", NewsId = "n1" }, [PanelIndex.News] },
        { FromGame with { Name = "news seen", NewsId = "n1", NewsSeen = true }, [] },
        { FromGame with { Name = "wheel only on the first menu", WheelAvailable = true }, [] },
        {
            FromGame with
            {
                Name = "everything after a game", PlayedToday = 1, Score = 400, Games = 10, WonTheGame = true, WheelAvailable = true,
                NewsId = "n2", WeeklyRank = 1,
            },
            [PanelIndex.StrikePanel, PanelIndex.RankPanel, PanelIndex.Rate, PanelIndex.Leaderboard, PanelIndex.News]
        },
        {
            FromGame with
            {
                Name = "everything on the first menu", Loading = true, PlayedToday = 1, LoginAvailable = true, Score = 400, Games = 10,
                WonTheGame = true, WheelAvailable = true, NewsId = "n3", WeeklyRank = 3,
            },
            [PanelIndex.SpinWheel, PanelIndex.Leaderboard, PanelIndex.News]
        },
        {
            FromGame with
            {
                Name = "everything from the social screen", Social = true, PlayedToday = 1, LoginAvailable = true, Score = 400, Games = 10,
                WonTheGame = true, RatePanelShown = false, NewsId = "n4",
            },
            [PanelIndex.Rate, PanelIndex.News]
        },
    };

    private static void Arrange(MenuTestBed bed, Visit visit)
    {
        var infos = bed.Infos;
        infos.loading = visit.Loading;
        infos.socialScene = visit.Social;
        infos.loginAvailable = visit.LoginAvailable;
        infos.score = visit.Score;
        infos.games = visit.Games;
        infos.chanceWheelAvailable = visit.WheelAvailable;
        infos.NewsId = visit.NewsId;
        infos.NewsSeen = visit.NewsSeen;
        infos.WeeklyRankReward = visit.WeeklyRank;
        // Only a player who comes from neither the loading nor the social screen has just left a
        // match. The leaving is reported first and the account request after it; without the
        // second the changed score opens no rank panel.
        if (!visit.Loading && !visit.Social)
        {
            PostGamePanels.OnLeftMatch();
            if (visit.AccountAnswered)
                PostGamePanels.OnAccountRequested();
        }
        var store = bed.Store;
        store.SetInt("numOfPlayed", visit.PlayedToday);
        // Optional keys are written only when the visit asks for them, because a missing key is
        // itself one of the cases tested.
        if (visit.CompletedAllRewards)
            store.SetInt("CompletedAllRewards", 1);
        if (visit.BeforeGameScore is { } before)
            store.SetInt("BeforeGameScore", before);
        store.SetInt("wonTheGame", visit.WonTheGame ? 1 : 0);
        if (visit.RatePanelShown)
            store.SetInt("ratePanelShown", 1);
        if (visit.UserRated)
            store.SetInt("userRated", 1);
        // Marks the one-time note as shown already, so it can't turn up in the middle of a chain.
        store.SetInt("ShownNotePopUP", 1);
    }

    /// <summary>Taps each chain panel's continue button as it comes up, until the footer takes touches again; returns the panels seen.</summary>
    private static List<PanelIndex> RunChain(MenuTestBed bed)
    {
        var seen = new List<PanelIndex>();
        var chain = PanelManager.instance!;
        // The bound of 40 steps, at least half a second each, stops a chain that never ends; the
        // test then fails on IsReady instead of hanging.
        for (var step = 0; step < 40 && !bed.Menu.IsReady; step++)
        {
            // During a switch the index can name a panel that is not up yet, so the panel must be
            // active before it is noted and tapped.
            if (chain.currentPanelIndex >= 0 && chain.panels[chain.currentPanelIndex].Active)
            {
                Assert.Equal(0f, chain.footer!.Alpha);
                Assert.False(bed.Menu.footerCanvas!.Interactable);
                // Noted once per pass: a panel still up half a second after its tap would be
                // listed twice and fail the comparison.
                seen.Add((PanelIndex)chain.currentPanelIndex);
                bed.Host.Tap(chain.panelButtons[chain.currentPanelIndex].Node);
            }
            bed.Host.RunFor(0.5f);
            // The wheel invitation opens the real wheel over the chain; the next panel waits until the player has closed it.
            if (RewardsMenu.instance?.wheel is { Node.Active: true })
            {
                bed.Host.RunFor(1f);
                // While the wheel is open the chain must neither show its next panel nor give the
                // menu back, however long the player takes.
                Assert.DoesNotContain(chain.panels, p => p.Active);
                Assert.False(bed.Menu.IsReady);
                bed.Menu.OpenChanceWheelPanel(false);
                bed.Host.RunFor(1f);
            }
        }
        return seen;
    }

    [Theory]
    [MemberData(nameof(Visits))]
    public async Task The_chain_shows_the_qualifying_panels_in_their_order_and_then_gives_the_menu_back(Visit visit, PanelIndex[] expected)
    {
        // The menu can't become ready until its panels have been tapped away, so opening must not
        // wait for that; RunChain does the tapping.
        await using var bed = await MenuTestBed.Open(before: b => Arrange(b, visit), awaitReady: false);
        var seen = RunChain(bed);

        Assert.True(bed.Menu.IsReady);
        Assert.True(bed.Menu.MainPanel!.Active);
        Assert.Equal(1f, bed.Menu.footerCanvas!.Opacity);
        Assert.All(PanelManager.instance!.panels, p => Assert.False(p.Active));
        // Both flags must be down again, or the next menu would still take the player as coming
        // from the loading or social screen.
        Assert.False(bed.Infos.loading);
        Assert.False(bed.Infos.socialScene);
        Assert.Equal(expected, seen);
    }

    [Fact]
    public async Task The_first_menu_resets_won_the_game_and_stores_the_league_once_the_rank_panel_has_been_seen()
    {
        // Here firstShown stands for a rank panel already seen. With a score of 600 the menu
        // stores league 2, and the won flag drops from 1 to 0 as it opens.
        await using var bed = await MenuTestBed.Open(before: b =>
        {
            b.Infos.score = 600;
            b.Store.SetInt("wonTheGame", 1);
            b.Store.SetInt("firstShown", 1);
        }, awaitReady: false);

        Assert.Equal(0, bed.Store.GetInt("wonTheGame"));
        Assert.Equal(2, bed.Store.GetInt("BeforeGameLeague"));
    }

    [Fact]
    public async Task With_no_panel_the_streak_ladder_and_wheel_buttons_lead_back_to_the_main_menu()
    {
        await using var bed = await MenuTestBed.Open(before: b => Arrange(b, FromGame));
        var chain = PanelManager.instance!;

        foreach (var index in new[] { PanelIndex.StrikePanel, PanelIndex.LadderRewardPanel, PanelIndex.SpinWheel })
        {
            // Puts a second entry in the history, so that finding main alone afterwards proves the
            // button cleared it rather than merely hid its own panel.
            bed.Menu.ShowPanel(bed.Menu.SettingPanel!);
            chain.SwitchPanel((int)index);
            bed.Host.RunFor(0.5f);
            Assert.True(chain.panels[(int)index].Active);

            bed.Host.Tap(chain.panelButtons[(int)index].Node);
            bed.Host.RunFor(1.2f);
            Assert.False(chain.panels[(int)index].Active);
            Assert.Equal([bed.Menu.MainPanel!], bed.Menu.panelHistory);
        }
    }

    [Fact]
    public async Task Custom_routes_override_the_order_fall_back_when_their_panel_does_not_qualify_and_can_end_the_chain()
    {
        await using var bed = await MenuTestBed.Open();
        var chain = PanelManager.instance!;
        // Qualification is set by hand: strike, rank and news qualify, while rating does not.
        chain.showStrikePanel = chain.showRankPanel = chain.showNewsPanel = true;

        Assert.Equal(PanelIndex.RankPanel, chain.GetNextPanelAfter(PanelIndex.StrikePanel));
        chain.SetCustomPanelRoute(PanelIndex.StrikePanel, PanelIndex.News);
        Assert.Equal(PanelIndex.News, chain.GetNextPanelAfter(PanelIndex.StrikePanel));
        // The route leads to a panel that does not qualify, so the usual order applies again and
        // gives the rank panel. A null route is different: it ends the chain although rank and
        // news still qualify.
        chain.SetCustomPanelRoute(PanelIndex.StrikePanel, PanelIndex.Rate);
        Assert.Equal(PanelIndex.RankPanel, chain.GetNextPanelAfter(PanelIndex.StrikePanel));
        chain.SetCustomPanelRoute(PanelIndex.StrikePanel, null);
        Assert.Null(chain.GetNextPanelAfter(PanelIndex.StrikePanel));
        // News comes last in the order, so nothing follows it even without a custom route.
        Assert.Null(chain.GetNextPanelAfter(PanelIndex.News));
    }

    [Fact]
    public async Task A_switch_asked_for_while_another_runs_is_dropped_and_indexes_outside_the_list_are_ignored()
    {
        await using var bed = await MenuTestBed.Open();
        var chain = PanelManager.instance!;

        // Neither 7 nor -1 is an index in the list. They must not count as a running switch
        // either, or the request for the rating panel would be dropped.
        chain.SwitchPanel(7);
        chain.SwitchPanel(-1);
        chain.SwitchPanel((int)PanelIndex.Rate);
        // No time has passed since the rating panel was asked for, so that switch is still running
        // and this one is dropped, not queued.
        chain.SwitchPanel((int)PanelIndex.News);
        bed.Host.RunFor(0.5f);

        Assert.Equal((int)PanelIndex.Rate, chain.currentPanelIndex);
        Assert.Equal([chain.panels[(int)PanelIndex.Rate]], chain.panels.Where(p => p.Active));
    }

    [Fact]
    public async Task The_video_bundle_note_shows_once_per_installation_on_the_first_menu_after_the_tutorial()
    {
        // The store is left without ShownNotePopUP here, unlike in Arrange, so the note is free to
        // appear.
        await using var bed = await MenuTestBed.Open(language: 1);
        var note = PanelManager.instance!.notificationPopUp[1];

        Assert.True(note.Active);
        Assert.Equal("Get Free Gem", note.Children[1].GetComponent<Text>()!.Value);
        // Stored while the note is still up, so closing the game before it goes away does not
        // bring it back.
        Assert.Equal(1, bed.Store.GetInt("ShownNotePopUP"));
        bed.Host.RunFor(7f);
        // The note leaves by shrinking and is checked by its scale, which must be down to zero
        // within the seven seconds.
        Assert.Equal(0f, note.Scale.X, 2);
    }
}
