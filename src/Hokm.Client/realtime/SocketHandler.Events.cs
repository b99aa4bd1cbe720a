using System.Collections;
using System.Text.Json.Nodes;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Realtime;

public sealed partial class SocketHandler
{
    public const float MatchQueueSubscribeDelay = 0.2f;
    public const float GameScreenDelay = 3f;
    private const int SetWinCount = 7;

    /// <summary>Handles one event by its name; an event stops at its first missing member, keeping what it already did.</summary>
    private void HandleEvent(JsonObject body)
    {
        var name = EventMembers.Text(body, "event");
        try
        {
            HandleEvent(name, body);
        }
        catch (FormatException e)
        {
            Log.Warning($"Event \"{name}\" stopped: {e.Message}");
        }
    }

    private void HandleEvent(string name, JsonObject body)
    {
        switch (name)
        {
            case "Created": Created(body); break;
            case "Matching": groupId = EventMembers.Text(body, "groupId"); break;
            case "Starting": Starting(body); break;
            case "Started": Started(body); break;
            case "SetStarted": SetStarted(body); break;
            case "SelectHokm": SelectHokm(body); break;
            case "HokmSelected": HokmSelected(body); break;
            case "Turn": Turn(body); break;
            case "Played": Played(body); break;
            case "RoundEnded": RoundEnded(body); break;
            case "SetEnded": SetEnded(body); break;
            case "GameEnded": GameEnded(body); break;
            case "Invite": Invite(body); break;
            case "Joined": Joined(body); break;
            case "Invited": Invited(body); break;
            case "RemoveInvite": RemoveInvite(body); break;
            case "Message": roomScreens?.ChatMessage(EventMembers.Object(body, "message")); break;
            case "emoji": SeatBubble(body, "emoji", (seat, index) => tableMenu?.ShowEmoji(seat, index)); break;
            case "dialog": SeatBubble(body, "dialog", (seat, index) => tableMenu?.ShowDialog(seat, index)); break;
            case "Suggest": Suggest(body); break;
            case "Kicked": tableMenu?.ShowKicked(); break;
        }
    }

    private void Created(JsonObject body)
    {
        roomId = EventMembers.Text(body, "roomId");
        eventSub();
        eventSub2();
        if (chatRoomatch)
        {
            startChatMatchEvent();
        }
        else if (friendlyMatch)
        {
            SendFriendlyGameReq();
            roomScreens?.ShowFriendlyRequestSent();
        }
        else
        {
            startMatchLeaugeEvent();
        }
    }

    private void Starting(JsonObject body)
    {
        matchId = EventMembers.Text(body, "matchId");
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
        var teams = EventMembers.Array(body, "teams");
        var points = EventMembers.Int(EventMembers.Element(teams, 0, "teams"), "points") + EventMembers.Int(EventMembers.Element(teams, 1, "teams"), "points");
        if (points == 0)
            users = SeatsOf(teams);
        users = SortUsersByPlayerAndTeam(users, PlayerUserId(), PlayerTeamId);
        rndNum = EventMembers.Int(body, "shuffle");
        UsersInfo = true;
        StartCoroutine(LoadGameScreenLater());
    }

