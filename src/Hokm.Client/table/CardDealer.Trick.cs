/*
 * Carries a finished trick from the table to the winners' pile and shows the results of sets and
 * games. WhoIsWinner waits for the last card to land, then CollectCardsForNextRound gathers the
 * trick and updates the score. SetEndedResults and FinalResults can arrive while that is going on,
 * so their routines watch collectCardsForNextRoundRoutine and hold back until it has ended.
 * SetEndedResults must precede FinalResults, since it stores the team and points that the final
 * score shows.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Table;

public sealed partial class CardDealer
{
    public const float GameEndPanelDelay = 4f;

    public static bool IsPlayersTeam(int winner) => winner is 0 or 2;

    public void WhoIsWinner(int winnerIndex, int whichTeamRoundScoreCounter)
    {
        // The tally is recorded even when play is blocked; only the animation is skipped. The
        // count passed in belongs to the winning side: seat 2 winning with 4 while the opponents
        // have 3 gives 4 and 3.
        var mine = IsPlayersTeam(winnerIndex);
        trick.Taken(mine ? 0 : 1, socket?.Hokm is { Length: > 0 } h ? h : coverHokm,
            (socket?.nextSet ?? 0, mine ? whichTeamRoundScoreCounter : teamRoundIndex, mine ? optRoundIndex : whichTeamRoundScoreCounter));
        if (IsGameplayBlocked)
        {
            ClearTrickState();
            return;
        }
        StartCoroutine(WhoIsWinnerRoutine(winnerIndex, whichTeamRoundScoreCounter));
    }

    private IEnumerator WhoIsWinnerRoutine(int w, int count)
    {
        // Gives the last card thrown time to land before the trick is gathered.
        yield return Wait.Seconds(jumpAndRotationDuration);
        ClearTrickState();
        // Set before the gathering starts, because that routine picks its target pile from it.
        roundWinnerIs = w;
        collectCardsForNextRoundRoutine = StartCoroutine(CollectCardsForNextRound(count));
        receivedCardsList.Add(string.Format(CultureInfo.InvariantCulture, "Round Team Winner {0} WhichTeamSRC: {1}", w, count));
    }

    private void ClearTrickState()
    {
        canInteract = false;
        cardTossInFlight = false;
        firstCardOnTable = "";
        list_cardsOnTable.Clear();
    }

    public IEnumerator CollectCardsForNextRound(int count)
    {
        if (IsGameplayBlocked)
            yield break;
        var target = usersPos[IsPlayersTeam(roundWinnerIs) ? 0 : 1];
        // The trick is the cards on the table now; plays of the next trick that land during the gathering stay put.
        var cards = cardPool.InPlay.OrderByDescending(c => c.SiblingIndex).ToList();
        yield return Wait.Seconds(1f);
        var centre = packOfCards.Position;
        foreach (var card in cards)
        {
            var face = card.Face();
            host.Tweens.Kill(card);
            card.JumpTo(centre + new Vector2(0f, DeckDepthOffset), jumpPower, moveDuration, animationTypeSpread);
            card.RotateTo(0f, moveDuration);
            // Narrows the face to nothing in the first half of the jump and widens it again in the
            // second, which looks like a turn. The back itself is shown only after the cards have
            // landed.
            host.Tweens.Float(() => face.Scale.X, v => face.Scale = face.Scale with { X = v }, 0f, moveDuration / 2f, face).OnComplete(() =>
            {
                TableFx.Play(Node, "throw");
                host.Tweens.Float(() => face.Scale.X, v => face.Scale = face.Scale with { X = v }, 1f, moveDuration / 2f, face);
            });
            yield return Wait.Seconds(0.1f);
        }
        yield return Wait.Seconds(moveDuration);
        foreach (var card in cards)
            card.ShowBack();
        yield return Wait.Seconds(0.5f);
        foreach (var card in cards)
        {
            card.JumpTo(target, 20f, 0.5f);
            card.ScaleTo(1f, 0.5f);
            card.FadeTo(0f, 0.25f).SetDelay(0.2f);
        }
        yield return Wait.Seconds(0.5f);
        TableFx.Play(Node, "fold");
        // The score rises only when the trick reaches its pile: for four cards, 2.4 seconds plus
        // moveDuration after the start.
        GameScoreOnCardsManager(roundWinnerIs, count);
        // Equal counts mean that no card of the next trick has landed, so everything can be reset.
        // With four gathered and five in play, only the four go back to the pool and the new card
        // stays.
        if (cardPool.InPlay.Count() == cards.Count)
        {
            ResetAllDataForNextRound();
            yield break;
        }
        PlayerPrefs.DeleteKey("fhc");
        foreach (var card in cards)
            cardPool.ReturnCard(card);
    }

    public void GameScoreOnCardsManager(int winner, int score)
    {
        if (IsGameplayBlocked)
        {
            Log.Warning("Skip GameScoreOnCardsManager");
            return;
        }
        var mine = IsPlayersTeam(winner);
        var markers = (mine ? myTeamScoresTransform : optTeamScoresTransform).Children[0];
        if (mine)
        {
            teamRoundIndex = score;
            teamRoundScoreTxt.Value = Digits(score);
        }
        else
        {
            optRoundIndex = score;
            optRoundScoreTxt.Value = Digits(score);
        }
        var n = markers.Children.Count;
        // Markers are used from the last child backwards: with seven markers, score 1 gives index
        // 6 and score 3 gives index 4. A score of 0 or one above the number of markers falls
        // outside the range and moves none.
        var index = n - score;
        if (index >= 0 && index < n)
        {
            var marker = markers.Children[index];
            marker.Active = true;
            marker.MoveYTo(mine ? teamRoundYAxis : optRoundYAxis, 0.3f, Ease.OutBack);
        }
        // Raised after the move has begun, so the value is the height for the team's next marker.
        if (mine)
            teamRoundYAxis += MarkerStep;
        else
            optRoundYAxis += MarkerStep;
        ShowTrickLabel(teamRoundScoreTxt, teamRoundIndex);
        ShowTrickLabel(optRoundScoreTxt, optRoundIndex);
    }

    private static void ShowTrickLabel(Text label, int count)
    {
        if (count <= 0)
            return;
        label.Node.Active = true;
        label.Node.FadeTo(1f, 0.5f);
    }

    public static string Digits(int value) => value.ToString(CultureInfo.InvariantCulture);

    public void SetEndedResults(int winnerTeamIndexFromServer, short winnerTeamScoreFromServer, short setScoreFromServer)
    {
        // Done before the blocked check, so the next set starts with the five-card view and fresh
        // play counts even if this result is skipped.
        reorganizeCardsBool = false;
        rUserCardCounter = fUserCardCounter = lUserCardCounter = 0;
        if (IsGameplayBlocked)
            return;
        winnerTeamIndex = winnerTeamIndexFromServer;
        winnerTeamPoint = winnerTeamScoreFromServer;
        setScore = setScoreFromServer;
        for (var seat = 1; seat <= 3; seat++)
            ChangeFanLikeCards(seat, 5);
        // Local copies keep this set's outcome for the panel even if the fields change while it
        // waits. The message is passed as a function, so its language is decided when it is
        // called.
        var (score, won) = (setScore, IsPlayersTeam(winnerTeamIndex));
        finalResultMsg = SetResultMessage(score, won, Texts.English);
        setWinOrLosePanelRoutine = StartCoroutine(SetWinOrLosePanel(() => SetResultMessage(score, won, Texts.English)));
    }

    /// <summary>
    /// Scores of 2 and above are tested before the winning side, which matters only below that:
    /// score 1 with playersTeamWon false gives "You lost this set!".
    /// </summary>
    public static string SetResultMessage(int setScore, bool playersTeamWon, bool english) => setScore switch
    {
        2 => english ? "The game ended 7-0\nThe winning team got 2 points." : "بازی با نتیجه ۷-۰ تمام شد\nتیم برنده ۲ امتیاز گرفت",
        > 2 => english ? "The game ended 7-0\nYou got 3 points!" : "بازی با نتیجه ۷-۰ تمام شد\nتیم برنده ۳ امتیاز گرفت",
        _ when playersTeamWon => english ? "You won this set!" : "این دست رو بردین!",
        _ => english ? "You lost this set!" : "این دست رو باختین!",
    };

    private IEnumerator SetWinOrLosePanel(Func<string> message)
    {
        if (IsGameplayBlocked)
        {
            Log.Warning("Skip RoundWinOrLosePanel");
            yield break;
        }
        SlideHandOut(-480f);
        yield return Wait.Seconds(3f);
        // The last trick reaches its pile first: the panel and the markers' reset do not cut its flight short.
        yield return Wait.While(() => collectCardsForNextRoundRoutine is { IsRunning: true });
        // Tested only after the waits, because FinalResults may set gameOver while they run.
        if (gameOver)
        {
            // The last set's result is the table itself, its markers and the emptied hand, until the game's panel.
            Announce(MomentSetResult);
            yield break;
        }
        ResetMarkers();
        TableFx.Play(Node, "round-win");
        if (GameMenuHandler.instance is not { } menu)
            yield break;
        menu.ShowRoundResult(message);
        Announce(MomentSetResult);
        yield return Wait.Seconds(3.5f);
        yield return menu.CloseRoundResult();
    }

    /// <summary>Every shown hand card slides down out of view, one after another.</summary>
    private void SlideHandOut(float y)
    {
        var delay = 0f;
        foreach (var card in playerCards.Children.Where(c => c.Active).ToList())
        {
            // A layout tween still running would compete with the slide for the card's position.
            host.Tweens.Kill(card);
            card.MoveTo(new Vector2(0f, y), LayoutMove).SetDelay(delay);
            card.RotateTo(0f, LayoutTurn).SetDelay(delay).OnComplete(() => TableFx.Play(Node, "fold"));
            delay += LayoutStagger;
        }
    }

    public void GameEndSetScoreManager()
    {
        // Relies on the values stored by SetEndedResults. Team 1 is the opponents; any other index
        // writes to the player's label.
        var label = winnerTeamIndex == 1 ? optTeamSetScore : playerTeamSetScore;
        label.Value = Digits(winnerTeamPoint);
        label.Node.PunchScale(0.3f, 0.4f, 4);
    }

    public void FinalResults(int winnerTeam, short winnerScore)
    {
        // Both fields are set before the routines start: the final panel reads the winner, and the
        // set's result routine checks gameOver.
        finalResultWinner = winnerTeam;
        gameOver = true;
        StartCoroutine(WriteScoreOnceGathered());
        StartCoroutine(ShowFinalPanel());
    }

    /// <summary>The game's last points go up once its last trick has reached the winner's pile, not while it still lies on the table.</summary>
    private IEnumerator WriteScoreOnceGathered()
    {
        // The same wait as in WhoIsWinnerRoutine, plus one frame, so the gathering has been
        // started before it is looked for. Without it the check could find nothing running and
        // write the score too early.
        yield return Wait.Seconds(jumpAndRotationDuration);
        yield return null;
        yield return Wait.While(() => collectCardsForNextRoundRoutine is { IsRunning: true });
        GameEndSetScoreManager();
    }

    private IEnumerator ShowFinalPanel()
    {
        // Counted in real time, so a changed game speed does not shift it.
        yield return Wait.RealSeconds(GameEndPanelDelay);
        Node panel;
        if (socket?.friendlyMatch == true || PlayerPrefs.GetInt("SelectedLeague", 0) == 5)
        {
            panel = finalResultWinner == 0 ? friendlyWinPanel : friendlyLosePanel;
        }
        else
        {
            PlayerPrefs.SetInt("wonTheGame", 1);
            panel = finalResultWinner == 0 ? winPanel : losePanel;
        }
        // The panel starts small and transparent, and the two tweens bring it to full size and
        // opacity. Setinfo runs once it is active.
        panel.Active = true;
        panel.Scale = new Vector2(0.6f);
        panel.Opacity = 0f;
        panel.ScaleTo(1f, 0.35f, Ease.OutBack);
        panel.FadeTo(1f, 0.25f);
        TableFx.Play(Node, finalResultWinner == 0 ? "win" : "lose");
        panel.GetComponent<ResultPanel>()?.Setinfo();
        Announce(MomentGameResult);
    }

    /// <summary>The confirm button of the result panel that is open, if any (the autopilot taps it).</summary>
    public Node? ResultConfirmButton =>
        new[] { winPanel, losePanel, friendlyWinPanel, friendlyLosePanel }.Where(p => p.Active).Select(p => p.FindDeep("ResultConfirm")).FirstOrDefault(b => b != null);
}
