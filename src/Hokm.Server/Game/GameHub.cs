using System.Globalization;
using System.Security.Cryptography;
using Hokm.Protocol;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Hokm.Server.Game;

/// <summary>
/// Rooms, matchmaking and the live matches of the server. Every call may come from any thread; one lock serialises them,
/// and the outbox is only ever called while it is held, so events leave in the order they happen.
/// Each request answers null when accepted, or the reason it was refused (also sent to the user's error queue).
/// </summary>
public sealed class GameHub
{
    private static readonly int[] SeatingOrder = [0, 2, 1, 3];

    private readonly object gate = new();
    private readonly Dictionary<string, Room> rooms = [];
    private readonly Dictionary<int, MatchmakingGroup> groups = [];
    private readonly Dictionary<string, Match> matches = [];
    private readonly GameSettings settings;
    private readonly IGameClock clock;
    private readonly IGameOutbox outbox;
    private readonly IEconomyBook economy;
    private readonly IGamePlayerDirectory directory;
    private readonly IReadOnlyList<GameTable> tables;
    private readonly ILogger logger;
    private readonly IDeckSource? decks;

    public GameHub(GameSettings settings, IGameClock clock, IGameOutbox outbox, IEconomyBook economy,
        IGamePlayerDirectory directory, IReadOnlyList<GameTable>? tables = null, ILogger<GameHub>? logger = null,
        IDeckSource? decks = null)
    {
        this.settings = settings;
        this.clock = clock;
        this.outbox = outbox;
        this.economy = economy;
        this.directory = directory;
        this.tables = tables is { Count: > 0 } ? tables : GameTable.Defaults;
        this.logger = logger ?? NullLogger<GameHub>.Instance;
        this.decks = decks;
    }

    public GameSettings Settings => settings;

    /// <summary>Answers "Created" on the user's rooms queue. "type" is a league number, "free" or "friendly".</summary>
    public string? CreateRoom(string userId, string? type) => Locked(userId, () =>
    {
        var player = directory.Find(userId);
        if (player is null)
            return "unknown user";
        if (!TryResolveType(type, out var kind, out var league))
            return "unknown table type";
        var room = new Room(NewId(), kind, league, TableOf(kind, league), player, clock.UtcNow);
        rooms.Add(room.Id, room);
        outbox.SendToUser(userId, Destinations.UserRooms, GameEvents.Created(room.Id));
        return null;
    });

    /// <summary>
    /// A room of one seeks other humans for its table ("Matching"); a room others have joined, or a friendly room, starts
    /// its match at once with bots in the empty seats.
    /// </summary>
    public string? StartRoom(string userId, string roomId) => Locked(userId, () =>
    {
        if (!rooms.TryGetValue(roomId, out var room) || room.State != RoomState.Open)
            return "no open room";
        if (room.Creator.Id != userId)
            return "only the room's creator starts it";
        if (room.Kind == RoomKind.Friendly || room.Members.Count > 1)
        {
            StartMatch([room], room.Table, room.Kind == RoomKind.League);
            return null;
        }
        if (!CanAfford(userId, room.Table))
            return "not enough gems for this table";
        if (groups.Values.Any(g => g.Rooms.Any(r => r.Members.Any(m => m.Id == userId))))
            return "already waiting for a match";
        JoinGroup(room);
        return null;
    });

    public string? CancelRoom(string userId, string roomId) => Locked(userId, () =>
    {
        if (!rooms.TryGetValue(roomId, out var room) || room.State is RoomState.Started or RoomState.Cancelled)
            return "no open room";
        if (room.Creator.Id != userId)
            return "only the room's creator cancels it";
        LeaveGroup(room);
        room.State = RoomState.Cancelled;
        rooms.Remove(room.Id);
        return null;
    });

    /// <summary>Seats a user in someone's open room and tells the room ("Joined").</summary>
    public string? JoinRoom(string userId, string roomId) => Locked(userId, () =>
    {
        var player = directory.Find(userId);
        if (player is null)
            return "unknown user";
        if (!rooms.TryGetValue(roomId, out var room) || room.State != RoomState.Open)
            return "no open room";
        if (room.Members.Any(m => m.Id == userId))
            return "already in this room";
        if (room.Members.Count >= HokmRules.Seats)
            return "the room is full";
        if (room.Kind == RoomKind.League && !CanAfford(userId, room.Table))
            return "not enough gems for this table";
        room.Members.Add(player);
        outbox.Publish(Destinations.RoomTopic(room.Id), GameEvents.Joined(userId));
        return null;
    });

