using System.Text.Json.Nodes;
using Hokm.Client.App;
using Hokm.Client.Platform;

namespace Hokm.Client.Realtime;

public sealed partial class SocketHandler
{
    /// <summary>
    /// Applies the full state the server sends in answer to a fetch, then lets the phase it names run as an ordinary
    /// event (except "Played", whose card is already on the table by then).
    /// </summary>
    private void HandleSnapshot(string text, StompMessage frame, JsonObject body)
    {
        string phase;
        try
        {
            phase = EventMembers.Text(body, "event");
            ApplySnapshot(phase, body);
        }
        catch (FormatException e)
        {
            // Only a snapshot ends the hold on events; a broken one must end it too, or every later event of the
            // match would be dropped while the socket stays busy and the watchdog never steps in.
            stopEveryMatchRecive = false;
            Log.Warning("Snapshot stopped: " + e.Message);
            return;
        }

        if (phase != "Played")
            EventFun(frame, body);
    }

    private void ApplySnapshot(string phase, JsonObject body)
    {
        coverHokmString = "";
        Hakem = EventMembers.Text(body, "hakem");
        HakemIndex = SeatOfUser(Hakem);
        var dealt = CardList(body);
        switch (phase)
        {
            case "SetEnded" when !setEnded: SnapshotSetEnded(dealt); break;
            case "SelectHokm": SnapshotSelectHokm(dealt); break;
            case "HokmSelected": SnapshotHokmSelected(body); break;
            case "Turn": SnapshotTurn(body); break;
        }

        table?.FetchGetCardList(dealt);
        SnapshotScores(EventMembers.Array(body, "teams"));
        if (body["played"] is JsonObject played)
            SnapshotTableCards(played);
        if (tableMenu != null)
        {
            Reconnect.Of(ScreenNames.Game)?.closeThis();
            tableMenu.HideConnectionErrorPanel();
        }

        stopEveryMatchRecive = false;
    }

    private void SnapshotSetEnded(List<string> dealt)
    {
        playerTurn = false;
        nextSet += 1;
        Hokm = "";
        setEnded = true;
        if (table == null)
            return;
        table.GetFastAllRemainedCardsAfterMatch();
        table.showSelectHokmPanelBool = false;
        table.gotHokm = false;
        table.coveredDisableUIElements = false;
        table.coveredHokmSymbol = false;
        cards = dealt;
        table.InitTheGame();
    }

    private void SnapshotSelectHokm(List<string> dealt)
    {
        playerTurn = false;
        Hokm = "";
        if (setEnded)
        {
            nextSet += 1;
            if (table is { shuffleCardsBool: false })
            {
                table.gotHokm = false;
                table.coveredDisableUIElements = false;
                cards = dealt;
                table.InitTheGame();
            }

            return;
        }

        if (table is { initTheGameIsLive: true })
            return;
        if (table != null)
        {
            table.initTheGameIsLive = true;
            table.GetFastAllRemainedCardsAfterMatch();
            table.ShowCardsInHands();
        }

        switch (activeScreen)
        {
            case ScreenNames.Game: Reconnect.Of(ScreenNames.Game)?.closeThis(); break;
            case ScreenNames.Menu or ScreenNames.Social: roomScreens?.MatchResumedOffTable(activeScreen); break;
        }
    }

    private void SnapshotHokmSelected(JsonObject body)
    {
        playerTurn = false;
        setEnded = false;
        if (table == null)
            return;
        table.coveredDisableUIElements = false;
        table.coveredHokmSymbol = false;
        if (!body.ContainsKey("hokm"))
            return;
        table.StopAllRoutinesAndPanels();
        table.SetHokmSprite(EventMembers.Text(body, "hokm"));
    }

    private void SnapshotTurn(JsonObject body)
    {
        setEnded = false;
        if (table != null)
            table.coveredHokmSymbol = false;
        if (body.ContainsKey("hokm"))
            coverHokmString = EventMembers.Text(body, "hokm");
        if (table is not { shuffleCardsBool: true })
            return;
        table.ShowCardsInHands();
        table.coveredDisableUIElements = false;
        table.StopAllRoutinesAndPanels();
        table.SetHokmSprite(coverHokmString);
    }

    private void SnapshotScores(JsonArray teams)
    {
        var first = EventMembers.Element(teams, 0, "teams");
        var second = EventMembers.Element(teams, 1, "teams");
        var (own, other) = EventMembers.Text(first, "id") == PlayerTeamId ? (first, second) : (second, first);
        table?.FetchRoundPointHokm(
            EventMembers.Short(own, "wonRounds"), EventMembers.Short(own, "points"),
            EventMembers.Short(other, "wonRounds"), EventMembers.Short(other, "points"));
    }

    private void SnapshotTableCards(JsonObject played)
    {
        table?.ResetAllDataForNextRound();
        foreach (var (userId, card) in played)
        {
            var seat = SeatOfUser(userId);
            if (seat < 0)
                continue;
            fetchComing = true;
            table?.FetchCurrentCardsOnTable(EventMembers.TextOf(card, userId), seat);
        }
    }
}
