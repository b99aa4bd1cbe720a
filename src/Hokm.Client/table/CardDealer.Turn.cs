/*
 * Runs the turns of a trick: whose clock is ticking, which hand cards may be thrown, and how a
 * thrown card reaches its place. ActivatePlayerCards opens the player's turn, and
 * ShowAvailableCards unlocks cards by the suit of firstCardOnTable. The player's own throw uses
 * ThrowOwnCard and RemoveFromHand, while a card reported for a seat goes through
 * SelectedCardByUserOrBot to TossCardHandler. The shared fields canInteract, cardTossInFlight and
 * userCardFromServer keep the player's throw and the server's choice from both being played, and
 * ReplaceThrownCard settles a difference between them. Cards that land pass through
 * ActiveLightBoltForHokm, which reacts to trump.
 */
using System.Collections;
using System.Numerics;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Table;

public sealed partial class CardDealer
{
    /// <summary>
    /// Must stay equal to the literal "TimeSlider" that ResetAllTimerSlider kills by, or running
    /// rings would survive the reset.
    /// </summary>
    public const string TimeSliderTag = "TimeSlider";
    public const string TurnLightTag = "turnLight";
    public const float PlayedCardScale = 2f;
    /// <summary>
    /// Equals the default jumpAndRotationDuration plus rotationExtraDelay, 0.2 + 0.03, but is not
    /// computed from them, so a change to one does not reach the other.
    /// </summary>
    public const float PlayedCardSpin = 0.23f;

    /// <summary>
    /// Drains one seat's ring until nextPlayTime. The drain starts from the ring's present fill, so
    /// it relies on ResetAllTimerSlider having put it back to full and green. A seat outside 0 to 3
    /// just hides all the rings.
    /// </summary>
    public void ActivateUserTimer(int playerIndex, DateTime nextPlayTime)
    {
        timerSndPlayBool = false;
        foreach (var r in userTimeSlider)
        {
            r.Node.Active = false;
            r.Node.Opacity = 0f;
        }
        if (playerIndex is < 0 or > 3)
            return;
        var ring = userTimeSlider[playerIndex];
        ring.Node.Active = true;
        ring.Node.FadeTo(1f, 0.15f);
        // A deadline already past gives 0 rather than a negative duration.
        var remaining = Math.Max(0f, (float)(nextPlayTime - now).TotalSeconds);
        var turningRed = false;
        // OutSine drains fast at first, so the thresholds below are not fractions of the time.
        // From a full ring with 15 s left, half is reached after about 5 s and one tenth after
        // about 10.7 s.
        host.Tweens.Float(() => ring.FillAmount, v => ring.FillAmount = v, 0f, remaining, ring)
            .SetEase(Ease.OutSine)
            .SetTag(TimeSliderTag)
            .OnUpdate(() =>
            {
                // The update callback runs again and again below one half; the local flag lets it
                // start the colour change once.
                if (!turningRed && ring.FillAmount <= 0.5f)
                {
                    turningRed = true;
                    // Shares the drain's tag so that ResetAllTimerSlider stops both; otherwise the
                    // ring would go on reddening after its reset to green.
                    host.Tweens.Rgba(() => ring.FillColor, c => ring.FillColor = c, TimerRed, 5f, ring).SetTag(TimeSliderTag);
                }
                // Only seat 0, the player, hears the warning, once per activation because
                // timerSndPlayBool is cleared at the top of the method.
                if (playerIndex == 0 && !timerSndPlayBool && ring.FillAmount <= 0.1f)
                {
                    TableFx.Play(Node, "timer-warning");
                    timerSndPlayBool = true;
                }
            });
    }

    /// <summary>
    /// Opens the player's turn. Emptying userCardFromServer matters even when the turn is already
    /// open, because PlayerCardFromServer ignores new cards while it holds one.
    /// </summary>
    public void ActivatePlayerCards()
    {
        if (canInteract)
        {
            userCardFromServer = "";
            Log.Warning("Skip ActivatePlayerCards and userCardFromServer = String.Empty");
            return;
        }
        userCardFromServer = "";
        cardTossInFlight = false;
        canInteract = true;
        ShowAvailableCards(true);
    }

