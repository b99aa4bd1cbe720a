using Hokm.Server.Game;
using Microsoft.Extensions.Logging.Abstractions;

namespace Hokm.Server.Tests.Game;

/// <summary>A hub on a stepped clock with a real SQLite economy in a temporary file.</summary>
public sealed class GameTestBed : IDisposable
{
    public static readonly TimeSpan Step = TimeSpan.FromMilliseconds(10);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "hokm-game-" + Guid.NewGuid().ToString("N"));

    /// <param name="economy">Wraps the real book the hub books on, to inject faults; the bed's own calls use the real one.</param>
    public GameTestBed(GameSettings? settings = null, IReadOnlyList<GameTable>? tables = null, Func<IEconomyBook, IEconomyBook>? economy = null)
    {
        Directory.CreateDirectory(folder);
        DatabasePath = Path.Combine(folder, "game.db");
        Economy = new SqliteEconomyBook(DatabasePath);
        Settings = settings ?? GameSettings.Fast;
        Hub = new GameHub(Settings, Clock, Outbox, economy?.Invoke(Economy) ?? Economy, Players, tables);
    }

    public string DatabasePath { get; }

    public FakeGameClock Clock { get; } = new();

    public RecordingOutbox Outbox { get; } = new();

    public TestPlayerDirectory Players { get; } = new();

    public SqliteEconomyBook Economy { get; }

    public GameSettings Settings { get; }

    public GameHub Hub { get; }

    public GamePlayer AddPlayer(string id, long gems = 1000)
    {
        Economy.OpenAccount(id, gems);
        return Players.Add(id);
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

    /// <summary>A standalone match of the given seats, driven by this bed's clock and outbox.</summary>
    public Match NewMatch(IReadOnlyList<MatchSeat> seats, GameTable table, bool booksEconomy = true) =>
        new("m-" + Guid.NewGuid().ToString("N"), seats, table, booksEconomy, Settings, Clock, Outbox, Economy, NullLogger.Instance);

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
        var roomId = Outbox.Messages.Last(m => m.UserId == userId && m.Event == "Created").Json["roomId"]!.GetValue<string>();
        Assert.Null(await Hub.StartRoomAsync(userId, roomId));
        await Hub.WhenSettledAsync();
        return roomId;
    }

    public string MatchIdOfRoom(string roomId) =>
        Outbox.Messages.Last(m => m.Destination == GameDestinations.RoomTopic(roomId) && m.Event == "Starting")
            .Json["matchId"]!.GetValue<string>();

    /// <summary>Waits for the work set off so far, database work included.</summary>
    public Task SettleAsync() => Hub.WhenSettledAsync();

    public void Dispose()
    {
        Hub.WhenSettledAsync().Wait();
        Economy.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
