using Hokm.Protocol;
using Hokm.Server.Game;
using Microsoft.Extensions.Logging.Abstractions;

namespace Hokm.Server.Tests.Game;

/// <summary>A hub on a stepped clock with a real SQLite economy in a temporary file.</summary>
public sealed class GameTestBed : IDisposable
{
    public static readonly TimeSpan Step = TimeSpan.FromMilliseconds(10);

    private readonly string folder = Path.Combine(Path.GetTempPath(), "hokm-game-" + Guid.NewGuid().ToString("N"));

    public GameTestBed(GameSettings? settings = null, IReadOnlyList<GameTable>? tables = null)
    {
        Directory.CreateDirectory(folder);
        DatabasePath = Path.Combine(folder, "game.db");
        Economy = new SqliteEconomyBook(DatabasePath);
        Settings = settings ?? GameSettings.Fast;
        Hub = new GameHub(Settings, Clock, Outbox, Economy, Players, tables);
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

    /// <summary>Steps the clock and ticks the hub until the condition holds; false when it never did within the limit.</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan limit)
    {
        var end = Clock.UtcNow + limit;
        while (!condition())
        {
            if (Clock.UtcNow >= end)
                return false;
            Clock.Advance(Step);
            Hub.Tick();
        }
        return true;
    }

    public void RunFor(TimeSpan span) => RunUntil(() => false, span);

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
    public string CreateAndStart(string userId, string type = "1")
    {
        Assert.Null(Hub.CreateRoom(userId, type));
        var roomId = Outbox.Messages.Last(m => m.UserId == userId && m.Event == "Created").Json["roomId"]!.GetValue<string>();
        Assert.Null(Hub.StartRoom(userId, roomId));
        return roomId;
    }

    public string MatchIdOfRoom(string roomId) =>
        Outbox.Messages.Last(m => m.Destination == Destinations.RoomTopic(roomId) && m.Event == "Starting")
            .Json["matchId"]!.GetValue<string>();

    public void Dispose()
    {
        Economy.Dispose();
        Directory.Delete(folder, recursive: true);
    }
}