    /// <summary>
    /// Applies the follow-suit rule to the hand: cards of the led suit are unlocked and raised, the
    /// others greyed and locked. With no card led, or none of that suit in hand, the whole hand is
    /// unlocked.
    /// </summary>
    public void ShowAvailableCards(bool calculateSpace)
    {
        // The highlight is an index into PlayableCards, which is about to change, so an old value
        // could point at another card.
        keyboardHighlight = -1;
        if (firstCardOnTable.Length == 0)
        {
            StartLeadPrompt();
            UnLockAllCards();
            return;
        }
        var led = CardCode.Suit(firstCardOnTable);
        unlockedCardsList.Clear();
        unlockedCardsIndex.Clear();
        foreach (var card in playerCardList)
        {
            var swipe = card.GetComponent<SwipeManager>();
            if (CardCode.Suit(CardCode.OfNode(card.Name)) != led)
            {
                card.TintTo(Grey, 0.5f);
                if (swipe != null)
                    swipe.isLocked = true;
                continue;
            }
            unlockedCardsList.Add(card);
            // Taken before SpreadPlayableCards changes the sibling order, so the spread is
            // computed from where the cards lay in the hand.
            unlockedCardsIndex.Add(card.SiblingIndex);
            card.TintTo(Color.White, 0.5f);
            card.ScaleTo(1.1f, 0.3f);
            if (swipe != null)
                swipe.isLocked = false;
        }
        if (calculateSpace && unlockedCardsList.Count > 0)
            SpreadPlayableCards();
        if (unlockedCardsList.Count == 0)
            UnLockAllCards();
    }

    /// <summary>The step of the playable cards' spread and each one's (dx, dy), as the follow-suit highlight moves them.</summary>
    public static Vector2[] SpreadOffsets(IReadOnlyList<int> drawPositions)
    {
        var k = drawPositions.Count;
        if (k == 0)
            return [];
        // The mean position picks the direction. Positions 5, 6, 7 average 6, so the step is 10
        // and the offsets are (0, 0), (10, 20), (20, 0). Below 4 the step is 20 to the right;
        // above 8 it is 20 to the left.
        var avg = drawPositions.Average();
        var d = k - 1;
        var c = avg < 4 ? 20f : avg > 8 ? -20f : 10f;
        var result = new Vector2[k];
        for (var j = 0; j < k; j++)
        {
            // On the right side the count runs backwards, so the last card keeps its x and earlier
            // ones move further left. Positions 10 and 11 get dx -20 and 0.
            var jj = avg > 8 ? d - j : j;
            // Runs from -1 to 1 across three or more cards, which makes the lift an arc: 0 at the
            // ends, 20 in the middle. The lower bound of 1 avoids dividing by zero for a single
            // card, which gets (0, 20).
            var u = (j - (d / 2f)) / Math.Max(d / 2f, 1f);
            result[j] = new Vector2(c * jj, 20f - (20f * u * u));
        }
        return result;
    }

    private void SpreadPlayableCards()
    {
        var offsets = SpreadOffsets(unlockedCardsIndex);
        for (var j = 0; j < unlockedCardsList.Count; j++)
        {
            var card = unlockedCardsList[j];
            // Moving each card to the end in list order puts the playable cards after the locked
            // ones and keeps their order among themselves.
            card.SiblingIndex = playerCards.Children.Count - 1;
            card.LocalMoveBy(offsets[j], 0.3f, Ease.OutBack);
        }
    }

    private void StartLeadPrompt()
    {
        turnLight.Active = true;
        turnLight.Opacity = 1f;
        turnLightBeam.Position = turnLightBeam.Position with { X = 290f };
        turnLightBeam.MoveXTo(-290f, 2f, Ease.InOutSine).SetLoops(-1).SetTag(TurnLightTag);
        foreach (var node in new[] { playerCards, playerDeckMarker })
        {
            node.ScaleTo(1.3f, 0.3f);
            // Scaling up ends at 0.3 s and this starts at 0.6 s, so the hand stays enlarged for
            // 0.3 s between.
            node.ScaleTo(1f, 0.3f).SetDelay(0.6f);
        }
        StartCoroutine(VibrateTwice());
    }

    private static IEnumerator VibrateTwice()
    {
        Vibration.Vibrate(50);
        yield return Wait.Seconds(0.3f);
        Vibration.Vibrate(50);
    }

