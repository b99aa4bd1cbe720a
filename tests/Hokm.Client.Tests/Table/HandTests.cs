/*
 * Follows a hand from the deal to the choice of the hokm: sorting, places in the fan, deal order,
 * the draw of the ace and the panels shown to the hakem and to the others. Each test builds its
 * own TableTestBed, whose arguments set the hakem's seat and the shuffle. The layout tests call
 * CardDealer directly, while the later ones run host time forward and then read the panels and
 * sent frames.
 */
using Hokm.Client.Platform;
using Hokm.Client.Table;

namespace Hokm.Client.Tests.Table;

public sealed class HandTests
{
    /// <summary>
    /// Suits come in the order p, d, g, k. Ranks compare as numbers, so p10 follows p7; compared as
    /// text it would come before p2.
    /// </summary>
    [Fact]
    public void HandSortsBySuitThenNumericRank()
    {
        using var bed = new TableTestBed();
        Assert.Equal(["p2", "p7", "p10", "p14", "d2", "d9", "d10", "g2", "g5", "g11", "k3", "k12", "k14"], bed.HandCodes());
        // Sibling indexes must match the list order, or the cards would overlap in a different
        // order from the sorted hand.
        Assert.Equal(Enumerable.Range(0, 13), bed.Dealer.playerCardList.Select(c => c.SiblingIndex));
    }

    /// <summary>
    /// Fan places worked out by hand for the dealer's default fan (900 wide, 30 high at the middle, 4 of overlap, 15
    /// degrees of lean at the ends): slot, hand size, width, then x, y and rotation.
    /// </summary>
    [Theory]
    [InlineData(0, 13, 900f, -426f, 0f, 15f)]
    [InlineData(3, 13, 900f, -213f, 22.5f, 7.5f)]
    [InlineData(6, 13, 900f, 0f, 30f, 0f)]
    [InlineData(9, 13, 900f, 213f, 22.5f, -7.5f)]
    [InlineData(12, 13, 900f, 426f, 0f, -15f)]
    [InlineData(0, 5, 400f, -192f, 0f, 15f)]
    [InlineData(1, 5, 400f, -96f, 22.5f, 7.5f)]
    [InlineData(2, 5, 400f, 0f, 30f, 0f)]
    [InlineData(0, 2, 100f, -48f, 22.5f, 7.5f)]
    [InlineData(1, 2, 100f, 48f, 22.5f, -7.5f)]
    [InlineData(0, 1, 50f, -25f, 30f, 0f)]
    public void FanPlacesAreUprightInTheMiddleAndLeanTowardsTheEnds(int slot, int count, float width, float x, float y, float rotation)
    {
        using var bed = new TableTestBed();
        var dealer = bed.Dealer;
        // The expected places hold only for these four settings, so a changed default fails here
        // first and not as a puzzling position.
        Assert.Equal((900f, 30f, 4f, 15f), (dealer.arcWidth, dealer.arcHeight, dealer.overlap, dealer.rotationAngle));

        // Neighbours stand width / (count - 1) less the overlap apart: 900 / 12 - 4 = 71, so slot
        // 3, three from the middle, is at -213. Halfway out the lean is half of 15 and the height
        // 30 * (1 - 0.25) = 22.5. A single card has no neighbour and sits at minus half the width.
        var (position, turn) = dealer.FanTarget(slot, count, width);

        Assert.Equal(x, position.X, 3);
        Assert.Equal(y, position.Y, 3);
        Assert.Equal(rotation, turn, 3);
    }

    /// <summary>Re-layout widths worked out by hand: 50 plus 850 times the share of thirteen cards, two at the least.</summary>
    [Theory]
    [InlineData(1, 180.769f)]
    [InlineData(2, 180.769f)]
    [InlineData(5, 376.923f)]
    [InlineData(13, 900f)]
    [InlineData(20, 900f)]
    public void ShortHandsAreLaidOutAsWideAsTwoCards(int n, float width)
    {
        using var bed = new TableTestBed();
        var dealer = bed.Dealer;
        // Five cards give 50 + 850 * 5 / 13 = 376.923. The share stops at thirteen cards, so
        // twenty are no wider than 900.
        Assert.Equal(width, dealer.RefreshWidth(n), 2);
    }

