namespace Hokm.Client.Realtime;

/// <summary>
/// What the channel asks of the table controller of the "Game" screen. The table registers itself in
/// <see cref="SocketHandler.Table"/> while its screen exists; the channel skips every table step while none is set.
/// </summary>
public interface ITableCalls
{
    bool initTheGameIsLive { get; set; }
    bool coveredHokmSymbol { get; set; }
    bool showSelectHokmPanelBool { get; set; }
    bool gotHokm { get; set; }
    bool coveredDisableUIElements { get; set; }
    bool gameOver { get; }
    bool shuffleCardsBool { get; }

    /// <summary>The hokm letter the table shows at the moment.</summary>
    string coverHokm { get; }

    void InitTheGame();
    void GameEndSetScoreManager();
    void GetFastAllRemainedCardsAfterMatch();
    void ShowCardsInHands();
    void StopAllRoutinesAndPanels();
    void SetHokmSprite(string suit);
    void CoverSetHokmSprite(string suit);
    void UpdateHokmSymbol(string suit);
    void ActivateUserTimer(int seat, DateTime deadline);
    void ActivatePlayerCards();
    void SelectedCardByUserOrBot(string card, int seat);
    void PlayerCardFromServer(string card);
    void WhoIsWinner(int team, int count);
    void SetEndedResults(int team, short points, short setPoints);
    void FinalResults(int team, short points);
    void FetchGetCardList(List<string> cards);
    void FetchRoundPointHokm(short playerTricks, short playerPoints, short opponentTricks, short opponentPoints);
    void ResetAllDataForNextRound();
    void FetchCurrentCardsOnTable(string card, int seat);
}
