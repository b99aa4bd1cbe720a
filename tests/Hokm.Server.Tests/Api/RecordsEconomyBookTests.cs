using Dapper;
using Hokm.Server.Composition;
using Hokm.Server.Game;
using Hokm.Server.Storage;
using Microsoft.Extensions.DependencyInjection;

namespace Hokm.Server.Tests.Api;

public abstract class RecordsEconomyBookTests(StorageEngine engine)
{
    private static readonly DateTimeOffset Monday = new(2026, 6, 1, 20, 0, 0, TimeSpan.Zero);

    [Fact]
    public async Task A_fee_is_taken_once_per_match_and_never_below_zero_and_shows_in_the_account()
    {
        await using var server = await RunningServer.StartAsync(engine: engine);
        var token = await server.RegisterAsync();
        var userId = (await server.AccountAsync(token))["id"]!.GetValue<string>();
        var book = server.Host.Services.GetRequiredService<IEconomyBook>();
        var gems = book.GemsOf(userId);

        Assert.True(book.TryChargeFee("m1", userId, 50));
        Assert.True(book.TryChargeFee("m1", userId, 50));
        Assert.False(book.TryChargeFee("m2", userId, gems));
        Assert.False(book.TryChargeFee("m3", "000000000000000000000000", 1));

        Assert.Equal(gems - 50, book.GemsOf(userId));
        Assert.Equal(gems - 50, (await server.AccountAsync(token))["gem"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_result_is_booked_once_and_moves_gems_experience_score_and_the_win_count()
    {
        var clock = new ManualTimeProvider(Monday);
        await using var server = await RunningServer.StartAsync(clock: clock, engine: engine);
        var token = await server.RegisterAsync();
        var userId = (await server.AccountAsync(token))["id"]!.GetValue<string>();
        var book = server.Host.Services.GetRequiredService<IEconomyBook>();
        var before = await server.AccountAsync(token);

        book.BookResult("m1", [new GameResultEntry(userId, 90, 3, 10, Won: true)]);
        book.BookResult("m1", [new GameResultEntry(userId, 90, 3, 10, Won: true)]);
        var after = await server.AccountAsync(token);

        Assert.Equal(before["gem"]!.GetValue<int>() + 90 + ConfigFiles.FirstStreakDayGems, after["gem"]!.GetValue<int>());
        Assert.Equal(2, after["level"]!.GetValue<int>());
        Assert.Equal(1, after["xp"]!.GetValue<int>());
        Assert.Equal(10, after["score"]!.GetValue<int>());
        Assert.Equal(1, after["win"]!.GetValue<int>());
        Assert.Equal(0, after["loss"]!.GetValue<int>());
        Assert.Equal(1, after["streak"]!.GetValue<int>());
        Assert.Equal("2026-06-01T20:00:00.000Z", after["played"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_loss_never_takes_the_score_below_zero()
    {
        await using var server = await RunningServer.StartAsync(engine: engine);
        var token = await server.RegisterAsync();
        var userId = (await server.AccountAsync(token))["id"]!.GetValue<string>();

        server.Host.Services.GetRequiredService<IEconomyBook>().BookResult("m1", [new GameResultEntry(userId, 0, 1, -10)]);
        var after = await server.AccountAsync(token);

        Assert.Equal(0, after["score"]!.GetValue<int>());
        Assert.Equal(1, after["loss"]!.GetValue<int>());
    }

    [Theory]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 0, 0 }, 1)]
    [InlineData(new[] { 0, 1, 2 }, 3)]
    [InlineData(new[] { 0, 1, 1, 2 }, 3)]
    [InlineData(new[] { 0, 1, 3 }, 1)]
    public async Task The_streak_counts_days_in_a_row_with_a_game(int[] days, int streak)
    {
        var clock = new ManualTimeProvider(Monday);
        await using var server = await RunningServer.StartAsync(clock: clock, engine: engine);
        var token = await server.RegisterAsync();
        var userId = (await server.AccountAsync(token))["id"]!.GetValue<string>();
        var book = server.Host.Services.GetRequiredService<IEconomyBook>();

        for (var i = 0; i < days.Length; i++)
        {
            clock.Now = Monday.AddDays(days[i]);
            book.BookResult("m" + i, [new GameResultEntry(userId, 0, 0, 0)]);
        }

        Assert.Equal(streak, (await server.AccountAsync(token))["streak"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_result_for_an_unknown_user_books_nothing_for_anyone()
    {
        await using var server = await RunningServer.StartAsync(engine: engine);

        server.Host.Services.GetRequiredService<IEconomyBook>().BookResult("m1", [new GameResultEntry("nobody", 10, 1, 1)]);

        using var connection = server.Connect();
        Assert.Equal(0, connection.ExecuteScalar<long>("SELECT COUNT(*) FROM bookings"));
    }

    [Fact]
    public void Clients_and_the_game_read_the_same_tables()
    {
        var config = Hokm.Server.Configuration.ConfigTree.Load(null);

        var tables = ConfiguredTables.From(config);

        Assert.Equal(6, tables.Count);
        Assert.Equal(50, tables[0].Fee);
        Assert.True(tables[5].IsFree);
    }

    [Fact]
    public async Task Bookings_committed_together_keep_each_one_whole_and_store_nothing_once_the_shared_transaction_is_lost()
    {
        await using var server = await RunningServer.StartAsync(engine: engine);
        var token = await server.RegisterAsync();
        var userId = (await server.AccountAsync(token))["id"]!.GetValue<string>();
        var book = server.Host.Services.GetRequiredService<IEconomyBook>();
        var database = server.Host.Services.GetRequiredService<Database>();
        var gems = book.GemsOf(userId);
        var charged = new List<bool>();

        var failures = database.InOneTransaction(
        [
            () => charged.Add(book.TryChargeFee("m1", userId, 10)),
            () =>
            {
                book.TryChargeFee("m2", userId, 20);
                throw new InvalidOperationException("the job fails after its fee");
            },
            () => charged.Add(book.TryChargeFee("m3", userId, 30)),
        ]);

        Assert.Equal([true, true], charged);
        Assert.Equal([false, true, false], failures.Select(f => f is not null));
        Assert.Equal(gems - 40, book.GemsOf(userId));

        // SQLite ends a transaction by itself on a full disk or an I/O error, as this ROLLBACK does; the jobs around it
        // must then neither be committed piecemeal nor be reported stored. (PostgreSQL never ends one on its own.)
        if (engine == StorageEngine.Sqlite)
        {
            failures = database.InOneTransaction(
            [
                () => book.TryChargeFee("m4", userId, 5),
                () => database.InTransaction((connection, transaction) => connection.Execute("ROLLBACK", transaction: transaction)),
                () => book.TryChargeFee("m5", userId, 5),
            ]);

            Assert.All(failures, Assert.NotNull);
            Assert.Equal(gems - 40, book.GemsOf(userId));
        }
    }
}

public sealed class RecordsEconomyBookTestsOnSqlite() : RecordsEconomyBookTests(StorageEngine.Sqlite);

public sealed class RecordsEconomyBookTestsOnPostgres() : RecordsEconomyBookTests(StorageEngine.Postgres);
