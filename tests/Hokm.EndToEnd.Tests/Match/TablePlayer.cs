using Hokm.Client.Realtime;
using Hokm.Engine;

namespace Hokm.EndToEnd.Tests.Match;

/// <summary>
/// Sits where the table controller would and plays like a player: names the hokm when the channel says the player is
/// the hakem, and on its turn throws a card of the led suit when the hand has one, any card otherwise. Everything it
/// knows comes from the channel's match state and the table calls the channel makes.
/// </summary>
public sealed class TablePlayer : Behaviour, ITableCalls
{
    private readonly List<string> trick = new();
    private readonly List<string> playedFromHand = new();
    private List<string>? dealt;
    private DateTime answeredHokmDeadline;
    private DateTime answeredTurnDeadline;
    private bool fetchApplied;

    public bool initTheGameIsLive { get; set; }
    public bool coveredHokmSymbol { get; set; }
    public bool showSelectHokmPanelBool { get; set; }
    public bool gotHokm { get; set; }
    public bool coveredDisableUIElements { get; set; }
    public bool gameOver { get; private set; }
    public bool shuffleCardsBool => false;
    public string coverHokm { get; private set; } = "";

    /// <summary>Cards this player sent, in order.</summary>
    public List<string> Sent { get; } = new();

    /// <summary>The player's plays as the server announced them, in order.</summary>
    public List<string> Confirmed { get; } = new();

    /// <summary>Plays the channel reported for the other seats, with their seat.</summary>
    public List<(string Card, int Seat)> OthersPlayed { get; } = new();

    public List<string> HokmsSent { get; } = new();

    /// <summary>Runs once, when the server has confirmed the player's first play.</summary>
    public Action? AfterFirstPlay { get; set; }

    public int TricksEnded { get; private set; }

    public int SetsEnded { get; private set; }

    /// <summary>The winning team of the game (0 the player's), once it has ended.</summary>
    public int? GameWinner { get; private set; }

    private static SocketHandler Socket => SocketHandler.instance!;

    protected override void Update()
    {
        var socket = Socket;
        if (fetchApplied)
            OnFetchCompleted(socket);
        if (socket.HakemIndex != 0 || socket.Hokm.Length > 0 || socket.userSelectHokmTimer == answeredHokmDeadline)
            return;
        answeredHokmDeadline = socket.userSelectHokmTimer;
        var suit = Hand().Take(5).GroupBy(c => c[..1]).OrderByDescending(g => g.Count()).First().Key;
        HokmsSent.Add(suit);
        socket.SendHokm(suit);
    }

    /// <summary>One card per turn: a snapshot that repeats the player's turn does not make it throw twice.</summary>
    public void ActivatePlayerCards()
    {
        if (Socket.userTimer == answeredTurnDeadline)
            return;
        answeredTurnDeadline = Socket.userTimer;
        var hand = Hand();
        var led = trick.Count > 0 ? trick[0][..1] : null;
        var card = hand.FirstOrDefault(c => c[..1] == led) ?? hand[0];
        Sent.Add(card);
        Socket.SendCard(card);
    }

    public void PlayerCardFromServer(string card)
    {
        Confirmed.Add(card);
        playedFromHand.Add(card);
        trick.Add(card);
        if (Confirmed.Count == 1)
            AfterFirstPlay?.Invoke();
    }

    public void SelectedCardByUserOrBot(string card, int seat)
    {
        OthersPlayed.Add((card, seat));
        trick.Add(card);
    }

    public void WhoIsWinner(int team, int count)
    {
        trick.Clear();
        TricksEnded++;
    }

    public void SetEndedResults(int team, short points, short setPoints) => SetsEnded++;

    public void FinalResults(int team, short points)
    {
        gameOver = true;
        GameWinner = team;
    }

    public void CoverSetHokmSprite(string suit) => coverHokm = suit;

    public void SetHokmSprite(string suit) => coverHokm = suit;

    public void InitTheGame() => trick.Clear();

    public void GameEndSetScoreManager()
    {
    }

    public void GetFastAllRemainedCardsAfterMatch()
    {
    }

    public void ShowCardsInHands()
    {
    }

    public void StopAllRoutinesAndPanels()
    {
    }

    public void UpdateHokmSymbol(string suit)
    {
    }

    public void ActivateUserTimer(int seat, DateTime deadline)
    {
    }

    public void FetchGetCardList(List<string> cards) => fetchApplied = true;

    public void FetchRoundPointHokm(short playerTricks, short playerPoints, short opponentTricks, short opponentPoints)
    {
    }

    public void ResetAllDataForNextRound() => trick.Clear();

    public void FetchCurrentCardsOnTable(string card, int seat) => trick.Add(card);

    /// <summary>As the table does once a snapshot is applied: it, not the turn event, opens a pending turn of the player.</summary>
    private void OnFetchCompleted(SocketHandler socket)
    {
        fetchApplied = false;
        socket.fetchComing = false;
        if (socket.playerTurn)
            ActivatePlayerCards();
    }

    /// <summary>The hand as the server last dealt it, less what the player has played from it since.</summary>
    private List<string> Hand()
    {
        if (!ReferenceEquals(dealt, Socket.cards))
        {
            dealt = Socket.cards;
            playedFromHand.Clear();
        }

        return dealt.Where(c => !playedFromHand.Contains(c)).ToList();
    }
}