    /// <summary>Invites a friend to the user's room ("Invited" on the friend's rooms queue).</summary>
    public string? InviteToRoom(string userId, string roomId, string? friendId) => Locked(userId, () =>
    {
        if (!rooms.TryGetValue(roomId, out var room) || room.State != RoomState.Open)
            return "no open room";
        if (room.Members.All(m => m.Id != userId))
            return "not in this room";
        if (string.IsNullOrEmpty(friendId) || directory.Find(friendId) is null)
            return "unknown user";
        outbox.SendToUser(friendId, Destinations.UserRooms, GameEvents.Invited(room.Id));
        return null;
    });

    public string? Ready(string userId, string matchId) => OnMatch(userId, matchId, m => m.Ready(userId));

    /// <summary>Answers the full snapshot on the user's match queue.</summary>
    public string? Fetch(string userId, string matchId) => OnMatch(userId, matchId, m =>
    {
        var snapshot = m.Snapshot(userId);
        if (snapshot is null)
            return m.SeatOf(userId) is null ? "not seated in this match" : "the match has not started";
        outbox.SendToUser(userId, Destinations.MatchQueue(matchId), snapshot);
        return null;
    });

    public string? Play(string userId, string matchId, string? card) => OnMatch(userId, matchId, m => m.Play(userId, card));

    public string? SelectHokm(string userId, string matchId, string? cardType) =>
        OnMatch(userId, matchId, m => m.SelectHokm(userId, cardType));

    public string? Emoji(string userId, string matchId, int emoji) => OnMatch(userId, matchId, m => m.Emoji(userId, emoji));

    public string? Dialog(string userId, string matchId, int dialog) => OnMatch(userId, matchId, m => m.Dialog(userId, dialog));

    /// <summary>Runs whatever is due: waited-out matchmaking groups, each match's pending step, and forgets abandoned rooms.</summary>
    public void Tick()
    {
        lock (gate)
        {
            var now = clock.UtcNow;
            foreach (var group in groups.Values.Where(g => now - g.OpenedAt >= settings.MatchmakingWait).ToList())
                FormGroupMatch(group);
            foreach (var match in matches.Values.ToList())
                TickMatch(match);
            foreach (var room in rooms.Values.Where(r => r.State == RoomState.Open && now - r.CreatedAt >= settings.RoomLifetime).ToList())
                rooms.Remove(room.Id);
        }
    }

    /// <summary>The match of that id, for inspection; callers must not act on it while the hub runs on other threads.</summary>
    public Match? FindMatch(string matchId)
    {
        lock (gate)
            return matches.GetValueOrDefault(matchId);
    }

    /// <summary>Whether the room is open (not yet matching or started) and was created by that user.</summary>
    public bool IsOpenRoomOf(string userId, string roomId)
    {
        lock (gate)
            return rooms.TryGetValue(roomId, out var room) && room.State == RoomState.Open && room.Creator.Id == userId;
    }

    public int LiveMatches
    {
        get
        {
            lock (gate)
                return matches.Count;
        }
    }

    private void TickMatch(Match match)
    {
        try
        {
            match.Tick();
        }
        catch (Exception e)
        {
            logger.LogError(e, "Match {Match} failed and is closed", match.Id);
            matches.Remove(match.Id);
            Refund(match);
            return;
        }
        if (match.Phase == MatchPhase.Closed)
            matches.Remove(match.Id);
    }

    /// <summary>A match that cannot go on gives its fees back; one that booked its result keeps it.</summary>
    private void Refund(Match match)
    {
        if (!match.BooksEconomy)
            return;
        try
        {
            economy.RefundMatch(match.Id);
        }
        catch (Exception e)
        {
            logger.LogError(e, "Refunding the fees of match {Match} failed; the next start refunds them", match.Id);
        }
    }

