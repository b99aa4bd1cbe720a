/*
 * Runs a table in TableTestBed and drives it with keys, taps, server plays and snapshots, then
 * reads what the player would see. Resync plays out a lost connection from the halt of events to
 * the drained snapshot, and PlayTrick takes one trick from the first card to the collected pile.
 * Timed checks move the host's clock with RunFor, so deadlines are set from that same clock. The
 * close guard is static, so it is cleared after each test.
 */
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Client.Table;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Tests.Table;

/// <summary>The table's way out, its turn cue, the connection indicator, the recap after a resync and the last-trick review.</summary>
public sealed class TableCueTests : IDisposable
{
    private readonly TableTestBed bed = new();

    public TableCueTests()
    {
        // Frames keep arriving in these tests unless one says otherwise: the connection reads as healthy.
        bed.Socket.heartbeat = 1000;
        // Read from the host's clock, because that is the time RunFor moves and the connection
        // check is measured against.
        bed.Socket.lastRecive = bed.Host.Clock.LocalNow;
    }

    private CardDealer Dealer => bed.Dealer;

    /// <summary>
    /// A guard left behind by this table would answer close requests in whichever test runs next.
    /// </summary>
    public void Dispose() => ClientApp.CloseGuard = null;

    /// <summary>
    /// Here wonRounds holds the tricks of the current set and points the sets won; ours goes to
    /// team A, the player's team. The hand and played texts bring their own quotes.
    /// </summary>
    private static string Snapshot(string phase, string hand, string played, int ours, int theirs, string extra = "", int ourPoints = 0) =>
        "{\"action\":\"fetch\",\"event\":\"" + phase + "\",\"hakem\":\"u1\",\"cards\":[" + hand + "],\"hokm\":\"k\","
        + "\"teams\":[{\"id\":\"A\",\"wonRounds\":" + ours + ",\"points\":" + ourPoints + "},{\"id\":\"B\",\"wonRounds\":" + theirs + ",\"points\":0}]"
        + (played.Length > 0 ? ",\"played\":{" + played + "}" : "") + extra + "}";

    /// <summary>
    /// Starts with a comma because it is appended after the other fields of a snapshot; the turn
    /// ends ten seconds from now.
    /// </summary>
    private string TurnOf(string user) => ",\"userId\":\"" + user + "\",\"endTime\":\"" + bed.EndTime(10f) + "\"";

    /// <summary>The connection goes: events are held back as the watchdog does, then the snapshot comes and drains.</summary>
    private void Resync(string snapshot)
    {
        // The flag goes up before the snapshot arrives, and two frames pass so that the table
        // lives through the gap first.
        bed.Socket.stopEveryMatchRecive = true;
        bed.Host.StepFrames(2);
        bed.Receive(snapshot);
        bed.Host.StepFrames(8);
    }

    /// <summary>One whole trick: the three others by the server's plays, the player's own card by the server too.</summary>
    private void PlayTrick(string own, string right, string front, string left, int team, int count)
    {
        // Seats count from the player: 1 right, 2 front, 3 left. The own card comes last and
        // through its own method. Team 0 is the player's, and count is that team's tricks in the
        // set with this one included. The two waits let the cards land and then be collected.
        Dealer.SelectedCardByUserOrBot(right, 1);
        Dealer.SelectedCardByUserOrBot(front, 2);
        Dealer.SelectedCardByUserOrBot(left, 3);
        Dealer.PlayerCardFromServer(own);
        bed.Host.RunFor(0.5f);
        Dealer.WhoIsWinner(team, count);
        bed.Host.RunFor(3.5f);
    }

