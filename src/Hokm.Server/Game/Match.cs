/*
 * Runs one four-seat game of Hokm as a chain of steps, where each step changes the phase, sends
 * its event and schedules the step after it. Open or the last ready message leads to Start, which
 * charges fees where the table books them; then sets run from the deal through the hokm choice and
 * the tricks until a team has enough points and EndGame books the result. Player calls and the
 * timer meet in the same methods, ApplyHokm and ApplyPlay, so a human's move and a bot's move go
 * on alike. Steps share one pending slot, so scheduling the next step also cancels the deadline
 * the move has just met.
 */
using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Hokm.Protocol;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Game;

/// <summary>
/// One table's game from the ready messages to the final result. It is a state machine with a single pending step
/// (a bot's play, a deadline, a pause for the clients' animations) that <see cref="Tick"/> runs when its time comes.
/// Not thread-safe: the owning <see cref="GameHub"/> runs every call on the match's own serial executor, and the fee
/// and result transactions go outside it (through <see cref="IMatchExecutor"/>) so that a slow database never holds up a
/// table; without an executor they run in place.
/// </summary>
public sealed class Match
{
    private readonly GameSettings settings;
    private readonly IGameClock clock;
    private readonly IGameOutbox outbox;
    private readonly IEconomyBook economy;
    private readonly IDeckSource decks;
    private readonly ILogger logger;
    private readonly IMatchExecutor? executor;
    private readonly MatchSeat[] seats;
    /// <summary>
    /// Random ids the clients see for the two teams; the index is the team number, as in the tricks
    /// and points arrays.
    /// </summary>
    private readonly string[] teamIds = [NewId(), NewId()];
    /// <summary>
    /// The seat is kept beside each card because the rules return only an index into the trick,
    /// which EndTrick turns back into a seat.
    /// </summary>
    private readonly List<(int Seat, Card Card)> trick = [];
    /// <summary>
    /// Tricks won by each team in the current set; Deal sets them back to zero, while the points
    /// below last for the whole match.
    /// </summary>
    private readonly int[] tricks = new int[2];
    private readonly int[] points = new int[2];
    /// <summary>
    /// Set and cleared together with dueStep; null means no step is waiting.
    /// </summary>
    private DateTime? dueAt;
    private Action? dueStep;
    private int hakem;
    private char? hokm;
    private int turnSeat;
    /// <summary>
    /// The end of the current hokm choice or turn, kept apart from dueAt because a bot's step is
    /// due earlier than the time told to the clients.
    /// </summary>
    private DateTime deadline;
    private int shuffle = 1;
    /// <summary>
    /// Written by EndSet together with lastSetPoints, so it has a meaning only once a set has
    /// ended; snapshots and the final booking read it.
    /// </summary>
    private int lastWinnerTeam;
    private int lastSetPoints;
    /// <summary>
    /// Covers the time while fees are being charged: Phase is still WaitingReady then, so without
    /// this flag a late ready message could start the match a second time.
    /// </summary>
    private bool starting;

    /// <summary>
    /// The order of the seats is the table order: a seat's place in this list must equal its Index,
    /// since the code uses both for the same lookups. The list is copied but the seat objects are
    /// shared, so changes to hands, bot flags and misses show in the caller's objects too.
    /// </summary>
    public Match(string id, IReadOnlyList<MatchSeat> seats, GameTable table, bool booksEconomy, GameSettings settings,
        IGameClock clock, IGameOutbox outbox, IEconomyBook economy, ILogger logger, IDeckSource? decks = null,
        IMatchExecutor? executor = null)
    {
        if (seats.Count != HokmRules.Seats)
            throw new ArgumentException("A match needs four seats.", nameof(seats));
        Id = id;
        this.seats = seats.ToArray();
        Table = table;
        // A free table books nothing even when the caller asks for it, so it skips both the fee
        // and the result transaction.
        BooksEconomy = booksEconomy && !table.IsFree;
        this.settings = settings;
        this.clock = clock;
        this.outbox = outbox;
        this.economy = economy;
        this.logger = logger;
        this.decks = decks ?? ShuffledDecks.Instance;
        this.executor = executor;
    }

    public string Id { get; }

    public GameTable Table { get; }