    private List<user> SeatsOf(JsonArray teams)
    {
        var seats = new List<user>();
        foreach (var team in teams)
        {
            var teamId = EventMembers.Text(team, "id");
            foreach (var player in EventMembers.Array(team, "players"))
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
        var profile = EventMembers.Object(player, "user");
        return new user
        {
            userid = EventMembers.Text(profile, "id"),
            name = EventMembers.Text(profile, "name"),
            avatar = EventMembers.ShortOrEmpty(profile, "avatar"),
            score = EventMembers.Text(profile, "score"),
            TeamId = teamId,
            IsBot = EventMembers.Bool(player, "bot"),
        };
    }

    private IEnumerator LoadGameScreenLater()
    {
        yield return Wait.Seconds(GameScreenDelay);
        if (roomScreens != null)
            roomScreens.LoadGameScreen();
        else
            host.Screens.Load(ScreenNames.Game);
    }

    /// <summary>
    /// Seat order around the table: the player, the right opponent, the partner, the left opponent. The opponents
    /// come in server order, reversed when the partner is listed before the player.
    /// </summary>
    public static List<user> SortUsersByPlayerAndTeam(List<user> serverOrder, string playerId, string playerTeamId)
    {
        var p = serverOrder.FindIndex(u => u.userid == playerId);
        var m = serverOrder.FindIndex(u => u.TeamId == playerTeamId && u.userid != playerId);
        var others = serverOrder.Where((_, i) => i != p && i != m).ToList();
        if (m < p)
            others.Reverse();
        var seats = new List<user>();
        if (p >= 0)
            seats.Add(serverOrder[p]);
        if (others.Count > 0)
            seats.Add(others[0]);
        if (m >= 0)
            seats.Add(serverOrder[m]);
        if (others.Count > 1)
            seats.Add(others[1]);
        return seats;
    }

    private void SetStarted(JsonObject body)
    {
        setEnded = false;
        cards = CardList(body);
        if (table == null)
            return;
        table.GameEndSetScoreManager();
        if (!table.gameOver)
            table.InitTheGame();
    }

    private void SelectHokm(JsonObject body)
    {
        userSelectHokmTimer = Deadline(body);
        var seat = SeatOfUser(ActingUser(body));
        if (seat < 0)
            return;
        HakemIndex = seat;
        Hakem = users[seat].userid;
    }

    private void HokmSelected(JsonObject body)
    {
        Hokm = EventMembers.Text(body, "hokm");
        if (table != null)
            table.initTheGameIsLive = false;
    }

    private void Turn(JsonObject body)
    {
        playerTurn = false;
        setEnded = false;
        if (table != null)
        {
            table.initTheGameIsLive = false;
            table.coveredHokmSymbol = false;
        }

        tableMenu?.HideLoading();
        if (table != null)
        {
            if (table.coverHokm != Hokm)
                table.CoverSetHokmSprite(Hokm);
            table.UpdateHokmSymbol(Hokm);
        }

        var seat = SeatOfUser(ActingUser(body));
        if (seat < 0)
            seat = SeatOfUser(EventMembers.Text(body, "userId"));
        if (seat >= 0)
            turn = seat;
        userTimer = Deadline(body);
        table?.ActivateUserTimer(turn, userTimer);
        if (turn != 0)
            return;
        playerTurn = true;
        if (fetchComing)
        {
            fetchComing = false;
            return;
        }

        table?.ActivatePlayerCards();
    }

    private void Played(JsonObject body)
    {
        var seat = SeatOfUser(ActingUser(body));
        if (seat < 0)
            return;
        var card = EventMembers.Text(body, "card");
        selectedCard = card;
        if (table == null)
            return;
        table.initTheGameIsLive = false;
        if (seat == 0)
            table.PlayerCardFromServer(card);
        else
            table.SelectedCardByUserOrBot(card, seat);
    }

    private void RoundEnded(JsonObject body)
    {
        playerTurn = false;
        var winner = EventMembers.Object(body, "winner");
        var team = TeamIndex(winner);
        table?.WhoIsWinner(team, EventMembers.Short(winner, "wonRounds"));
    }

    private void SetEnded(JsonObject body)
    {
        if (setEnded)
            return;
        nextSet += 1;
        playerTurn = false;
        Hokm = "";
        setEnded = true;
        if (table != null)
        {
            table.coveredHokmSymbol = false;
            table.showSelectHokmPanelBool = false;
            table.gotHokm = false;
            table.coveredDisableUIElements = false;
        }

        var winner = EventMembers.Object(body, "winner");
        var team = TeamIndex(winner);
        var points = EventMembers.Short(winner, "points");
        var setPoints = EventMembers.Short(winner, "setPoints");
        table?.WhoIsWinner(team, SetWinCount);
        table?.SetEndedResults(team, points, setPoints);
    }

    private void GameEnded(JsonObject body)
    {
        var winner = EventMembers.Object(body, "winner");
        var team = TeamIndex(winner);
        var points = EventMembers.Short(winner, "points");
        var setPoints = EventMembers.Short(winner, "setPoints");
        if (table == null)
            return;
        table.WhoIsWinner(team, SetWinCount);
        table.SetEndedResults(team, points, setPoints);
        table.FinalResults(team, points);
    }

    private void Invite(JsonObject body)
    {
        var inviter = EventMembers.Object(body, "user");
        var request = new MatchReqList
        {
            avatar = EventMembers.ShortOrEmpty(inviter, "avatar"),
            name = EventMembers.Text(inviter, "name"),
            score = EventMembers.Text(inviter, "score"),
            league = EventMembers.Text(inviter, "league"),
            tableType = EventMembers.Text(body, "tableType"),
            roomId = EventMembers.Text(body, "roomId"),
            timeout = EventMembers.Text(body, "timeout"),
            created = EventMembers.LocalTime(body, "created"),
        };
        matchReqLists.Add(request);
        roomScreens?.RefreshMatchRequests();
    }

    private void Joined(JsonObject body)
    {
        var joined = EventMembers.Text(body, "userId");
        roomScreens?.ShowWaitingPanel();
        if (joined != PlayerUserId())
            startMatchLeaugeEvent();
    }

    private void Invited(JsonObject body)
    {
        friendUserRoomId = EventMembers.Text(body, "roomId");
        roomScreens?.ShowInvitationPanel();
    }

    private void RemoveInvite(JsonObject body)
    {
        var room = EventMembers.Text(body, "roomId");
        matchReqLists.RemoveAll(r => r.roomId == room);
        roomScreens?.RemoveInvite(room);
    }

    private void SeatBubble(JsonObject body, string member, Action<int, short> show)
    {
        var seat = SeatOfUser(EventMembers.Text(body, "userId"));
        var index = EventMembers.Short(body, member);
        if (seat >= 0)
            show(seat, index);
    }

    private void Suggest(JsonObject body)
    {
        var suggestions = EventMembers.Array(body, "suggest");
        var three = new List<int>();
        for (var i = 0; i < 3; i++)
            three.Add(EventMembers.ToInt(EventMembers.TextOf(EventMembers.Element(suggestions, i, "suggest"), "suggest"), "suggest"));
        suggestText = three;
        tableMenu?.SuggestFromServer(three);
    }

    private static string ActingUser(JsonObject body) =>
        body.ContainsKey("id") ? EventMembers.Text(body, "id") : EventMembers.Text(body, "userId");

    private int SeatOfUser(string userId) => users.FindIndex(u => u.userid == userId);

    private int TeamIndex(JsonNode? winner) => EventMembers.Text(winner, "id") == PlayerTeamId ? 0 : 1;

    private static List<string> CardList(JsonObject body) =>
        EventMembers.Array(body, "cards").Select(c => EventMembers.TextOf(c, "cards")).ToList();

    private static DateTime Deadline(JsonObject body) => EventMembers.LocalTime(body, "endTime");
}