    /// <summary>
    /// Stops the sweep by its tag, lets the beam glide out for a second, then hides the light. Does
    /// nothing if the light is already off.
    /// </summary>
    public void PutAwayTurnLight()
    {
        if (!turnLight.Active)
            return;
        host.Tweens.Kill(TurnLightTag);
        turnLightBeam.MoveXTo(-290f, 1f).SetTag(TurnLightTag).OnComplete(() =>
        {
            turnLight.Active = false;
            host.Tweens.Kill(TurnLightTag);
        });
    }

    /// <summary>
    /// Changes looks alone: grey tint and normal size. The isLocked flags that PlayableCards reads
    /// stay as they are.
    /// </summary>
    public void LockAllCards()
    {
        foreach (var card in playerCardList)
        {
            card.TintTo(Grey, 0.15f);
            card.ScaleTo(1f, 0.15f);
        }
    }

    public void UnLockAllCards()
    {
        foreach (var card in playerCardList)
        {
            card.TintTo(Color.White, 0.5f);
            if (card.GetComponent<SwipeManager>() is { } swipe)
                swipe.isLocked = false;
        }
    }

    public void LockOtherCards(Node dragged)
    {
        foreach (var card in playerCardList)
        {
            if (card != dragged && card.GetComponent<SwipeManager>() is { } swipe)
                swipe.isLocked = true;
        }
    }

    /// <summary>
    /// Sets the flags without dimming; AutomaticallyTossCardForUser greys the hand separately.
    /// </summary>
    public void LockCardsDueToAutoToss()
    {
        foreach (var card in playerCardList)
        {
            if (card.GetComponent<SwipeManager>() is { } swipe)
                swipe.isLocked = true;
        }
    }

    /// <summary>
    /// Records a card played by any seat. The first one of a trick becomes firstCardOnTable, which
    /// decides the suit ShowAvailableCards asks for.
    /// </summary>
    public void SelectedCardByUserOrBot(string userCard, int currentUser)
    {
        receivedCardsList.Add(string.Format(System.Globalization.CultureInfo.InvariantCulture, "User iS: {0} Card Is: {1}", currentUser, userCard));
        list_cardsOnTable.Add(userCard);
        if (firstCardOnTable.Length == 0)
            firstCardOnTable = userCard;
        TossCardHandler(userCard, currentUser);
    }

    private void TossCardHandler(string code, int seat)
    {
        if (!coveredDisableUIElements)
            ClearDealTimeElements();
        // Unknown codes are checked against playCardsBackUp, the full deck copied in Start, and
        // draw nothing.
        if (seat is < 0 or > 3 || !playCardsBackUp.Contains(code))
            return;
        trick.Played(seat, code);
        var card = cardPool.GetCard();
        card.ShowFace(code);
        // The code travels in the node's name: ActiveLightBoltForHokm reads it back with
        // CardCode.OfNode.
        card.Name = "TableCard_" + code;
        card.Position = cardInitialPos[seat];
        card.Scale = new Vector2(PlayedCardScale);
        card.Rotation = 0f;
        card.Opacity = 1f;
        CountOpponentPlay(seat);
        TableFx.Play(Node, "throw");
        card.JumpTo(cardDestinationPos[seat], JumpPowerOf(seat), jumpAndRotationDuration, animationType).SetTag("TD").OnComplete(() => ActiveLightBoltForHokm(card));
        card.RotateTo(TableTurn(), jumpAndRotationDuration + rotationExtraDelay).SetTag("TD");
        // The seat has played, so its countdown must not run on.
        ResetAllTimerSlider();
    }

    /// <summary>The deck, its shadow, the hokm panels and the round-result panel put away once per set.</summary>
    private void ClearDealTimeElements()
    {
        cardsShadow.Active = false;
        packOfCards.Active = false;
        playerSelectHokmPanel.Active = false;
        hokmCardAnimation.ForceStop();
        GameMenuHandler.instance?.HideRoundResult();
        coveredDisableUIElements = true;
    }

    /// <summary>The partner's card barely arcs: a full arc from its hand would rise over its name plate.</summary>
    private float JumpPowerOf(int seat) => seat == 2 ? jumpPower * 0.2f : jumpPower;

    /// <summary>A played card's resting turn: the 40° tilt of the table plane read as a random lean of ±20°.</summary>
    public static float TableTurn() => (Random.Shared.NextSingle() * 40f) - 20f;

