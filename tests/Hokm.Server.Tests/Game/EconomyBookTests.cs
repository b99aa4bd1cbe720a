using Hokm.Server.Composition;
using Hokm.Server.Game;
using Hokm.Server.Storage;

namespace Hokm.Server.Tests.Game;

/// <summary>The production book over a bare database, without the HTTP host around it.</summary>
public abstract class EconomyBookTests(StorageEngine engine)
{
    [Fact]
    public void A_fee_is_taken_once_per_match_and_never_from_too_few_gems()
    {
        using var bed = new GameTestBed(engine: engine);
        var book = bed.Economy;
        bed.OpenAccount("a", 120);

        Assert.True(book.TryChargeFee("m1", "a", 100));
        Assert.True(book.TryChargeFee("m1", "a", 100));
        Assert.Equal(20, book.GemsOf("a"));
        Assert.False(book.TryChargeFee("m2", "a", 21));
        Assert.Equal(20, book.GemsOf("a"));
        Assert.False(book.TryChargeFee("m3", "nobody", 1));
        Assert.Equal(0, book.GemsOf("nobody"));
    }

    [Fact]
    public void A_result_is_booked_once_with_level_ups_and_never_drives_gems_or_score_below_zero()
    {
        using var bed = new GameTestBed(engine: engine);
        var book = bed.Economy;
        bed.OpenAccount("w", 10);
        bed.OpenAccount("l", 10);
        var entries = new[] { new GameResultEntry("w", 90, 10, 30), new GameResultEntry("l", -50, 2, -40) };

        book.BookResult("m1", entries);
        book.BookResult("m1", entries);

        // Each first game of the day also pays the built-in streak's day-one 10 gems.
        Assert.Equal(new GameAccount("w", 10 + 90 + 10, 2, 3, 30), bed.Account("w"));
        Assert.Equal(new GameAccount("l", 0 + 10, 0, 2, 0), bed.Account("l"));
    }

    [Fact]
    public void Bookings_survive_reopening_the_database()
    {
        using var bed = new GameTestBed(engine: engine);
        bed.OpenAccount("a", 500);
        Assert.True(bed.Economy.TryChargeFee("m1", "a", 100));
        bed.Economy.BookResult("m1", [new GameResultEntry("a", 180, 20, 20)]);

        using var database = GameTestBed.OpenDatabase(bed.DatabasePath);
        var reopened = GameTestBed.NewEconomy(database);

        Assert.Equal(500 - 100 + 180 + 10, reopened.GemsOf("a"));
        Assert.True(reopened.TryChargeFee("m1", "a", 100));
        Assert.Equal(590, reopened.GemsOf("a"));
    }
}

public sealed class EconomyBookTestsOnSqlite() : EconomyBookTests(StorageEngine.Sqlite);

public sealed class EconomyBookTestsOnPostgres() : EconomyBookTests(StorageEngine.Postgres);
