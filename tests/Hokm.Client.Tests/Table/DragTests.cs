/*
 * Drags hand cards with the pointer on a table run by TableTestBed and checks what reaches the
 * server, the table and the hand. Each test deals a full hand, opens the player's turn, finds a
 * point where the card can be pressed and drags from there. A playable card dropped on the table
 * is sent; other drags leave the hand as it was.
 */
using System.Numerics;
using Hokm.Client.Table;
using Hokm.Engine;

namespace Hokm.Client.Tests.Table;

public sealed class DragTests : IDisposable
{
    private readonly TableTestBed bed = new();

    public void Dispose() => bed.Dispose();

    private CardDealer Dealer => bed.Dealer;

    /// <summary>
    /// An empty led code means the player leads and may throw any card. After g3 the hand still
    /// holds g cards, so g11 goes and k14 is refused although k is the hokm.
    /// </summary>
    [Theory]
    [InlineData("", "k14", true)]
    [InlineData("g3", "g11", true)]
    [InlineData("g3", "k14", false)]
    public void DraggingACardOntoTheTableThrowsItOnlyWhenItIsPlayable(string led, string code, bool thrown)
    {
        bed.RunToFullHand("k");
        if (led.Length > 0)
            Dealer.SelectedCardByUserOrBot(led, 3);
        bed.Turn(0);
        bed.Host.RunFor(0.6f);
        var card = Dealer.playerCardList.First(c => c.Name == "HandCard_" + code);

        bed.Host.Drag(PressPoint(card), Dealer.dropArea.WorldCenter, steps: 8);
        bed.Host.RunFor(0.1f);

        var sent = bed.Sent.To("play");
        if (thrown)
        {
            Assert.Contains("\"card\":\"" + code + "\"", Assert.Single(sent), StringComparison.Ordinal);
            Assert.Contains(code, bed.TableCodes());
            Assert.False(card.Face().Active);
        }
        else
        {
            Assert.Empty(sent);
            Assert.DoesNotContain(code, bed.TableCodes());
            Assert.Contains(code, bed.HandCodes());
        }
    }

    [Fact]
    public void ACardLetGoShortOfTheTableGoesBackToTheFanAndSendsNothing()
    {
        bed.RunToFullHand("k");
        bed.Turn(0);
        bed.Host.RunFor(0.6f);
        var card = Dealer.playerCardList.First(c => c.Name == "HandCard_p10");
        var swipe = card.GetComponent<SwipeManager>()!;
        // The point is found before the drag, while the card still stands in its place in the fan.
        var press = PressPoint(card);

        bed.Host.Drag(press, press + new Vector2(0f, 40f), steps: 4);
        bed.Host.RunFor(0.5f);

        Assert.Empty(bed.Sent.To("play"));
        Assert.Empty(bed.TableCodes());
        Assert.Equal(swipe.cardOriginalPosition, card.Position);
        Assert.Contains(card, Dealer.PlayableCards);
    }

    /// <summary>A point of the card that a press reaches: fanned cards overlap one another.</summary>
    private Vector2 PressPoint(Node card)
    {
        var bounds = card.WorldBounds;
        // The middle is tried first. The outer fractions, 0.08 and 0.92, reach the narrow strip
        // that a neighbour may leave uncovered.
        foreach (var fx in new[] { 0.5f, 0.2f, 0.8f, 0.08f, 0.92f })
        {
            foreach (var fy in new[] { 0.5f, 0.75f, 0.25f })
            {
                var point = new Vector2(bounds.X + (bounds.Width * fx), bounds.Y + (bounds.Height * fy));
                var hit = bed.Host.Input.HitTest(point);
                // The hit may land on a child of the card, such as its face, and that counts as
                // the card too.
                if (hit is not null && (hit == card || hit.IsDescendantOf(card)))
                    return point;
            }
        }
        throw new InvalidOperationException(card.Name + " has no visible point");
    }
}
