/*
 * Runs the dealing at the table as coroutines, from finding the hakem to full hands. StartDeal
 * goes through AceDraw when nextSet is 0 or there is no socket; otherwise it crowns the known
 * hakem and goes straight to ShuffleCards. On the first path the turned ace starts both.
 * ShuffleCards deals five cards to each seat and opens the hokm panels, and
 * DistributeTheRestOfCards deals the other 32. The phases share packOfCards, whose nodes are
 * looked up by number, and each path calls PutKingFirst before it deals.
 */
using System.Collections;
using System.Numerics;
using Hokm.Client.App;
using Hokm.Engine;

namespace Hokm.Client.Table;

public sealed partial class CardDealer
{
    /// <summary>
    /// Seconds between two dealt cards: the first twenty take 20 * 0.15 = 3 seconds, the remaining
    /// 32 take 4.8.
    /// </summary>
    public const float DealGap = 0.15f;
    public const float DeckDepthOffset = 3.8f;
    private static readonly float[] CrownHeights = [73f, 70f, 67f, 70f];

    public static float CrownHeight(int seat) => seat is >= 0 and < 4 ? CrownHeights[seat] : 0f;

    private IEnumerator StartDeal()
    {
        animatingCards = true;
        currentState = GameState.Playing;
        var s = socket;
        if (s != null && s.nextSet != 0)
        {
            // The hakem is already known in a later set, so no ace is drawn. The crown and the
            // deal run side by side, and passing null tells ShuffleCards that there are no turned
            // cards to gather.
            var hakem = Math.Clamp(s.HakemIndex, 0, 3);
            PutKingFirst(playerCardPlace[hakem]);
            Deal(AnimateCrown(crown, hakem));
            if (shuffleCardsBool)
                shuffleCardsRoutine = Deal(ShuffleCards(null));
            yield break;
        }
        yield return AceDraw();
    }

    /// <summary>Cards turned face up around the table, one by one from the top, until the ace falls to the hakem.</summary>
    private IEnumerator AceDraw()
    {
        var h = 0f;
        var k = 0;
        // Counts down from the highest card number while k counts the turned cards from 1. The
        // draw ends at the position the server gave, or at card 1 if that position is not reached.
        for (var c = packOfCards.Children.Count - 1; c >= 1; c--)
        {
            k++;
            var card = DeckCardAt(c);
            var isAce = k == acePositionFromServer;
            // Cards go round the four sides: k = 1 lands on side 0, k = 4 on side 3 and k = 5 on
            // side 0 again. The growing h lifts each card one unit above the one before.
            var side = playerSides[(k - 1) % 4];
            var target = packOfCards.WorldToLocal(side) + new Vector2(0f, h);
            h += 0.01f * 100f;
            card.JumpTo(target, jumpPower, moveDuration, animationTypeSpread).OnComplete(() => card.SiblingIndex = packOfCards.Children.Count - 1);
            card.ScaleTo(35f, moveDuration, easeScale);
            Deal(TurnFaceUp(card, isAce));
            yield return Wait.Seconds(cardDealDelay);
            if (isAce)
                yield break;
        }
    }

    private IEnumerator TurnFaceUp(Node card, bool isAce)
    {
        var face = card.Face();
        // The flip narrows the face to zero width, swaps the picture while nothing can be seen,
        // then widens it again.
        yield return host.Tweens.Float(() => face.Scale.X, v => face.Scale = face.Scale with { X = v }, 0f, moveDuration / 2f, face).SetUnscaled().AsWait();
        TableFx.Play(Node, "throw");
        if (isAce)
        {
            // The server's position decides which card is the ace; the picture is a random one
            // from aceCards. Taking it off the list keeps it from being picked again, and
            // fakeCards works the same way for the other cards.
            if (aceCards.Count > 0)
            {
                var pick = aceCards[Random.Shared.Next(aceCards.Count)];
                aceCards.Remove(pick);
                card.ShowFace(pick);
            }
            var hakem = Math.Clamp(socket?.HakemIndex ?? 0, 0, 3);
            PutKingFirst(anticlockwiseOrder[hakem]);
            if (shuffleCardsBool)
            {
                shuffleCardsRoutine = Deal(ShuffleCards(card));
                Deal(AnimateCrown(crown, hakem));
            }
        }
        else if (fakeCards.Count > 0)
        {
            var pick = fakeCards[Random.Shared.Next(fakeCards.Count)];
            fakeCards.Remove(pick);
            card.ShowFace(pick);
        }
        // Gives a tilt from -20 up to 20 degrees: a draw of 0 gives -20 and 0.5 gives 0.
        var tilt = (Random.Shared.NextSingle() * 40f) - 20f;
        card.RotateTo(tilt, moveDuration / 2f).SetUnscaled();
        yield return host.Tweens.Float(() => face.Scale.X, v => face.Scale = face.Scale with { X = v }, 1f, moveDuration / 2f, face).SetUnscaled().AsWait();
        // Cards in the deck are squeezed vertically by DeckTilt; a card lying face up gets its
        // full height back.
        face.Scale = face.Scale with { Y = 1f };
    }

