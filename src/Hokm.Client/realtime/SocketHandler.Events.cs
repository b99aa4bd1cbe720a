/*
 * Turns the server's named JSON events into match state and calls on the screens. EventFun passes
 * a body with an "event" member to HandleEvent, which picks the handler by name. The events build
 * on each other: Created stores roomId and subscribes to the room, Starting does the same for
 * matchId, and Started fills users, in which later handlers look up seats. Index 0 in users is
 * treated as the local player and team 0 as the player's team. Table, TableMenu and RoomScreens
 * may be null, so handlers store state whether or not a screen exists to show it.
 */
using System.Collections;
using System.Text.Json.Nodes;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Engine;
using Hokm.Protocol;

namespace Hokm.Client.Realtime;

public sealed partial class SocketHandler
{
    public const float MatchQueueSubscribeDelay = 0.2f;
    public const float GameScreenDelay = 3f;
    /// <summary>
    /// Passed to WhoIsWinner as the won-round count when a set or the game ends; RoundEnded reads
    /// the real count from the event instead.
    /// </summary>
    private const int SetWinCount = 7;

    /// <summary>Handles one event by its name; an event stops at its first missing member, keeping what it already did.</summary>
    private void HandleEvent(JsonObject body)
    {
        // Read outside the try, so a failure here goes up to HandleReceivedMessage, which drops
        // the frame.
        var name = JsonMembers.Text(body, "event");
        try
        {
            HandleEvent(name, body);
        }
        catch (FormatException e)
        {
            Log.Warning($"Event \"{name}\" stopped: {e.Message}");
        }
    }

    /// <summary>
    /// There is no default case: an event with an unknown name changes nothing and logs nothing.
    /// </summary>
    private void HandleEvent(string name, JsonObject body)
    {
        switch (name)
        {
            case EventNames.Created: Created(body); break;
            case EventNames.Matching: groupId = JsonMembers.Text(body, "groupId"); break;
            case EventNames.Starting: Starting(body); break;
            case EventNames.Started: Started(body); break;
            case EventNames.SetStarted: SetStarted(body); break;
            case EventNames.SelectHokm: SelectHokm(body); break;
            case EventNames.HokmSelected: HokmSelected(body); break;
            case EventNames.Turn: Turn(body); break;
            case EventNames.Played: Played(body); break;
            case EventNames.RoundEnded: RoundEnded(body); break;
            case EventNames.SetEnded: SetEnded(body); break;
            case EventNames.GameEnded: GameEnded(body); break;
            case EventNames.Invite: Invite(body); break;
            case EventNames.Joined: Joined(body); break;
            case EventNames.Invited: Invited(body); break;
            case EventNames.RemoveInvite: RemoveInvite(body); break;
            // With no RoomScreens the argument is not evaluated either, so a missing "message"
            // goes unnoticed then.
            case EventNames.Message: RoomScreens?.ChatMessage(JsonMembers.Object(body, "message")); break;
            case EventNames.Emoji: SeatBubble(body, "emoji", (seat, index) => TableMenu?.ShowEmoji(seat, index)); break;
            case EventNames.Dialog: SeatBubble(body, "dialog", (seat, index) => TableMenu?.ShowDialog(seat, index)); break;
            case EventNames.Suggest: Suggest(body); break;
            case EventNames.Kicked: TableMenu?.ShowKicked(); break;
        }
    }

    private void Created(JsonObject body)
    {
        // Must come before the subscriptions and sends below, which build their destinations from
        // the roomId field.
        roomId = JsonMembers.Text(body, "roomId");
        eventSub();
        eventSub2();
        // The flags come from the last SendCreate. The chat flag is tested first, so it wins if
        // both are set; with neither set the league match is started at once.
        if (chatRoomatch)
        {
            startChatMatchEvent();
        }
        else if (friendlyMatch)
        {
            SendFriendlyGameReq();
            RoomScreens?.ShowFriendlyRequestSent();
        }
        else
        {
            startMatchLeaugeEvent();
        }
    }

    private void Starting(JsonObject body)
    {
        // Set before subscribing, since both match destinations are built from it, the queue's
        // only after the delay. If the queue's receipt arrived while the topic's was still
        // outstanding, OnReceipt would ignore it and Ready would not go out.
        matchId = JsonMembers.Text(body, "matchId");
        eventSubMatch();
        StartCoroutine(SubscribeMatchQueueLater());
    }

