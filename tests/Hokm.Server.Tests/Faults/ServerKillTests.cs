using System.Net.WebSockets;
using Dapper;
using Hokm.Server.Storage;
using Hokm.Server.Tests.Api;

namespace Hokm.Server.Tests.Faults;

/// <summary>
/// The server program killed with SIGKILL and started again on the same database: a booked result survives, and a
/// match that was cut short gives its fees back once, with the player's record otherwise as it was. On PostgreSQL the
/// same program plays a league match to its end against a database server it shares with nothing else.
/// </summary>
public abstract class ServerKillTests : IDisposable
{
    private const string Bronze = "1";
    private const int BronzeFee = 50;
    private const int BronzeWinGems = 90;

    private readonly string folder = RunningServer.NewFolder();
    private readonly TestDatabase database;

    protected ServerKillTests(StorageEngine engine)
    {
        database = TestDatabase.Create(engine, folder);
    }

    [Fact]
    public async Task A_result_announced_before_a_kill_is_on_the_record_after_the_restart()
    {
        string token;
        string matchId;
        int gemsBefore;
        bool won;
        await using (var server = await StartAsync())
        {
            token = await server.RegisterAsync();
            var account = await server.AccountAsync(token);
            gemsBefore = account["gem"]!.GetValue<int>();
            await using var client = await StompTestClient.ConnectAsync(server.BaseAddress, token);
            var player = new MatchPlayer(client, (string)account["id"]!);
            await player.StartAsync(Bronze);

            var ended = await player.PlayUntilAsync("GameEnded");
            server.KillHard();
            matchId = player.MatchId;
            won = StompTestClient.Body(ended)!["winner"]!["id"]!.GetValue<string>() == player.TeamId;
        }

        await using var restarted = await StartAsync();
        var record = await restarted.AccountAsync(token);
        using (var connection = database.Connect())
            Assert.Equal(["fee", "result"], connection.Query<string>(
                "SELECT b.kind FROM bookings b JOIN users u ON u.id = b.user_id WHERE u.public_id = @id AND b.match_id = @matchId ORDER BY b.kind",
                new { id = (string)record["id"]!, matchId }));
        Assert.Equal(won ? 1 : 0, record["win"]!.GetValue<int>());
        Assert.Equal(won ? 0 : 1, record["loss"]!.GetValue<int>());
        Assert.Equal(gemsBefore - BronzeFee + (won ? BronzeWinGems : 0) + ConfigFiles.FirstStreakDayGems, record["gem"]!.GetValue<int>());
        Assert.DoesNotContain("refunded", restarted.Output, StringComparison.Ordinal);
    }

    [Fact]
    public async Task A_match_cut_by_a_kill_is_closed_at_the_next_start_and_its_fee_refunded_once()
    {
        string token;
        string matchId;
        int gemsBefore;
        await using (var server = await StartAsync())
        {
            token = await server.RegisterAsync();
            var account = await server.AccountAsync(token);
            gemsBefore = account["gem"]!.GetValue<int>();
            await using var client = await StompTestClient.ConnectAsync(server.BaseAddress, token);
            var player = new MatchPlayer(client, (string)account["id"]!);
            await player.StartAsync(Bronze);
            await player.PlayUntilAsync("HokmSelected");
            Assert.Equal(gemsBefore - BronzeFee, (await server.AccountAsync(token))["gem"]!.GetValue<int>());
            matchId = player.MatchId;
            server.KillHard();
        }

        await using (var restarted = await StartAsync())
        {
            var record = await restarted.AccountAsync(token);
            Assert.Equal(gemsBefore, record["gem"]!.GetValue<int>());
            Assert.Equal(0, record["win"]!.GetValue<int>() + record["loss"]!.GetValue<int>());
            Assert.Contains("refunded 50 gems of fees to 1 players", restarted.Output, StringComparison.Ordinal);
            await AssertTheOldMatchIsGoneHarmlesslyAsync(restarted, token, matchId);
            restarted.KillHard();
        }

        await using var again = await StartAsync();
        Assert.Equal(gemsBefore, (await again.AccountAsync(token))["gem"]!.GetValue<int>());
    }

    public void Dispose()
    {
        database.Dispose();
        Directory.Delete(folder, recursive: true);
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// What a client that was at the table sees after the restart: its fetch is answered on the error queue only (which
    /// the client ignores), and the match topic is refused, so no stale table state ever reaches it.
    /// </summary>
    private static async Task AssertTheOldMatchIsGoneHarmlesslyAsync(ServerProcess server, string token, string matchId)
    {
        await using (var client = await StompTestClient.ConnectAsync(server.BaseAddress, token))
        {
            Assert.True(await client.SubscribeAsync("/user/queue/error"));
            Assert.True(await client.SubscribeAsync("/user/queue/matches/" + matchId));
            await client.SendAsync("/app/matches/" + matchId + "/fetch", "{}");
            var answer = await client.WaitForAsync(f => f.Text.StartsWith("MESSAGE\n", StringComparison.Ordinal));
            Assert.Equal("/user/queue/error", StompTestClient.Header(answer.Text, "destination"));
            Assert.Null(StompTestClient.Body(answer.Text)!["event"]);
        }
        await using (var client = await StompTestClient.ConnectAsync(server.BaseAddress, token))
            Assert.False(await client.SubscribeAsync("/topic/matches/" + matchId));
    }

    private Task<ServerProcess> StartAsync() => ServerProcess.StartAsync(database.Db, "--pace", "fast");
}

public sealed class ServerKillTestsOnSqlite() : ServerKillTests(StorageEngine.Sqlite);

public sealed class ServerKillTestsOnPostgres() : ServerKillTests(StorageEngine.Postgres);
