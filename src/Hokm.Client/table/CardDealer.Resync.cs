/*
 * Brings the table in line with a server snapshot after a lost connection. The Fetch methods only
 * queue work; DrainFetchQueue runs one item per frame in the order received, then OnFetchCompleted
 * gives control back to play. The hand has to come before the cards on the table, because
 * restoring it clears the current trick. StopAllRoutinesAndPanels cuts a running deal short and
 * leaves the table as if that deal had finished.
 */
using System.Collections;
using System.Numerics;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Table;

public sealed partial class CardDealer
{
    public const float GameUiOrder = 51f;

    public void FetchGetCardList(List<string> cards)
    {
        // The work may run frames later, when the caller could already have changed its list.
        var copy = cards.ToList();
        Enqueue(() => FetchGetCardList_Internal(copy));
    }

    public void FetchRoundPointHokm(short playerTricks, short playerPoints, short opponentTricks, short opponentPoints) =>
        Enqueue(() => FetchRoundPointHokm_Internal(playerTricks, playerPoints, opponentTricks, opponentPoints));

    public void FetchCurrentCardsOnTable(string card, int seat) => Enqueue(() => FetchCurrentCardsOnTable_Internal(card, seat));

    /// <summary>
    /// A throw the server never confirmed before the connection went is settled by the snapshot's hand; left waiting,
    /// it would take the player's next confirmed card for its own and reconcile the wrong card.
    /// </summary>
    private void ForgetUnconfirmedThrows()
    {
        foreach (var slot in playerCards.Children)
        {
            if (slot.GetComponent<SwipeManager>() is { waitingForSyncToss: true } swipe)
                swipe.waitingForSyncToss = false;
        }
    }

    private void Enqueue(Action action)
    {
        _fetchQueue.Enqueue(action);
        // Only one drain runs at a time; work added while it is running is picked up by its loop.
        if (!_isFetchProcessing && _fetchQueue.Count > 0)
            StartCoroutine(DrainFetchQueue());
    }

    private IEnumerator DrainFetchQueue()
    {
        _isFetchProcessing = true;
        currentState = GameState.FetchingState;
        while (_fetchQueue.Count > 0)
        {
            var action = _fetchQueue.Dequeue();
            // A failing item is logged and the rest still run. Were the exception to escape,
            // _isFetchProcessing would stay true and no later snapshot would be processed. The
            // yield stands outside because C# does not allow one in a try block that has a catch.
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
            yield return null;
        }
        _isFetchProcessing = false;
        currentState = GameState.Playing;
        OnFetchCompleted();
    }

    public void OnFetchCompleted()
    {
        currentState = GameState.Playing;
        // Runs after the whole queue, so the tally already includes the scores the snapshot
        // restored.
        var tally = Tally();
        trick.Resynced((tally.Set, tally.OurTricks, tally.TheirTricks));
        resyncRecap?.AfterResync(this);
        if (socket is not { } s)
            return;
        s.fetchComing = false;
        // playerTurn is cleared when the snapshot shows the player's own card on the table, so the
        // hand opens only if that play is still due.
        if (s.playerTurn)
            ActivatePlayerCards();
    }

    /// <summary>
    /// Order counts: the same cards in another sequence are reported as different. Two nulls are
    /// equal, one null is not.
    /// </summary>
    public static bool AreListsEqual(List<string>? list1, List<string>? list2)
    {
        if (ReferenceEquals(list1, list2))
            return true;
        if (list1 == null || list2 == null || list1.Count != list2.Count)
            return false;
        for (var i = 0; i < list1.Count; i++)
        {
            if (list1[i] != list2[i])
                return false;
        }
        return true;
    }

