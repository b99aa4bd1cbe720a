/*
 * Puts the write path of Database under contention, once per storage engine through the two sealed
 * subclasses. One test floods a whole server over HTTP; the others call InTransaction and
 * InTransactionAsync on a small database with the single table t. Where timing matters, a holder
 * task keeps a transaction open: it sets one event once inside and waits on another, so other
 * writers are known to start while it is in the way. Values then reads back what was really
 * stored.
 */
using System.Collections.Concurrent;
using System.Data.Common;
using System.Net;
using Dapper;
using Hokm.Server.Storage;
using Hokm.Server.Tests.Api;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging.Abstractions;

namespace Hokm.Server.Tests.Faults;

/// <summary>
/// Many writers at once on the real server: every registration is stored, never a 500; a writer that waited out the
/// busy wait is refused as busy; no pooled connection is left inside a transaction for the next caller to trip on.
/// </summary>
public abstract class ConcurrentWriteTests(StorageEngine engine) : IDisposable
{
    // Enough to keep many writers waiting on each other, few enough not to slow the tests running beside this one.
    private const int Registrations = 600;

    private readonly string folder = RunningServer.NewFolder();
    /// <summary>
    /// Filled by NewDatabase and emptied of its resources in Dispose. xUnit builds a new instance
    /// for each test case, so neither this list nor the folder is shared between cases.
    /// </summary>
    private readonly List<TestDatabase> databases = [];

    public void Dispose()
    {
        // Pooled SQLite connections keep their files open after being closed, so the pools are
        // cleared before the files and the folder are removed.
        SqliteConnection.ClearAllPools();
        foreach (var database in databases)
            database.Dispose();
        Directory.Delete(folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    [Fact]
    public async Task Six_hundred_registrations_at_once_are_all_stored_without_a_server_error()
    {
        var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(logging: log.Attach, engine: engine);
        // The 600 requests start together but share at most 64 connections; the rest wait in the
        // client for a free one.
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 64 }) { BaseAddress = server.Host.BaseAddress };

        var answers = await Task.WhenAll(Enumerable.Range(0, Registrations).Select(async _ =>
        {
            using var response = await http.PostAsync("api/register", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
            return (response.StatusCode, Body: await response.Content.ReadAsStringAsync());
        }));

        // Equal failures are folded into one line, so the assertion message stays readable even if
        // hundreds of requests fail alike.
        var failures = answers.Where(a => a.StatusCode != HttpStatusCode.OK).Select(a => (int)a.StatusCode + " " + a.Body).Distinct().ToList();
        Assert.True(failures.Count == 0, string.Join("\n", failures.Concat(log.Lines.Where(l => l.Contains("failed", StringComparison.Ordinal)).Take(5))));
        using var connection = server.Host.Services.GetRequiredService<Database>().Open();
        Assert.Equal(Registrations, connection.ExecuteScalar<long>("SELECT COUNT(*) FROM users"));
    }

    [Fact]
    public void A_pooled_connection_left_inside_a_transaction_does_not_break_the_next_write()
    {
        using var database = NewDatabase();
        // The raw BEGIN is never committed, and disposing the connection hands it back to the
        // pool. The next write must still succeed, and row 1 must be gone, which is why only 2 is
        // expected.
        using (var leaking = database.Open())
            leaking.Execute((engine == StorageEngine.Sqlite ? "BEGIN IMMEDIATE;" : "BEGIN;") + " INSERT INTO t (x) VALUES (1);");

        database.InTransaction((connection, transaction) => connection.Execute("INSERT INTO t (x) VALUES (2)", transaction: transaction));

        Assert.Equal([2L], Values(database));
    }

    [Fact]
    public void Work_that_fails_stores_nothing_and_leaves_every_pooled_connection_outside_a_transaction()
    {
        using var database = NewDatabase();
        // The type argument is written out because a lambda that only throws gives the compiler no
        // result type to infer.
        Assert.Throws<InvalidOperationException>(() => database.InTransaction<int>((connection, transaction) =>
        {
            connection.Execute("INSERT INTO t (x) VALUES (1)", transaction: transaction);
            throw new InvalidOperationException("the work failed");
        }));
        // This second failure comes from the engine rather than from the caller's code; both must
        // roll back and leave the next write able to commit.
        Assert.ThrowsAny<DbException>(() => database.InTransaction((connection, transaction) =>
            connection.Execute("INSERT INTO missing (x) VALUES (1)", transaction: transaction)));

        database.InTransaction((connection, transaction) => connection.Execute("INSERT INTO t (x) VALUES (3)", transaction: transaction));
        Assert.Equal([3L], Values(database));
    }

    /// <summary>A writer of this server waits at its queue; one of another server sharing the database, at the engine's lock.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_writer_kept_out_past_the_busy_wait_is_refused_as_busy_and_the_next_write_succeeds(bool fromAnotherServer)
    {
        using var database = NewDatabase(TimeSpan.FromSeconds(1));
        // A second Database on the same target has a queue of its own, so its writer meets the
        // holder only at the engine's lock. With false the writer and the holder share one
        // Database and meet at its queue.
        using var otherServer = fromAnotherServer ? new Database(database.Target, NullLogger<Database>.Instance, TimeSpan.FromSeconds(1)) : null;
        var writer = otherServer ?? database;
        using var holding = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var holder = Task.Run(() => database.InTransaction<int>((connection, transaction) =>
        {
            // Set from inside the transaction, so once the test passes holding.Wait() the holder
            // already occupies the writer's place.
            holding.Set();
            release.Wait();
            // Throwing rolls the holder back, so the final check sees only the row written after
            // the release.
            throw new OperationCanceledException("the holder stores nothing");
        }));
        holding.Wait();

        // The holder is still waiting for release, so this call and the async one below each have
        // to run out their one-second busy wait.
        var refused = Assert.Throws<DatabaseBusyException>(() => writer.InTransaction((connection, transaction) =>
            connection.Execute("INSERT INTO t (x) VALUES (1)", transaction: transaction)));
        var refusedAsync = await Assert.ThrowsAsync<DatabaseBusyException>(() => writer.InTransactionAsync((connection, transaction) =>
            connection.Execute("INSERT INTO t (x) VALUES (1)", transaction: transaction)));
        // A refusal at the engine's lock must carry the engine's own exception as its cause. The
        // queue case is not checked for one.
        if (fromAnotherServer)
            Assert.All([refused, refusedAsync], e => Assert.IsAssignableFrom<DbException>(e.InnerException));
        release.Set();
        await Assert.ThrowsAsync<OperationCanceledException>(() => holder);

        await writer.InTransactionAsync((connection, transaction) => connection.Execute("INSERT INTO t (x) VALUES (2)", transaction: transaction));
        Assert.Equal([2L], Values(database));
    }

    /// <summary>The writer that cannot await queues behind those already waiting, although a plain semaphore wait would jump them.</summary>
    [Fact]
    public async Task Queued_writers_run_in_arrival_order_and_one_abandoned_while_queued_stores_nothing()
    {
        using var database = NewDatabase();
        using var holding = new ManualResetEventSlim();
        using var release = new ManualResetEventSlim();
        var order = new ConcurrentQueue<long>();
        // Builds work that notes its value when it runs, not when it is queued, so order shows the
        // sequence in which writers got their turn.
        Func<DbConnection, DbTransaction, int> Insert(long value) => (connection, transaction) =>
        {
            order.Enqueue(value);
            return connection.Execute("INSERT INTO t (x) VALUES (@value)", new { value }, transaction);
        };
        var holder = Task.Run(() => database.InTransaction((connection, transaction) =>
        {
            holding.Set();
            release.Wait();
            return Insert(0)(connection, transaction);
        }));
        holding.Wait();
        using var abandon = new CancellationTokenSource();
        // ToList matters: LINQ is lazy, and this makes the five calls start now, in order, without
        // awaiting them. Only value 3, at index 2, gets a token that can be cancelled.
        var queued = Enumerable.Range(1, 5).Select(x => database.InTransactionAsync(Insert(x), x == 3 ? abandon.Token : default)).ToList();
        var blocking = Task.Run(() => database.InTransaction(Insert(6)));
        // Gives the blocking writer, started on another thread, time to join the queue behind the
        // five.
        await Task.Delay(300);

        // Cancelled before the holder is released, so writer 3 is still queued and its work must
        // not run at all.
        abandon.Cancel();
        release.Set();
        await holder;
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => queued[2]);
        await Task.WhenAll(queued.Where((_, i) => i != 2).Append(blocking));

        // The holder's 0 comes first, 3 is missing, and the blocking writer's 6 comes last.
        Assert.Equal([0L, 1, 2, 4, 5, 6], order);
        Assert.Equal([0L, 1, 2, 4, 5, 6], Values(database));
    }

