/*
 * Measures how long leaderboard reads take on a large SQLite database, first over HTTP and then by
 * calling the board queries directly. RunAsync starts the server once and stops it so that the
 * tables exist, lets Seed fill them through a connection of its own, and starts the server again
 * on the same file. Seed and RunAsync must agree on the asking player, account accounts / 2, whose
 * token goes into the request header. Both measuring methods leave out ten warm-up calls and hand
 * their times to Print.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Hokm.Server;
using Hokm.Server.Boards;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hokm.Bench.Boards;

/// <summary>
/// Answer time of the three boards and of "board/rank" on a real server whose SQLite file holds N accounts with scores
/// on every board. The asking player sits in the middle of each board, so its rank counts half the board.
/// Usage: boards [accounts=100000] [requests=200]
/// </summary>
public static class BoardBench
{
    private const string Token = "bench";

    public static int Run(string[] args)
    {
        var accounts = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 100_000;
        var requests = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        var folder = Path.Combine(Path.GetTempPath(), "hokm-board-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            RunAsync(folder, accounts, requests).GetAwaiter().GetResult();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
        return 0;
    }

    private static async Task RunAsync(string folder, int accounts, int requests)
    {
        var dbPath = Path.Combine(folder, "server.db");
        var options = new ServerOptions { Urls = "http://127.0.0.1:0", DbPath = dbPath, Logging = logging => logging.ClearProviders() };
        // Seed only inserts and updates rows, so this start and stop has to come first to leave a
        // database with its tables.
        await (await ServerHost.StartAsync(options)).DisposeAsync();
        var seeding = Stopwatch.StartNew();
        var token = Seed(dbPath, accounts);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{accounts} accounts seeded in {seeding.Elapsed.TotalSeconds:F1} s"));

        await using var host = await ServerHost.StartAsync(options);
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        await MeasureAsync(http, "api/time (baseline)", requests, () => http.GetAsync("api/time"));
        foreach (var board in new[] { "weekly", "total", "league" })
            await MeasureAsync(http, "leaderboard/" + board, requests, () => http.GetAsync("api/leaderboard/" + board + "/compound"));
        await MeasureAsync(http, "board/rank level 1", requests, () =>
            http.PostAsync("board/rank", new StringContent("""{"gameKey":"hokm","level":"1"}""", Encoding.UTF8, "application/json")));
        // These calls go straight to the running server's own Leaderboards service, so their times
        // leave out the HTTP request and its JSON answer.
        var boards = host.Services.GetRequiredService<Leaderboards>();
        foreach (var kind in Enum.GetValues<BoardKind>())
        {
            Measure("queries " + kind + " top", requests, () => boards.Top(kind));
            Measure("queries " + kind + " me", requests, () => boards.Me(kind, accounts / 2));
        }
    }

    private static void Measure(string name, int requests, Action query)
    {
        var times = new List<double>(requests);
        // With 200 requests the loop runs 210 times; the first ten times are dropped so that JIT
        // compilation and cold caches weigh less on the figures.
        for (var i = 0; i < requests + 10; i++)
        {
            var started = Stopwatch.GetTimestamp();
            query();
            if (i >= 10)
                times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        Print(name, times, "");
    }

    private static async Task MeasureAsync(HttpClient http, string name, int requests, Func<Task<HttpResponseMessage>> send)
    {
        var times = new List<double>(requests);
        string? last = null;
        for (var i = 0; i < requests + 10; i++)
        {
            var started = Stopwatch.GetTimestamp();
            using var response = await send();
            // The body is read before the clock is, so a time covers the whole answer. A failing
            // status throws and ends the bench.
            last = await response.Content.ReadAsStringAsync();
            response.EnsureSuccessStatusCode();
            if (i >= 10)
                times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        // Only the last answer is parsed, outside the timed part. If it has a "me" array, element
        // 4 is shown as the rank; otherwise the note stays empty.
        Print(name, times, JsonNode.Parse(last!)?["me"] is JsonArray row ? " (me: rank " + row[4] + ")" : "");
    }

    private static void Print(string name, List<double> times, string note)
    {
        // Sorting in place lets the figures be read by index: with 200 times the median is element
        // 100 and p95 is element 190, counted from zero. The list must hold at least one time.
        times.Sort();
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-24} median {times[times.Count / 2]:F2} ms, p95 {times[(int)(times.Count * 0.95)]:F2} ms, max {times[^1]:F2} ms{note}"));
    }

    /// <summary>
    /// Writes the accounts straight into the file: records with league scores, all-time and weekly board rows, with
    /// many ties; every hundredth account is deactivated. Account N/2 is the asking player, with a known token.
    /// </summary>
    private static string Seed(string dbPath, int accounts)
    {
        using var connection = new SqliteConnection("Data Source=" + dbPath);
        connection.Open();
        // One transaction over all rows spares a commit for each insert, and nothing is kept if
        // seeding throws before Commit.
        using var transaction = connection.BeginTransaction();
        var now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var week = new Hokm.Server.Configuration.ServerCalendar(TimeZoneInfo.FindSystemTimeZoneById("Asia/Tehran")).WeekStart(now);
        using var user = Command(connection, transaction,
            "INSERT INTO users (id, public_id, tag, name, avatar, activated, created_at) VALUES ($id, $public, $tag, $name, $avatar, $active, $now)");
        using var record = Command(connection, transaction,
            "INSERT INTO records (user_id, gem, xp, level, score, chat_until, played_at) VALUES ($id, 500, 0, 1, $score, 0, $played)");
        using var board = Command(connection, transaction,
            "INSERT INTO board_scores (board, period, user_id, score, last_at) VALUES ($board, $period, $id, $score, $played)");
        // The fixed seed draws the same scores for the same number of accounts on each run; only
        // the times, which come from the clock, move.
        var random = new Random(7);
        for (var id = 1; id <= accounts; id++)
        {
            var played = now - random.Next(0, 86_400_000);
            Run(user, ("$id", id), ("$public", id.ToString("x24", CultureInfo.InvariantCulture)), ("$tag", 60_466_176 + id),
                ("$name", "Player" + id), ("$avatar", id % 3 == 0 ? DBNull.Value : id % 40), ("$active", id % 100 == 0 ? 0 : 1), ("$now", now));
            Run(record, ("$id", id), ("$score", random.Next(0, 3000)), ("$played", played));
            Run(board, ("$board", "total"), ("$period", 0L), ("$id", id), ("$score", random.Next(1, 50_000)), ("$played", played));
            Run(board, ("$board", "weekly"), ("$period", week), ("$id", id), ("$score", random.Next(1, 500)), ("$played", played));
        }
        var middle = accounts / 2;
        // Puts the player in the middle of the ranges drawn above: 1500 in 0 to 2999, 25000 in 1
        // to 49999 and 250 in 1 to 499.
        Command(connection, transaction, "UPDATE records SET score = 1500 WHERE user_id = " + middle).ExecuteNonQuery();
        Command(connection, transaction, "UPDATE board_scores SET score = CASE board WHEN 'total' THEN 25000 ELSE 250 END WHERE user_id = " + middle).ExecuteNonQuery();
        // With 100000 accounts the middle is 50000, a multiple of 100 that the loop has
        // deactivated, so it is switched on again here.
        Command(connection, transaction, "UPDATE users SET activated = 1 WHERE id = " + middle).ExecuteNonQuery();
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Encoding.UTF8.GetBytes(Token)));
        Run(Command(connection, transaction, "INSERT INTO tokens (hash, user_id, created_at) VALUES ($hash, $id, $now)"),
            ("$hash", hash), ("$id", middle), ("$now", now));
        transaction.Commit();
        return Token;
    }

    private static SqliteCommand Command(SqliteConnection connection, SqliteTransaction transaction, string sql)
    {
        var command = connection.CreateCommand();
        // Microsoft.Data.Sqlite refuses to execute a command that lacks the transaction while one
        // is open on its connection.
        command.Transaction = transaction;
        command.CommandText = sql;
        return command;
    }

    private static void Run(SqliteCommand command, params (string Name, object Value)[] values)
    {
        // The insert commands are reused for each account, so the previous row's values must go
        // before new ones are added under the same names.
        command.Parameters.Clear();
        foreach (var (name, value) in values)
            command.Parameters.AddWithValue(name, value);
        command.ExecuteNonQuery();
    }
}