    /// <summary>
    /// Chooses between two recoveries. Once the hokm is known, or if the hand differs during a
    /// running set, the hand is rebuilt from the snapshot. Otherwise, if the deal is still being
    /// animated, it is cut short and the cards jump to their places.
    /// </summary>
    private void FetchGetCardList_Internal(List<string> updated)
    {
        ForgetUnconfirmedThrows();
        trick.ClearCurrent();
        copyOfPlayerCardsList = playCardsBackUp.ToList();
        // Marks the trick as empty, so the first table card of the snapshot starts a new list.
        firstCardOnTable = "";
        ResetMarkers();
        var changed = !AreListsEqual(updated, chosenCardsFromServer);
        if (gotHokm || (changed && socket?.setEnded != true))
        {
            HideFiveCardView();
            canInteract = false;
            // A fresh list is needed here: after an earlier resync chosenCardsFromServer is the
            // very list in s.cards, which is emptied next. Afterwards both names refer to one list
            // again.
            chosenCardsFromServer = updated.ToList();
            if (socket is { } s)
            {
                s.cards.Clear();
                s.cards.AddRange(chosenCardsFromServer);
                chosenCardsFromServer = s.cards;
            }
            playerCardList.Clear();
            // Walks backwards because entries are removed on the way, and removes from both lists
            // at the same index to keep them paired.
            for (var i = unlockedCardsList.Count - 1; i >= 0; i--)
            {
                if (unlockedCardsList[i].IsDestroyed || unlockedCardsList[i].Parent != playerCards)
                {
                    unlockedCardsList.RemoveAt(i);
                    unlockedCardsIndex.RemoveAt(i);
                }
            }
            // Slots whose card is no longer held are parked for reuse. If A, B, C are shown and
            // the snapshot holds B, D, then C and A are parked, and A's slot comes back to show D.
            for (var i = playerCards.Children.Count - 1; i >= 0; i--)
            {
                var slot = playerCards.Children[i];
                if (!updated.Contains(CardCode.OfNode(slot.Name)))
                {
                    host.Tweens.Kill(slot);
                    slot.RemoveFromParent();
                    recycleArea.Add(slot);
                    slot.Active = false;
                }
            }
            EnsureCardSlots(updated.Count);
            // Faces are assigned by position, so a kept slot may change its card; the reorganizing
            // below then sorts them. The cards stay grey until OnFetchCompleted finds that it is
            // the player's turn.
            for (var i = 0; i < updated.Count; i++)
            {
                var slot = playerCards.Children[i];
                host.Tweens.Kill(slot);
                SetHandCard(slot, updated[i]);
                slot.Active = true;
                slot.Tint = Grey;
                playerCardList.Add(slot);
            }
            ReorganizeCards("FetchGetCardList", false, false);
            reorganizeCardsBool = true;
        }
        else if (animatingCards)
        {
            var n = playerCards.Children.Count;
            for (var i = 0; i < n; i++)
                RefreshCards(i, (n - 1) / 2f, false);
            reorganizeCardsBool = true;
            StopAllRoutinesAndPanels();
            SetHokmSprite(socket?.Hokm ?? "");
            GameMenuHandler.instance?.ShowPaperLoading();
        }
    }

    private void FetchCurrentCardsOnTable_Internal(string code, int seat)
    {
        // Only the first card reported since the hand was restored empties the list; later ones
        // add to it.
        if (firstCardOnTable.Length == 0)
        {
            firstCardOnTable = code;
            list_cardsOnTable.Clear();
        }
        list_cardsOnTable.Add(code);
        // Every reported code joins the list, but only a known card from a real seat is drawn. It
        // is put straight at its destination, without a throw.
        if (seat is >= 0 and < 4 && playCardsBackUp.Contains(code))
        {
            trick.Played(seat, code);
            var card = cardPool.GetCard();
            card.ShowFace(code);
            card.Name = "TableCard_" + code;
            card.Position = cardDestinationPos[seat];
            card.Scale = new Vector2(PlayedCardScale);
            card.Rotation = TableTurn();
            card.Opacity = 1f;
        }
        if (seat != 0)
            return;
        // Seat 0 is the player, whose play for this trick is therefore done. Input is closed and
        // the remaining cards are greyed and locked.
        canInteract = false;
        userCardFromServer = "";
        cardTossInFlight = false;
        if (socket is { } s)
            s.playerTurn = false;
        foreach (var hand in playerCardList)
        {
            hand.Tint = Grey;
            if (hand.GetComponent<SwipeManager>() is { } swipe)
                swipe.isLocked = true;
        }
    }

    private void FetchRoundPointHokm_Internal(short playerTricks, short playerPoints, short opponentTricks, short opponentPoints)
    {
        FetchGameScoreOnCardsManager(0, playerTricks, playerPoints);
        FetchGameScoreOnCardsManager(1, opponentTricks, opponentPoints);
    }