    public bool BooksEconomy { get; }

    public MatchPhase Phase { get; private set; } = MatchPhase.WaitingReady;

    public IReadOnlyList<MatchSeat> Seats => seats;

    /// <summary>
    /// Seat 0 until the ace draw. Between two sets it already names the next set's hakem, because
    /// EndSet moves it on before the pause.
    /// </summary>
    public int Hakem => hakem;

    public char? Hokm => hokm;

    public int TurnSeat => turnSeat;

    public int Shuffle => shuffle;

    public int SetsPlayed { get; private set; }

    /// <summary>When the pending step is due; null when the match waits on its players or its database work.</summary>
    public DateTime? DueAt => dueAt;

    /// <summary>
    /// Tricks in the set being played. They are back at zero as soon as a set ends, except after
    /// the last set, where no new deal follows and the final count stays.
    /// </summary>
    public int TricksOf(int team) => tricks[team];

    public int PointsOf(int team) => points[team];

    public string TeamId(int team) => teamIds[team];

    /// <summary>Cards on the table in the current trick, in play order.</summary>
    public IReadOnlyList<(int Seat, Card Card)> Trick => trick;

    public MatchSeat? SeatOf(string userId) => seats.FirstOrDefault(s => s.UserId == userId);

    /// <summary>Waits for the humans' ready messages, or the time-out.</summary>
    public void Open()
    {
        // With only bots nobody could send a ready message. Otherwise the time-out starts the
        // match whether or not everyone is ready, and an absent human keeps the seat while the
        // deadlines play for it.
        if (seats.All(s => s.IsBot))
            Start();
        else
            Schedule(settings.ReadyTimeout, Start);
    }

    /// <summary>
    /// Runs the pending step once its time has come, and goes on while the step it scheduled is due
    /// as well, for example after a pause of zero.
    /// </summary>
    public void Tick()
    {
        while (dueAt is { } at && at <= clock.UtcNow && dueStep is { } step)
        {
            // Cleared before the step runs, because the step usually schedules its successor;
            // clearing afterwards would erase that and leave the match standing still.
            dueAt = null;
            dueStep = null;
            step();
        }
    }

    public string? Ready(string userId)
    {
        var seat = SeatOf(userId);
        if (seat is null)
            return "not seated in this match";
        // A ready message after the start is accepted without effect, so a repeated one is no
        // error for the client.
        if (Phase != MatchPhase.WaitingReady)
            return null;
        seat.Ready = true;
        if (seats.Where(s => !s.IsBot).All(s => s.Ready))
            Start();
        return null;
    }

    /// <summary>
    /// Returns null when the choice is taken, else the reason for refusal. Success replaces the
    /// pending deadline step through ApplyHokm, so the bot does not choose as well.
    /// </summary>
    public string? SelectHokm(string userId, string? cardType)
    {
        var seat = SeatOf(userId);
        if (seat is null)
            return "not seated in this match";
        if (Phase != MatchPhase.SelectHokm)
            return "no hokm is being chosen";
        if (seat.Index != hakem)
            return "only the hakem names the hokm";
        if (clock.UtcNow > deadline)
            return "the time to name the hokm is over";
        if (!Suits.TryParseHokm(cardType, out var suit))
            return "the hokm is one suit letter";
        // Misses count in a row, so a valid move of the player's own starts the count again.
        seat.Misses = 0;
        ApplyHokm(suit);
        return null;
    }

    public string? Play(string userId, string? code)
    {
        var seat = SeatOf(userId);
        if (seat is null)
            return "not seated in this match";
        if (Phase != MatchPhase.Turn || seat.Index != turnSeat)
            return "not your turn";
        if (!Card.TryParse(code, out var card))
            return "not a card";
        if (!seat.Hand.Contains(card))
            return "not in your hand";
        // LedSuit is null for the first card of a trick, so the leader may play any card of the
        // hand.
        if (!HokmRules.IsLegal(seat.Hand, card, LedSuit))
            return "you must follow the led suit";
        seat.Misses = 0;
        ApplyPlay(seat, card);
        return null;
    }