    /// <summary>
    /// Accepts the card the server played for the player. The first one counts until
    /// ActivatePlayerCards empties the field. Listeners of OnServerCardReceived are told after the
    /// automatic toss has been attempted.
    /// </summary>
    public void PlayerCardFromServer(string userCard)
    {
        if (userCardFromServer.Length > 0)
            return;
        Log.Info("User Is-> Player Card Is: " + userCard);
        userCardFromServer = userCard;
        AutomaticallyTossCardForUser();
        OnServerCardReceived?.Invoke();
    }

    private void AutomaticallyTossCardForUser()
    {
        // The player's own throw is already on its way, so a second card must not follow. The flag
        // is used up here.
        if (cardTossInFlight)
        {
            cardTossInFlight = false;
            Log.Warning("AutomaticallyTossCard blocked — manual toss already in flight!");
            return;
        }
        var card = playerCardList.FirstOrDefault(c => CardCode.OfNode(c.Name) == userCardFromServer);
        if (card == null)
        {
            Log.Warning("Card not found in the playerCardList or thrown by player");
            return;
        }
        // The hand is locked and any card still being dragged is let go before the server's card
        // is tossed, so the player cannot throw another one meanwhile.
        LockCardsDueToAutoToss();
        GreyAllCards(0.15f);
        if (draggedCard?.GetComponent<SwipeManager>() is { } touched)
            touched.Release();
        card.GetComponent<SwipeManager>()?.TossCard(false);
    }

    /// <summary>Builds the table card of the player's own throw and flies it to the player's spot.</summary>
    internal Node ThrowOwnCard(Node handCard)
    {
        var code = CardCode.OfNode(handCard.Name);
        trick.Played(0, code);
        var card = cardPool.GetCard();
        card.ShowFace(code);
        card.Name = "TableCard_" + code;
        // Starts exactly where the hand card is, so the table card seems to be the same card. The
        // hand card itself stays until RemoveFromHand.
        card.WorldPosition = handCard.WorldPosition;
        card.Rotation = handCard.Rotation;
        card.Scale = new Vector2(PlayedCardScale);
        card.Opacity = 1f;
        var order = PlayerPrefs.GetInt("sortingOrder", 0) + 1;
        PlayerPrefs.SetInt("sortingOrder", order);
        card.SiblingIndex = cardPool.Node.Children.Count - 1;
        card.JumpTo(cardDestinationPos[0], jumpPower, jumpAndRotationDuration, animationType);
        // The turn lasts 0.03 s longer than the jump by default, so the lightning and the light's
        // exit wait until both motions are done.
        card.RotateTo(TableTurn(), jumpAndRotationDuration + rotationExtraDelay).OnComplete(() =>
        {
            ActiveLightBoltForHokm(card);
            PutAwayTurnLight();
        });
        TableFx.Play(Node, "throw");
        // Closes the turn at once, before the card lands: PlayableCards becomes empty and
        // RegreyAfterLayout keeps the hand grey.
        canInteract = false;
        GreyAllCards(0.15f);
        return card;
    }

    /// <summary>Takes a hand card out of the hand and lays the rest out again.</summary>
    internal void RemoveFromHand(Node handCard)
    {
        playerCardList.Remove(handCard);
        chosenCardsFromServer.Remove(CardCode.OfNode(handCard.Name));
        unlockedCardsList.Remove(handCard);
        // Animations still running on the card are stopped before it goes to recycleArea, where
        // they would keep changing it.
        host.Tweens.Kill(handCard);
        handCard.RemoveFromParent();
        recycleArea.Add(handCard);
        handCard.Active = false;
        ReorganizeCards("RemoveFromHand", false, true);
        RegreyAfterLayout();
    }

    /// <summary>The re-layout stops every animation of the hand cards, the greying of the throw among them.</summary>
    private void RegreyAfterLayout()
    {
        if (!canInteract)
            GreyAllCards(0.15f);
    }

