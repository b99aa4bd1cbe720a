/*
 * Checks how the table rebuilds itself from a fetch snapshot after a lost or paused connection. A
 * test brings the table to some point of the game, hands it a snapshot through the bed and steps a
 * few frames, during which the dealer goes from FetchingState back to Playing. It then compares
 * the hand, table cards, scores and locks with the snapshot. Snapshot writes the message, and the
 * test class shares one bed per test, disposed at the end.
 */
using Hokm.Client.Table;
using Hokm.Engine;

namespace Hokm.Client.Tests.Table;

public sealed class ResyncTests : IDisposable
{
    private readonly TableTestBed bed = new();

    public void Dispose() => bed.Dispose();

    private CardDealer Dealer => bed.Dealer;

    /// <summary>
    /// Hand and played are pieces of JSON that bring their own quotes, and extra must start with a
    /// comma. An empty played leaves the field out, as on a table with no cards. Team A has 3
    /// tricks and team B 2, which the score checks below rely on.
    /// </summary>
    private string Snapshot(string phase, string hand, string played, string extra = "") =>
        "{\"action\":\"fetch\",\"event\":\"" + phase + "\",\"hakem\":\"u1\",\"cards\":[" + hand + "],\"hokm\":\"k\","
        + "\"teams\":[{\"id\":\"A\",\"wonRounds\":3,\"points\":1},{\"id\":\"B\",\"wonRounds\":2,\"points\":0}]"
        + (played.Length > 0 ? ",\"played\":{" + played + "}" : "") + extra + "}";

    [Fact]
    public void MidTurnSnapshotStandsTheTableCardsAndReopensTheTurn()
    {
        bed.RunToFullHand("k");
        bed.Receive(Snapshot("Turn", "\"d2\",\"d9\",\"p7\",\"g5\"", "\"u2\":\"d12\",\"u3\":\"d4\"", ",\"userId\":\"u0\",\"endTime\":\"" + bed.EndTime(10f) + "\""));
        Assert.Equal(GameState.FetchingState, Dealer.currentState);
        // The snapshot is not applied on receipt: the state is still FetchingState just above and
        // becomes Playing only after some frames.
        bed.Host.StepFrames(6);
        Assert.Equal(GameState.Playing, Dealer.currentState);
        Assert.Equal(["d12", "d4"], bed.TableCodes());
        Assert.Equal(Dealer.cardDestinationPos[2], Dealer.cardPool.InPlay.First(c => c.Name == "TableCard_d12").Position);
        // The first card in played is the led one, so its suit decides that only d2 and d9 can be
        // played.
        Assert.Equal("d12", Dealer.firstCardOnTable);
        Assert.Equal(["p7", "d2", "d9", "g5"], bed.HandCodes());
        Assert.Equal(["d2", "d9"], Dealer.PlayableCards.Select(c => CardCode.OfNode(c.Name)));
        Assert.True(Dealer.userTimeSlider[0].Node.Active);
        var markers = Dealer.myTeamScoresTransform.Children[0].Children;
        bed.Host.RunFor(0.2f);
        // Team A's three tricks give three markers, each 5 lower than the one before it. The list
        // is reversed, so the lowest, at -15, comes first.
        Assert.Equal([-15f, -10f, -5f], markers.Skip(markers.Count - 3).Reverse().Select(m => m.Position.Y));
        Assert.Equal(0f, Dealer.teamRoundYAxis);
    }

    [Fact]
    public void SnapshotAfterTheOwnPlayGreysAndLocksTheHand()
    {
        bed.RunToFullHand("k");
        // The player's own d9 is already among the played cards, so the hand must stay closed
        // until the next turn.
        bed.Receive(Snapshot("Played", "\"d2\",\"p7\"", "\"u3\":\"d4\",\"u0\":\"d9\""));
        bed.Host.StepFrames(6);
        Assert.Contains("d9", bed.TableCodes());
        Assert.False(Dealer.canInteract);
        Assert.Empty(Dealer.PlayableCards);
        Assert.All(Dealer.playerCardList, c => Assert.True(c.GetComponent<SwipeManager>()!.isLocked));
        Assert.All(Dealer.playerCardList, c => Assert.Equal(CardDealer.Grey, c.Tint));
    }