    /// <summary>
    /// The whole state as this seat may see it: the seat's own hand and nobody else's. A closed match answers its final
    /// state, the end of its game.
    /// </summary>
    public string? Snapshot(string userId)
    {
        var seat = SeatOf(userId);
        // Before the start there is no hakem and no hand to show, and PhaseEventName would throw
        // for this phase.
        if (seat is null || Phase is MatchPhase.WaitingReady)
            return null;
        var body = new JsonObject
        {
            ["action"] = "fetch",
            ["event"] = PhaseEventName(Phase),
            ["hakem"] = seats[hakem].UserId,
            ["cards"] = GameEvents.Codes(seat.Hand),
            ["teams"] = new JsonArray(
                new JsonObject { ["id"] = teamIds[0], ["wonRounds"] = tricks[0], ["points"] = points[0] },
                new JsonObject { ["id"] = teamIds[1], ["wonRounds"] = tricks[1], ["points"] = points[1] }),
        };
        if (hokm is { } h)
            body["hokm"] = h.ToString();
        // At most three cards appear here, since the fourth one ends the trick and clears the
        // table within the same step.
        if (trick.Count > 0)
        {
            var played = new JsonObject();
            foreach (var (s, c) in trick)
                played[seats[s].UserId] = c.Code;
            body["played"] = played;
        }
        AddPhaseMembers(body);
        return body.ToJsonString();
    }

    public string? Emoji(string userId, int emoji) =>
        Relay(userId, () => GameEvents.Emoji(userId, emoji));

    public string? Dialog(string userId, int dialog) =>
        Relay(userId, () => GameEvents.Dialog(userId, dialog));

    private char? LedSuit => trick.Count > 0 ? trick[0].Card.Suit : null;

    /// <summary>A snapshot names its phase by the event that began it, so clients resume exactly as after that event.</summary>
    private static string PhaseEventName(MatchPhase phase) => phase switch
    {
        MatchPhase.SelectHokm => EventNames.SelectHokm,
        MatchPhase.HokmSelected => EventNames.HokmSelected,
        MatchPhase.Turn => EventNames.Turn,
        MatchPhase.Played => EventNames.Played,
        MatchPhase.SetEnded => EventNames.SetEnded,
        MatchPhase.GameEnded or MatchPhase.Closed => EventNames.GameEnded,
        _ => throw new InvalidOperationException("no snapshot while " + phase),
    };

    private string? Relay(string userId, Func<string> body)
    {
        // Checked before the body is built, so only people at the table can send to the match
        // topic.
        if (SeatOf(userId) is null)
            return "not seated in this match";
        Publish(body());
        return null;
    }

    private void AddPhaseMembers(JsonObject body)
    {
        switch (Phase)
        {
            case MatchPhase.SelectHokm:
                body["userId"] = seats[hakem].UserId;
                body["endTime"] = GameEvents.Time(deadline);
                break;
            case MatchPhase.Turn:
                body["userId"] = seats[turnSeat].UserId;
                body["endTime"] = GameEvents.Time(deadline);
                break;
            // A closed match was always ended first; its snapshot carries the end's members so a client can act on it.
            case MatchPhase.SetEnded or MatchPhase.GameEnded or MatchPhase.Closed:
                body["winner"] = GameEvents.SetResultWinner(teamIds[lastWinnerTeam], points[lastWinnerTeam], lastSetPoints);
                break;
        }
    }

    private void Start()
    {
        if (Phase != MatchPhase.WaitingReady || starting)
            return;
        starting = true;
        // Drops the ready time-out, which would otherwise stay due while the fees are charged.
        Unschedule();
        var unpaid = new List<MatchSeat>();
        if (!BooksEconomy || Table.Fee <= 0)
        {
            BeginFirstSet(unpaid);
            return;
        }
        // A fixed list, so that the seats charged are the same ones that become bots if the whole
        // transaction fails.
        var humans = Humans().ToList();
        // A fee counts once it is stored: where the writes that held the charges could not be stored, nobody paid.
        Outside(() => unpaid.AddRange(humans.Where(seat => !TryCharge(seat))), failure => BeginFirstSet(failure is null ? unpaid : humans));
    }

