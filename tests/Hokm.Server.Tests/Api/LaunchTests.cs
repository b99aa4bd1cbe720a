using System.Net;
using System.Text.Json;

namespace Hokm.Server.Tests.Api;

public sealed class LaunchTests
{
    [Fact]
    public async Task A_plain_launch_answers_every_member_the_client_branches_on_and_no_token()
    {
        await using var server = await RunningServer.StartAsync();

        var (status, body) = await server.SendAsync(HttpMethod.Post, "api/launch", token: null, """{"market":"google","version":42}""");

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(JsonValueKind.False, body!["maintenance"]!.GetValueKind());
        Assert.Equal(JsonValueKind.False, body["outdated"]!.GetValueKind());
        Assert.True(body["httpTimeout"]!.GetValue<int>() > 0);
        Assert.True(body["httpRetryLimit"]!.GetValue<int>() >= 1);
        Assert.Null(body["id_token"]);
    }

    [Fact]
    public async Task An_old_token_is_exchanged_once_for_a_token_of_the_same_account()
    {
        await using var server = await RunningServer.StartAsync();
        var old = await server.RegisterAsync();
        var userId = (await server.AccountAsync(old))["id"]!.GetValue<string>();

        var (_, first) = await server.SendAsync(HttpMethod.Post, "api/launch", token: null, $$"""{"market":"bazaar","version":1,"oldToken":"{{old}}"}""");
        var exchanged = first!["id_token"]!.GetValue<string>();

        Assert.NotEqual(old, exchanged);
        Assert.Equal(userId, (await server.AccountAsync(exchanged))["id"]!.GetValue<string>());
        Assert.Equal(HttpStatusCode.Unauthorized, (await server.SendAsync(HttpMethod.Get, "api/account", old)).Status);

        var (_, second) = await server.SendAsync(HttpMethod.Post, "api/launch", token: null, $$"""{"market":"bazaar","version":1,"oldToken":"{{old}}"}""");
        var replayed = second!["id_token"]!.GetValue<string>();

        Assert.NotEqual(userId, (await server.AccountAsync(replayed))["id"]!.GetValue<string>());
        Assert.Equal(userId, (await server.AccountAsync(exchanged))["id"]!.GetValue<string>());
    }

    [Fact]
    public async Task An_unknown_old_token_gets_a_fresh_guest_so_the_client_can_go_on()
    {
        await using var server = await RunningServer.StartAsync();

        var (status, body) = await server.SendAsync(HttpMethod.Post, "api/launch", token: null, """{"market":"myket","version":1,"oldToken":"from-another-server"}""");

        Assert.Equal(HttpStatusCode.OK, status);
        var account = await server.AccountAsync(body!["id_token"]!.GetValue<string>());
        Assert.Equal(1, account["level"]!.GetValue<int>());
    }

    [Fact]
    public async Task A_launch_with_a_current_token_keeps_it()
    {
        await using var server = await RunningServer.StartAsync();
        var token = await server.RegisterAsync();

        var (_, body) = await server.SendAsync(HttpMethod.Post, "api/launch", token, """{"market":"bazaar","version":1}""");

        Assert.Null(body!["id_token"]);
    }

    [Fact]
    public async Task A_launch_with_a_token_this_server_never_issued_gets_a_working_one()
    {
        await using var server = await RunningServer.StartAsync();

        var (_, body) = await server.SendAsync(HttpMethod.Post, "api/launch", "from-a-replaced-database", """{"market":"bazaar","version":1}""");

        var account = await server.AccountAsync(body!["id_token"]!.GetValue<string>());
        Assert.Equal(1, account["level"]!.GetValue<int>());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{"version":1}""")]
    [InlineData("""{"market":"bazaar"}""")]
    [InlineData("""{"market":"bazaar","version":"1"}""")]
    [InlineData("""{"market":"bazaar","version":1.5}""")]
    [InlineData("""{"market":"appstore","version":1}""")]
    [InlineData("""{"market":2,"version":1}""")]
    [InlineData("""{"market":"bazaar","version":1,"oldToken":7}""")]
    public async Task A_malformed_launch_is_refused_with_a_short_error(string body)
    {
        await using var server = await RunningServer.StartAsync();

        var (status, answer) = await server.SendAsync(HttpMethod.Post, "api/launch", token: null, body);

        Assert.Equal(HttpStatusCode.BadRequest, status);
        Assert.False(string.IsNullOrEmpty(answer!["error"]!.GetValue<string>()));
    }

    [Theory]
    [InlineData(false, 10, 9, true)]
    [InlineData(false, 10, 10, false)]
    [InlineData(true, 0, 1, false)]
    public async Task Maintenance_and_outdated_follow_the_configuration(bool maintenance, int minVersion, int version, bool outdated)
    {
        var folder = RunningServer.NewFolder();
        var path = ConfigFiles.Write(folder, root =>
        {
            root["server"]!["maintenance"] = maintenance;
            root["server"]!["minVersion"] = minVersion;
        });
        await using var server = await RunningServer.StartAsync(path);

        var (_, body) = await server.SendAsync(HttpMethod.Post, "api/launch", token: null, $$"""{"market":"bazaar","version":{{version}}}""");

        Assert.Equal(maintenance, body!["maintenance"]!.GetValue<bool>());
        Assert.Equal(outdated, body["outdated"]!.GetValue<bool>());
        Directory.Delete(folder, recursive: true);
    }
}
