using System.Globalization;
using System.Net;
using System.Text.Json;
using System.Text.Json.Nodes;
using Dapper;
using Hokm.Server.Storage;

namespace Hokm.Server.Tests.Api;

public abstract class RegistrationTests(StorageEngine engine)
{
    [Fact]
    public async Task A_new_guest_gets_a_token_that_opens_a_usable_record()
    {
        await using var server = await RunningServer.StartAsync(engine: engine);
        var token = await server.RegisterAsync();
        Assert.True(token.Length >= 22, "a token carries at least 128 random bits");

        var account = await server.AccountAsync(token);

        Assert.True(account["activated"]!.GetValue<bool>());
        Assert.Matches("^[0-9a-f]{24}$", account["id"]!.GetValue<string>());
        Assert.True(account["tag"]!.GetValue<long>() > 0);
        Assert.Matches("^Guest[0-9A-Z]{6}$", account["name"]!.GetValue<string>());
        Assert.Equal("", account["avatar"]!.ToString());
        Assert.Equal(1, account["level"]!.GetValue<int>());
        Assert.Equal(0, account["xp"]!.GetValue<int>());
        Assert.Equal(0, account["win"]!.GetValue<int>());
        Assert.Equal(0, account["loss"]!.GetValue<int>());
        Assert.Equal(0, account["score"]!.GetValue<int>());
        Assert.Equal(0, account["league"]!.GetValue<int>());
        Assert.Equal(0, account["streak"]!.GetValue<int>());
        Assert.Equal("", account["phone"]!.GetValue<string>());
        Assert.Equal(0, account["friends"]!.GetValue<int>());
        Assert.Equal(0, account["reqNotifs"]!.GetValue<int>());
        Assert.False(account["chatNotifs"]!.GetValue<bool>());
        Assert.Equal(0, account["medal"]!["items"]!["1"]!.GetValue<int>());
        Assert.False(account.ContainsKey("played"), "a player who never played has no \"played\" member");
        var chat = DateTime.Parse(account["chat"]!.GetValue<string>(), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal);
        Assert.True(chat > DateTime.UtcNow.AddHours(-1));
    }

    [Fact]
    public async Task A_new_guest_can_pay_for_the_first_two_league_tables()
    {
        await using var server = await RunningServer.StartAsync(engine: engine);
        var token = await server.RegisterAsync();
        var gem = (await server.AccountAsync(token))["gem"]!.GetValue<int>();
        var (_, tree) = await server.SendAsync(HttpMethod.Get, "api/configs/subtree?keys=tables", token);

        var fees = tree!["tables"]!.AsArray().Take(2).Select(t => t!["fee"]!.GetValue<int>());

        Assert.All(fees, fee => Assert.True(gem >= fee, $"{gem} gems do not pay a fee of {fee}"));
    }

    [Fact]
    public async Task Each_registration_is_its_own_account_with_its_own_token()
    {
        await using var server = await RunningServer.StartAsync(engine: engine);
        var first = await server.RegisterAsync();
        var second = await server.RegisterAsync();

        Assert.NotEqual(first, second);
        Assert.NotEqual((await server.AccountAsync(first))["id"]!.GetValue<string>(), (await server.AccountAsync(second))["id"]!.GetValue<string>());
    }

    [Fact]
    public async Task Tokens_are_stored_only_as_hashes()
    {
        await using var server = await RunningServer.StartAsync(engine: engine);
        var token = await server.RegisterAsync();

        using var connection = server.Connect();
        var hashes = connection.Query<string>("SELECT hash FROM tokens").ToList();

        Assert.Single(hashes);
        Assert.DoesNotContain(token, hashes[0], StringComparison.Ordinal);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token))), hashes[0]);
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("\"text\"")]
    public async Task A_registration_with_a_bad_body_is_refused_and_creates_nothing(string body)
    {
        await using var server = await RunningServer.StartAsync(engine: engine);

        var (status, answer) = await server.SendAsync(HttpMethod.Post, "api/register", token: null, body);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.Equal(JsonValueKind.String, answer!["error"]!.GetValueKind());
        using var connection = server.Connect();
        Assert.Equal(0, connection.ExecuteScalar<long>("SELECT COUNT(*) FROM users"));
    }

    [Fact]
    public async Task The_account_survives_a_restart_on_the_same_database()
    {
        await using var server = await RunningServer.StartAsync(engine: engine);
        var token = await server.RegisterAsync();
        var (status, _) = await server.SendAsync(HttpMethod.Post, "api/account", token, """{"name":"سارا","avatar":7}""");
        Assert.Equal(HttpStatusCode.OK, status);
        var before = await server.AccountAsync(token);

        await server.RestartAsync();
        var after = await server.AccountAsync(token);

        Assert.Equal(before.ToJsonString(), after.ToJsonString());
        Assert.Equal("سارا", after["name"]!.GetValue<string>());
        Assert.Equal(7, after["avatar"]!.GetValue<int>());
    }

    [Fact]
    public async Task The_server_clock_answers_in_unix_milliseconds()
    {
        var clock = new ManualTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero));
        await using var server = await RunningServer.StartAsync(clock: clock, engine: engine);
        var token = await server.RegisterAsync();

        var (_, body) = await server.SendAsync(HttpMethod.Get, "api/time", token);

        Assert.Equal(clock.Now.ToUnixTimeMilliseconds(), body!["time"]!.GetValue<long>());
    }
}

public sealed class RegistrationTestsOnSqlite() : RegistrationTests(StorageEngine.Sqlite);

public sealed class RegistrationTestsOnPostgres() : RegistrationTests(StorageEngine.Postgres);