    [Fact]
    public void EscAsksBeforeLeavingAndStayingKeepsTheMatch()
    {
        bed.RunToFullHand("k");
        bed.Host.Press(Key.Escape);
        Assert.True(Dealer.exit!.IsAsking);
        // Enter takes the question away without leaving, so a hasty key press cannot give up the
        // match.
        bed.Host.Press(Key.Enter);
        Assert.False(Dealer.exit.IsAsking);
        // True means the close request is held back, and the same question opens instead.
        Assert.True(ClientApp.InterceptClose());
        Assert.True(Dealer.exit.IsAsking);
        // The popup needs its opening time before a tap on its buttons is tried.
        bed.Host.RunFor(Popup.OpenSeconds + 0.1f);
        bed.Host.Tap(Dealer.exit.dialog.cancelButton);
        Assert.False(Dealer.exit.IsAsking);
        bed.Host.Press(Key.Escape);
        // The first Escape opens the question and the second one closes it again, which counts as
        // staying.
        bed.Host.Press(Key.Escape);
        Assert.False(Dealer.exit.IsAsking);
        Assert.Equal(GameScreen.Name, bed.Host.Screens.ActiveName);
        Assert.DoesNotContain(bed.Sent.Frames, f => f.StartsWith("UNSUBSCRIBE", StringComparison.Ordinal));
        Assert.Equal(4, bed.Socket.users.Count);
    }

    [Fact]
    public void LeavingForgetsTheMatchAndGoesToTheMenu()
    {
        bed.RunToFullHand("k");
        bed.Socket.recipteEventSubMatch = "sub-topic";
        bed.Socket.recipteEventSubMatch2 = "sub-queue";
        var left = false;
        CardDealer.LeftMatch += () => left = true;
        Assert.True(ClientApp.InterceptClose());
        bed.Host.RunFor(Popup.OpenSeconds + 0.1f);
        bed.Host.Tap(Dealer.exit!.dialog.confirmButton);
        bed.Host.Step();
        Assert.True(left);
        Assert.Equal("Menu", bed.Host.Screens.ActiveName);
        // The line break after m1 ends the header, so a longer match id starting with m1 would not
        // pass. The shared topic and the player's own queue must both be given up.
        Assert.Contains(bed.Sent.Frames, f => f.StartsWith("UNSUBSCRIBE", StringComparison.Ordinal) && f.Contains("destination:/topic/matches/m1\n", StringComparison.Ordinal));
        Assert.Contains(bed.Sent.Frames, f => f.StartsWith("UNSUBSCRIBE", StringComparison.Ordinal) && f.Contains("destination:/user/queue/matches/m1\n", StringComparison.Ordinal));
        Assert.Empty(bed.Socket.users);
        Assert.False(bed.Socket.firstready);
        // With the match gone there is nothing to ask about, so a close request now goes through.
        Assert.False(ClientApp.InterceptClose());
    }

    [Fact]
    public void OnceTheGameIsOverTheCloseButtonIsNotHeldBackAndEscConfirmsTheResult()
    {
        Dealer.FinalResults(0, 7);
        Assert.False(ClientApp.InterceptClose());
        // This early Escape neither asks nor leaves: the table screen stays up while the result is
        // still coming in.
        bed.Host.Press(Key.Escape);
        Assert.False(Dealer.exit!.IsAsking);
        Assert.Equal(GameScreen.Name, bed.Host.Screens.ActiveName);
        // After this wait the match's users have been cleared, and only then does Escape lead to
        // the menu.
        bed.Host.RunFor(4.2f);
        Assert.Empty(bed.Socket.users);
        bed.Host.Press(Key.Escape);
        bed.Host.Step();
        Assert.Equal("Menu", bed.Host.Screens.ActiveName);
    }

