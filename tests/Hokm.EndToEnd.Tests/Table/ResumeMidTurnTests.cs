using System.Diagnostics;
using Hokm.Client.Menu;
using Hokm.Client.Platform;
using Hokm.Client.Table;
using Hokm.EndToEnd.Tests.Match;
using Hokm.Engine;
using Hokm.Server;

namespace Hokm.EndToEnd.Tests.Table;

/// <summary>
/// The real table against the real server at the human pace, minimised and restored while the player is to play
/// into a trick that others have started.
/// </summary>
public sealed class ResumeMidTurnTests : IAsyncLifetime
{
    private const double MinimisedSeconds = 3;
    private ClientAgainstServer run = null!;
    private TableDriver driver = null!;

    public async Task InitializeAsync()
    {
        run = await ClientAgainstServer.StartAsync(ServerOptions.NormalPace);
        run.StartClient();
        GameScreen.Register(run.Host);
        driver = new TableDriver(run);
        run.RunUntilMenuConnected();
    }

    public async Task DisposeAsync()
    {
        AppLifecycle.SetPaused(false);
        await run.DisposeAsync();
    }

    [Fact]
    public void Restored_in_the_middle_of_the_players_turn_the_table_stands_still_and_highlights_the_legal_cards()
    {
        run.Host.Tap(run.Host.Screens.ActiveRoot!.FindDeep("League0")!.Find("PlayButton")!);
        run.RunUntil(() => run.Host.Screens.ActiveName == GameScreen.Name && CardDealer.instance is not null, 40, "the table");
        run.RunUntil(PlayUntilTheTurnIntoAStartedTrick, 150, "the player's turn into a started trick");
        var dealer = TableDriver.Dealer;
        var before = TableCards(dealer).ToDictionary(c => c.Key, c => c.Value.Position);
        var deadline = run.Socket.userTimer;
        var snapshots = Snapshots();

        AppLifecycle.SetPaused(true);
        Assert.True(dealer.IsGameplayBlocked);
        RunRealSeconds(MinimisedSeconds);
        AppLifecycle.SetPaused(false);
        Assert.Equal(GameState.Reconnecting, dealer.currentState);
        Assert.Empty(dealer.cardPool.InPlay);

        run.RunUntil(() => Snapshots() > snapshots && dealer.currentState == GameState.Playing && !run.Socket.stopEveryMatchRecive,
            15, "the snapshot applied");
        Assert.Equal(deadline, run.Socket.userTimer);
        var after = TableCards(dealer);
        Assert.Equal(before.Keys.Order(), after.Keys.Order());
        foreach (var (code, card) in after)
        {
            Assert.Equal(before[code], card.Position);
            Assert.Contains(card.Position, dealer.cardDestinationPos);
            Assert.False(run.Host.Tweens.IsTweening(card), code + " is still moving");
        }

        // The hand's highlight fades in; after it the legal cards are white and unlocked, the others grey and locked.
        RunRealSeconds(0.8);
        Assert.All(TableCards(dealer), c => Assert.Equal(before[c.Key], c.Value.Position));
        var led = CardCode.Suit(dealer.firstCardOnTable);
        var hand = dealer.playerCardList.Where(c => c.Active).Select(c => CardCode.OfNode(c.Name)).ToList();
        var legal = hand.Exists(c => CardCode.Suit(c) == led) ? hand.Where(c => CardCode.Suit(c) == led).ToList() : hand;
        Assert.Equal(legal.Order(), dealer.PlayableCards.Select(c => CardCode.OfNode(c.Name)).Order());
        foreach (var card in dealer.playerCardList.Where(c => c.Active))
            Assert.Equal(legal.Contains(CardCode.OfNode(card.Name)) ? Color.White : CardDealer.Grey, card.Tint);
        Assert.True(dealer.userTimeSlider[0].Node.Active);
        Assert.Empty(run.Host.Errors);
    }

    /// <summary>
    /// One frame's worth of play: names the hokm or throws into an empty trick when asked; true once the player is to
    /// play after another seat has led and every table card has landed.
    /// </summary>
    private bool PlayUntilTheTurnIntoAStartedTrick()
    {
        if (CardDealer.instance is not { } dealer || dealer.IsGameplayBlocked)
            return false;
        if (driver.NameHokmIfAsked())
            return false;
        if (dealer.PlayableCards.Count == 0)
            return false;
        var onTable = dealer.cardPool.InPlay.ToList();
        if (onTable.Count == 0)
        {
            driver.ThrowAPlayableCard();
            return false;
        }
        return onTable.TrueForAll(c => !run.Host.Tweens.IsTweening(c) && dealer.cardDestinationPos.Contains(c.Position));
    }

    private static Dictionary<string, Node> TableCards(CardDealer dealer) =>
        dealer.cardPool.InPlay.ToDictionary(c => CardCode.OfNode(c.Name));

    private int Snapshots() =>
        run.Sockets.ReceivedFrames().Count(f => f.Command == "MESSAGE" && f.Body.Contains("\"action\"", StringComparison.Ordinal));

    /// <summary>Keeps the frame loop running, as the window does while minimised.</summary>
    private void RunRealSeconds(double seconds)
    {
        var watch = Stopwatch.StartNew();
        run.RunUntil(() => watch.Elapsed.TotalSeconds >= seconds, seconds + 5, "the wait");
    }
}