    /// <summary>The queue goes 0.2 s after the topic so that their receipts come back topic first.</summary>
    private IEnumerator SubscribeMatchQueueLater()
    {
        yield return Wait.Seconds(MatchQueueSubscribeDelay);
        eventSubMatch2();
    }

    private void Started(JsonObject body)
    {
        cards = CardList(body);
        var teams = JsonMembers.Array(body, "teams");
        // A sum of 0 means neither team has scored, so the seats are built from the event. With 1
        // + 0 the match is already under way and the known users are kept.
        var points = JsonMembers.Int(JsonMembers.Element(teams, 0, "teams"), "points") + JsonMembers.Int(JsonMembers.Element(teams, 1, "teams"), "points");
        if (points == 0)
            users = SeatsOf(teams);
        // Safe to repeat on a kept list: once sorted, the player is at 0 and the partner at 2, so
        // the opponents are not reversed and the order stays the same.
        users = SortUsersByPlayerAndTeam(users, PlayerUserId(), PlayerTeamId);
        rndNum = JsonMembers.Int(body, "shuffle");
        UsersInfo = true;
        StartCoroutine(LoadGameScreenLater());
    }

    /// <summary>
    /// Also sets PlayerTeamId when it meets the player's own id. Started needs that for the sort
    /// that follows, and TeamIndex for every result.
    /// </summary>
    private List<user> SeatsOf(JsonArray teams)
    {
        var seats = new List<user>();
        foreach (var team in teams)
        {
            var teamId = JsonMembers.Text(team, "id");
            foreach (var player in JsonMembers.Array(team, "players"))
            {
                var seat = SeatOf(player, teamId);
                seats.Add(seat);
                if (seat.userid == PlayerUserId())
                    PlayerTeamId = teamId;
            }
        }

        return seats;
    }

    private static user SeatOf(JsonNode? player, string teamId)
    {
        var profile = JsonMembers.Object(player, "user");
        return new user
        {
            userid = JsonMembers.Text(profile, "id"),
            name = JsonMembers.Text(profile, "name"),
            avatar = JsonMembers.ShortOrEmpty(profile, "avatar"),
            score = JsonMembers.Text(profile, "score"),
            TeamId = teamId,
            IsBot = JsonMembers.Flag(player, "bot"),
        };
    }

    private IEnumerator LoadGameScreenLater()
    {
        yield return Wait.Seconds(GameScreenDelay);
        // Looked up after the wait, so it is the RoomScreens of that moment that loads the table;
        // without one the host loads it directly.
        if (RoomScreens != null)
            RoomScreens.LoadGameScreen();
        else
            host.Screens.Load(ScreenNames.Game);
    }

    /// <summary>
    /// Seat order around the table: the player, the right opponent, the partner, the left opponent. The opponents
    /// come in server order, reversed when the partner is listed before the player.
    /// </summary>
    public static List<user> SortUsersByPlayerAndTeam(List<user> serverOrder, string playerId, string playerTeamId)
    {
        // FindIndex gives -1 for a player or partner who is not listed, and that seat is then left
        // null.
        var p = serverOrder.FindIndex(u => u.userid == playerId);
        var m = serverOrder.FindIndex(u => u.TeamId == playerTeamId && u.userid != playerId);
        var others = serverOrder.Where((_, i) => i != p && i != m).ToList();
        // Example with server order A, C, B, D, where A and C are partners. For A, p = 0 and m =
        // 1, giving A, B, C, D. For C, p = 1 and m = 0, so B, D is reversed and the result is C,
        // D, A, B.
        if (m < p)
            others.Reverse();
        var bySeat = new user?[SeatOrder.Count];
        bySeat[SeatOrder.Viewer] = p >= 0 ? serverOrder[p] : null;
        bySeat[SeatOrder.RightOpponent] = others.ElementAtOrDefault(0);
        bySeat[SeatOrder.Partner] = m >= 0 ? serverOrder[m] : null;
        bySeat[SeatOrder.LeftOpponent] = others.ElementAtOrDefault(1);
        // Null seats are dropped, so a gap moves the later seats one index down.
        return bySeat.OfType<user>().ToList();
    }