    private void BeginFirstSet(List<MatchSeat> unpaid)
    {
        foreach (var seat in unpaid)
        {
            // The game goes on with a bot in the seat. From here Humans() leaves it out, so it
            // gets no hand, no reward and no human deadline.
            seat.IsBot = true;
            outbox.SendToUser(seat.UserId, Destinations.UserError, GameEvents.Error("not enough gems for this table"));
        }
        // This deck serves only the ace draw; Deal takes another one, and needs hakem set first
        // because the hakem's hand comes off the top.
        var draw = decks.NextDeck();
        var (aceSeat, turned) = HokmRules.AceDraw(draw);
        hakem = aceSeat;
        shuffle = HokmRules.ShuffleNumber(turned, aceSeat);
        Deal();
        foreach (var seat in Humans())
            SendTo(seat, GameEvents.Started(Id, seat.Hand, TeamsFor(seat), shuffle));
        // The most cards any client turns in its replay: the furthest hakem seat, 3, plus shuffle.
        // With the first ace as the sixth card, the hakem is seat 1, shuffle is 6 - 1 = 5 and the
        // deal time is asked for 8 cards.
        BeginHokm(settings.FirstSetDeal(shuffle + HokmRules.Seats - 1));
    }

    /// <summary>
    /// Runs as part of the outside work. An exception counts as unpaid for this seat alone, so the
    /// other seats are still charged and the match can start.
    /// </summary>
    private bool TryCharge(MatchSeat seat)
    {
        try
        {
            return economy.TryChargeFee(Id, seat.UserId, Table.Fee);
        }
        catch (Exception e)
        {
            logger.LogError(e, "Charging the fee of match {Match} failed", Id);
            return false;
        }
    }

    /// <summary>
    /// The seat list as one player's client must receive it (<see cref="SeatOrder.Listing"/>): the player's team first with
    /// the player ahead of the partner, then the opponents with the one who plays right after the player first. The client
    /// sorts that into its own seat order (player, right opponent, partner, left opponent), which then matches the play order.
    /// </summary>
    private JsonArray TeamsFor(MatchSeat viewer)
    {
        // The first two seats must be the viewer's own team and the last two the opponents,
        // because the next line pairs them with the team ids by position.
        var listed = SeatOrder.Listing.Select(relative => SeatOrder.Absolute(viewer.Index, relative)).ToList();
        return new JsonArray(TeamEntry(viewer.Team, listed[0], listed[1]), TeamEntry(Teams.Other(viewer.Team), listed[2], listed[3]));
    }

    private JsonObject TeamEntry(int team, int first, int second) => new()
    {
        ["id"] = teamIds[team],
        ["points"] = points[team],
        ["wonRounds"] = tricks[team],
        ["players"] = new JsonArray(PlayerEntry(seats[first]), PlayerEntry(seats[second])),
    };

    private static JsonObject PlayerEntry(MatchSeat seat) => new()
    {
        ["user"] = new JsonObject
        {
            ["id"] = seat.UserId,
            ["name"] = seat.Player.Name,
            ["avatar"] = seat.Player.Avatar,
            ["score"] = seat.Player.Score.ToString(CultureInfo.InvariantCulture),
        },
        ["bot"] = seat.IsBot,
    };

    /// <summary>A fresh deck for every set: thirteen cards to each seat, the hakem's first.</summary>
    private void Deal()
    {
        var deck = decks.NextDeck();
        for (var k = 0; k < HokmRules.Seats; k++)
        {
            var seat = seats[(hakem + k) % HokmRules.Seats];
            seat.Hand.Clear();
            // The hand stays in deck order, and the hokm choice made for the hakem relies on that:
            // it looks at the first five cards only.
            seat.Hand.AddRange(deck.Skip(k * HokmRules.HandSize).Take(HokmRules.HandSize));
        }
        tricks[0] = tricks[1] = 0;
        trick.Clear();
        hokm = null;
    }

    private void BeginHokm(TimeSpan dealTime)
    {
        Phase = MatchPhase.SelectHokm;
        var now = clock.UtcNow;
        // The hakem's time starts after the deal animation, so a long ace draw does not shorten
        // it; a bot waits for the animation too.
        deadline = now + dealTime + settings.HokmTime;
        Publish(GameEvents.SelectHokm(seats[hakem].UserId, deadline));
        if (seats[hakem].IsBot)
            Schedule(dealTime + settings.BotDelay, ChooseHokmForHakem);
        else
            ScheduleAt(deadline, HokmDeadlinePassed);
    }

