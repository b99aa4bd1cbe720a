using Dapper;
using Hokm.Protocol;
using Hokm.Server.Boards;
using Hokm.Server.Composition;
using Hokm.Server.Configuration;
using Hokm.Server.Game;
using Hokm.Server.Rewards;
using Hokm.Server.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Hokm.Testing;

/// <summary>
/// A hub on a stepped clock that books on the production economy (<see cref="RecordsEconomyBook"/>) over a real database
/// (a SQLite file in a temporary folder, or a database of its own on the run's PostgreSQL), with accounts opened directly
/// in its tables.
/// </summary>
public sealed class GameTestBed : IDisposable
{
    public static readonly TimeSpan Step = TimeSpan.FromMilliseconds(10);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "hokm-game-" + Guid.NewGuid().ToString("N"));
    private readonly TestDatabase testDatabase;
    private int nextTag = 1;

    /// <param name="economy">Wraps the real book the hub books on, to inject faults; the bed's own calls use the real one.</param>
    public GameTestBed(GameSettings? settings = null, IReadOnlyList<GameTable>? tables = null, IDeckSource? decks = null,
        Func<IEconomyBook, IEconomyBook>? economy = null, StorageEngine engine = StorageEngine.Sqlite)
    {
        Directory.CreateDirectory(folder);
        testDatabase = TestDatabase.Create(engine, folder, "game.db");
        DatabasePath = testDatabase.Db;
        Database = OpenDatabase(DatabasePath);
        Economy = NewEconomy(Database);
        Settings = settings ?? GameSettings.Fast;
        Decks = decks;
        Hub = new GameHub(Settings, Clock, Outbox, economy?.Invoke(Economy) ?? Economy, Players, tables, decks: decks);
    }

    /// <summary>The SQLite file or the PostgreSQL connection string.</summary>
    public string DatabasePath { get; }

    public Database Database { get; }

    public FakeGameClock Clock { get; } = new();

    public RecordingOutbox Outbox { get; } = new();

    public TestPlayerDirectory Players { get; } = new();

    public RecordsEconomyBook Economy { get; }

    public GameSettings Settings { get; }

    public IDeckSource? Decks { get; }

    public GameHub Hub { get; }

    /// <summary>A database with the server's own schema, as the host creates it.</summary>
    public static Database OpenDatabase(string db)
    {
        var database = new Database(db, NullLogger<Database>.Instance);
        database.Migrate(Migrations.All);
        return database;
    }

    /// <summary>The production book on the database, with the built-in configuration's streak and boards.</summary>
    public static RecordsEconomyBook NewEconomy(Database database)
    {
        var config = ConfigTree.Load(null);
        return new RecordsEconomyBook(database, TimeProvider.System, new DailyStreak(config), new BoardScores(database, config));
    }

    public GamePlayer AddPlayer(string id, long gems = 1000)
    {
        OpenAccount(id, gems);
        return Players.Add(id);
    }

    /// <summary>Creates the user and its record with the starting gems at level 1; an existing user is left as it is.</summary>
    public void OpenAccount(string userId, long gems)
    {
        using var connection = Database.Open();
        var tag = nextTag++;
        var created = connection.Execute(
            "INSERT INTO users (public_id, tag, name, created_at) VALUES (@userId, @tag, @userId, 0) ON CONFLICT DO NOTHING", new { userId, tag });
        if (created == 1)
            connection.Execute(
                "INSERT INTO records (user_id, gem, level, chat_until) SELECT id, @gems, 1, 0 FROM users WHERE public_id = @userId",
                new { userId, gems });
    }

    public GameAccount? Account(string userId)
    {
        using var connection = Database.Open();
        return connection.QuerySingleOrDefault<GameAccount>(
            "SELECT u.public_id AS UserId, r.gem AS Gem, r.xp AS Xp, r.level AS Level, r.score AS Score "
            + "FROM users u JOIN records r ON r.user_id = u.id WHERE u.public_id = @userId", new { userId });
    }

    /// <summary>
    /// Steps the clock and ticks the hub until the condition holds; false when it never did within the limit. Each step
    /// waits for the work it set off, database work included, so the stepped time never runs ahead of the matches.
    /// </summary>
    public async Task<bool> RunUntilAsync(Func<bool> condition, TimeSpan limit)
    {
        var end = Clock.UtcNow + limit;
        await Hub.WhenSettledAsync();
        while (!condition())
        {
            if (Clock.UtcNow >= end)
                return false;
            Clock.Advance(Step);
            await Hub.TickAsync();
            await Hub.WhenSettledAsync();
        }
        return true;
    }

    public Task RunForAsync(TimeSpan span) => RunUntilAsync(() => false, span);

    /// <summary>Steps the clock and ticks the hub without waiting for database work, which may be held up.</summary>
    public async Task<bool> TickUntilAsync(Func<bool> condition, TimeSpan limit)
    {
        var end = Clock.UtcNow + limit;
        while (!condition())
        {
            if (Clock.UtcNow >= end)
                return false;
            Clock.Advance(Step);
            await Hub.TickAsync();
        }
        return true;
    }

    /// <summary>Waits for the work set off so far, database work included.</summary>
    public Task SettleAsync() => Hub.WhenSettledAsync();

    /// <summary>A standalone match of the given seats, driven by this bed's clock, outbox, economy and decks.</summary>
    public Match NewMatch(IReadOnlyList<MatchSeat> seats, GameTable table, bool booksEconomy = true, IEconomyBook? economy = null) =>
        new("m-" + Guid.NewGuid().ToString("N"), seats, table, booksEconomy, Settings, Clock, Outbox, economy ?? Economy,
            NullLogger.Instance, Decks);

    public bool RunMatchUntil(Match match, Func<bool> condition, TimeSpan limit)
    {
        var end = Clock.UtcNow + limit;
        while (!condition())
        {
            if (Clock.UtcNow >= end)
                return false;
            Clock.Advance(Step);
            match.Tick();
        }
        return true;
    }

    /// <summary>Creates a league room for the user and starts matchmaking; returns the room id.</summary>
    public async Task<string> CreateAndStartAsync(string userId, string type = "1")
    {
        Assert.Null(await Hub.CreateRoomAsync(userId, type));
        var roomId = Outbox.Messages.Last(m => m.UserId == userId && m.Event == EventNames.Created).Json["roomId"]!.GetValue<string>();
        Assert.Null(await Hub.StartRoomAsync(userId, roomId));
        await Hub.WhenSettledAsync();
        return roomId;
    }

    public string MatchIdOfRoom(string roomId) =>
        Outbox.Messages.Last(m => m.Destination == Destinations.RoomTopic(roomId) && m.Event == EventNames.Starting)
            .Json["matchId"]!.GetValue<string>();

    public void Dispose()
    {
        Hub.WhenSettledAsync().Wait();
        Database.Dispose();
        testDatabase.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