    private bool TryResolveType(string? type, out RoomKind kind, out int league)
    {
        kind = RoomKind.League;
        league = 0;
        switch (type?.Trim())
        {
            case "friendly":
                kind = RoomKind.Friendly;
                league = FreeLeague();
                return true;
            case "free":
                kind = RoomKind.Free;
                league = FreeLeague();
                return true;
            case { } text when int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
                && n >= 1 && n <= tables.Count:
                league = n;
                kind = tables[n - 1].IsFree ? RoomKind.Free : RoomKind.League;
                return true;
            default:
                return false;
        }
    }

    /// <summary>The league number of the free table (the last one when none is free).</summary>
    private int FreeLeague()
    {
        for (var i = 0; i < tables.Count; i++)
            if (tables[i].IsFree)
                return i + 1;
        return tables.Count;
    }

    private GameTable TableOf(RoomKind kind, int league) =>
        kind == RoomKind.League ? tables[league - 1] : GameTable.Free(tables[league - 1].Turns);

    private bool CanAfford(string userId, GameTable table)
    {
        if (table.IsFree || table.Fee <= 0)
            return true;
        try
        {
            return economy.GemsOf(userId) >= table.Fee;
        }
        catch (Exception e)
        {
            logger.LogError(e, "Reading the gems of a user failed");
            return false;
        }
    }

    private void JoinGroup(Room room)
    {
        if (!groups.TryGetValue(room.League, out var group))
        {
            group = new MatchmakingGroup(NewId(), room.League, clock.UtcNow);
            groups.Add(room.League, group);
        }
        group.Rooms.Add(room);
        room.State = RoomState.Matching;
        room.GroupId = group.Id;
        outbox.Publish(Destinations.RoomTopic(room.Id), GameEvents.Matching(group.Id));
        if (group.Humans >= HokmRules.Seats)
            FormGroupMatch(group);
    }

    private void LeaveGroup(Room room)
    {
        if (room.GroupId is null || !groups.TryGetValue(room.League, out var group) || group.Id != room.GroupId)
            return;
        group.Rooms.Remove(room);
        room.GroupId = null;
        if (group.Rooms.Count == 0)
            groups.Remove(room.League);
    }

    private void FormGroupMatch(MatchmakingGroup group)
    {
        groups.Remove(group.League);
        if (group.Rooms.Count == 0)
            return;
        var first = group.Rooms[0];
        StartMatch(group.Rooms, first.Table, first.Kind == RoomKind.League);
    }

    private void StartMatch(IReadOnlyList<Room> seated, GameTable table, bool booksEconomy)
    {
        var humans = seated.SelectMany(r => r.Members).DistinctBy(p => p.Id).Take(HokmRules.Seats).ToList();
        var players = new GamePlayer?[HokmRules.Seats];
        for (var i = 0; i < humans.Count; i++)
            players[SeatingOrder[i]] = humans[i];
        var names = humans.Select(h => h.Name).ToList();
        var seats = new List<MatchSeat>(HokmRules.Seats);
        for (var i = 0; i < players.Length; i++)
        {
            var bot = players[i] is null ? BotRoster.NewBot(names) : null;
            if (bot is not null)
                names.Add(bot.Name);
            seats.Add(new MatchSeat(i, players[i] ?? bot!, isBot: bot is not null));
        }
        var match = new Match(NewId(), seats, table, booksEconomy, settings, clock, outbox, economy, logger, decks);
        matches.Add(match.Id, match);
        foreach (var room in seated)
        {
            room.State = RoomState.Started;
            rooms.Remove(room.Id);
            outbox.Publish(Destinations.RoomTopic(room.Id), GameEvents.Starting(match.Id));
        }
        match.Open();
    }

    private string? OnMatch(string userId, string matchId, Func<Match, string?> action) => Locked(userId, () =>
    {
        if (!matches.TryGetValue(matchId, out var match))
            return "no such match";
        return action(match);
    });

    private string? Locked(string userId, Func<string?> action)
    {
        lock (gate)
        {
            var refusal = action();
            if (refusal is not null)
                outbox.SendToUser(userId, Destinations.UserError, GameEvents.Error(refusal));
            return refusal;
        }
    }

    private static string NewId() => RandomNumberGenerator.GetHexString(24, lowercase: true);
}
