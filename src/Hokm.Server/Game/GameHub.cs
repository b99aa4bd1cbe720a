using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using Hokm.Protocol;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Hokm.Server.Game;

/// <summary>
/// Rooms, matchmaking and the live matches of the server. Every call may come from any thread and none of them waits
/// on a lock: rooms and matchmaking are steps of one lobby executor, and each match runs its steps on its own serial
/// executor (<see cref="SerialExecutor"/>), so tables never hold each other up and events of one match leave in the
/// order they happen. Database work runs outside those executors: fees, results and refunds on the database lane given
/// (the server's one write queue) or one of their own; the players' accounts and the gems read for a table on the
/// caller's thread before the lobby step, so that the one lobby executor never waits on the database.
/// Each request answers null when accepted, or the reason it was refused (also sent to the user's error queue).
/// </summary>
public sealed class GameHub
{
    /// <summary>How long a chat table's announcement is shown, in seconds ("timeout" of "Invite").</summary>
    public const int AnnouncementSeconds = 30;

    /// <summary>How long a friendly invitation waits for its answer, in seconds, as the invited player's prompt runs.</summary>
    public const int FriendlyInvitationSeconds = 20;

    /// <summary>A chat table and a friendly room seat their creator and one other player.</summary>
    public const int HumansAtChatTables = 2;

    /// <summary>Time over the announced or invited wait before the room closes, for the network and the clocks.</summary>
    public static readonly TimeSpan ExpiryGrace = TimeSpan.FromSeconds(5);

    private static readonly int[] SeatingOrder = [0, 2, 1, 3];
    private static readonly TimeSpan MinimumEndedMatchMemory = TimeSpan.FromMinutes(1);

    private readonly SerialExecutor lobby;
    private readonly IDatabaseLane database;
    private readonly ConcurrentDictionary<string, Room> rooms = new(StringComparer.Ordinal);
    private readonly Dictionary<int, MatchmakingGroup> groups = [];
    private readonly ConcurrentDictionary<string, HostedMatch> matches = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, EndedMatch> ended = new(StringComparer.Ordinal);
    private readonly GameSettings settings;
    private readonly IGameClock clock;
    private readonly IGameOutbox outbox;
    private readonly IEconomyBook economy;
    private readonly IGamePlayerDirectory directory;
    private readonly IReadOnlyList<GameTable> tables;
    private readonly ILogger logger;
    private int lobbyTickQueued;
    private readonly IDeckSource? decks;

    public GameHub(GameSettings settings, IGameClock clock, IGameOutbox outbox, IEconomyBook economy,
        IGamePlayerDirectory directory, IReadOnlyList<GameTable>? tables = null, ILogger<GameHub>? logger = null,
        IDeckSource? decks = null, IDatabaseLane? databaseLane = null)
    {
        this.settings = settings;
        this.clock = clock;
        this.outbox = outbox;
        this.economy = economy;
        this.directory = directory;
        this.tables = tables is { Count: > 0 } ? tables : GameTable.Defaults;
        this.logger = logger ?? NullLogger<GameHub>.Instance;
        lobby = new SerialExecutor(e => this.logger.LogError(e, "A lobby step failed"));
        database = databaseLane ?? new SerialDatabaseLane(e => this.logger.LogError(e, "A database step of a match failed"));
        this.decks = decks;
    }

    public GameSettings Settings => settings;

    public int LiveMatches => matches.Count;

    /// <summary>Answers "Created" on the user's rooms queue. "type" is a league number, "free" or "friendly".</summary>
    public Task<string?> CreateRoomAsync(string userId, string? type)
    {
        var player = directory.Find(userId);
        return InLobby(userId, () => player is null ? "unknown user" : CreateRoom(player, type));
    }

    private string? CreateRoom(GamePlayer player, string? type)
    {
        if (!TryResolveType(type, out var kind, out var league))
            return "unknown table type";
        var room = new Room(NewId(), kind, league, TableOf(kind, league), player, clock.UtcNow);
        rooms[room.Id] = room;
        outbox.SendToUser(player.Id, Destinations.UserRooms, GameEvents.Created(room.Id));
        return null;
    }

