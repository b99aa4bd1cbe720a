/*
 * Checks what happens on the table after a trick, a set or a game ends: cards gathered into piles,
 * score markers, result messages and panels, and the return to the menu. Tests call the CardDealer
 * directly in the order a match would, with SelectedCardByUserOrBot for plays, then WhoIsWinner,
 * SetEndedResults and FinalResults, and move simulated time between calls. Many assertions sit
 * just before and just after a delay, so changing an animation's length in the dealer can fail
 * them. Team 0 is the player's team and team 1 the opponents.
 */
using Hokm.Client.Platform;
using Hokm.Client.Table;

namespace Hokm.Client.Tests.Table;

public sealed class TrickAndSetTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each starts with its own
    /// table and disposes it at the end.
    /// </summary>
    private readonly TableTestBed bed = new();

    public void Dispose() => bed.Dispose();

    private CardDealer Dealer => bed.Dealer;

    /// <summary>
    /// Plays one card from each of seats 1 to 3, announces the winner and waits until the cards are
    /// gathered. The count is the team's total so far and not an increment: calls with 1, 2 and 3
    /// leave an index of 3, not 6.
    /// </summary>
    private void PlayTrick(int winnerTeam, int count)
    {
        Dealer.SelectedCardByUserOrBot("d5", 1);
        Dealer.SelectedCardByUserOrBot("d6", 2);
        Dealer.SelectedCardByUserOrBot("d7", 3);
        bed.Host.RunFor(0.3f);
        Dealer.WhoIsWinner(winnerTeam, count);
        bed.Host.RunFor(3.6f);
    }

    [Fact]
    public void TricksGoToTheWinnersPileAndStackTheirMarkers()
    {
        bed.RunToFullHand("k");
        var markers = Dealer.myTeamScoresTransform.Children[0].Children;
        var n = markers.Count;
        for (var trick = 1; trick <= 3; trick++)
            PlayTrick(0, trick);
        Assert.Empty(bed.TableCodes());
        Assert.Equal(3, Dealer.teamRoundIndex);
        Assert.Equal("3", Dealer.teamRoundScoreTxt.Value);
        // Markers are used from the end of the child list. After three tricks the first one shown
        // sits at -15, the next at -10 and the newest at -5, while the fourth from the end is
        // still hidden.
        Assert.Equal([-15f, -10f, -5f], new[] { markers[n - 1], markers[n - 2], markers[n - 3] }.Select(m => m.Position.Y));
        Assert.All(new[] { markers[n - 1], markers[n - 2], markers[n - 3] }, m => Assert.True(m.Active));
        Assert.False(markers[n - 4].Active);
        Assert.All(Dealer.optTeamScoresTransform.Children[0].Children, m => Assert.False(m.Active));
        Assert.Empty(Dealer.list_cardsOnTable);
        Assert.Equal("", Dealer.firstCardOnTable);
    }

    /// <summary>
    /// A score of 1 gives a won or lost line that depends on the team. A score of 2 speaks of the
    /// winning team without saying which it is. The Farsi text also writes its numbers in Persian
    /// digits.
    /// </summary>
    [Theory]
    [InlineData(2, true, true, "The game ended 7-0\nThe winning team got 2 points.")]
    [InlineData(3, false, true, "The game ended 7-0\nYou got 3 points!")]
    [InlineData(3, true, true, "The game ended 7-0\nYou got 3 points!")]
    [InlineData(1, true, true, "You won this set!")]
    [InlineData(1, false, true, "You lost this set!")]
    [InlineData(1, true, false, "این دست رو بردین!")]
    [InlineData(1, false, false, "این دست رو باختین!")]
    [InlineData(2, false, false, "بازی با نتیجه ۷-۰ تمام شد\nتیم برنده ۲ امتیاز گرفت")]
    public void SetEndMessages(int setScore, bool playersTeam, bool english, string expected) =>
        Assert.Equal(expected, CardDealer.SetResultMessage(setScore, playersTeam, english));

    [Fact]
    public void SetEndShowsTheRoundResultAfterThreeSeconds()
    {
        bed.RunToFullHand("k");
        // Team 1 wins, so the player reads the losing line. The panel is closed at 2.9 seconds,
        // open at 3.3 and closed again by 7.8.
        Dealer.SetEndedResults(1, 1, 1);
        var panel = GameMenuHandler.instance!.gameResultPanels[0];
        bed.Host.RunFor(2.9f);
        Assert.False(panel.Active);
        bed.Host.RunFor(0.4f);
        Assert.True(panel.Active);
        Assert.Equal("این دست رو باختین!", panel.FindDeep("Title")!.GetComponent<Hokm.Engine.Text>()!.Value);
        bed.Host.RunFor(4.5f);
        Assert.False(panel.Active);
    }

    [Fact]
    public void TheSetResultAndTheGamesLastPointsWaitForTheLastTrickToReachItsPile()
    {
        bed.RunToFullHand("k");
        Dealer.SelectedCardByUserOrBot("d4", 1);
        Dealer.SelectedCardByUserOrBot("d12", 2);
        bed.Host.RunFor(0.3f);
        Dealer.WhoIsWinner(0, 7);
        // The set result arrives while the last trick is still being gathered. The panel may open
        // only once that routine has stopped, which the assertions below check from both sides.
        Dealer.SetEndedResults(0, 1, 1);
        var panel = GameMenuHandler.instance!.gameResultPanels[0];
        bed.Host.RunFor(0.5f);
        Assert.True(Dealer.collectCardsForNextRoundRoutine is { IsRunning: true });
        bed.Host.RunUntil(() => panel.Active, 6f);
        Assert.False(Dealer.collectCardsForNextRoundRoutine is { IsRunning: true });
        Assert.Equal(7, Dealer.teamRoundIndex);

        bed.Host.RunFor(5f);
        Dealer.SelectedCardByUserOrBot("p4", 1);
        bed.Host.RunFor(0.3f);
        Dealer.WhoIsWinner(0, 7);
        Dealer.SetEndedResults(0, 2, 1);
        Dealer.FinalResults(0, 2);
        bed.Host.RunFor(1f);
        // The label still shows the old score one second after the final result came in, because
        // the gathering is not finished.
        Assert.Equal("0", Dealer.playerTeamSetScore.Value);
        // The pattern also matches null, so the wait ends whether the routine has finished or has
        // been cleared.
        bed.Host.RunUntil(() => Dealer.collectCardsForNextRoundRoutine is not { IsRunning: true }, 5f);
        // One more step lets the code that waits for the routine run and write the new score.
        bed.Host.Step();
        Assert.Equal("2", Dealer.playerTeamSetScore.Value);
    }

    [Fact]
    public void GameEndOpensTheResultPanelAfterFourSecondsAndNoRoundResult()
    {
        bed.RunToFullHand("k");
        Dealer.WhoIsWinner(0, 7);
        Dealer.SetEndedResults(0, 7, 1);
        Dealer.FinalResults(0, 7);
        // The panel opens about four seconds after FinalResults: closed at 3.9, open at 4.1. The
        // confirm button is null until then, so it can't be tapped earlier.
        bed.Host.RunFor(3.9f);
        Assert.False(Dealer.winPanel.Active);
        Assert.Null(Dealer.ResultConfirmButton);
        bed.Host.RunFor(0.2f);
        Assert.True(Dealer.winPanel.Active);
        Assert.False(GameMenuHandler.instance!.gameResultPanels[0].Active);
        Assert.Equal(1, PlayerPrefs.GetInt("wonTheGame"));
        Assert.Equal("7", Dealer.playerTeamSetScore.Value);
        Assert.Empty(bed.Socket.users);
        Assert.Equal(0, bed.Socket.nextSet);
        var left = false;
        void Left() => left = true;
        // LeftMatch is a static event, so the handler must come off in the finally block;
        // otherwise it would stay attached during later tests.
        CardDealer.LeftMatch += Left;
        try
        {
            bed.Host.Tap(Dealer.ResultConfirmButton!);
            bed.Host.Step();
        }
        finally
        {
            CardDealer.LeftMatch -= Left;
        }
        Assert.True(left);
        Assert.Equal("Menu", bed.Host.Screens.ActiveName);
    }

    [Fact]
    public void FriendlyGameShowsTheFriendlyPanelsAndLeavesWonTheGameAlone()
    {
        bed.Socket.friendlyMatch = true;
        // Team 1 wins, so the losing panel is the one expected. The wonTheGame key must not be
        // written at all, not even as zero.
        Dealer.FinalResults(1, 7);
        bed.Host.RunFor(4.1f);
        Assert.True(Dealer.friendlyLosePanel.Active);
        Assert.False(PlayerPrefs.HasKey("wonTheGame"));
    }

    [Fact]
    public void OpponentsFansThinOutAsTheyPlay()
    {
        bed.RunToFullHand("k");
        // Fan 0 belongs to seat 1, because the list leaves out the player's own seat. Five plays
        // bring the picture to step 1 and all thirteen to step 5; the repeated card code doesn't
        // matter, only the number of plays.
        var fan = Dealer.playersFanLikeCard[0].GetComponent<Hokm.Engine.Image>()!;
        for (var i = 0; i < 5; i++)
            Dealer.SelectedCardByUserOrBot("d5", 1);
        Assert.Equal("fan/right/1", fan.Source);
        for (var i = 5; i < 13; i++)
            Dealer.SelectedCardByUserOrBot("d5", 1);
        Assert.Equal("fan/right/5", fan.Source);
    }

    [Fact]
    public void PlaysOfTheNextTrickDuringTheGatheringStayOnTheTable()
    {
        bed.RunToFullHand("k");
        Dealer.SelectedCardByUserOrBot("d5", 1);
        Dealer.SelectedCardByUserOrBot("d6", 2);
        bed.Host.RunFor(0.3f);
        Dealer.WhoIsWinner(1, 1);
        bed.Host.RunFor(0.5f);
        // This card lands half a second into the gathering of the previous trick. The sweep must
        // take d5 and d6 and leave g4, which is the start of the next trick.
        Dealer.SelectedCardByUserOrBot("g4", 1);
        bed.Host.RunFor(3.5f);
        Assert.Equal(["g4"], bed.TableCodes());
        Assert.Equal(1, Dealer.optRoundIndex);
    }
}