    [Fact]
    public void SecondSetUpBeforeAnyEventIsIgnored()
    {
        using var bed = new TableTestBed();
        bed.Host.RunFor(0.4f);
        var deckY = bed.Dealer.packOfCards.Position.Y;
        // The second call gets five other cards, so a repeated set-up would show in the card count
        // or in the height of the deck.
        bed.Socket.cards = ["p3", "p4", "p5", "p6", "p8"];
        bed.Dealer.InitTheGame();
        Assert.Equal(TableTestBed.Hand.Count, bed.Dealer.playerCardList.Count);
        Assert.Equal(deckY, bed.Dealer.packOfCards.Position.Y);
    }

    [Fact]
    public void DealOrderStartsAtTheHakemAndRunsAnticlockwise()
    {
        using var bed = new TableTestBed();
        var dealer = bed.Dealer;
        var seats = dealer.anticlockwiseOrder.ToList();
        // The seats are rotated, not sorted: starting from seat 2 the order is 2, 3, 0, 1, and the
        // result lands in playerCardPlace.
        dealer.ReorderListForAnticlockwise(seats[2]);
        Assert.Equal([seats[2], seats[3], seats[0], seats[1]], dealer.playerCardPlace);
    }

    [Fact]
    public void FirstSetDrawsTheAceAtHakemPlusShuffle()
    {
        using var bed = new TableTestBed(hakemSeat: 2, shuffle: 5);
        // Seat 2 plus shuffle 5 gives 7, and the ace turns up on DeckCard_45, which is 52 - 7. Its
        // neighbour must not show one, which catches a count that is off by one.
        Assert.Equal(7, bed.Dealer.acePositionFromServer);
        Assert.True(bed.Host.RunUntil(() => bed.Dealer.packOfCards.Find("DeckCard_45")!.FaceCode().Contains("14", StringComparison.Ordinal), 10f));
        Assert.DoesNotContain("14", bed.Dealer.packOfCards.Find("DeckCard_46")!.FaceCode(), StringComparison.Ordinal);
    }

    [Fact]
    public void HakemSeesTheChooserAfterTwentyCardsAndItsTimerStartsLater()
    {
        using var bed = new TableTestBed(hakemSeat: 0, shuffle: 1);
        bed.RunToHokmChoice();
        Assert.True(bed.Dealer.kingPlayer);
        Assert.True(bed.Dealer.playerSelectHokmPanel.Active);
        Assert.False(bed.Dealer.startTimer);
        bed.Host.RunFor(1.6f);
        Assert.True(bed.Dealer.startTimer);
        bed.Host.RunFor(1.5f);
        bed.Host.Tap(bed.Dealer.selectHokm.HokmButtons[2]);
        bed.Host.RunFor(0.1f);
        var sent = Assert.Single(bed.Sent.To("selectHokm"));
        Assert.Contains("\"cardType\":\"p\"", sent, StringComparison.Ordinal);
        // The buttons lock after the tap, so a second tap cannot send another choice.
        Assert.All(bed.Dealer.selectHokm.HokmButtons, b => Assert.False(b.Interactable));
        Assert.False(bed.Dealer.startTimer);
        bed.Socket.Hokm = "p";
        Assert.True(bed.Host.RunUntil(() => bed.Dealer.reorganizeCardsBool && !bed.Dealer.shuffleCardsBool, 30f));
        // Counted again after the deal has finished, to show that nothing later, such as the
        // timer, sent a second choice.
        Assert.Single(bed.Sent.To("selectHokm"));
    }

    [Theory]
    [InlineData(0, "حکم دل هست!")]
    [InlineData(1, "The Trump Suit is Hearts!")]
    public void OthersSeeTheHokmRevealedInTheirLanguage(int language, string title)
    {
        // The bed is created without opening the table, so that the language is already set when
        // the table opens and its texts are chosen.
        using var bed = new TableTestBed(hakemSeat: 1, open: false);
        PlayerPrefs.SetInt("Language", language);
        bed.Open();
        bed.RunToHokmChoice();
        bed.Host.RunFor(3f);
        Assert.True(bed.Dealer.hokmCardAnimation.othersSelectHokmPanel.Active);
        bed.Socket.Hokm = "d";
        Assert.True(bed.Host.RunUntil(() => bed.Dealer.hokmCardAnimation.selectedHokm.Active, 3f));
        Assert.Equal(title, bed.Dealer.hokmCardAnimation.hokmTitle.Value);
        Assert.Equal("hokm/d", bed.Dealer.hokmCardAnimation.selectedHokmImage.Source);
    }
}