    /// <summary>The server played <paramref name="serverCode"/> for the player while <paramref name="thrown"/> was in the air.</summary>
    internal void ReplaceThrownCard(Node thrown, Node tableCard, string serverCode)
    {
        var thrownCode = CardCode.OfNode(thrown.Name);
        var match = playerCardList.FirstOrDefault(c => CardCode.OfNode(c.Name) == serverCode);
        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Replacing card {0} with server card {1} Match Card Is: {2}", thrownCode, serverCode, match?.Name ?? ""));
        // Without the server's card in the hand nothing is swapped, and the table card keeps the
        // face the player threw.
        if (match == null)
        {
            Log.Error("Server card not found in playerCardList!");
            return;
        }
        tableCard.ShowFace(serverCode);
        tableCard.Name = "TableCard_" + serverCode;
        trick.Played(0, serverCode);
        // The server's card leaves the hand in place of the thrown one, whose face is shown again
        // below because it was not played after all.
        playerCardList.Remove(match);
        chosenCardsFromServer.Remove(serverCode);
        host.Tweens.Kill(match);
        match.RemoveFromParent();
        recycleArea.Add(match);
        match.Active = false;
        thrown.Face().Active = true;
        ReorganizeCards("ReplaceThrownCard", false, true);
        RegreyAfterLayout();
    }

    /// <summary>
    /// Runs for each card that lands. When the channel has no trump yet but gotHokm is set,
    /// coverHokm fills it in; without a socket coverHokm is used directly. An empty trump or
    /// another suit ends it after the symbol update.
    /// </summary>
    public void ActiveLightBoltForHokm(Node card)
    {
        if (socket is { } s && s.Hokm.Length == 0 && gotHokm)
        {
            s.Hokm = coverHokm;
            Log.Warning("Hokm Replaced with Fetch HOKM!");
        }
        var hokm = socket?.Hokm ?? coverHokm;
        UpdateHokmSymbol(hokm);
        if (hokm.Length == 0 || CardCode.Suit(CardCode.OfNode(card.Name)) != hokm[0])
            return;
        // With four cards in play the trick is full, so a trump that completes it strikes without
        // the announcement.
        if (cardPool.InPlay.Count() < 4)
            Announce(MomentTrumpOnTable);
        // The key marks that a trump has already struck. The first gets the full strike, later
        // ones the lesser, until ResetAllDataForNextRound deletes the key.
        if (PlayerPrefs.HasKey("fhc"))
        {
            StrikeLightning(card, full: false);
            ShakeTable();
            return;
        }
        StrikeLightning(card, full: true);
        ShakeTable();
        PlayerPrefs.SetInt("fhc", 1);
    }

    public void ShakeTable()
    {
        // Next excludes its upper bound, so the strength is 10 to 14, drawn separately for each
        // node.
        foreach (var node in objectsToShake)
            node.ShakePosition(0.5f, Random.Shared.Next(10, 15), 10);
    }

    /// <summary>
    /// Keys are offered in order of priority: the exit first, then the last-trick review, the trump
    /// choice, and finally the hand. Each handled case returns, so one press never does two things.
    /// </summary>
    private void OnKey(Key key)
    {
        if (exit?.OnKey(key) == true)
            return;
        if (key == Key.L)
        {
            lastTrickReview?.Hold();
            return;
        }
        if (kingPlayer && playerSelectHokmPanel.ActiveInHierarchy && key is Key.D1 or Key.D2 or Key.D3 or Key.D4)
        {
            // Turns the key into an index from 0, D3 giving 2, which needs D1 to D4 to be
            // consecutive enum values.
            selectHokm.PressByNumber(key - Key.D1);
            return;
        }
        var playable = PlayableCards;
        if (playable.Count == 0)
            return;
        if (key is Key.Left or Key.Right)
        {
            var step = key == Key.Right ? 1 : -1;
            // With no highlight, Right starts at the first card and Left at the last. After that
            // it wraps: with three cards, Left from 0 gives (0 - 1 + 3) % 3 = 2.
            keyboardHighlight = keyboardHighlight < 0 ? (step > 0 ? 0 : playable.Count - 1) : (keyboardHighlight + step + playable.Count) % playable.Count;
            for (var i = 0; i < playable.Count; i++)
                playable[i].GetComponent<SwipeManager>()?.SetHighlighted(i == keyboardHighlight);
        }
        else if (key is Key.Enter or Key.Space && keyboardHighlight >= 0 && keyboardHighlight < playable.Count)
        {
            playable[keyboardHighlight].GetComponent<SwipeManager>()?.TossCard(true);
            keyboardHighlight = -1;
        }
    }

    /// <summary>
    /// Does not ask the exit first as OnKey does, so a held review ends even if the exit has begun
    /// taking keys.
    /// </summary>
    private void OnKeyUp(Key key)
    {
        if (key == Key.L)
            lastTrickReview?.Release();
    }
}
