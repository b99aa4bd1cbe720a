/*
 * Drives a player as a state machine fed by incoming STOMP frames. RunAsync connects and stays in
 * ReceiveLoopAsync, which passes frames one at a time through HandleFrameAsync and MessageAsync to
 * the handler of their event; handlers update the match state and send the next request. Steps
 * that need confirmed subscriptions are parked in afterReceipts by SubscribeAllAsync and released
 * by ReceiptAsync. The match fields are used without a lock because that one loop changes them;
 * phase, finished and the time of the last frame are published for readers on other threads.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Hokm.Bench.Matches;

/// <summary>
/// One signed-in player on its own STOMP session: creates a room, starts it, readies up once both match
/// subscriptions are confirmed, names the hokm when it is the hakem and plays a legal card on each of its turns until
/// "GameEnded", as many games as asked. It checks what it can see of the server's play (whose turn it was, cards
/// played twice, trick winners, its own hand) and times its own requests against the events that answer them.
/// </summary>
internal sealed class SoakPlayer
{
    private const int ReceiveBufferBytes = 16 * 1024;
    public const string Connecting = "connecting";
    /// <summary>
    /// Stands in turnUser between a card and the next "Turn" event. It equals no user id but is not
    /// empty, so a second card in that gap is reported, whereas an empty turnUser switches the
    /// check off.
    /// </summary>
    private const string NoTurn = "(no turn open)";
    private const string NotEnoughGems = "not enough gems for this table";

    private readonly ClientWebSocket socket = new();
    private readonly SoakFigures figures;
    private readonly string tableType;
    private readonly TimeSpan turnTime;
    /// <summary>
    /// Receipt ids still outstanding; afterReceipts runs when the last of them arrives.
    /// </summary>
    private readonly HashSet<string> awaitedReceipts = new(StringComparer.Ordinal);
    private readonly List<string> hand = [];
    private readonly List<(string UserId, string Card)> trick = [];
    private readonly HashSet<string> playedThisSet = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> teamOfUser = new(StringComparer.Ordinal);
    private readonly string[] teamIds = ["", ""];
    private readonly int[] tricksWon = new int[2];
    private Func<Task>? afterReceipts;
    private int gamesLeft;
    private int game;
    private string roomId = "";
    private string matchId = "";
    private char? hokm;
    private string turnUser = "";
    /// <summary>
    /// True while the hand is known, from a deal or a snapshot; without it the player must fetch
    /// before it can move.
    /// </summary>
    private bool gotHand;
    /// <summary>
    /// True only when the current set was followed from its deal. A snapshot clears it, because
    /// cards played earlier are unknown and the checks on duplicates and trick winners would raise
    /// false problems.
    /// </summary>
    private bool sawWholeSet;
    private bool fetchSent;
    private bool namingHokm;
    private long hokmSentAt;
    private long readySentAt;
    private long matchStartedAt;
    /// <summary>
    /// The card sent and the time it is measured from, kept until this player's next "Played" event
    /// shows whether the server took it.
    /// </summary>
    private (string Card, long At)? pendingPlay;
    private long lastEventAt = Stopwatch.GetTimestamp();
    private volatile string phase = Connecting;
    private volatile bool finished;

    public SoakPlayer(int index, string token, string userId, SoakFigures figures, string tableType, int games, TimeSpan turnTime)
    {
        Index = index;
        Token = token;
        UserId = userId;
        this.figures = figures;
        this.tableType = tableType;
        this.turnTime = turnTime;
        gamesLeft = games;
    }

    public int Index { get; }

    public string Token { get; }

    public string UserId { get; }

    public string MatchId => matchId;

    /// <summary>The last thing the player saw, for stall reports.</summary>
    public string Phase => phase;

    public bool Finished => finished;

    public TimeSpan Silence => Stopwatch.GetElapsedTime(Volatile.Read(ref lastEventAt));

    /// <summary>Gives up on a player whose table went quiet: the socket is cut and the run loop ends.</summary>
    public void Abandon() => socket.Abort();

    /// <summary>
    /// Runs the player to its end and disposes the socket, so an instance can be run only once.
    /// Cancellation and Abandon end it quietly; a socket failure is counted as a problem only when
    /// neither of them, nor a finished game, explains it.
    /// </summary>
    public async Task RunAsync(Uri webSocket, CancellationToken stop)
    {
        try
        {
            await socket.ConnectAsync(new Uri(webSocket, "ws?access_token=" + Uri.EscapeDataString(Token)), stop);
            Touch("connected");
            await SendAsync(StompWire.Connect());
            await ReceiveLoopAsync(stop);
        }
        catch (OperationCanceledException) when (stop.IsCancellationRequested || socket.State == WebSocketState.Aborted)
        {
        }
        catch (Exception e) when (e is WebSocketException or IOException)
        {
            if (!finished && !stop.IsCancellationRequested && socket.State != WebSocketState.Aborted)
                figures.Problem("socket failed", e.Message);
        }
        finally
        {
            socket.Dispose();
        }
    }

    private async Task ReceiveLoopAsync(CancellationToken stop)
    {
        var buffer = new byte[ReceiveBufferBytes];
        var message = new MemoryStream();
        while (!finished)
        {
            var result = await socket.ReceiveAsync(buffer, stop);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                if (!finished)
                    figures.Problem("socket closed by the server", result.CloseStatus + " " + result.CloseStatusDescription);
                return;
            }
            // A message may come in several fragments; they are gathered until EndOfMessage, since
            // a frame, or even a single UTF-8 character, can be split between two reads.
            message.Write(buffer, 0, result.Count);
            if (!result.EndOfMessage)
                continue;
            // Taken once, before decoding, so the time spent on parsing and on earlier frames of
            // the same message does not count as server latency.
            var now = Stopwatch.GetTimestamp();
            var text = Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length);
            message.SetLength(0);
            foreach (var frame in StompWire.Read(text))
                await HandleFrameAsync(frame, now);
        }
        await CloseAsync();
    }

    private async Task HandleFrameAsync(StompInbound frame, long now)
    {
        // A frame of any kind, receipts included, restarts the silence that Silence measures.
        Volatile.Write(ref lastEventAt, now);
        switch (frame.Command)
        {
            case "CONNECTED":
                Touch("subscribing to own queues");
                await SubscribeAllAsync(CreateRoomAsync, ("rooms", "/user/queue/rooms"), ("error", "/user/queue/error"));
                break;
            case "RECEIPT":
                await ReceiptAsync(frame.Header("receipt-id"));
                break;
            case "ERROR":
                figures.Problem("STOMP ERROR frame", frame.Header("message") + " " + frame.Body);
                break;
            case "MESSAGE":
                await MessageAsync(frame, now);
                break;
        }
    }

    private async Task ReceiptAsync(string id)
    {
        // Unknown receipts are ignored, and with two subscriptions the first receipt only shrinks
        // the set; the second one goes on to the next step.
        if (!awaitedReceipts.Remove(id) || awaitedReceipts.Count > 0 || afterReceipts is not { } next)
            return;
        // Cleared before the call, so the step runs once and may itself register a new one without
        // having it wiped.
        afterReceipts = null;
        await next();
    }

    private async Task MessageAsync(StompInbound frame, long now)
    {
        JsonObject body;
        try
        {
            body = JsonNode.Parse(frame.Body) as JsonObject ?? throw new JsonException("not an object");
        }
        catch (JsonException e)
        {
            figures.Problem("unreadable message body", e.Message + ": " + frame.Body);
            return;
        }
        if (frame.Header("destination") == "/user/queue/error")
        {
            await RefusedAsync(body);
            return;
        }
        // Has to be tested before the event name, because a snapshot carries an "event" member too
        // and would otherwise be handled as a live event.
        if (body.ContainsKey("action"))
        {
            await SnapshotAsync(body);
            return;
        }
        await EventAsync(Text(body, "event"), body, now);
    }

    /// <summary>
    /// Room creation is rate-limited per player, so a player that plays game after game waits as asked and tries again;
    /// a player whose gems no longer pay the table's fee gives up its room and stops. A play or hokm that reached the
    /// server after its deadline is refused as late (the server has already moved for the player); any other refusal is a fault.
    /// </summary>
    private async Task RefusedAsync(JsonObject body)
    {
        var error = Text(body, "error");
        // The prefix test is needed because Touch can add the match id to the phase: from the
        // second game on it reads "creating a room (match ...)". The wait runs inside the receive
        // loop, so no further frame is handled until it is over.
        if (body["retryAfterMs"] is JsonValue wait && wait.TryGetValue<long>(out var ms) && phase.StartsWith("creating a room", StringComparison.Ordinal))
        {
            figures.CreationDelayed();
            await Task.Delay(TimeSpan.FromMilliseconds(ms));
            await CreateRoomAsync();
            return;
        }
        if (error == NotEnoughGems && phase.StartsWith("starting the room", StringComparison.Ordinal))
        {
            figures.OutOfGems();
            await SendAsync(StompWire.Send("/app/rooms/" + roomId + "/cancel", new JsonObject { ["type"] = tableType }.ToJsonString()));
            // Ends the receive loop after the current message, and so leads to a normal close.
            finished = true;
            return;
        }
        if (error is "not your turn" or "the time to name the hokm is over")
        {
            figures.Late(error);
            return;
        }
        figures.Problem("refused: " + error, "player " + Index + " in " + phase);
    }

    private async Task EventAsync(string name, JsonObject body, long now)
    {
        // An event with another name, or with none, is ignored.
        switch (name)
        {
            case "Created": await CreatedAsync(body); break;
            case "Matching": Touch("matching"); break;
            case "Starting": await StartingAsync(body, now); break;
            case "Started": Started(body, now); break;
            case "SetStarted": SetStarted(body); break;
            case "SelectHokm": await SelectHokmAsync(body, now); break;
            case "HokmSelected": HokmSelected(body, now); break;
            case "Turn": await TurnAsync(body, now); break;
            case "Played": Played(body, now); break;
            case "RoundEnded": TrickEnded("RoundEnded", body); break;
            case "SetEnded": SetEnded(body); break;
            case "GameEnded": await GameEndedAsync(body, now); break;
            case "Kicked": figures.Problem("kicked to autoplay", "player " + Index + " in match " + matchId); break;
        }
    }

    private async Task CreateRoomAsync()
    {
        // Gives the coming room and match fresh subscription ids, such as "rt2" and "mt2" for the
        // second attempt. It counts creation attempts, so a delayed and repeated creation raises
        // it too, while gamesLeft stays the same.
        game++;
        Touch("creating a room");
        // Emptied only after Touch, so the phase above still names the previous match.
        matchId = "";
        await SendAsync(StompWire.Send("/app/rooms/create", new JsonObject { ["type"] = tableType }.ToJsonString()));
    }

    private async Task CreatedAsync(JsonObject body)
    {
        roomId = Text(body, "roomId");
        Touch("room created");
        // The room is started only after both subscriptions are confirmed, so that the events the
        // start sets off find them in place.
        await SubscribeAllAsync(StartRoomAsync, (RoomTopicId, "/topic/rooms/" + roomId), (RoomQueueId, "/user/queue/rooms/" + roomId));
    }

    private async Task StartRoomAsync()
    {
        Touch("starting the room");
        await SendAsync(StompWire.Send("/app/rooms/" + roomId + "/start", new JsonObject { ["type"] = tableType }.ToJsonString()));
    }

    private async Task StartingAsync(JsonObject body, long now)
    {
        matchId = Text(body, "matchId");
        matchStartedAt = now;
        // Must run before the deal arrives, since Started and TakeHand fill the fields that this
        // clears.
        ResetMatch();
        figures.MatchStarting(matchId);
        Touch("match starting");
        // The room ids are built from the current game number, which has not changed since
        // CreatedAsync subscribed with them.
        await SendAsync(StompWire.Unsubscribe(RoomTopicId));
        await SendAsync(StompWire.Unsubscribe(RoomQueueId));
        await SubscribeAllAsync(ReadyAsync, (MatchTopicId, "/topic/matches/" + matchId), (MatchQueueId, "/user/queue/matches/" + matchId));
    }

    private async Task ReadyAsync()
    {
        Touch("ready sent");
        // Zero until this point, which lets Started skip the sample when the deal arrives before
        // this player has sent its ready.
        readySentAt = Stopwatch.GetTimestamp();
        await SendAsync(StompWire.Send("/app/matches/" + matchId + "/ready", "{}"));
    }

    private void Started(JsonObject body, long now)
    {
        TakeHand(body);
        if (readySentAt != 0)
            figures.Started(Milliseconds(readySentAt, now));
        var teams = body["teams"] as JsonArray ?? [];
        for (var team = 0; team < Math.Min(2, teams.Count); team++)
        {
            teamIds[team] = Text(teams[team], "id");
            foreach (var player in teams[team]?["players"] as JsonArray ?? [])
                teamOfUser[Text(player?["user"], "id")] = team;
        }
        // Expects four distinct users and this player in the team at index 0; a player missing
        // from the map reads as -1 and is reported too.
        if (teams.Count < 2 || teamOfUser.Count != 4 || teamOfUser.GetValueOrDefault(UserId, -1) != 0)
            figures.Problem("Started without four seats and the player's team first", body.ToJsonString());
        Touch("dealt");
    }

    private void SetStarted(JsonObject body)
    {
        TakeHand(body);
        Touch("next set dealt");
    }

    /// <summary>
    /// Begins a set: it replaces the hand and clears what belonged to the previous set, including
    /// the hokm, so neither old cards nor the old trump can reach the checks of the new set.
    /// </summary>
    private void TakeHand(JsonObject body)
    {
        hand.Clear();
        hand.AddRange((body["cards"] as JsonArray ?? []).Select(c => c?.GetValue<string>() ?? ""));
        if (hand.Count != 13)
            figures.Problem("a deal of other than 13 cards", body.ToJsonString());
        gotHand = sawWholeSet = true;
        trick.Clear();
        playedThisSet.Clear();
        tricksWon[0] = tricksWon[1] = 0;
        hokm = null;
    }

    private async Task SelectHokmAsync(JsonObject body, long now)
    {
        namingHokm = Text(body, "userId") == UserId;
        Touch(namingHokm ? "naming the hokm" : "waiting for the hokm");
        if (!namingHokm)
            return;
        // Without a hand there is no suit to choose from. The snapshot that answers the fetch goes
        // on to name the hokm itself.
        if (!gotHand)
        {
            await FetchAsync();
            return;
        }
        await NameHokmAsync(now);
    }

    /// <summary>The suit the hakem holds most among the five cards it sees when it has to choose.</summary>
    private async Task NameHokmAsync(long now)
    {
        // A card's first character is its suit. Groups keep the order in which suits first appear
        // and the sort is stable, so a tie goes to the suit seen first: suits X, Y, Y, X, Z give
        // X. The hand must not be empty, or First throws.
        var suit = hand.Take(5).GroupBy(c => c[0]).OrderByDescending(g => g.Count()).First().Key;
        hokmSentAt = now;
        await SendAsync(StompWire.Send("/app/matches/" + matchId + "/selectHokm",
            new JsonObject { ["cardType"] = suit.ToString() }.ToJsonString()));
    }

    private void HokmSelected(JsonObject body, long now)
    {
        var text = Text(body, "hokm");
        hokm = text.Length == 1 ? text[0] : null;
        if (hokm is null)
            figures.Problem("HokmSelected without one suit letter", body.ToJsonString());
        // A choice already sent makes this the answer to it and gives a round-trip sample. When it
        // was this player's task but nothing had been sent, the server chose in its place.
        if (hokmSentAt != 0)
            figures.HokmNamed(Milliseconds(hokmSentAt, now));
        else if (namingHokm)
            figures.HokmTakenOver();
        hokmSentAt = 0;
        namingHokm = false;
        Touch("hokm known");
    }

    private async Task TurnAsync(JsonObject body, long now)
    {
        turnUser = Text(body, "userId");
        if (turnUser != UserId)
        {
            Touch("others' turn");
            return;
        }
        Touch("own turn");
        // The turn opened at its end time less turnTime, and the delivery time is counted from
        // there: with a 5 second turn ending at 12:00:05.000, an arrival at 12:00:00.040 gives 40
        // ms. This compares wall clocks, so it is only as exact as the agreement between the two
        // processes' clocks.
        if (DateTime.TryParse(Text(body, "endTime"), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out var end))
            figures.TurnArrived((DateTime.UtcNow - (end - turnTime)).TotalMilliseconds);
        // The snapshot that answers this fetch plays the card if the turn is still open.
        if (!gotHand)
        {
            await FetchAsync();
            return;
        }
        await PlayAsync(now);
    }

    /// <summary>The first card of the led suit, or the first card of the hand when it holds none.</summary>
    private async Task PlayAsync(long now)
    {
        if (hand.Count == 0)
        {
            figures.Problem("a turn with an empty hand", "player " + Index + " in match " + matchId);
            return;
        }
        var led = trick.Count > 0 ? trick[0].Card[0] : (char?)null;
        // With an empty trick led is null and equals no suit, so the player leads its first card.
        var card = hand.FirstOrDefault(c => c[0] == led) ?? hand[0];
        // The card stays in the hand until "Played" confirms it, because the server may refuse it
        // or play another one for the player.
        pendingPlay = (card, now);
        await SendAsync(StompWire.Send("/app/matches/" + matchId + "/play", new JsonObject { ["card"] = card }.ToJsonString()));
    }

    private void Played(JsonObject body, long now)
    {
        var user = Text(body, "userId");
        var card = Text(body, "card");
        Touch("card played");
        if (turnUser.Length > 0 && user != turnUser)
            figures.Problem("Played by a seat whose turn it was not", "turn of " + turnUser + ", played by " + user);
        // Add stands first so that the card is recorded even when the set was not seen whole and
        // nothing is reported.
        if (!playedThisSet.Add(card) && sawWholeSet)
            figures.Problem("a card played twice in one set", card + " in match " + matchId);
        trick.Add((user, card));
        turnUser = NoTurn;
        if (user != UserId)
            return;
        if (gotHand && !hand.Remove(card))
            figures.Problem("Played a card that is not in the player's hand", card + " in match " + matchId);
        // A card other than the one sent, or one that arrives with nothing pending, was played by
        // the server on the player's behalf.
        if (pendingPlay is { } sent && sent.Card == card)
            figures.Played(Milliseconds(sent.At, now));
        else
            figures.AutoPlayed();
        pendingPlay = null;
    }

    /// <summary>Checks the trick winner the server names against the rules: highest trump, else highest of the led suit.</summary>
    private void TrickEnded(string name, JsonObject body)
    {
        var winnerTeam = Text(body["winner"], "id");
        // After a snapshot, checks of the trick stay off until the next deal; the cards are still
        // cleared so the next trick starts empty.
        if (!sawWholeSet)
        {
            trick.Clear();
            return;
        }
        if (trick.Count != 4)
            figures.Problem(name + " after other than four cards", trick.Count + " cards in match " + matchId);
        else if (hokm is { } trump && teamOfUser.Count == 4 && teamIds[0].Length > 0)
        {
            // The led card wins until a later one beats it. With trump Y, the cards X9, X12, Y2,
            // X14 make X12 and then Y2 the winner, and X14 cannot beat a trump.
            var winner = trick[0];
            foreach (var play in trick.Skip(1))
                if (Beats(play.Card, winner.Card, trump))
                    winner = play;
            var expected = teamIds[teamOfUser.GetValueOrDefault(winner.UserId, 0)];
            if (expected != winnerTeam)
                figures.Problem(name + " names the wrong trick winner", string.Join(",", trick.Select(t => t.Card)) + " hokm " + trump);
            var team = Array.IndexOf(teamIds, winnerTeam);
            // The player's own tally goes up inside the comparison, and only for "RoundEnded" with
            // a known team, as the earlier conditions stop the evaluation otherwise. Reordering
            // them would throw the tally off for the rest of the set.
            if (team >= 0 && name == "RoundEnded" && body["winner"]?["wonRounds"]?.GetValue<int>() != ++tricksWon[team])
                figures.Problem("RoundEnded counts the tricks wrongly", body.ToJsonString());
        }
        trick.Clear();
        Touch("trick ended");
    }

    private void SetEnded(JsonObject body)
    {
        // The last trick of a set is closed by this event instead of "RoundEnded", so it is
        // checked here, before the hand is dropped.
        TrickEnded("SetEnded", body);
        figures.SetEnded();
        gotHand = false;
        hand.Clear();
        Touch("set ended");
    }

    private async Task GameEndedAsync(JsonObject body, long now)
    {
        TrickEnded("GameEnded", body);
        figures.SetEnded();
        figures.MatchEnded(matchId, Milliseconds(matchStartedAt, now) / 1000);
        Touch("game ended");
        // Has to come before CreateRoomAsync, which raises the game number from which these ids
        // are built.
        await SendAsync(StompWire.Unsubscribe(MatchTopicId));
        await SendAsync(StompWire.Unsubscribe(MatchQueueId));
        // With one game asked for, the count drops to 0 and the player finishes; with two it goes
        // from 2 to 1 and a new room is created.
        if (--gamesLeft > 0)
        {
            await CreateRoomAsync();
            return;
        }
        finished = true;
    }

    /// <summary>The full state the server answers a fetch with: the hand, the hokm, the trick so far and whose move it is.</summary>
    private async Task SnapshotAsync(JsonObject body)
    {
        figures.Fetched();
        hand.Clear();
        hand.AddRange((body["cards"] as JsonArray ?? []).Select(c => c?.GetValue<string>() ?? ""));
        gotHand = true;
        // The snapshot shows only the trick in progress, so earlier cards of the set stay unknown.
        sawWholeSet = false;
        var text = Text(body, "hokm");
        hokm = text.Length == 1 ? text[0] : null;
        trick.Clear();
        // Members are read in the order they stand in the JSON, and the first is taken as the led
        // card, which decides the suit to follow.
        if (body["played"] is JsonObject played)
            trick.AddRange(played.Select(p => (p.Key, p.Value?.GetValue<string>() ?? "")));
        Touch("snapshot");
        var mine = Text(body, "userId") == UserId;
        // Resumes the move that was put off when the hand was missing; in other states the player
        // just waits for the next event.
        switch (Text(body, "event"))
        {
            case "Turn" when mine:
                turnUser = UserId;
                await PlayAsync(Stopwatch.GetTimestamp());
                break;
            case "SelectHokm" when mine:
                namingHokm = true;
                await NameHokmAsync(Stopwatch.GetTimestamp());
                break;
        }
    }

    /// <summary>Asked once per match when the deal was missed (the match started before the queue was subscribed).</summary>
    private async Task FetchAsync()
    {
        // A second request in the same match is dropped; ResetMatch allows one again.
        if (fetchSent)
            return;
        fetchSent = true;
        await SendAsync(StompWire.Send("/app/matches/" + matchId + "/fetch", "{}"));
    }

    /// <summary>
    /// Clears what belongs to one match. The match id, the start time and the count of games left
    /// are kept, as StartingAsync sets the first two just before this call.
    /// </summary>
    private void ResetMatch()
    {
        gotHand = sawWholeSet = fetchSent = namingHokm = false;
        hokmSentAt = readySentAt = 0;
        pendingPlay = null;
        turnUser = "";
        hand.Clear();
        trick.Clear();
        playedThisSet.Clear();
        teamOfUser.Clear();
        teamIds[0] = teamIds[1] = "";
        tricksWon[0] = tricksWon[1] = 0;
        hokm = null;
    }

    private async Task SubscribeAllAsync(Func<Task> next, params (string Id, string Destination)[] subscriptions)
    {
        // The next step and all the ids are registered before the first frame goes out, so a
        // single early receipt cannot pass for the whole set. The receipt is expected to carry the
        // subscription's own id.
        afterReceipts = next;
        foreach (var (id, _) in subscriptions)
            awaitedReceipts.Add(id);
        foreach (var (id, destination) in subscriptions)
            await SendAsync(StompWire.Subscribe(id, destination));
    }

    private async Task CloseAsync()
    {
        // Limits the closing handshake to 5 seconds. A failure here is swallowed, since the games
        // are over and their figures already recorded.
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        try
        {
            await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "done", patience.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// A ClientWebSocket allows one send at a time; this holds because handlers await each send and
    /// run one after the other.
    /// </summary>
    private Task SendAsync(string frame) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, endOfMessage: true, CancellationToken.None);

    /// <summary>
    /// RefusedAsync compares the start of these texts to decide what a refusal answers, so
    /// "creating a room" and "starting the room" cannot be reworded here alone.
    /// </summary>
    private void Touch(string what) => phase = what + (matchId.Length > 0 ? " (match " + matchId + ")" : "");

    private string RoomTopicId => "rt" + game.ToString(CultureInfo.InvariantCulture);

    private string RoomQueueId => "rq" + game.ToString(CultureInfo.InvariantCulture);

    private string MatchTopicId => "mt" + game.ToString(CultureInfo.InvariantCulture);

    private string MatchQueueId => "mq" + game.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Within one suit the higher rank wins; across suits only a trump does, so a card that neither
    /// follows nor trumps loses whatever its rank.
    /// </summary>
    private static bool Beats(string challenger, string winning, char trump)
    {
        if (challenger[0] == winning[0])
            return Rank(challenger) > Rank(winning);
        return challenger[0] == trump;
    }

    /// <summary>
    /// The part after the suit is compared as a number, so 10 ranks above 9, which a text
    /// comparison would reverse.
    /// </summary>
    private static int Rank(string card) => int.Parse(card.AsSpan(1), CultureInfo.InvariantCulture);

    private static double Milliseconds(long from, long to) => Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;

    /// <summary>
    /// A missing member, a null node or a value that is not a string gives an empty string, so
    /// handlers can compare the result without null checks.
    /// </summary>
    private static string Text(JsonNode? node, string member) =>
        node is JsonObject obj && obj[member] is JsonValue value && value.TryGetValue<string>(out var text) ? text : "";
}