    private void SetStarted(JsonObject body)
    {
        // Lets the next SetEnded count again; until this or a Turn clears the flag, repeated
        // SetEnded events are ignored.
        setEnded = false;
        cards = CardList(body);
        if (Table == null)
            return;
        Table.GameEndSetScoreManager();
        // Read after the score call, so it reflects whatever that call leaves in gameOver; a
        // finished game gets no new deal.
        if (!Table.gameOver)
            Table.InitTheGame();
    }

    private void SelectHokm(JsonObject body)
    {
        // Stored even if the acting user has no seat; Hakem and HakemIndex then keep their earlier
        // values.
        userSelectHokmTimer = Deadline(body);
        var seat = SeatOfUser(ActingUser(body));
        if (seat < 0)
            return;
        HakemIndex = seat;
        Hakem = users[seat].userid;
    }

    private void HokmSelected(JsonObject body)
    {
        Hokm = JsonMembers.Text(body, "hokm");
        if (Table != null)
            Table.initTheGameIsLive = false;
    }

    private void Turn(JsonObject body)
    {
        // Cleared first, so if a missing member stops the event the player is not left with the
        // turn.
        playerTurn = false;
        setEnded = false;
        if (Table != null)
        {
            Table.initTheGameIsLive = false;
            Table.coveredHokmSymbol = false;
        }

        TableMenu?.HideLoading();
        if (Table != null)
        {
            // The cover is redrawn only when the suit differs from the one it shows, while the
            // symbol below is updated on each turn.
            if (Table.coverHokm != Hokm)
                Table.CoverSetHokmSprite(Hokm);
            Table.UpdateHokmSymbol(Hokm);
        }

        var seat = SeatOfUser(ActingUser(body));
        // A body can carry both "id" and "userId". ActingUser prefers "id"; if that matches no
        // seat, "userId" is tried, and if that fails too, turn keeps its last value.
        if (seat < 0)
            seat = SeatOfUser(JsonMembers.Text(body, "userId"));
        if (seat >= 0)
            turn = seat;
        userTimer = Deadline(body);
        Table?.ActivateUserTimer(turn, userTimer);
        if (turn != 0)
            return;
        playerTurn = true;
        // A one-time flag: the first own turn after it is set still sets playerTurn but skips
        // activating the cards, and the next one activates them as usual.
        if (fetchComing)
        {
            fetchComing = false;
            return;
        }

        Table?.ActivatePlayerCards();
    }

    private void Played(JsonObject body)
    {
        var seat = SeatOfUser(ActingUser(body));
        if (seat < 0)
            return;
        var card = JsonMembers.Text(body, "card");
        // Kept even without a table, so the last played card is known whether or not it can be
        // drawn.
        selectedCard = card;
        if (Table == null)
            return;
        Table.initTheGameIsLive = false;
        // Seat 0 is the local player, whose card takes a different path from the cards of the
        // other three seats.
        if (seat == 0)
            Table.PlayerCardFromServer(card);
        else
            Table.SelectedCardByUserOrBot(card, seat);
    }

    private void RoundEnded(JsonObject body)
    {
        playerTurn = false;
        var winner = JsonMembers.Object(body, "winner");
        var team = TeamIndex(winner);
        Table?.WhoIsWinner(team, JsonMembers.Short(winner, "wonRounds"));
    }

    private void SetEnded(JsonObject body)
    {
        // Makes the event count once per set; a duplicate would raise nextSet again and repeat the
        // results.
        if (setEnded)
            return;
        nextSet += 1;
        playerTurn = false;
        Hokm = "";
        setEnded = true;
        if (Table != null)
        {
            Table.coveredHokmSymbol = false;
            Table.showSelectHokmPanelBool = false;
            Table.gotHokm = false;
            Table.coveredDisableUIElements = false;
        }

        // The state above is already reset here, so a missing winner member costs only the result
        // display, not the reset.
        var winner = JsonMembers.Object(body, "winner");
        var team = TeamIndex(winner);
        var points = JsonMembers.Short(winner, "points");
        var setPoints = JsonMembers.Short(winner, "setPoints");
        Table?.WhoIsWinner(team, SetWinCount);
        Table?.SetEndedResults(team, points, setPoints);
    }

