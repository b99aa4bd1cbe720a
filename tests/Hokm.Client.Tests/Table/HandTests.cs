using Hokm.Client.Platform;
using Hokm.Client.Table;

namespace Hokm.Client.Tests.Table;

public sealed class HandTests
{
    [Fact]
    public void HandSortsBySuitThenNumericRank()
    {
        var bed = new TableTestBed();
        Assert.Equal(["p2", "p7", "p10", "p14", "d2", "d9", "d10", "g2", "g5", "g11", "k3", "k12", "k14"], bed.HandCodes());
        Assert.Equal(Enumerable.Range(0, 13), bed.Dealer.playerCardList.Select(c => c.SiblingIndex));
    }

    [Fact]
    public void FanOfThirteenIsUprightInTheMiddleAndLeansAtTheEnds()
    {
        var dealer = new TableTestBed().Dealer;
        var (middle, middleTurn) = dealer.FanTarget(6, 13, dealer.arcWidth);
        Assert.Equal(dealer.arcHeight, middle.Y, 3);
        Assert.Equal(0f, middleTurn, 3);
        Assert.Equal(dealer.rotationAngle, dealer.FanTarget(0, 13, dealer.arcWidth).Rotation, 3);
        Assert.Equal(-dealer.rotationAngle, dealer.FanTarget(12, 13, dealer.arcWidth).Rotation, 3);
        Assert.Equal(-dealer.arcWidth / 2f + (6f * dealer.overlap), dealer.FanTarget(0, 13, dealer.arcWidth).Position.X, 3);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    public void ShortHandsAreLaidOutAsWideAsTwoCards(int n)
    {
        var dealer = new TableTestBed().Dealer;
        Assert.Equal(50f + ((dealer.arcWidth - 50f) * 2f / 13f), dealer.RefreshWidth(n), 3);
        Assert.True(dealer.RefreshWidth(13) > dealer.RefreshWidth(5));
    }

    [Fact]
    public void SecondSetUpBeforeAnyEventIsIgnored()
    {
        var bed = new TableTestBed();
        bed.Host.RunFor(0.4f);
        var deckY = bed.Dealer.packOfCards.Position.Y;
        bed.Socket.cards = ["p3", "p4", "p5", "p6", "p8"];
        bed.Dealer.InitTheGame();
        Assert.Equal(TableTestBed.Hand.Count, bed.Dealer.playerCardList.Count);
        Assert.Equal(deckY, bed.Dealer.packOfCards.Position.Y);
    }

    [Fact]
    public void DealOrderStartsAtTheHakemAndRunsAnticlockwise()
    {
        var dealer = new TableTestBed().Dealer;
        var seats = dealer.anticlockwiseOrder.ToList();
        dealer.ReorderListForAnticlockwise(seats[2]);
        Assert.Equal([seats[2], seats[3], seats[0], seats[1]], dealer.playerCardPlace);
    }

    [Fact]
    public void FirstSetDrawsTheAceAtHakemPlusShuffle()
    {
        var bed = new TableTestBed(hakemSeat: 2, shuffle: 5);
        Assert.Equal(7, bed.Dealer.acePositionFromServer);
        Assert.True(bed.Host.RunUntil(() => bed.Dealer.packOfCards.Find("DeckCard_45")!.FaceCode().Contains("14", StringComparison.Ordinal), 10f));
        Assert.DoesNotContain("14", bed.Dealer.packOfCards.Find("DeckCard_46")!.FaceCode(), StringComparison.Ordinal);
    }

    [Fact]
    public void HakemSeesTheChooserAfterTwentyCardsAndItsTimerStartsLater()
    {
        var bed = new TableTestBed(hakemSeat: 0, shuffle: 1);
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
        Assert.All(bed.Dealer.selectHokm.HokmButtons, b => Assert.False(b.Interactable));
        Assert.False(bed.Dealer.startTimer);
        bed.Socket.Hokm = "p";
        Assert.True(bed.Host.RunUntil(() => bed.Dealer.reorganizeCardsBool && !bed.Dealer.shuffleCardsBool, 30f));
        Assert.Single(bed.Sent.To("selectHokm"));
    }

    [Theory]
    [InlineData(0, "حکم دل هست!")]
    [InlineData(1, "The Trump Suit is Hearts!")]
    public void OthersSeeTheHokmRevealedInTheirLanguage(int language, string title)
    {
        var bed = new TableTestBed(hakemSeat: 1, open: false);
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