    [Fact]
    public void SnapshotDuringTheDealPlacesEverythingAtOnce()
    {
        bed.RunToHokmChoice();
        bed.Socket.Hokm = "k";
        bed.Dealer.initTheGameIsLive = false;
        bed.Host.RunFor(3f);
        // Makes sure that cards are still moving, since the snapshot has to cut a running deal
        // short.
        Assert.True(Dealer.animatingCards);
        var hand = string.Join(",", TableTestBed.Hand.Select(c => "\"" + c + "\""));
        bed.Receive(Snapshot("Turn", hand, "", ",\"userId\":\"u1\",\"endTime\":\"" + bed.EndTime(10f) + "\""));
        bed.Host.StepFrames(6);
        Assert.False(Dealer.shuffleCardsBool);
        Assert.False(Dealer.animatingCards);
        Assert.False(Dealer.packOfCards.Active);
        Assert.True(Dealer.crownDelivered);
        Assert.Equal("k", Dealer.coverHokm);
        Assert.True(Dealer.hokmImg.Active);
        Assert.Equal(13, Dealer.playerCardList.Count(c => c.Active));
        // Time runs on to show that no leftover step of the deal adds a card or brings the pack
        // back.
        bed.Host.RunFor(5f);
        Assert.Equal(13, Dealer.playerCardList.Count);
        Assert.False(Dealer.packOfCards.Active);
    }

    [Fact]
    public void ResumeBlocksTheTableUntilTheSnapshotDrains()
    {
        bed.RunToFullHand("k");
        Dealer.OnApplicationPause(true);
        Assert.True(Dealer.IsGameplayBlocked);
        Dealer.OnApplicationPause(false);
        Assert.Equal(GameState.Reconnecting, Dealer.currentState);
        Assert.True(bed.Socket.stopEveryMatchRecive);
        // A result that arrives while the table is reconnecting is not counted. The index stays 0
        // and then takes 3 from the snapshot, so the trick cannot be added twice.
        Dealer.WhoIsWinner(0, 1);
        bed.Host.RunFor(2f);
        Assert.Equal(0, Dealer.teamRoundIndex);
        bed.Receive(Snapshot("Turn", "\"d2\",\"p7\"", "", ",\"userId\":\"u2\",\"endTime\":\"" + bed.EndTime(10f) + "\""));
        bed.Host.StepFrames(6);
        Assert.Equal(GameState.Playing, Dealer.currentState);
        Assert.Equal(3, Dealer.teamRoundIndex);
    }

    [Fact]
    public void ListsAreEqualByCodeAndLength()
    {
        var a = new List<string> { "p2" };
        Assert.True(CardDealer.AreListsEqual(a, a));
        Assert.True(CardDealer.AreListsEqual(["p2", "d3"], ["p2", "d3"]));
        // Order counts: the same two codes the other way round are not equal.
        Assert.False(CardDealer.AreListsEqual(["p2", "d3"], ["d3", "p2"]));
        Assert.False(CardDealer.AreListsEqual(["p2"], ["p2", "d3"]));
    }

    [Fact]
    public void TableMenuCutsLongNamesAndCountsGamesToday()
    {
        // Twelve letters are cut to the first ten plus three dots, and a name of five stays whole.
        Assert.Equal("Abcdefghij...", GameMenuHandler.CutName("Abcdefghijkl"));
        Assert.Equal("Short", GameMenuHandler.CutName("Short"));
        Assert.Equal("Player2", GameMenuHandler.instance!.user1Name.Value);
        Assert.Equal("Player1", GameMenuHandler.instance.user2Name.Value);
        Assert.Equal("badge/1", GameMenuHandler.instance.user1RankImg.Source);
        Assert.True(bed.Dealer.Node.Host!.Root.FindDeep("Character_front_2")!.Active);
        Assert.False(bed.Dealer.Node.Host!.Root.FindDeep("Character_front_1")!.Active);
    }
}