    private void FetchGameScoreOnCardsManager(int team, int rounds, int points)
    {
        var mine = team == 0;
        var markers = (mine ? myTeamScoresTransform : optTeamScoresTransform).Children[0];
        var n = markers.Children.Count;
        // Markers are used from the last child backwards, as in live scoring. With seven markers
        // and three tricks, children 6, 5 and 4 rise to -15, -10 and -5; tricks beyond the number
        // of markers are ignored.
        for (var j = 0; j < rounds && n - 1 - j >= 0; j++)
        {
            var marker = markers.Children[n - 1 - j];
            marker.Active = true;
            marker.MoveYTo(MarkerBase + (MarkerStep * j), 0.1f);
        }
        var label = mine ? teamRoundScoreTxt : optRoundScoreTxt;
        label.Value = Digits(rounds);
        (mine ? playerTeamSetScore : optTeamSetScore).Value = Digits(points);
        if (rounds <= 0)
        {
            // A team at zero tricks while the hokm is already known belongs to a set in progress,
            // so the previous set's result panel is called off.
            if (setWinOrLosePanelRoutine is { IsRunning: true } && gotHokm)
                StopCoroutine(setWinOrLosePanelRoutine);
        }
        else
        {
            host.Tweens.Kill(label.Node);
            label.Node.Active = true;
            label.Node.Opacity = 1f;
        }
        if (mine)
        {
            // Live scoring continues from these two values, so the next trick's marker lands one
            // step above the restored ones.
            teamRoundIndex = rounds;
            teamRoundYAxis = MarkerBase + (MarkerStep * rounds);
        }
        else
        {
            optRoundIndex = rounds;
            optRoundYAxis = MarkerBase + (MarkerStep * rounds);
        }
    }

    /// <summary>
    /// Control flags are cleared along with the routines: a sequence that tests shuffleCardsBool
    /// later does not resume the deal, and animatingCards is reset here because the landings that
    /// would clear it may not come.
    /// </summary>
    public void StopAllRoutinesAndPanels()
    {
        HideFiveCardView();
        foreach (var routine in new[] { dealCardsRoutine, shuffleCardsRoutine, selectHokmForUserIERoutine, specifyTheHokmRoutine, collectCardsForNextRoundRoutine, showHokmPanelForPlayer })
        {
            // Caught per routine, so one that cannot be stopped does not keep the others running.
            try
            {
                StopCoroutine(routine);
            }
            catch (InvalidOperationException)
            {
            }
        }
        dealCardsRoutine = shuffleCardsRoutine = selectHokmForUserIERoutine = specifyTheHokmRoutine = collectCardsForNextRoundRoutine = showHokmPanelForPlayer = null;
        StopAllCoroutinesOfDeal();
        // Hand cards are brought to the end of their movement, whereas deck cards may stop
        // anywhere because the deck is hidden next.
        foreach (var card in playerCards.Children)
            host.Tweens.Complete(card);
        bringCards?.Kill();
        foreach (var card in packOfCards.Children)
        {
            host.Tweens.Kill(card);
            host.Tweens.Kill(card.Face());
        }
        cardsShadow.Active = false;
        packOfCards.Active = false;
        playerSelectHokmPanel.Active = false;
        selectHokm.HidePanel();
        hokmCardAnimation.ForceStop();
        GameMenuHandler.instance?.HideRoundResult();
        animatingCards = false;
        selectHokmCards.Active = false;
        if (socket?.playerTurn == true)
            UnLockAllCards();
        else
            GreyAllCards(0.15f);
        shuffleCardsBool = false;
        for (var k = 0; k < 3; k++)
            SkipChangeFanLikeCards(k, 0);
        startTimer = false;
        // Without a hakem index from 0 to 3 the crown stays where it is.
        var hakem = socket?.HakemIndex ?? -1;
        if (hakem is >= 0 and < 4)
            SkipAnimateCrown(crown, hakem);
    }

    /// <summary>The deck entry and the deal's helper sequences (card turns, crown flight) are this behaviour's too.</summary>
    private void StopAllCoroutinesOfDeal()
    {
        // Stopping the routines does not end tweens they have already started, so the crown's are
        // killed separately.
        host.Coroutines.StopAll(dealOwner);
        host.Tweens.Kill(crown);
        host.Tweens.Kill(crown.Face());
    }

    /// <summary>Runs a sequence of the deal, which a snapshot stops as a whole.</summary>
    private Coroutine Deal(IEnumerator routine) => host.Coroutines.Start(routine, dealOwner);

    public void GetFastAllRemainedCardsAfterMatch()
    {
        foreach (var card in playerCards.Children.Where(c => c.Active))
        {
            host.Tweens.Kill(card);
            card.Position = new Vector2(0f, -480f);
            card.Rotation = 0f;
        }
    }
}