    private void HokmDeadlinePassed()
    {
        Missed(seats[hakem]);
        ChooseHokmForHakem();
    }

    /// <summary>
    /// Chooses from the first five cards dealt, as a hakem does in Hokm, though the hand already
    /// holds all thirteen.
    /// </summary>
    private void ChooseHokmForHakem() =>
        ApplyHokm(HokmBot.ChooseHokm(seats[hakem].Hand.Take(HokmRules.HokmHandSize).ToList()));

    private void ApplyHokm(char suit)
    {
        hokm = suit;
        Phase = MatchPhase.HokmSelected;
        Publish(GameEvents.HokmSelected(suit));
        // The hakem leads the first trick of the set.
        Schedule(settings.HokmRevealPause, () => BeginTurn(hakem));
    }

    private void BeginTurn(int seat)
    {
        Phase = MatchPhase.Turn;
        turnSeat = seat;
        deadline = clock.UtcNow + settings.TurnTime;
        Publish(GameEvents.Turn(seats[seat].UserId, deadline));
        if (seats[seat].IsBot)
            Schedule(settings.BotDelay, PlayForTurnSeat);
        else
            ScheduleAt(deadline, TurnDeadlinePassed);
    }

    private void TurnDeadlinePassed()
    {
        Missed(seats[turnSeat]);
        PlayForTurnSeat();
    }

    private void PlayForTurnSeat()
    {
        var seat = seats[turnSeat];
        // Turns begin only after ApplyHokm, so hokm has a value here.
        var card = HokmBot.ChooseCard(seat.Hand, trick.Select(t => t.Card).ToList(), hokm!.Value);
        ApplyPlay(seat, card);
    }

    private void Missed(MatchSeat seat)
    {
        if (seat.IsBot)
            return;
        seat.Misses++;
        // Equality sends the notice once per run of misses: with a limit of 3 the third miss sends
        // it and the fourth does not. The seat stays human, and the player can come back with a
        // valid move.
        if (seat.Misses == settings.KickAfterMisses)
            SendTo(seat, GameEvents.Kicked());
    }

    private void ApplyPlay(MatchSeat seat, Card card)
    {
        seat.Hand.Remove(card);
        trick.Add((seat.Index, card));
        Phase = MatchPhase.Played;
        Publish(GameEvents.Played(seat.UserId, card));
        if (trick.Count < HokmRules.Seats)
        {
            Schedule(settings.PlayPause, () => BeginTurn(HokmRules.NextSeat(seat.Index)));
            return;
        }
        EndTrick();
    }

    private void EndTrick()
    {
        // The winner's seat must be read before the trick is cleared; that seat leads the next
        // trick.
        var winner = trick[HokmRules.TrickWinner(trick.Select(t => t.Card).ToList(), hokm!.Value)].Seat;
        var team = HokmRules.TeamOf(winner);
        tricks[team]++;
        trick.Clear();
        // The trick that decides a set sends no round event; the set or game event takes its
        // place.
        if (tricks[team] >= HokmRules.TricksToWinSet)
        {
            EndSet(team);
            return;
        }
        Publish(GameEvents.RoundEnded(teamIds[team], tricks[team]));
        SuggestMessages();
        Schedule(settings.TrickPause, () => BeginTurn(winner));
    }

    private void EndSet(int team)
    {
        lastWinnerTeam = team;
        // Needs the old hakem and the loser's tricks, so it must come before NextHakem and Deal
        // change them. A 7-0 set gives 2 points to the hakem's team or 3 to the other, and 7-4
        // gives 1.
        lastSetPoints = HokmRules.SetPoints(HokmRules.TeamOf(hakem) == team, tricks[1 - team]);
        points[team] += lastSetPoints;
        SetsPlayed++;
        // Points may pass the target: at 4 of 5, a 7-0 set ends the game with 6 or 7.
        if (points[team] >= Table.Turns)
        {
            EndGame();
            return;
        }
        Phase = MatchPhase.SetEnded;
        Publish(GameEvents.SetEnded(teamIds[team], points[team], lastSetPoints));
        hakem = HokmRules.NextHakem(hakem, team);
        // Dealt before the pause, so a snapshot taken during it already shows the next set's hand,
        // with tricks at zero and no hokm.
        Deal();
        Schedule(settings.SetResultPause, BeginNextSet);
    }

