namespace Hokm.Bench.Soak;

/// <summary>
/// How one injected fault played out for the client it hit. The table counts as moving again at the first "Played"
/// or "Turn" that reaches the client's socket after the fault (for a drop: on a later connection than the one cut);
/// when the game ended during the outage, at the "GameEnded" that reaches it instead. <see cref="OwnCardHandled"/>
/// is the client's own evidence: its next "User Is-> Player Card Is" log line in the same game.
/// </summary>
internal sealed record FaultRecovery(ServerFault Fault, int Client, bool InGame, TimeSpan? TableMoving, bool EndedDuringOutage,
    TimeSpan? OwnCardHandled, TimeSpan? Reconnected)
{
    public static readonly HashSet<string> MatchEvents = new(StringComparer.Ordinal)
    {
        "Starting", "Started", "SetStarted", "SelectHokm", "HokmSelected", "Turn", "Played", "RoundEnded", "SetEnded",
    };

    public static FaultRecovery Of(ServerFault fault, int client, List<TraceEvent> trace, ClientLog log)
    {
        var before = trace.Where(e => e.At <= fault.At).ToList();
        var lastMatch = before.LastOrDefault(e => e.Kind == TraceKind.Message && (MatchEvents.Contains(e.Name) || e.Name == "GameEnded"));
        var inGame = lastMatch is not null && lastMatch.Name != "GameEnded";
        var cut = before.Where(e => e.Kind == TraceKind.Open).Select(e => e.Connection).DefaultIfEmpty(0).Max();
        var after = trace.Where(e => e.At > fault.At && e.Kind == TraceKind.Message && (fault.Kind != "drop" || e.Connection > cut)).ToList();
        var moving = after.FirstOrDefault(e => e.Name is "Played" or "Turn" or "GameEnded");
        var reconnected = fault.Kind == "drop"
            ? trace.FirstOrDefault(e => e.At > fault.At && e.Kind == TraceKind.Connected && e.Connection > cut)?.At - fault.At
            : null;
        var gameEnd = trace.FirstOrDefault(e => e.At > fault.At && e.Kind == TraceKind.Message && e.Name == "GameEnded")?.At ?? DateTime.MaxValue;
        var ownCard = log.Entries.FirstOrDefault(e => e.At > fault.At && e.At < gameEnd && e.Text.StartsWith(ClientLog.OwnCardLine, StringComparison.Ordinal));
        return new FaultRecovery(fault, client, inGame, inGame ? moving?.At - fault.At : null, inGame && moving?.Name == "GameEnded",
            inGame ? ownCard?.At - fault.At : null, reconnected);
    }
}