    public IEnumerator AnimateCrown(Node crownRTComponent, int playerIndex)
    {
        yield return crownRTComponent.ScaleTo(1f, 0.3f).SetDelay(0.5f).AsWait();
        crownParticleSystem?.Emit(24);
        canvasGameUI.SiblingIndex = canvasGameUI.Parent!.Children.Count - 1;
        TableFx.Play(Node, "crown", 0.7f);
        var board = playersStatsBoardPos[Math.Clamp(playerIndex, 0, 3)];
        // The crown joins the seat's board before it flies, so the target below is measured from
        // that board.
        Reparent(crownRTComponent, board);
        yield return Wait.RealSeconds(0.2f);
        crownRTComponent.MoveTo(new Vector2(0f, CrownHeight(playerIndex)), 0.5f).SetUnscaled();
        crownRTComponent.ScaleTo(0.2f * 2.5f, 0.5f).SetUnscaled();
        var face = crownRTComponent.Face();
        host.Tweens.Float(() => face.Scale.X, v => face.Scale = face.Scale with { X = v }, -1f, 0.5f, face).SetUnscaled();
        crownRT = crownRTComponent.WorldPosition;
        // Set as the flight begins, not when it ends. From here SkipAnimateCrown does nothing and
        // the running tweens finish the move.
        crownDelivered = true;
    }

    public void SkipAnimateCrown(Node crownRTComponent, int playerIndex)
    {
        if (crownDelivered)
            return;
        // Running tweens on the crown would go on writing over the final values set below.
        host.Tweens.Kill(crownRTComponent);
        var board = playersStatsBoardPos[Math.Clamp(playerIndex, 0, 3)];
        Reparent(crownRTComponent, board);
        crownRTComponent.Position = new Vector2(0f, CrownHeight(playerIndex));
        crownRTComponent.Scale = new Vector2(0.2f * 2.5f);
        crownRTComponent.Face().Scale = new Vector2(-1f, 1f);
        crownParticleSystem?.Emit(12);
        canvasGameUI.SiblingIndex = canvasGameUI.Parent!.Children.Count - 1;
        crownRT = crownRTComponent.WorldPosition;
        crownDelivered = true;
    }

    /// <summary>Phase 2: the ace draw gathered back (first set), then five cards to every seat from the hakem.</summary>
    public IEnumerator ShuffleCards(Node? ace)
    {
        yield return Wait.Seconds(0.1f);
        var total = packOfCards.Children.Count;
        if (ace != null)
        {
            // The lowest card number turned in the draw. With 52 cards and the ace fifth, cards 51
            // to 47 were turned, and 52 - 5 = 47.
            var a = total - acePositionFromServer;
            StrikeLightning(ace, full: true);
            yield return Wait.Seconds(0.2f);
            // Gathers upwards from the lowest number, so each card goes back to the sibling index
            // equal to its number and the deck is in order again.
            for (var c = a; c < total; c++)
            {
                var card = DeckCardAt(c);
                GatherToDeck(card, c);
                yield return Wait.Seconds(0.1f);
            }
            for (var c = total - 1; c >= a; c--)
                DeckCardAt(c).ShowBack();
        }
        yield return Wait.Seconds(1.5f);
        cardsShadow.Active = false;
        // Four seats of five cards use up twenty from the top. From 52 cards that is 51 down to
        // 32, which leaves 31 to 0 for DistributeTheRestOfCards.
        var top = total - 1;
        for (var position = 0; position < 4 && position < playerCardPlace.Count; position++)
        {
            for (var n = 0; n < 5; n++)
            {
                DealCard(DeckCardAt(top--), playerCardPlace[position]);
                yield return Wait.Seconds(DealGap);
            }
            FanLikeCardManager(position, 2, true);
            if (position == 1)
                Announce(MomentDeal);
        }
        OpenHokmPanels();
        ArrangeCardsInHand();
    }

    private void OpenHokmPanels()
    {
        showSelectHokmPanelBool = true;
        var s = socket;
        // The hokm chooser opens only when the first user in the list is the hakem. Without a
        // socket or users, the waiting panel is used instead.
        if (s != null && s.users.Count > 0 && s.users[0].userid == s.Hakem)
        {
            kingPlayer = true;
            selectHokm.HidePanel();
            showHokmPanelForPlayer = Deal(ShowSelectHokmPanelByUser(1.5f));
        }
        else
        {
            hokmCardAnimation.InitPanel();
        }
    }

