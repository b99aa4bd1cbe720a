namespace Hokm.Client.Table;

public sealed partial class CardDealer
{
    public const string MomentDeal = "Deal";
    public const string MomentHokm = "Hokm";
    public const string MomentTrumpOnTable = "TrumpOnTable";
    public const string MomentSetResult = "SetResult";
    public const string MomentGameResult = "GameResult";
    public const string MomentHokmWait = "HokmWait";
    public const string MomentTurnCue = "TurnCue";
    public const string MomentConnectionLost = "ConnectionLost";
    public const string MomentRecap = "Recap";

    /// <summary>
    /// Raised on the main thread when the table reaches a moment worth looking at: cards on their way during the deal,
    /// the others waiting for the hokm, the hokm being named, the player's turn, a trump landing on an unfinished
    /// trick, a lost connection, the recap after a resync, the set result and the game result. The desktop
    /// program captures the screen at these moments; nothing in the game depends on it.
    /// </summary>
    public static event Action<string>? MomentReached;

    public static void Announce(string moment) => MomentReached?.Invoke(moment);
}
