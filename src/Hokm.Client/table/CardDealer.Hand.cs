/*
 * Lays out the player's hand as a fan, draws the opponents' fans, sets the deal order and brings
 * the deck onto the table. SetHandCard writes a card's code into its slot's name, and sorting
 * reads the code back from there, so a slot has to be named before it is sorted.
 * ArrangeCardsInHand animates cards in during the deal, while ReorganizeCards sorts and re-spaces
 * the slots in place; both take their places from FanTarget. StartDeckEntry ends by starting the
 * deal itself, provided shuffleCardsBool is still set by then.
 */
using System.Collections;
using System.Numerics;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Table;

public sealed partial class CardDealer
{
    /// <summary>
    /// Height of a team's first trick marker; each further trick adds MarkerStep. After three
    /// tricks the next marker goes to -15 + 3 * 5 = 0.
    /// </summary>
    public const float MarkerBase = -15f;
    public const float MarkerStep = 5f;
    private const float LayoutMove = 0.33f;
    private const float LayoutTurn = 0.2f;
    private const float LayoutStagger = 0.1f;
    private const float RefreshDuration = 0.3f;

    /// <summary>
    /// Slots are matched to codes by position, so enough of them must exist before the loop indexes
    /// Children. Surplus slots are left as they are.
    /// </summary>
    public void InitPlayerCards(List<string> cards)
    {
        EnsureCardSlots(cards.Count);
        playerCardList.Clear();
        for (var i = 0; i < cards.Count; i++)
        {
            var slot = playerCards.Children[i];
            slot.Tint = Color.White;
            slot.Scale = Vector2.One;
            // A code absent from copyOfPlayerCardsList still uses up its position but gets no face
            // and no entry, so playerCardList can end up shorter than the list passed in.
            if (!copyOfPlayerCardsList.Contains(cards[i]))
                continue;
            SetHandCard(slot, cards[i]);
            playerCardList.Add(slot);
        }
    }

    /// <summary>At least <paramref name="count"/> slots in the hand: parked ones come back first, then new ones are made.</summary>
    public void EnsureCardSlots(int count)
    {
        while (playerCards.Children.Count < count && recycleArea.Children.Count > 0)
        {
            var parked = recycleArea.Children[^1];
            parked.RemoveFromParent();
            playerCards.Add(parked);
        }
        while (playerCards.Children.Count < count)
        {
            var slot = playerCards.Add(handSlotTemplate());
            // A new slot stays hidden and below the table until a layout or refresh activates and
            // places it.
            slot.Active = false;
            slot.Position = new Vector2(0f, -500f);
        }
    }

    public void SortAndArrangeCards(bool fetch)
    {
        if (fetch)
            return;
        if (!kingPlayer)
        {
            // The five-card view is sorted only when the player is not the king. Indices are
            // handed out in ascending order, so the sorted list order becomes the sibling order.
            SortStable(selectHokmCardList);
            for (var i = 0; i < selectHokmCardList.Count; i++)
                selectHokmCardList[i].SiblingIndex = Math.Min(i + 4, selectHokmCards.Children.Count - 1);
            for (var i = 0; i < selectHokmCardList.Count; i++)
                selectHokmCardList[i].SiblingIndex = i;
        }
        SortStable(playerCardList);
        for (var i = 0; i < playerCardList.Count; i++)
        {
            // A card that has left the hand keeps its list entry but must not be given a sibling
            // index among its new neighbours.
            if (playerCardList[i].Parent == playerCards)
                playerCardList[i].SiblingIndex = i;
        }
    }

    /// <summary>
    /// Tuples compare item by item, so suits are grouped first and rank decides only within one
    /// suit.
    /// </summary>
    public static (int Suit, int Rank) SortKey(string code) => (CardCode.SuitKey(CardCode.Suit(code)), CardCode.Rank(code));

    /// <summary>
    /// Sorts by the code in each node's name, with the old position breaking ties. The list is
    /// refilled rather than replaced, so holders of the same instance see the new order.
    /// </summary>
    private static void SortStable(List<Node> cards)
    {
        var sorted = cards.Select((c, i) => (c, i)).OrderBy(t => SortKey(CardCode.OfNode(t.c.Name))).ThenBy(t => t.i).Select(t => t.c).ToList();
        cards.Clear();
        cards.AddRange(sorted);
    }

