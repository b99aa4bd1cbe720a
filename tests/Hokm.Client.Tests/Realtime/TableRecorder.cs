/*
 * Implements the two interfaces through which the channel drives the table and its menu, and turns
 * each method call into one line of text. A line is the method's name followed by its arguments,
 * separated by spaces, so a test can compare a whole sequence of calls as strings. The properties
 * only hold what is assigned to them and leave no line behind.
 */
using Hokm.Client.Realtime;

namespace Hokm.Client.Tests.Realtime;

/// <summary>Stands where the table and its menu will be, writing down every call the channel makes.</summary>
public sealed class TableRecorder : ITableCalls, ITableMenuCalls
{
    /// <summary>
    /// Entries stand in call order. It is a plain list without locking, so the calls and the reads
    /// must not overlap on different threads.
    /// </summary>
    public List<string> Calls { get; } = new();

    /// <summary>
    /// Setting one of these flags is not logged, so a test reads the property itself to see the
    /// channel's last assignment.
    /// </summary>
    public bool initTheGameIsLive { get; set; }
    public bool coveredHokmSymbol { get; set; }
    public bool showSelectHokmPanelBool { get; set; }
    public bool gotHokm { get; set; }
    public bool coveredDisableUIElements { get; set; }
    public bool gameOver { get; set; }
    public bool shuffleCardsBool { get; set; }
    public string coverHokm { get; set; } = "";

    public void InitTheGame() => Calls.Add("InitTheGame");
    public void GameEndSetScoreManager() => Calls.Add("GameEndSetScoreManager");
    public void GetFastAllRemainedCardsAfterMatch() => Calls.Add("GetFastAllRemainedCardsAfterMatch");
    public void ShowCardsInHands() => Calls.Add("ShowCardsInHands");
    public void StopAllRoutinesAndPanels() => Calls.Add("StopAllRoutinesAndPanels");
    public void SetHokmSprite(string suit) => Calls.Add($"SetHokmSprite {suit}");
    public void CoverSetHokmSprite(string suit) => Calls.Add($"CoverSetHokmSprite {suit}");
    public void UpdateHokmSymbol(string suit) => Calls.Add($"UpdateHokmSymbol {suit}");
    /// <summary>
    /// The deadline stays out of the text, which keeps the entry the same from run to run: seat 2
    /// gives "ActivateUserTimer 2".
    /// </summary>
    public void ActivateUserTimer(int seat, DateTime deadline) => Calls.Add($"ActivateUserTimer {seat}");
    public void ActivatePlayerCards() => Calls.Add("ActivatePlayerCards");
    /// <summary>
    /// The card comes before the seat, as in FetchCurrentCardsOnTable.
    /// </summary>
    public void SelectedCardByUserOrBot(string card, int seat) => Calls.Add($"SelectedCardByUserOrBot {card} {seat}");
    public void PlayerCardFromServer(string card) => Calls.Add($"PlayerCardFromServer {card}");
    public void WhoIsWinner(int team, int count) => Calls.Add($"WhoIsWinner {team} {count}");
    public void SetEndedResults(int team, short points, short setPoints) => Calls.Add($"SetEndedResults {team} {points} {setPoints}");
    public void FinalResults(int team, short points) => Calls.Add($"FinalResults {team} {points}");
    /// <summary>
    /// Cards are joined by commas without spaces; an empty list still leaves the space after the
    /// name.
    /// </summary>
    public void FetchGetCardList(List<string> cards) => Calls.Add("FetchGetCardList " + string.Join(",", cards));
    /// <summary>
    /// The player's pair precedes the opponent's, tricks before points: 7, 1, 5, 0 is logged as
    /// "FetchRoundPointHokm 7 1 5 0".
    /// </summary>
    public void FetchRoundPointHokm(short playerTricks, short playerPoints, short opponentTricks, short opponentPoints) =>
        Calls.Add($"FetchRoundPointHokm {playerTricks} {playerPoints} {opponentTricks} {opponentPoints}");
    public void ResetAllDataForNextRound() => Calls.Add("ResetAllDataForNextRound");
    public void FetchCurrentCardsOnTable(string card, int seat) => Calls.Add($"FetchCurrentCardsOnTable {card} {seat}");
    public void HideLoading() => Calls.Add("HideLoading");
    public void ShowKicked() => Calls.Add("ShowKicked");
    public void HideKicked() => Calls.Add("HideKicked");
    public void ShowEmoji(int seat, short index) => Calls.Add($"ShowEmoji {seat} {index}");
    public void ShowDialog(int seat, short index) => Calls.Add($"ShowDialog {seat} {index}");
    public void SuggestFromServer(List<int> suggestions) => Calls.Add("SuggestFromServer " + string.Join(",", suggestions));
    public void HideConnectionErrorPanel() => Calls.Add("HideConnectionErrorPanel");
}