    private void GameEnded(JsonObject body)
    {
        var winner = JsonMembers.Object(body, "winner");
        var team = TeamIndex(winner);
        var points = JsonMembers.Short(winner, "points");
        var setPoints = JsonMembers.Short(winner, "setPoints");
        if (Table == null)
            return;
        // Runs the set's closing steps without looking at setEnded, then the final result; nextSet
        // is not touched.
        Table.WhoIsWinner(team, SetWinCount);
        Table.SetEndedResults(team, points, setPoints);
        Table.FinalResults(team, points);
    }

    private void Invite(JsonObject body)
    {
        var rooms = NetHandler.instance?.Rooms ?? new List<RoomInfo>();
        // A null request means the table type was not recognised, so nothing is added to the list.
        if (MatchReqList.FromInvite(body, rooms, host.Clock.LocalNow) is not { } request)
        {
            Log.Warning($"An invitation to a table of unknown type \"{JsonMembers.Text(body, "tableType")}\" was skipped");
            return;
        }
        matchReqLists.Add(request);
        RoomScreens?.RefreshMatchRequests();
    }

    private void Joined(JsonObject body)
    {
        var joined = JsonMembers.Text(body, "userId");
        // Compares the current room, not one named in the event, so joins are ignored for as long
        // as roomId is the abandoned one.
        if (roomId == abandonedRoom)
        {
            Log.Info("A join of a room no longer waited on was ignored");
            return;
        }
        RoomScreens?.ShowWaitingPanel();
        // The player's own join only shows the waiting panel; someone else's join is what starts
        // the match.
        if (joined != PlayerUserId())
            startMatchLeaugeEvent();
    }

    private void Invited(JsonObject body)
    {
        // JoinFriendlyMatch later joins the room stored here.
        friendUserRoomId = JsonMembers.Text(body, "roomId");
        RoomScreens?.ShowInvitationPanel();
    }

    private void RemoveInvite(JsonObject body)
    {
        var room = JsonMembers.Text(body, "roomId");
        var index = matchReqLists.FindIndex(r => r.roomID == room);
        if (index >= 0)
            matchReqLists.RemoveAt(index);
        // Called even when the list held no such invitation, so the screen can drop one it still
        // shows.
        RoomScreens?.RemoveInvite(room);
    }

    /// <summary>
    /// The member names the index in the body, "emoji" or "dialog"; a sender without a seat shows
    /// nothing.
    /// </summary>
    private void SeatBubble(JsonObject body, string member, Action<int, short> show)
    {
        var seat = SeatOfUser(JsonMembers.Text(body, "userId"));
        var index = JsonMembers.Short(body, member);
        if (seat >= 0)
            show(seat, index);
    }

    private void Suggest(JsonObject body)
    {
        var suggestions = JsonMembers.Array(body, "suggest");
        var three = new List<int>();
        for (var i = 0; i < 3; i++)
            three.Add(JsonMembers.ToInt(JsonMembers.Element(suggestions, i, "suggest"), "suggest"));
        // Assigned only after all three entries were read, so a short or malformed list leaves the
        // earlier suggestion in place.
        suggestText = three;
        TableMenu?.SuggestFromServer(three);
    }

    private static string ActingUser(JsonObject body) =>
        body.ContainsKey("id") ? JsonMembers.Text(body, "id") : JsonMembers.Text(body, "userId");

    /// <summary>
    /// Gives -1 for an unknown user, including every user while users is still empty.
    /// </summary>
    private int SeatOfUser(string userId) => users.FindIndex(u => u.userid == userId);

    /// <summary>
    /// Any id other than PlayerTeamId counts as the opponents, so PlayerTeamId must be set before
    /// results arrive.
    /// </summary>
    private int TeamIndex(JsonNode? winner) => JsonMembers.Text(winner, "id") == PlayerTeamId ? 0 : 1;

    private static List<string> CardList(JsonObject body) =>
        JsonMembers.Array(body, "cards").Select(c => JsonMembers.TextOf(c, "cards")).ToList();

    private static DateTime Deadline(JsonObject body) => JsonMembers.LocalTime(body, "endTime");
}