    /// <summary>The fan place of slot <paramref name="i"/> of <paramref name="n"/> for a fan <paramref name="width"/> wide.</summary>
    public (Vector2 Position, float Rotation) FanTarget(int i, int n, float width)
    {
        // The offset from the middle, o, becomes t, which runs from -1 to 1 once there are three
        // or more cards. With n = 13, slot 0 has o = -6 and t = -1, giving height 0 and the full
        // rotationAngle; slot 6 has t = 0, giving full arcHeight and no turn.
        var h = (n - 1) / 2f;
        var o = i - h;
        // The floor of 1 avoids dividing by zero for a single card and keeps a pair flatter: two
        // cards get t = -0.5 and 0.5, so each turns by half the angle.
        var t = o / Math.Max(h, 1f);
        var along = n > 1 ? Math.Clamp(i / (float)(n - 1), 0f, 1f) : 0f;
        // Overlap pulls each card towards the middle in proportion to its offset, so the real
        // spread is narrower than the width passed in.
        var x = (-width / 2f) + (along * width) - (overlap * o);
        var y = arcHeight - (t * t * arcHeight);
        return (new Vector2(x, y), -t * rotationAngle);
    }

    /// <summary>The re-layout width: narrower as the hand shrinks, computed as for two cards below that.</summary>
    public float RefreshWidth(int n)
    {
        // Thirteen cards give exactly arcWidth, the width used while dealing, so a refresh of a
        // full hand moves nothing sideways. Two cards give 50 + (arcWidth - 50) * 2 / 13.
        var m = n > 2 ? n : 2;
        return 50f + ((arcWidth - 50f) * Math.Clamp(m / 13f, 0f, 1f));
    }

    /// <summary>
    /// Starts one staggered tween pair per card and returns at once; CardLaidOut counts the
    /// landings. reorganizeCardsBool decides whether the whole hand or only the five-card view is
    /// laid out.
    /// </summary>
    public void ArrangeCardsInHand()
    {
        selectHokmCards.Active = !reorganizeCardsBool;
        var n = playerCards.Children.Count;
        var delay = 0f;
        var cards = new List<(Node Card, int Place)>();
        if (reorganizeCardsBool)
        {
            for (var i = 0; i < n && i < playerCardList.Count; i++)
                cards.Add((playerCardList[i], i));
        }
        else
        {
            // The view's cards take places 4 to 8 of the full fan. With 13 slots, place 6 is the
            // centre, so the five cards stand in the middle at their final spacing.
            for (var i = 4; i <= Math.Min(n - 1, 8) && i - 4 < selectHokmCardList.Count; i++)
                cards.Add((selectHokmCardList[i - 4], i));
        }
        foreach (var (card, place) in cards)
        {
            card.Active = true;
            card.Face().Active = true;
            var (pos, rot) = FanTarget(place, Math.Max(n, 1), arcWidth);
            card.MoveTo(pos, LayoutMove, animationTypeSpread).SetDelay(delay);
            card.RotateTo(rot, LayoutTurn, easeRotate).SetDelay(delay).OnComplete(CardLaidOut);
            delay += LayoutStagger;
        }
    }

    /// <summary>
    /// Runs once per landed card, and only the landing that brings the count up to the number of
    /// hand slots ends the deal. The five cards of the first view therefore do not finish a 13-slot
    /// hand, and the count is reset when that view leaves.
    /// </summary>
    private void CardLaidOut()
    {
        TableFx.Play(Node, "fold");
        animationsComplete++;
        if (animationsComplete < playerCards.Children.Count)
            return;
        if (!kingPlayer)
            GreyAllCards(0.15f);
        animatingCards = false;
        shuffleCardsBool = false;
    }

    public void ReorganizeCards(string caller, bool fetch, bool animate)
    {
        if (!fetch)
        {
            // Must run before the lists are cleared, since they hold the only record of where the
            // unlocked cards stood.
            RestoreUnlockedOrder();
            unlockedCardsList.Clear();
            unlockedCardsIndex.Clear();
        }
        SortAndArrangeCards(fetch);
        var n = playerCards.Children.Count;
        for (var i = 0; i < n; i++)
            RefreshCards(i, (n - 1) / 2f, animate);
    }