    /// <summary>Phase 3: the remaining 32 cards in fours, then the full hand laid out.</summary>
    public IEnumerator DistributeTheRestOfCards()
    {
        yield return Wait.Seconds(1.5f);
        var position = 0;
        var batch = 0;
        var inBatch = 0;
        // Eight batches of four go twice round four seats, so each hand grows from 5 to 5 + 4 + 4
        // = 13.
        for (var c = 31; c >= 0; c--)
        {
            if (playerCardPlace.Count > 0)
                DealCard(DeckCardAt(c), playerCardPlace[position % playerCardPlace.Count]);
            yield return Wait.Seconds(DealGap);
            if (++inBatch < 4)
                continue;
            inBatch = 0;
            batch++;
            position++;
            if (batch < 8)
                FanLikeCardManager(position % 4, batch < 4 ? 1 : 0, false);
        }
        FanLikeCardManager(position % 4, 0, false);
        reorganizeCardsBool = true;
        gotHokm = true;
        animationsComplete = 0;
        ArrangeCardsInHand();
        selectHokm.HidePanel();
        playerSelectHokmPanel.Active = false;
    }

    private void DealCard(Node card, Node anchor)
    {
        card.SiblingIndex = packOfCards.Children.Count - 1;
        var target = packOfCards.WorldToLocal(anchor.WorldPosition);
        card.JumpTo(target, jumpPower, moveDuration, animationTypeSpread);
        card.RotateTo(180f, moveDuration, easeRotate);
        card.ScaleTo(DeckScale * 0.3f, moveDuration, easeScale).SetDelay(0.2f);
        // The card fades out on its way but stays a child of packOfCards, so the child count and
        // the lookup by number still hold for later phases.
        card.FadeTo(0f, moveDuration).SetDelay(0.3f);
        TableFx.Play(Node, "throw");
    }

    private void GatherToDeck(Node card, int index)
    {
        var face = card.Face();
        // Height grows with the card number, which rebuilds the stack: card 0 rests at 8 + 3.8 =
        // 11.8, and each later one is cardsHeightNo higher.
        card.JumpTo(new Vector2(0f, 8f + (index * cardsHeightNo) + DeckDepthOffset), jumpPower, moveDuration, animationTypeSpread);
        card.ScaleTo(DeckScale, moveDuration);
        card.RotateTo(0f, moveDuration);
        host.Tweens.Float(() => face.Scale.X, v => face.Scale = face.Scale with { X = v }, 0f, moveDuration / 2f, face)
            .OnComplete(() =>
            {
                TableFx.Play(Node, "throw");
                // At zero width the face takes on the deck's vertical squeeze again, so the change
                // of shape is not seen.
                face.Scale = new Vector2(0f, DeckTilt);
                host.Tweens.Float(() => face.Scale.X, v => face.Scale = face.Scale with { X = v }, 1f, moveDuration / 2f, face);
            });
        card.SiblingIndex = index;
    }

    /// <summary>
    /// Looks up by name because sibling order changes as cards are thrown and dealt. First throws
    /// if no card has the number, so the names must run without gaps over the range dealt.
    /// </summary>
    private Node DeckCardAt(int index) => packOfCards.Children.First(c => c.Name == "DeckCard_" + index);

    /// <summary>The lightning on a card: the full bolt for the first trump (and the ace), a small flash otherwise.</summary>
    private void StrikeLightning(Node card, bool full)
    {
        Vibration.Vibrate(50);
        var at = card.WorldPosition;
        chosenLightingCard.WorldPosition = at;
        chosenLightingCard.Rotation = card.Rotation;
        chosenLightingCard.Active = true;
        chosenLightingCard.Opacity = 1f;
        chosenLightingCard.Scale = new Vector2(full ? 1f : 0.7f);
        chosenLightingCard.PunchScale(0.15f, 0.4f, 4);
        if (full)
        {
            lightingBolt.WorldPosition = at + new Vector2(0f, 250f);
            lightingBolt.Active = true;
            lightingBolt.Opacity = 1f;
            lightingBolt.FadeTo(0.3f, 0.12f, Ease.Linear).SetLoops(6, LoopType.Yoyo);
            TableFx.Play(Node, "lightning");
        }
        else
        {
            TableFx.Play(Node, "trump");
        }
        // The full bolt flickers for 6 * 0.12 = 0.72 seconds, well inside the 1.5 seconds before
        // both effects are switched off.
        StartCoroutine(StopLightning(full ? 1.5f : 0.6f));
    }

    private IEnumerator StopLightning(float after)
    {
        yield return Wait.Seconds(after);
        lightingBolt.Active = false;
        chosenLightingCard.Active = false;
    }

    private static void Reparent(Node node, Node parent)
    {
        // The world position is read before the node leaves its old parent and written back under
        // the new one, so the node does not jump on screen.
        var world = node.WorldPosition;
        node.RemoveFromParent();
        parent.Add(node);
        node.WorldPosition = world;
    }
}