    /// <summary>
    /// A room of one seeks other humans for its table ("Matching"); a room others have joined, or a friendly room, starts
    /// its match at once with bots in the empty seats.
    /// </summary>
    public Task<string?> StartRoomAsync(string userId, string roomId)
    {
        var affordable = rooms.TryGetValue(roomId, out var seen) && CanAfford(userId, seen.Table);
        return InLobby(userId, () =>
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
            if (!affordable)
                return "not enough gems for this table";
            if (groups.Values.Any(g => g.Rooms.Any(r => r.Members.Any(m => m.Id == userId))))
                return "already waiting for a match";
            JoinGroup(room);
            return null;
        });
    }

    public Task<string?> CancelRoomAsync(string userId, string roomId) => InLobby(userId, () =>
    {
        if (!rooms.TryGetValue(roomId, out var room) || room.State is RoomState.Started or RoomState.Cancelled)
            return "no open room";
        if (room.Creator.Id != userId)
            return "only the room's creator cancels it";
        LeaveGroup(room);
        room.State = RoomState.Cancelled;
        rooms.TryRemove(room.Id, out _);
        Withdraw(room);
        return null;
    });

    /// <summary>
    /// Announces the creator's open chat table in the public chat once, with <paramref name="invitation"/> built from
    /// the room's own table number, and closes the room when the announcement runs out.
    /// </summary>
    public Task<string?> AnnounceRoomAsync(string userId, string roomId, Func<int, string> invitation) => InLobby(userId, () =>
    {
        if (!rooms.TryGetValue(roomId, out var room) || room.State != RoomState.Open || room.Creator.Id != userId)
            return "only an open room of your own can be announced";
        if (room.Kind == RoomKind.Friendly)
            return "a friendly room is not announced";
        if (room.Announced)
            return "this room is announced already";
        if (room.Members.Count >= HumansAtChatTables)
            return "the room is full";
        room.Announced = true;
        room.ExpiresAt = clock.UtcNow + TimeSpan.FromSeconds(AnnouncementSeconds) + ExpiryGrace;
        outbox.Publish(Destinations.GeneralChatTopic, invitation(room.League));
        return null;
    });

    /// <summary>The creator of an open room, for checks made before joining it; null when there is no such room.</summary>
    public string? CreatorOfOpenRoom(string roomId) =>
        rooms.TryGetValue(roomId, out var room) && room.State == RoomState.Open ? room.Creator.Id : null;

    /// <summary>Seats a user in someone's open room and tells the room ("Joined").</summary>
    public Task<string?> JoinRoomAsync(string userId, string roomId)
    {
        var affordable = rooms.TryGetValue(roomId, out var seen) && (seen.Kind != RoomKind.League || CanAfford(userId, seen.Table));
        var player = directory.Find(userId);
        return InLobby(userId, () =>
        {
            if (player is null)
                return "unknown user";
            if (!rooms.TryGetValue(roomId, out var room) || room.State != RoomState.Open || !MayJoin(room, userId))
                return "no open room";
            if (room.Members.Any(m => m.Id == userId))
                return "already in this room";
            if (room.ExpiresAt <= clock.UtcNow)
                return "the invitation has run out";
            if (room.Members.Count >= HumansAtChatTables)
                return "the room is full";
            if (IsSeated(userId))
                return "you are playing a match";
            if (!affordable)
                return "not enough gems for this table";
            room.Members.Add(player);
            outbox.Publish(Destinations.RoomTopic(room.Id), GameEvents.Joined(userId));
            Withdraw(room);
            return null;
        });
    }

    /// <summary>Invites a friend to the user's room ("Invited" on the friend's rooms queue).</summary>
    public Task<string?> InviteToRoomAsync(string userId, string roomId, string? friendId)
    {
        var known = !string.IsNullOrEmpty(friendId) && directory.Find(friendId) is not null;
        return InLobby(userId, () => InviteToRoom(userId, roomId, friendId, known));
    }

    private string? InviteToRoom(string userId, string roomId, string? friendId, bool known)
    {
        if (!rooms.TryGetValue(roomId, out var room) || room.State != RoomState.Open)
            return "no open room";
        if (room.Members.All(m => m.Id != userId))
            return "not in this room";
        if (room.Kind != RoomKind.Friendly)
            return "only a friendly room takes invitations";
        if (!known || friendId is null || friendId == userId)
            return "unknown user";
        if (room.InvitedUserId is not null)
            return "this room has an open invitation already";
        if (room.Members.Count >= HumansAtChatTables)
            return "the room is full";
        if (IsSeated(friendId))
            return "your friend is playing a match";
        room.InvitedUserId = friendId;
        room.ExpiresAt = clock.UtcNow + TimeSpan.FromSeconds(FriendlyInvitationSeconds) + ExpiryGrace;
        outbox.SendToUser(friendId, Destinations.UserRooms, GameEvents.Invited(room.Id));
        return null;
    }

    public Task<string?> ReadyAsync(string userId, string matchId) => OnMatch(userId, matchId, m => m.Ready(userId));

    /// <summary>
    /// Answers the full snapshot on the user's match queue; for a match that ended recently, its final state, so a player
    /// who was away when it ended still learns how it ended.
    /// </summary>
    public Task<string?> FetchAsync(string userId, string matchId)
    {
        if (!matches.ContainsKey(matchId) && ended.TryGetValue(matchId, out var over))
            return Task.FromResult(FetchEnded(userId, matchId, over));
        return OnMatch(userId, matchId, m =>
        {
            var snapshot = m.Snapshot(userId);
            if (snapshot is null)
                return m.SeatOf(userId) is null ? "not seated in this match" : "the match has not started";
            outbox.SendToUser(userId, Destinations.MatchQueue(matchId), snapshot);
            return null;
        });
    }

    public Task<string?> PlayAsync(string userId, string matchId, string? card) => OnMatch(userId, matchId, m => m.Play(userId, card));

    public Task<string?> SelectHokmAsync(string userId, string matchId, string? cardType) =>
        OnMatch(userId, matchId, m => m.SelectHokm(userId, cardType));

    public Task<string?> EmojiAsync(string userId, string matchId, int emoji) => OnMatch(userId, matchId, m => m.Emoji(userId, emoji));

    public Task<string?> DialogAsync(string userId, string matchId, int dialog) => OnMatch(userId, matchId, m => m.Dialog(userId, dialog));

    /// <summary>
    /// Runs whatever is due: waited-out matchmaking groups and abandoned rooms in the lobby, and the pending step of each
    /// match whose time has come, every match on its own executor from the thread pool. Completes when all of them ran;
    /// a table whose last tick has not run yet is passed over, so a busy one never has ticks piling up.
    /// </summary>
    public Task TickAsync()
    {
        var now = clock.UtcNow;
        var due = new List<Task>();
        if (Interlocked.Exchange(ref lobbyTickQueued, 1) == 0)
            due.Add(lobby.QueueAsync(() => TickLobby(now)));
        // Enumerating the dictionary itself takes no lock, unlike its Values.
        foreach (var (_, hosted) in matches)
        {
            if (hosted.IsDueAt(now) && hosted.QueueTick(m => Guarded(hosted, m.Tick)) is { } queued)
                due.Add(queued);
        }
        return Task.WhenAll(due);
    }

    /// <summary>Completes once no lobby step, match step or match database work is queued or running.</summary>
    public async Task WhenSettledAsync()
    {
        while (!lobby.IsIdle || !database.IsIdle || matches.Any(m => !m.Value.IsIdle))
            await Task.Delay(1).ConfigureAwait(false);
    }

    /// <summary>The match of that id, for inspection; callers must not act on it while it runs on other threads.</summary>
    public Match? FindMatch(string matchId) => matches.TryGetValue(matchId, out var hosted) ? hosted.Match : null;

    /// <summary>Whether the user has a seat in that match, live or ended and not yet forgotten.</summary>
    public bool IsSeatedIn(string userId, string matchId) =>
        FindMatch(matchId)?.SeatOf(userId) is not null || (ended.TryGetValue(matchId, out var over) && over.Seats(userId));

    private bool TickLobby(DateTime now)
    {
        Volatile.Write(ref lobbyTickQueued, 0);
        foreach (var group in groups.Values.Where(g => now - g.OpenedAt >= settings.MatchmakingWait).ToList())
            FormGroupMatch(group);
        foreach (var (id, room) in rooms)
        {
            if (room.State != RoomState.Open || !HasRunOut(room, now) || !rooms.TryRemove(id, out _))
                continue;
            room.State = RoomState.Cancelled;
            Withdraw(room);
        }
        foreach (var (id, over) in ended)
        {
            if (now - over.ClosedAt >= EndedMatchMemory)
                ended.TryRemove(id, out _);
        }
        return true;
    }

    /// <summary>A friendly room admits only its invited player; any other room only once it is announced.</summary>
    private static bool MayJoin(Room room, string userId) =>
        room.Kind == RoomKind.Friendly ? room.InvitedUserId == userId : room.Announced;

    private bool HasRunOut(Room room, DateTime now) =>
        room.ExpiresAt is { } end ? now >= end : now - room.CreatedAt >= settings.RoomLifetime;

    /// <summary>Whether the player holds a human seat in a match that is still being played.</summary>
    private bool IsSeated(string userId) =>
        matches.Any(m => m.Value.Match.Phase != MatchPhase.Closed && m.Value.Match.SeatOf(userId) is { IsBot: false });

    /// <summary>Takes a chat table's announcement off the public chat, once, whatever ended it.</summary>
    private void Withdraw(Room room)
    {
        if (!room.Announced || room.Withdrawn)
            return;
        room.Withdrawn = true;
        outbox.Publish(Destinations.GeneralChatTopic, GameEvents.RemoveInvite(room.Id));
    }

    /// <summary>A step that throws closes its match (refunded); a match that reached its end is forgotten.</summary>
    private string? Guarded(HostedMatch hosted, Func<string?> step)
    {
        string? refusal;
        try
        {
            refusal = step();
        }
        catch (Exception e)
        {
            Fail(hosted, e);
            return "the match failed and was closed";
        }
        if (hosted.Match.Phase == MatchPhase.Closed && !ended.ContainsKey(hosted.Match.Id))
        {
            // Remembered before it leaves the live matches, so a fetch or a subscription never falls between the two.
            ended[hosted.Match.Id] = EndedMatch.Of(hosted.Match, clock.UtcNow);
            matches.TryRemove(hosted.Match.Id, out _);
        }
        return refusal;
    }

    private string? Guarded(HostedMatch hosted, Action step) => Guarded(hosted, () =>
    {
        step();
        return null;
    });

    private void Fail(HostedMatch hosted, Exception e)
    {
        logger.LogError(e, "Match {Match} failed and is closed", hosted.Match.Id);
        if (!matches.TryRemove(hosted.Match.Id, out _) || !hosted.Match.BooksEconomy)
            return;
        hosted.RunOutside(() => economy.RefundMatch(hosted.Match.Id), failure =>
        {
            if (failure is not null)
                logger.LogError(failure, "Refunding the fees of match {Match} failed; the next start refunds them", hosted.Match.Id);
        });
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
        Withdraw(room);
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
        HostedMatch? hosted = null;
        hosted = new HostedMatch(executor => new Match(NewId(), seats, table, booksEconomy, settings, clock, outbox, economy, logger, decks, executor),
            database, e => Fail(hosted!, e));
        matches[hosted.Match.Id] = hosted;
        // Queued before anyone hears of the match, so that the players' ready messages always find it open.
        _ = hosted.QueueAsync(m => Guarded(hosted, m.Open));
        foreach (var room in seated)
        {
            room.State = RoomState.Started;
            rooms.TryRemove(room.Id, out _);
            Withdraw(room);
            outbox.Publish(Destinations.RoomTopic(room.Id), GameEvents.Starting(hosted.Match.Id));
        }
    }

    /// <summary>
    /// How long a closed match's final state is kept for the players who were seated in it. A player away over the end
    /// comes back within a room's lifetime, or within a minute at the fastest pace, whose rooms live shorter than an
    /// outage may last.
    /// </summary>
    private TimeSpan EndedMatchMemory => settings.RoomLifetime > MinimumEndedMatchMemory ? settings.RoomLifetime : MinimumEndedMatchMemory;

    private string? FetchEnded(string userId, string matchId, EndedMatch over)
    {
        if (over.SnapshotOf(userId) is not { } snapshot)
            return Refused(userId, "not seated in this match");
        outbox.SendToUser(userId, Destinations.MatchQueue(matchId), snapshot);
        return null;
    }

    private Task<string?> OnMatch(string userId, string matchId, Func<Match, string?> action)
    {
        if (!matches.TryGetValue(matchId, out var hosted))
            return Task.FromResult(Refused(userId, "no such match"));
        return hosted.RunAsync(m => Refused(userId, Guarded(hosted, () => action(m))));
    }

    private Task<string?> InLobby(string userId, Func<string?> action) => lobby.RunAsync(() => Refused(userId, action()));

    private string? Refused(string userId, string? refusal)
    {
        if (refusal is not null)
            outbox.SendToUser(userId, Destinations.UserError, GameEvents.Error(refusal));
        return refusal;
    }

    private static string NewId() => RandomNumberGenerator.GetHexString(24, lowercase: true);
}