    /// <summary>
    /// Gives one slot its place for the current hand size. The other slots' places depend on that
    /// size too, so a change in the number of cards calls for a refresh of the whole hand.
    /// </summary>
    public void RefreshCards(int i, float halfCount, bool animate)
    {
        var n = playerCards.Children.Count;
        var slot = playerCards.Children[i];
        slot.Active = true;
        var (pos, rot) = FanTarget(i, n, RefreshWidth(n));
        // The swipe handler gets the final place at once, not the place the slot happens to pass
        // through while it is still moving.
        var swipe = slot.GetComponent<SwipeManager>();
        if (swipe != null)
            swipe.cardOriginalPosition = pos;
        // A tween left over from the deal would go on writing the position and undo the placement
        // below.
        host.Tweens.Kill(slot);
        if (animate)
        {
            slot.MoveTo(pos, RefreshDuration);
            slot.RotateTo(rot, RefreshDuration);
            slot.ScaleTo(1f, RefreshDuration);
        }
        else
        {
            slot.Position = pos;
            slot.Rotation = rot;
            slot.Scale = Vector2.One;
        }
    }

    /// <summary>
    /// unlockedCardsList and unlockedCardsIndex run in parallel, entry by entry. Cards that were
    /// destroyed or have left the hand are skipped, and the saved index is capped because the hand
    /// may have shrunk since it was stored.
    /// </summary>
    private void RestoreUnlockedOrder()
    {
        for (var i = 0; i < unlockedCardsList.Count; i++)
        {
            var card = unlockedCardsList[i];
            if (!card.IsDestroyed && card.Parent == playerCards)
                card.SiblingIndex = Math.Min(unlockedCardsIndex[i], playerCards.Children.Count - 1);
        }
    }

    public void ShowCardsInHands()
    {
        for (var seat = 1; seat <= 3; seat++)
            ChangeFanLikeCards(seat, 0);
    }

    /// <summary>Sets an opponent's fanned hand (seat 1 right, 2 front, 3 left), fading its visibility over 0.5 s.</summary>
    public void ChangeFanLikeCards(int seat, int index)
    {
        if (seat is < 1 or > 3)
            return;
        var fan = playersFanLikeCard[seat - 1];
        SetFanImage(fan, index);
        fan.Active = true;
        host.Tweens.Kill(fan);
        // Index 5 stands for an empty hand, so its image fades away instead of staying visible.
        fan.FadeTo(index >= 5 ? 0f : 1f, 0.5f);
    }

    /// <summary>Shows opponent k (0..2) at once with the fan image of <paramref name="index"/>.</summary>
    public void SkipChangeFanLikeCards(int k, int index)
    {
        if (k is < 0 or > 2)
            return;
        var fan = playersFanLikeCard[k];
        // A fade still running would overwrite the full opacity set two lines further down.
        host.Tweens.Kill(fan);
        fan.Active = true;
        fan.Opacity = 1f;
        SetFanImage(fan, index);
        fan.Scale = Vector2.One;
    }

    /// <summary>The deal-time form: the seat whose anchor stands at deal position <paramref name="position"/>.</summary>
    public void FanLikeCardManager(int position, int index, bool fade)
    {
        if (position < 0 || position >= playerCardPlace.Count)
            return;
        // Deal positions rotate with the king, so the seat comes from the anchor's tag. An anchor
        // with another tag has no opponent fan and is ignored.
        var seat = playerCardPlace[position].Tag switch
        {
            "right" => 1,
            "front" => 2,
            "left" => 3,
            _ => 0,
        };
        if (seat == 0)
            return;
        var fan = playersFanLikeCard[seat - 1];
        host.Tweens.Kill(fan);
        fan.Active = true;
        if (fade)
            fan.FadeTo(index >= 5 ? 0f : 1f, 0.5f);
        SetFanImage(fan, index);
        fan.Scale = new Vector2(0.9f);
        fan.ScaleTo(1f, 0.5f).SetDelay(0.2f);
    }

    private static void SetFanImage(Node fan, int index)
    {
        var image = fan.GetComponent<Image>();
        if (image != null)
            image.Source = "fan/" + fan.Tag + "/" + Math.Clamp(index, 0, 5);
    }

    /// <summary>Counts a play of an opponent seat and shows its hand thinning out.</summary>
    private void CountOpponentPlay(int seat)
    {
        // The counters are raised before they are read, so the first play gives 1. SetEndedResults
        // sets them back to zero for the next set.
        var played = seat switch
        {
            1 => ++rUserCardCounter,
            2 => ++fUserCardCounter,
            3 => ++lUserCardCounter,
            _ => 0,
        };
        // The image changes only at these counts: the sixth play shows image 2, the seventh and
        // eighth change nothing, and the ninth shows image 3.
        var index = played switch
        {
            5 => 1,
            6 => 2,
            9 => 3,
            12 => 4,
            >= 13 => 5,
            _ => -1,
        };
        if (index >= 0)
            ChangeFanLikeCards(seat, index);
    }

