/*
 * Covers the player's turn: which cards may be played, how they are thrown by tap, swipe or
 * keyboard, and how the server's word overrides the client's. Each test deals a full hand with
 * hokm k, starts a turn with bed.Turn, lets simulated time run, then compares the table, the hand,
 * the tints and the messages sent. The deal is fixed, so the tests can name cards of the hand
 * outright. A card's first letter is its suit and the number its rank.
 */
using Hokm.Client.Platform;
using Hokm.Client.Table;
using Hokm.Engine;

namespace Hokm.Client.Tests.Table;

public sealed class TurnTests : IDisposable
{
    private readonly TableTestBed bed = new();

    public void Dispose() => bed.Dispose();

    private CardDealer Dealer => bed.Dealer;

    /// <summary>
    /// Turns the playable nodes into card codes through their names. The order is kept, and the
    /// comparisons depend on it.
    /// </summary>
    private List<string> Playable() => Dealer.PlayableCards.Select(c => CardCode.OfNode(c.Name)).ToList();

    [Theory]
    [InlineData("", new[] { "p2", "p7", "p10", "p14", "d2", "d9", "d10", "g2", "g5", "g11", "k3", "k12", "k14" })]
    [InlineData("d5", new[] { "d2", "d9", "d10" })]
    [InlineData("g3", new[] { "g2", "g5", "g11" })]
    public void FollowSuitOpensOnlyTheLedSuit(string led, string[] expected)
    {
        bed.RunToFullHand("k");
        // An empty code means that the player leads; otherwise seat 3 leads. With d5 led the hand
        // holds d2, d9 and d10, so those alone are open, and even the trumps k3, k12 and k14 stay
        // closed.
        if (led.Length > 0)
            Dealer.SelectedCardByUserOrBot(led, 3);
        bed.Turn(0);
        bed.Host.RunFor(0.6f);
        Assert.Equal(expected, Playable());
        // The turn light is lit only when the player leads the trick.
        Assert.Equal(led.Length == 0, Dealer.turnLight.Active);
        foreach (var card in Dealer.playerCardList)
            Assert.Equal(expected.Contains(CardCode.OfNode(card.Name)) ? Color.White : CardDealer.Grey, card.Tint);
    }

    [Fact]
    public void NoCardOfTheLedSuitFreesTheWholeHand()
    {
        bed.RunToFullHand("k");
        // Replaces the hand with one that has no d card, so the lead of d5 can't be followed and
        // the whole hand opens.
        Dealer.FetchGetCardList(["p2", "g5", "k3"]);
        bed.Host.RunFor(0.1f);
        Dealer.SelectedCardByUserOrBot("d5", 3);
        bed.Turn(0);
        Assert.Equal(["p2", "g5", "k3"], Playable());
    }

    [Fact]
    public void PlayableCardsInTheLeftOfTheFanSpreadRightAndLift()
    {
        // The arguments are places in the fan. On the left the second card moves 20 to the right
        // to uncover its neighbour; on the right the cards move left instead, by 40 and then 20.
        var offsets = CardDealer.SpreadOffsets([1, 2]);
        Assert.Equal(new System.Numerics.Vector2(0f, 15f), offsets[0]);
        Assert.Equal(new System.Numerics.Vector2(20f, 15f), offsets[1]);
        var three = CardDealer.SpreadOffsets([10, 11, 12]);
        Assert.Equal(new System.Numerics.Vector2(-40f, 0f), three[0]);
        Assert.Equal(new System.Numerics.Vector2(-20f, 20f), three[1]);
    }

    [Fact]
    public void TapRaisesThenThrowsAndSendsOnce()
    {
        bed.RunToFullHand("k");
        bed.Turn(0);
        bed.Host.RunFor(0.6f);
        var card = Dealer.playerCardList.First(c => c.Name == "HandCard_k14");
        // The first tap only selects the card and the second throws it. The card is on the table
        // and one play message is out before the server's answer arrives below.
        bed.Host.Tap(card);
        bed.Host.RunFor(0.3f);
        Assert.True(card.GetComponent<SwipeManager>()!.isCardSelected);
        bed.Host.Tap(card);
        bed.Host.RunFor(0.1f);
        Assert.Single(bed.Sent.To("play"));
        Assert.Contains("k14", bed.TableCodes());
        bed.Receive("{\"event\":\"Played\",\"id\":\"u0\",\"card\":\"k14\"}");
        bed.Host.RunFor(0.5f);
        Assert.DoesNotContain("k14", bed.HandCodes());
        Assert.Equal(12, bed.HandCodes().Count);
    }