    [Fact]
    public void TurnCueCountsTheSecondsAtTheHandAndGoesWithTheTurn()
    {
        bed.RunToFullHand("k");
        // The cue counts down to this deadline: ten seconds show as ۱۰, and after three more
        // seconds ۷ is left.
        bed.Socket.userTimer = bed.Host.Clock.LocalNow.AddSeconds(10);
        bed.Turn(0, 10f);
        bed.Host.Step();
        var cue = Dealer.turnCue!;
        Assert.True(cue.IsShown);
        Assert.Equal("۱۰", cue.seconds.Value);
        bed.Host.RunFor(3f);
        Assert.Equal("۷", cue.seconds.Value);
        // Heights grow upwards, so the largest Top is the highest edge of the hand, and the bottom
        // of the cue must not lie below it.
        var raised = Dealer.playerCardList.Max(c => c.WorldBounds.Top);
        Assert.True(cue.pill.WorldBounds.Bottom >= raised, $"the cue's bottom {cue.pill.WorldBounds.Bottom} is below the hand's top {raised}");
        // The kicked notice takes the cue's place, so the two are not shown together even though
        // the turn is still open.
        GameMenuHandler.instance!.ShowKicked();
        bed.Host.Step();
        Assert.False(cue.IsShown);
        // Locking lowers the hand to its resting height, so the edge is measured anew after a
        // second for the notice.
        Dealer.LockAllCards();
        bed.Host.RunFor(1f);
        var resting = Dealer.playerCardList.Max(c => c.WorldBounds.Top);
        Assert.True(GameMenuHandler.instance.kicked.WorldBounds.Bottom >= resting, $"the notice's bottom {GameMenuHandler.instance.kicked.WorldBounds.Bottom} is below the hand's top {resting}");
        // The notice is hidden first, so that the cue's absence below comes from the turn having
        // moved to seat 1 and not from the notice.
        GameMenuHandler.instance.HideKicked();
        bed.Turn(1, 10f);
        bed.Host.Step();
        Assert.False(cue.IsShown);
        // Parts of a second round up, so 2.2 shows as 3, and a deadline already past gives 0 and
        // not a negative number.
        Assert.Equal(3, TurnCue.SecondsLeft(DateTime.Today.AddSeconds(2.2), DateTime.Today));
        Assert.Equal(0, TurnCue.SecondsLeft(DateTime.Today, DateTime.Today.AddSeconds(1)));
    }

    [Fact]
    public void IndicatorShowsWhileTheConnectionLooksLostAndStandsBackForTheErrorPanel()
    {
        bed.RunToFullHand("k");
        var indicator = bed.Host.Root.FindDeep("ConnectionLost")!;
        // With a heartbeat of 2, silence of two seconds is still accepted; after a third second
        // the indicator shows.
        bed.Socket.heartbeat = 2;
        bed.Socket.lastRecive = bed.Host.Clock.LocalNow;
        bed.Host.RunFor(2f);
        Assert.False(indicator.Active);
        bed.Host.RunFor(1f);
        Assert.True(indicator.Active);
        // The error panel already tells of the lost connection, so the indicator gives way to it
        // while it is open.
        GameMenuHandler.instance!.ConnectionError.Active = true;
        bed.Host.RunFor(0.5f);
        Assert.False(indicator.Active);
        GameMenuHandler.instance.HideConnectionErrorPanel();
        bed.Receive(Snapshot("Turn", "\"d2\",\"p7\"", "", 0, 0, TurnOf("u2")));
        bed.Host.RunFor(0.5f);
        Assert.False(indicator.Active);
        Assert.False(bed.Socket.stopEveryMatchRecive);
    }