    public void ReorderListForAnticlockwise(Node king)
    {
        // Rotates the fixed seating so that it starts at the king: for A, B, C, D with king C, a
        // is 2 and the result is C, D, A, B. A king missing from the seating goes first, with the
        // others left in their present order.
        var a = anticlockwiseOrder.IndexOf(king);
        if (a < 0)
        {
            Log.Error("King is not found in the anticlockwise order!");
            var rest = playerCardPlace.Where(p => p != king).ToList();
            playerCardPlace = new List<Node> { king };
            playerCardPlace.AddRange(rest);
            return;
        }
        var s = anticlockwiseOrder.Count;
        var order = new List<Node> { king };
        for (var i = 1; i < s; i++)
            order.Add(anticlockwiseOrder[(a + i) % s]);
        playerCardPlace = order;
    }

    /// <summary>Moves the hakem's anchor to the front of the deal order and rebuilds the order from it.</summary>
    private void PutKingFirst(Node king)
    {
        kingTransform = king;
        playerCardPlace.Remove(king);
        playerCardPlace.Insert(0, king);
        ReorderListForAnticlockwise(king);
    }

    /// <summary>Where the deck waits before it drops onto the table: as high as it can stand clear of the partner's name plate.</summary>
    public static readonly Vector2 DeckStart = new(0f, 165f);

    private void LayOutDeck()
    {
        host.Tweens.Kill(packOfCards);
        packOfCards.Position = DeckStart;
        packOfCards.Scale = Vector2.One;
        // Each card lies cardsHeightNo above the one before it, starting at 8, which gives the
        // stack its thickness. Earlier tweens are killed first so that they cannot disturb it.
        for (var i = 0; i < packOfCards.Children.Count; i++)
        {
            var card = packOfCards.Children[i];
            host.Tweens.Kill(card);
            host.Tweens.Kill(card.Face());
            card.SiblingIndex = i;
            card.Active = true;
            card.Tint = Color.White;
            card.Opacity = 1f;
            card.Rotation = 0f;
            card.Scale = new Vector2(DeckScale);
            card.Face().Scale = new Vector2(1f, DeckTilt);
            card.Position = new Vector2(0f, 8f + (i * cardsHeightNo));
            card.Name = "DeckCard_" + i;
        }
    }

    private void StartDeckEntry()
    {
        bringCards?.Kill();
        // Deck and shadow run as two sequences that share this wait, so they keep in step. Both go
        // through Deal, which lets a resync stop them together.
        var firstWait = socket?.nextSet == 1 ? 0f : 0.5f;
        Deal(DeckEntry(firstWait));
        host.Tweens.Kill(cardsShadow);
        cardsShadow.Active = true;
        cardsShadow.Scale = Vector2.Zero;
        cardsShadow.Opacity = 0.65f;
        Deal(ShadowEntry(firstWait));
    }

    private IEnumerator DeckEntry(float firstWait)
    {
        yield return Wait.Seconds(firstWait);
        bringCards = packOfCards.ScaleTo(0.8f, 0.3f);
        yield return bringCards.AsWait();
        yield return Wait.Seconds(0.1f);
        bringCards = packOfCards.MoveYTo(10f, 0.3f, Ease.OutBounce);
        yield return bringCards.AsWait();
        // Checked only after the drop, because a resync may have cancelled the deal while the deck
        // was still moving.
        if (shuffleCardsBool)
            dealCardsRoutine = Deal(StartDeal());
    }

    private IEnumerator ShadowEntry(float firstWait)
    {
        yield return Wait.Seconds(firstWait);
        yield return cardsShadow.ScaleTo(30f / DeckScale, 0.3f).AsWait();
        // Timed against the deck: the shadow is full-grown at 0.3 s and starts to shrink at 0.6 s,
        // just before the deck lands at 0.7 s.
        yield return Wait.Seconds(0.3f);
        yield return cardsShadow.ScaleTo(25f / DeckScale, 0.3f).AsWait();
        yield return cardsShadow.FadeTo(0.5f, 1f).AsWait();
    }

    private void SetHandCard(Node slot, string code)
    {
        slot.ShowFace(code);
        slot.Face().Active = true;
        slot.Name = "HandCard_" + code;
    }

    private void GreyAllCards(float duration)
    {
        foreach (var card in playerCardList)
            card.TintTo(Grey, duration);
    }
}
