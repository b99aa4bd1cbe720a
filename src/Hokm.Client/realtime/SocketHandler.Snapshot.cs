/*
 * Rebuilds the client's match state from one full-state message, so play can go on after a missed
 * stretch of events. HandleSnapshot reads the phase, ApplySnapshot runs that phase's own step and
 * then the shared ones: hand, scores, cards on the table. The phase steps change fields shared
 * with the rest of SocketHandler, such as setEnded, nextSet and Hokm, and most table calls are
 * skipped when Table is null. Ordinary match events stay on hold through stopEveryMatchRecive
 * until the state is applied or found malformed.
 */
using System.Text.Json.Nodes;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Protocol;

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
            phase = JsonMembers.Text(body, "event");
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

        if (phase != EventNames.Played)
            EventFun(frame, body);
    }

    private void ApplySnapshot(string phase, JsonObject body)
    {
        // Cleared first so that only a Turn snapshot carrying "hokm" fills it; SnapshotTurn would
        // otherwise hand the table a value kept from an earlier snapshot.
        coverHokmString = "";
        Hakem = JsonMembers.Text(body, "hakem");
        HakemIndex = SeatOfUser(Hakem);
        var dealt = CardList(body);
        switch (phase)
        {
            // With setEnded already true no case matches, so a repeated SetEnded snapshot does not
            // advance nextSet or deal again; the shared steps below still run.
            case EventNames.SetEnded when !setEnded: SnapshotSetEnded(dealt); break;
            case EventNames.SelectHokm: SnapshotSelectHokm(dealt); break;
            case EventNames.HokmSelected: SnapshotHokmSelected(body); break;
            case EventNames.Turn: SnapshotTurn(body); break;
        }

        Table?.FetchGetCardList(dealt);
        SnapshotScores(JsonMembers.Array(body, "teams"));
        if (body["played"] is JsonObject played)
            SnapshotTableCards(played);
        if (TableMenu != null)
        {
            Reconnect.Of(ScreenNames.Game)?.closeThis();
            TableMenu.HideConnectionErrorPanel();
        }

        // Released last, so no event meets a half-applied state, yet before HandleSnapshot passes
        // the frame on to EventFun.
        stopEveryMatchRecive = false;
    }

    private void SnapshotSetEnded(List<string> dealt)
    {
        playerTurn = false;
        nextSet += 1;
        Hokm = "";
        setEnded = true;
        if (Table == null)
            return;
        Table.GetFastAllRemainedCardsAfterMatch();
        Table.showSelectHokmPanelBool = false;
        Table.gotHokm = false;
        Table.coveredDisableUIElements = false;
        Table.coveredHokmSymbol = false;
        cards = dealt;
        Table.InitTheGame();
    }

    private void SnapshotSelectHokm(List<string> dealt)
    {
        playerTurn = false;
        Hokm = "";
        if (setEnded)
        {
            nextSet += 1;
            // A missing table or a shuffle already under way fails this pattern; then only the set
            // counter and the fields above change.
            if (Table is { shuffleCardsBool: false })
            {
                Table.gotHokm = false;
                Table.coveredDisableUIElements = false;
                cards = dealt;
                Table.InitTheGame();
            }

            return;
        }

        // The flag is raised below before the hand is shown, so a second snapshot of this phase
        // does not collect and show the cards again.
        if (Table is { initTheGameIsLive: true })
            return;
        if (Table != null)
        {
            Table.initTheGameIsLive = true;
            Table.GetFastAllRemainedCardsAfterMatch();
            Table.ShowCardsInHands();
        }

        switch (activeScreen)
        {
            case ScreenNames.Game: Reconnect.Of(ScreenNames.Game)?.closeThis(); break;
            case ScreenNames.Menu or ScreenNames.Social: RoomScreens?.MatchResumedOffTable(activeScreen); break;
        }
    }

    private void SnapshotHokmSelected(JsonObject body)
    {
        playerTurn = false;
        setEnded = false;
        if (Table == null)
            return;
        Table.coveredDisableUIElements = false;
        Table.coveredHokmSymbol = false;
        if (!body.ContainsKey("hokm"))
            return;
        Table.StopAllRoutinesAndPanels();
        Table.SetHokmSprite(JsonMembers.Text(body, "hokm"));
    }

    private void SnapshotTurn(JsonObject body)
    {
        setEnded = false;
        if (Table != null)
            Table.coveredHokmSymbol = false;
        if (body.ContainsKey("hokm"))
            coverHokmString = JsonMembers.Text(body, "hokm");
        // Only a table still shuffling has to be brought forward to the hand; one past that stage
        // keeps its panels and routines.
        if (Table is not { shuffleCardsBool: true })
            return;
        Table.ShowCardsInHands();
        Table.coveredDisableUIElements = false;
        Table.StopAllRoutinesAndPanels();
        Table.SetHokmSprite(coverHokmString);
    }

    private void SnapshotScores(JsonArray teams)
    {
        var first = JsonMembers.Element(teams, 0, "teams");
        var second = JsonMembers.Element(teams, 1, "teams");
        // The server's team order is not the player's: if PlayerTeamId matches the second entry,
        // the pair is swapped so that the own score always goes first. Without a match on the
        // first entry the second is taken as own, unchecked.
        var (own, other) = JsonMembers.Text(first, "id") == PlayerTeamId ? (first, second) : (second, first);
        Table?.FetchRoundPointHokm(
            JsonMembers.Short(own, "wonRounds"), JsonMembers.Short(own, "points"),
            JsonMembers.Short(other, "wonRounds"), JsonMembers.Short(other, "points"));
    }

    private void SnapshotTableCards(JsonObject played)
    {
        // The old cards go before the new ones are placed, so an empty "played" object leaves a
        // cleared table.
        Table?.ResetAllDataForNextRound();
        foreach (var (userId, card) in played)
        {
            var seat = SeatOfUser(userId);
            // A negative seat means the user id belongs to no seat of this match, so that card is
            // passed over and the others are still placed.
            if (seat < 0)
                continue;
            fetchComing = true;
            Table?.FetchCurrentCardsOnTable(JsonMembers.TextOf(card, userId), seat);
        }
    }
}
