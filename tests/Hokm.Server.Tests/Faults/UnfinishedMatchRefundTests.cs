using Hokm.Server.Game;
using Hokm.Server.Storage;
using Hokm.Server.Tests.Api;
using Microsoft.Extensions.DependencyInjection;

namespace Hokm.Server.Tests.Faults;

public abstract class UnfinishedMatchRefundTests(StorageEngine engine)
{
    [Fact]
    public async Task A_restart_refunds_the_fees_of_unfinished_matches_only_and_only_once()
    {
        await using var server = await RunningServer.StartAsync(engine: engine);
        var (a, b) = (await UserAsync(server), await UserAsync(server));
        var book = Book(server);
        var (gemsA, gemsB) = (book.GemsOf(a), book.GemsOf(b));
        Assert.True(book.TryChargeFee("cut", a, 50));
        Assert.True(book.TryChargeFee("cut", b, 50));
        Assert.True(book.TryChargeFee("finished", a, 150));
        book.BookResult("finished", [new GameResultEntry(a, 270, 4, 20, Won: true)]);

        await server.RestartAsync();
        await server.RestartAsync();

        Assert.Equal(gemsA - 150 + 270 + ConfigFiles.FirstStreakDayGems, Book(server).GemsOf(a));
        Assert.Equal(gemsB, Book(server).GemsOf(b));
    }

    [Fact]
    public async Task A_match_that_fails_gives_its_fees_back_once_and_keeps_a_booked_result()
    {
        await using var server = await RunningServer.StartAsync(engine: engine);
        var a = await UserAsync(server);
        var book = Book(server);
        var gems = book.GemsOf(a);
        Assert.True(book.TryChargeFee("failed", a, 50));
        Assert.True(book.TryChargeFee("won", a, 50));
        book.BookResult("won", [new GameResultEntry(a, 90, 2, 10, Won: true)]);

        book.RefundMatch("failed");
        book.RefundMatch("failed");
        book.RefundMatch("won");
        await server.RestartAsync();

        Assert.Equal(gems - 50 + 90 + ConfigFiles.FirstStreakDayGems, Book(server).GemsOf(a));
    }

    private static IEconomyBook Book(RunningServer server) => server.Host.Services.GetRequiredService<IEconomyBook>();

    private static async Task<string> UserAsync(RunningServer server) =>
        (string)(await server.AccountAsync(await server.RegisterAsync()))["id"]!;
}

public sealed class UnfinishedMatchRefundTestsOnSqlite() : UnfinishedMatchRefundTests(StorageEngine.Sqlite);

public sealed class UnfinishedMatchRefundTestsOnPostgres() : UnfinishedMatchRefundTests(StorageEngine.Postgres);
