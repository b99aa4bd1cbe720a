/*
 * Turns taps, drags and hovering on one hand card into raising it, moving it or throwing it. Both
 * a second tap and a drop over the table end in TossCard, which throws the card at once and sends
 * its code. The card then waits with waitingForSyncToss set until the dealer raises
 * OnServerCardReceived, and ServerCardReceived either removes it from the hand or swaps the thrown
 * card for the server's. The static previouslySelectedCard is shared by the cards, so that raising
 * one lowers the one before.
 */
using System.Collections;
using System.Numerics;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Table;

/// <summary>A hand card's input: tap to raise, tap again to throw, or drag it onto the table; hover lifts it a little.</summary>
public sealed class SwipeManager : Behaviour, IPointerHandler, IDragHandler, IHoverHandler
{
    public const int maxTouches = 1;
    private const float HoverLift = 14f;

    public static SwipeManager? previouslySelectedCard;

    public Vector2 cardOriginalPosition;
    public float minX = -900f;
    public float maxX = 900f;
    public float minY = -60f;
    public float maxY = 700f;
    public float cardMoveUpDistance = 50f;
    public bool isCardSelected;
    public bool isDragging;
    public bool isLocked;
    public bool isCardBeingInteracted;
    public int activeTouches;
    public bool waitingForSyncToss;
    public float jumpPower = 60f;
    public Ease animationType = Ease.OutBack;

    private Node? tableCard;
    private bool subscribed;
    private bool hovered;
    private bool highlighted;
    private Vector2 dragOffset;

    private static CardDealer? dealer => CardDealer.instance;

    private bool CanPick => dealer is { canInteract: true, IsGameplayBlocked: false } && !isLocked;

    protected override void Update()
    {
        // Subscribes only while the card is active in the hierarchy and a dealer exists. The flag
        // keeps this per-frame check from adding the handler twice.
        if (Node.ActiveInHierarchy && !subscribed && dealer is { } d)
        {
            d.OnServerCardReceived += ServerCardReceived;
            subscribed = true;
        }
        else if (!Node.ActiveInHierarchy && subscribed)
        {
            Unsubscribe();
        }
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (subscribed && dealer is { } d)
            d.OnServerCardReceived -= ServerCardReceived;
        subscribed = false;
    }

    public void OnPointerDown(PointerEvent e)
    {
    }

    public void OnPointerUp(PointerEvent e)
    {
    }

    public void OnTap(PointerEvent e)
    {
        // activeTouches reaches maxTouches while Select is running, so a second tap within its
        // 0.05 s wait is ignored and does not throw the card.
        if (activeTouches >= maxTouches || isDragging || !CanPick)
            return;
        GameMenuHandler.instance?.CloseEmojiPanel();
        if (isCardSelected)
        {
            TossCard(true);
            return;
        }
        activeTouches++;
        StartCoroutine(Select());
    }

    private IEnumerator Select()
    {
        isCardBeingInteracted = true;
        // The static may still point at a card that has since been detached or destroyed, so that
        // is checked before it is moved.
        if (previouslySelectedCard is { } previous && previous != this && previous.IsAttached && !previous.Node.IsDestroyed)
            previous.Lower();
        previouslySelectedCard = this;
        yield return Wait.Seconds(0.05f);
        isCardSelected = true;
        Node.MoveYTo(cardOriginalPosition.Y + cardMoveUpDistance, 0.2f);
        activeTouches = 0;
        isCardBeingInteracted = false;
    }

    /// <summary>Puts a raised card back in its fan place.</summary>
    public void Lower()
    {
        isCardSelected = false;
        // Clearing hovered makes a later OnHoverExit do nothing to a card that has already gone
        // back.
        hovered = false;
        Node.MoveTo(cardOriginalPosition, 0.2f);
    }

    /// <summary>Lets the card take input again and lowers it (when the server throws another card for the player).</summary>
    public void Release()
    {
        isDragging = false;
        isCardBeingInteracted = false;
        activeTouches = 0;
        // A card already thrown and waiting for the server is left where it is; lowering it would
        // pull it back into the fan.
        if (!waitingForSyncToss)
            Lower();
    }

    public void OnDragStart(PointerEvent e)
    {
        if (dealer is { } d)
            d.draggedCard = Node;
        if (isLocked || dealer is not { canInteract: true } || isCardBeingInteracted)
            return;
        isDragging = true;
        isCardBeingInteracted = true;
        // A hover lift or a spread still under way would keep pulling the card back to its fan place.
        Node.Host?.Tweens.Kill(Node);
        // Keeps the point where the card was gripped: with the pointer at (100, 20) and the card
        // at (80, 0) the offset is (20, 20), so the card does not jump to the pointer.
        dragOffset = Node.Parent!.WorldToLocal(e.Position) - Node.Position;
        Node.SiblingIndex = Node.Parent.Children.Count - 1;
    }