    private Database NewDatabase(TimeSpan? busyWait = null)
    {
        // A fresh name for each call keeps databases made by the same engine apart.
        var target = TestDatabase.Create(engine, folder, Guid.NewGuid().ToString("N") + ".db");
        databases.Add(target);
        var database = new Database(target.Db, NullLogger<Database>.Instance, busyWait);
        database.Migrate([new Migration(1, "one table", "CREATE TABLE t (x INTEGER);")]);
        return database;
    }

    /// <summary>
    /// Sorted by value, so the result shows which rows exist and not the order they were written
    /// in.
    /// </summary>
    private static List<long> Values(Database database)
    {
        using var connection = database.Open();
        return [.. connection.Query<long>("SELECT x FROM t ORDER BY x")];
    }
}

/// <summary>
/// The base class is abstract; xUnit runs its inherited tests once for each sealed subclass.
/// </summary>
public sealed class ConcurrentWriteTestsOnSqlite() : ConcurrentWriteTests(StorageEngine.Sqlite);

/// <summary>Run alone: hundreds of writers blocked on one server's network round trips would slow every test beside them.</summary>
[Collection(nameof(ConcurrentWriteTestsOnPostgres))]
public sealed class ConcurrentWriteTestsOnPostgres() : ConcurrentWriteTests(StorageEngine.Postgres);

/// <summary>
/// The name must match the one in the Collection attribute above, or the ban on running in parallel
/// would not apply to those tests.
/// </summary>
[CollectionDefinition(nameof(ConcurrentWriteTestsOnPostgres), DisableParallelization = true)]
public sealed class ConcurrentWriteTestsOnPostgresCollection;