    /// <summary>
    /// Within one set the tricks are the difference of the totals: 3 + 2 against 0 + 0 gives 5.
    /// When a team's points rise, the set has ended and only the new set's tricks count, so 1 + 0
    /// gives 1 in the last row. A hokm is named only if it changed and is not empty, and reads as
    /// chosen for the player if they are the hakem. No change gives an empty text.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 0, "k", 3, 2, 0, 0, "k", false, "While you were away: 5 tricks were played for you.")]
    [InlineData(0, 1, 0, 0, "", 1, 1, 0, 0, "p", true, "While you were away: 1 trick was played for you; the hokm ♠ was chosen for you.")]
    [InlineData(0, 6, 4, 0, "d", 0, 0, 1, 0, "", false, "While you were away: your team won the set.")]
    [InlineData(0, 2, 2, 0, "d", 2, 2, 0, 0, "d", false, "")]
    [InlineData(0, 5, 6, 1, "g", 1, 0, 1, 1, "k", false, "While you were away: the other team won the set; 1 trick was played for you; the hokm is ♦.")]
    public void RecapCountsWhatChanged(int set, int ours, int theirs, int ourPoints, string hokm,
        int ours2, int theirs2, int ourPoints2, int theirPoints2, string hokm2, bool hakem, string expected)
    {
        PlayerPrefs.SetInt("Language", 1);
        var before = new TableTally(set, ours, theirs, ourPoints, 0, hokm);
        var after = new TableTally(set, ours2, theirs2, ourPoints2, theirPoints2, hokm2);
        Assert.Equal(expected, ResyncRecap.Describe(before, after, hakem));
    }

    [Fact]
    public void RecapAfterASnapshotCountsTheTricksPlayedMeanwhileInPersian()
    {
        bed.RunToFullHand("k");
        bed.Host.Step();
        // The set stood at 0 to 0 before, so 3 and 2 in the snapshot mean five tricks, written
        // with the Persian digit.
        Resync(Snapshot("Turn", "\"d2\",\"d9\",\"p7\",\"g5\"", "\"u2\":\"d12\"", 3, 2, TurnOf("u3")));
        Assert.Equal(GameState.Playing, Dealer.currentState);
        Assert.Equal("وقتی نبودی: ۵ دست به جات بازی شد.", Dealer.resyncRecap!.LastRecap);
        Assert.True(bed.Host.Root.FindDeep("ResyncRecap")!.Active);
        bed.Host.RunFor(ResyncRecap.ShowSeconds + 1f);
        Assert.False(bed.Host.Root.FindDeep("ResyncRecap")!.Active);
    }

    [Fact]
    public void LastTrickShowsWhileLIsHeldAndAfterAResyncOnlyWhatIsStillTrue()
    {
        bed.RunToFullHand("k");
        var review = Dealer.lastTrickReview!;
        // Before any trick has been taken there is nothing to review, so the key shows nothing.
        bed.Host.Press(Key.L);
        Assert.False(review.IsShown);
        PlayTrick("d10", "d4", "d12", "d3", 0, 1);
        bed.Host.Press(Key.L);
        Assert.True(review.IsShown);
        // The cards stand in seat order, starting with the player's own, and not in the order they
        // were played.
        Assert.Equal(["d10", "d4", "d12", "d3"], review.cards.Select(c => c.FaceCode()));
        // The front seat's d12 beats d10, d4 and d3, so seat 2 took the trick.
        Assert.Equal(2, Dealer.trick.LastWinnerSeat);
        bed.Host.RunFor(1f);
        Assert.True(review.IsShown);
        // The review stays for as long as the key is down and goes only when it is released.
        bed.Host.Input.KeyUp(Key.L);
        bed.Host.Step();
        Assert.False(review.IsShown);

        // A resync within the same trick keeps the last trick; one after which tricks were played forgets it.
        Resync(Snapshot("Turn", "\"d2\",\"d9\",\"p7\",\"g5\"", "", 1, 0, TurnOf("u1")));
        Assert.NotNull(Dealer.trick.Last);
        // Two tricks to one make three where one was known, so the remembered trick is no longer
        // the latest.
        Resync(Snapshot("Turn", "\"d2\",\"d9\",\"g5\"", "\"u1\":\"g9\",\"u2\":\"g13\"", 2, 1, TurnOf("u3")));
        bed.Host.Press(Key.L);
        Assert.False(review.IsShown);

        // The trick the snapshot laid on the table becomes the last one once it is taken.
        Dealer.SelectedCardByUserOrBot("g3", 3);
        bed.Turn(0);
        Dealer.PlayerCardFromServer("g5");
        bed.Host.RunFor(0.5f);
        // The snapshot left the team at two tricks, so this one is its third.
        Dealer.WhoIsWinner(0, 3);
        bed.Host.RunFor(3.5f);
        // A tap on the pile opens the review too, but with no key to release it closes by itself
        // after TapShowSeconds.
        bed.Host.Tap(Dealer.myTeamScoresTransform.FindDeep("PileHit")!);
        Assert.True(review.IsShown);
        Assert.Equal(["g5", "g9", "g13", "g3"], review.cards.Select(c => c.FaceCode()));
        bed.Host.RunFor(LastTrickReview.TapShowSeconds + 0.2f);
        Assert.False(review.IsShown);
    }