    /// <summary>
    /// In the second row the server confirms another card than the one thrown. Either way one card
    /// leaves the hand, twelve remain, and they stay grey because the turn is over.
    /// </summary>
    [Theory]
    [InlineData("k14", "k14")]
    [InlineData("k14", "p7")]
    public void TheHandStaysGreyOnceTheServerHasTakenThePlayersCard(string thrown, string confirmed)
    {
        bed.RunToFullHand("k");
        bed.Turn(0);
        bed.Host.RunFor(0.6f);
        Dealer.playerCardList.First(c => c.Name == "HandCard_" + thrown).GetComponent<SwipeManager>()!.TossCard(true);
        bed.Host.Step();
        bed.Receive("{\"event\":\"Played\",\"id\":\"u0\",\"card\":\"" + confirmed + "\"}");
        bed.Host.RunFor(0.6f);
        Assert.Equal(12, Dealer.playerCardList.Count);
        Assert.All(Dealer.playerCardList, c => Assert.Equal(CardDealer.Grey, c.Tint));
    }

    [Fact]
    public void ServersDifferentCardReplacesTheThrownOne()
    {
        bed.RunToFullHand("k");
        bed.Turn(0);
        bed.Host.RunFor(0.6f);
        Dealer.playerCardList.First(c => c.Name == "HandCard_p7").GetComponent<SwipeManager>()!.TossCard(true);
        // A very short wait, so the server's card arrives just after the throw. The thrown p7 must
        // return to the hand face up, and k3 must leave both the hand and the socket's own list.
        bed.Host.RunFor(0.05f);
        Dealer.PlayerCardFromServer("k3");
        bed.Host.RunFor(0.5f);
        Assert.Equal(["k3"], bed.TableCodes());
        Assert.Contains("p7", bed.HandCodes());
        Assert.DoesNotContain("k3", bed.HandCodes());
        Assert.DoesNotContain("k3", bed.Socket.cards);
        Assert.True(Dealer.playerCardList.First(c => c.Name == "HandCard_p7").Face().Active);
    }

    [Fact]
    public void ServerPlayForATimedOutPlayerThrowsItWithoutSending()
    {
        bed.RunToFullHand("k");
        bed.Turn(0);
        bed.Host.RunFor(0.6f);
        Dealer.PlayerCardFromServer("g11");
        // A second card from the server in the same turn is ignored: g11 goes to the table and g5
        // stays in the hand.
        Dealer.PlayerCardFromServer("g5");
        bed.Host.RunFor(0.5f);
        Assert.Empty(bed.Sent.To("play"));
        Assert.Equal(["g11"], bed.TableCodes());
        Assert.DoesNotContain("g11", bed.HandCodes());
        Assert.Contains("g5", bed.HandCodes());
    }

    [Fact]
    public void FirstTrumpOfATrickStrikesTheBoltAndLaterOnesFlash()
    {
        bed.RunToFullHand("k");
        Dealer.SelectedCardByUserOrBot("d5", 1);
        bed.Host.RunFor(0.3f);
        // The fhc key records that a trump has fallen in this trick. A plain d5 leaves it unset,
        // k6 sets it and strikes the bolt, and k9 then finds it set and only flashes. The reset
        // removes it, so the next first trump strikes again.
        Assert.False(PlayerPrefs.HasKey("fhc"));
        Dealer.SelectedCardByUserOrBot("k6", 2);
        bed.Host.RunFor(0.3f);
        Assert.True(PlayerPrefs.HasKey("fhc"));
        Assert.True(Dealer.lightingBolt.Active);
        bed.Host.RunFor(1.6f);
        Assert.False(Dealer.lightingBolt.Active);
        Dealer.SelectedCardByUserOrBot("k9", 3);
        bed.Host.RunFor(0.3f);
        Assert.False(Dealer.lightingBolt.Active);
        Assert.True(Dealer.chosenLightingCard.Active);
        Dealer.ResetAllDataForNextRound();
        Assert.False(PlayerPrefs.HasKey("fhc"));
    }

    [Fact]
    public void TurnRingRunsToTheDeadlineAndTurnsRed()
    {
        bed.RunToFullHand("k");
        bed.Turn(2, seconds: 4f);
        var ring = Dealer.userTimeSlider[2];
        Assert.True(ring.Node.Active);
        Assert.False(Dealer.userTimeSlider[1].Node.Active);
        // After 2.5 of 4 seconds about 1.5 / 4 = 0.375 of the ring is left, hence below one half.
        // At 4.1 seconds the deadline has passed and the ring is empty.
        bed.Host.RunFor(2.5f);
        Assert.True(ring.FillAmount < 0.5f);
        bed.Host.RunFor(1.6f);
        Assert.Equal(0f, ring.FillAmount, 3);
        Assert.NotEqual(CardDealer.TimerGreen, ring.FillColor);
    }

    [Fact]
    public void KeyboardPicksAndThrowsAPlayableCard()
    {
        bed.RunToFullHand("k");
        Dealer.SelectedCardByUserOrBot("g3", 3);
        bed.Turn(0);
        // With g3 led the open cards are g2, g5 and g11. The first press picks g2 and the second
        // g5, which Enter then throws.
        bed.Host.Press(Key.Right);
        bed.Host.Press(Key.Right);
        bed.Host.Press(Key.Enter);
        bed.Host.RunFor(0.1f);
        var sent = Assert.Single(bed.Sent.To("play"));
        Assert.Contains("\"card\":\"g5\"", sent, StringComparison.Ordinal);
    }
}