    private void BeginNextSet()
    {
        BeginHokm(settings.LaterSetDeal());
        foreach (var seat in Humans())
            SendTo(seat, GameEvents.SetStarted(seat.Hand));
    }

    /// <summary>The result is booked and committed first; only then is it announced, so a player never sees an unbooked reward.</summary>
    private void EndGame()
    {
        if (!BooksEconomy)
        {
            AnnounceEnd(null);
            return;
        }
        // Nothing may run while the result is being booked, not even the deadline of the play that ended the game.
        Unschedule();
        // Built here as a step of the match, so the outside work does not read the seats while it
        // runs.
        var results = Results();
        Outside(() => economy.BookResult(Id, results), AnnounceEnd);
    }

    private void AnnounceEnd(Exception? bookingFailure)
    {
        if (bookingFailure is not null)
        {
            logger.LogError(bookingFailure, "Booking the result of match {Match} failed; retrying", Id);
            // Tries again each second until the booking succeeds. A repeat is harmless because the
            // book ignores a match it has already booked.
            Schedule(TimeSpan.FromSeconds(1), EndGame);
            return;
        }
        Phase = MatchPhase.GameEnded;
        Publish(GameEvents.GameEnded(teamIds[lastWinnerTeam], points[lastWinnerTeam], lastSetPoints));
        // Replaces whatever was still pending. Once Closed, nothing more is scheduled and DueAt
        // stays null.
        Schedule(settings.EndedMatchLinger, () => Phase = MatchPhase.Closed);
    }

    /// <summary>
    /// Bots are left out, including seats that turned into bots because their fee was not paid.
    /// </summary>
    private List<GameResultEntry> Results() =>
        Humans().Select(s => s.Team == lastWinnerTeam
            ? new GameResultEntry(s.UserId, Table.WinGem, Table.WinXp, Table.WinScore, Won: true)
            : new GameResultEntry(s.UserId, Table.LoseGem, Table.LoseXp, Table.LoseScore, Won: false)).ToList();

    private void SuggestMessages()
    {
        // At least 3, because the loop below needs three different numbers from 0 to count - 1 and
        // would never end with fewer.
        var count = Math.Max(settings.QuickMessageCount, 3);
        foreach (var seat in Humans())
        {
            var picks = new List<int>();
            while (picks.Count < 3)
            {
                var pick = RandomNumberGenerator.GetInt32(count);
                if (!picks.Contains(pick))
                    picks.Add(pick);
            }
            SendTo(seat, GameEvents.Suggest(picks));
        }
    }

    private void Outside(Action work, Action<Exception?> then)
    {
        if (executor is not null)
        {
            executor.RunOutside(work, then);
            return;
        }
        Exception? failure = null;
        try
        {
            work();
        }
        catch (Exception e)
        {
            failure = e;
        }
        // Called after the try block, so an exception thrown by the follow-up step is not mistaken
        // for a failure of the work.
        then(failure);
    }

    private IEnumerable<MatchSeat> Humans() => seats.Where(s => !s.IsBot);

    private void SendTo(MatchSeat seat, string body) =>
        outbox.SendToUser(seat.UserId, Destinations.MatchQueue(Id), body);

    private void Publish(string body) => outbox.Publish(Destinations.MatchTopic(Id), body);

    private void Schedule(TimeSpan delay, Action step) => ScheduleAt(clock.UtcNow + delay, step);

    private void Unschedule()
    {
        dueAt = null;
        dueStep = null;
    }

    /// <summary>
    /// Overwrites any step still waiting. Every move relies on this to cancel the deadline it beat,
    /// so two steps cannot be pending at once.
    /// </summary>
    private void ScheduleAt(DateTime at, Action step)
    {
        dueAt = at;
        dueStep = step;
    }

    /// <summary>
    /// 24 lowercase hex digits, which is 96 random bits.
    /// </summary>
    private static string NewId() => RandomNumberGenerator.GetHexString(24, lowercase: true);
}