    [Fact]
    public void OthersWaitForTheHokmWithAllFourSuitsDrawnInTurn()
    {
        bed.RunToHokmChoice();
        var anim = Dealer.hokmCardAnimation;
        Assert.True(bed.Host.RunUntil(() => anim.othersSelectHokmPanel.Active, 5f));
        var raised = new HashSet<string>();
        // Twelve samples half a step apart cover six steps, enough for each of the four suits to
        // have its turn.
        for (var i = 0; i < 12; i++)
        {
            bed.Host.RunFor(HokmCardAnimation.StepSeconds / 2f);
            Assert.All(anim.suitSlots, s => Assert.True(s.Active && s.Opacity > 0.3f));
            raised.Add(anim.chosenHokm.Source!);
        }
        Assert.Equal(["hokm/d", "hokm/g", "hokm/k", "hokm/p"], raised.Order());
    }

    [Fact]
    public void NoCardCoversASeatsAvatarOrNamePlateDuringTheDealOrTheTricks()
    {
        var root = bed.Host.Root;
        // The places are measured once, before cards move. An avatar counts as a square of 150
        // around the centre of its seat's stats.
        var seats = Enumerable.Range(1, 3).SelectMany(s => new[] { root.FindDeep("NameBoard_" + s)!.WorldBounds, Avatar(s) }).ToList();
        var overlaps = new List<string>();
        void Look(string when)
        {
            var cards = Dealer.packOfCards.Children.Concat(Dealer.cardPool.InPlay).Concat(Dealer.playersFanLikeCard)
                .Where(c => c.ActiveInHierarchy && c.WorldOpacity > 0.05f);
            foreach (var card in cards)
            {
                // The card is shrunk a little, so edges that barely touch are not reported as an
                // overlap.
                var bounds = card.WorldBounds.Inflate(-6f);
                if (seats.Any(seat => seat.Overlaps(bounds)))
                    overlaps.Add(when + ": " + card.Name);
            }
        }
        Rect Avatar(int seat) => Rect.FromCenter(root.FindDeep("PlayerStats_" + seat)!.WorldPosition, new System.Numerics.Vector2(150f));
        // The loop ends when the hokm has to be chosen, or after 30 seconds of host time, so a
        // stuck deal cannot hang the test.
        for (var t = 0; t < 300 && !Dealer.showSelectHokmPanelBool; t++)
        {
            bed.Host.RunFor(0.1f);
            Look("deal");
        }
        bed.Socket.Hokm = "k";
        Dealer.initTheGameIsLive = false;
        for (var t = 0; t < 400 && !(!Dealer.shuffleCardsBool && Dealer.reorganizeCardsBool); t++)
        {
            bed.Host.RunFor(0.1f);
            Look("rest of the deal");
        }
        foreach (var (card, seat) in new[] { ("d4", 1), ("d12", 2), ("d3", 3) })
        {
            Dealer.SelectedCardByUserOrBot(card, seat);
            // A thrown card is looked at every 0.05 seconds, because it could cross a name plate
            // on its way and still land clear of it.
            for (var t = 0; t < 5; t++)
            {
                bed.Host.RunFor(0.05f);
                Look("play of seat " + seat);
            }
        }
        // A card that covers a seat over several samples is listed once for each phase, which
        // keeps the failure message short.
        Assert.Empty(overlaps.Distinct());
    }
}