    public void OnDrag(PointerEvent e)
    {
        if (!isDragging || dealer is not { } d)
            return;
        var local = Node.Parent!.WorldToLocal(e.Position) - dragOffset;
        // The limits are in the parent's local space, the same space as Position.
        Node.Position = new Vector2(Math.Clamp(local.X, minX, maxX), Math.Clamp(local.Y, minY, maxY));
        // Locks the other cards as soon as this one is over the drop area, before it is let go.
        if (OverDropArea(d))
            d.LockOtherCards(Node);
    }

    public void OnDragEnd(PointerEvent e)
    {
        if (!isDragging || dealer is not { } d)
            return;
        isDragging = false;
        if (OverDropArea(d))
        {
            TossCard(true);
            return;
        }
        isCardBeingInteracted = false;
        Node.MoveTo(cardOriginalPosition, 0.3f);
        // With no first card on the table every card is unlocked; otherwise the dealer works out
        // again which cards are available, undoing the lock set during the drag.
        if (d.firstCardOnTable.Length == 0)
            d.UnLockAllCards();
        else
            d.ShowAvailableCards(false);
    }

    /// <summary>
    /// Tests the card's own position, not the pointer's, so a card held by its edge counts by where
    /// its node stands.
    /// </summary>
    private bool OverDropArea(CardDealer d) => d.dropArea.WorldBounds.Contains(Node.WorldPosition);

    public void OnHoverEnter()
    {
        // A raised card must not be hovered, since the lift of 14 would bring it down from its 50.
        if (!CanPick || isCardSelected || isDragging || hovered)
            return;
        hovered = true;
        Node.MoveYTo(cardOriginalPosition.Y + HoverLift, 0.12f);
    }

    public void OnHoverExit()
    {
        if (!hovered || isCardSelected || isDragging)
            return;
        hovered = false;
        Node.MoveYTo(cardOriginalPosition.Y, 0.12f);
    }

    /// <summary>The keyboard's highlight: a highlighted card stands raised like a hovered one.</summary>
    public void SetHighlighted(bool on)
    {
        if (on == highlighted)
            return;
        highlighted = on;
        // Uses the full raise of a selected card (50 by default), not HoverLift, but leaves
        // isCardSelected unset, so a tap still selects first.
        Node.MoveYTo(cardOriginalPosition.Y + (on ? cardMoveUpDistance : 0f), 0.12f);
    }

    /// <summary>
    /// Throws the card onto the table. With send true the code goes to the server and the card may
    /// wait for its answer; with send false nothing is sent and the card leaves the hand at once.
    /// </summary>
    public void TossCard(bool send)
    {
        if (dealer is not { } d)
            return;
        d.coveredDisableUIElements = true;
        d.cardTossInFlight = true;
        isDragging = false;
        isCardSelected = false;
        isCardBeingInteracted = false;
        highlighted = false;
        hovered = false;
        // Drops the shared reference, so the next card selected does not try to lower one that has
        // been thrown.
        if (previouslySelectedCard == this)
            previouslySelectedCard = null;
        var code = CardCode.OfNode(Node.Name);
        Node.Face().Active = false;
        // Locking makes CanPick false, so the thrown card takes no more taps or hovers while it is
        // still in the hand.
        isLocked = true;
        if (send)
        {
            Realtime.SocketHandler.instance?.SendCard(code);
            Log.Info("Send User Selected Card: " + code);
        }
        d.userTimeSlider[0].Node.Active = false;
        // Waits only if the server's card has not arrived yet. This is set before ThrowOwnCard, so
        // the card already counts as waiting during the throw.
        if (d.userCardFromServer.Length == 0)
            waitingForSyncToss = true;
        tableCard = d.ThrowOwnCard(Node);
        if (!send)
        {
            waitingForSyncToss = false;
            d.RemoveFromHand(Node);
        }
    }

    private void ServerCardReceived()
    {
        // The handler can be subscribed on several cards at once; only the one that was thrown and
        // is waiting acts.
        if (!waitingForSyncToss || dealer is not { } d)
            return;
        waitingForSyncToss = false;
        var thrownCode = CardCode.OfNode(Node.Name);
        // The same code means the server accepted this card, so only the hand needs updating. A
        // different code means it played another card, and the one on the table is replaced by it.
        if (thrownCode == d.userCardFromServer)
        {
            d.RemoveFromHand(Node);
            return;
        }
        if (tableCard != null)
            d.ReplaceThrownCard(Node, tableCard, d.userCardFromServer);
    }
}
