using System.Net;
using Hokm.Server.Accounts;
using Microsoft.Extensions.DependencyInjection;

namespace Hokm.Server.Tests.Api;

public sealed class HostTests
{
    [Fact]
    public async Task Port_zero_binds_a_free_loopback_port_and_reports_it()
    {
        await using var first = await RunningServer.StartAsync();
        await using var second = await RunningServer.StartAsync();

        foreach (var address in new[] { first.Host.BaseAddress, second.Host.BaseAddress })
        {
            Assert.Equal("127.0.0.1", address.Host);
            Assert.NotEqual(0, address.Port);
            Assert.EndsWith("/", address.AbsoluteUri, StringComparison.Ordinal);
        }
        Assert.NotEqual(first.Host.BaseAddress.Port, second.Host.BaseAddress.Port);
    }

    [Fact]
    public async Task Other_parts_of_the_server_resolve_a_token_to_its_user()
    {
        await using var server = await RunningServer.StartAsync();
        var token = await server.RegisterAsync();
        var account = await server.AccountAsync(token);
        var tokens = server.Host.Services.GetRequiredService<TokenService>();
        var accounts = server.Host.Services.GetRequiredService<AccountStore>();

        var user = tokens.Resolve(token);

        Assert.NotNull(user);
        Assert.Equal(account["id"]!.GetValue<string>(), user.UserId);
        Assert.Equal(account["name"]!.GetValue<string>(), user.Name);
        Assert.Equal(user, accounts.FindByUserId(user.UserId));
        Assert.Null(tokens.Resolve("not-a-token"));
        Assert.Null(tokens.Resolve(null));
    }

    [Fact]
    public async Task No_token_reaches_the_log()
    {
        var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(logging: log.Attach);
        var token = await server.RegisterAsync();
        await server.AccountAsync(token);
        var (_, launch) = await server.SendAsync(HttpMethod.Post, "api/launch", token: null, $$"""{"market":"bazaar","version":1,"oldToken":"{{token}}"}""");
        var exchanged = launch!["id_token"]!.GetValue<string>();
        await server.SendAsync(HttpMethod.Get, "api/account", token);
        await server.SendAsync(HttpMethod.Get, "api/account?access_token=" + exchanged, exchanged);
        await server.SendAsync(HttpMethod.Get, "api/no-such-endpoint?access_token=" + exchanged, exchanged);

        Assert.Contains(log.Lines, line => line.Contains("/api/account", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, line => line.Contains(token, StringComparison.Ordinal) || line.Contains(exchanged, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_port_in_use_fails_the_start_and_leaves_the_database_free()
    {
        await using var running = await RunningServer.StartAsync();
        var folder = RunningServer.NewFolder();
        var db = Path.Combine(folder, "second.db");

        await Assert.ThrowsAsync<IOException>(() => ServerHost.StartAsync(new ServerOptions { Urls = running.Host.BaseAddress.ToString().TrimEnd('/'), DbPath = db }));

        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public async Task Stopping_twice_is_harmless_and_frees_the_port()
    {
        var server = await RunningServer.StartAsync();
        var address = server.Host.BaseAddress;
        await server.Host.StopAsync();
        await server.Host.StopAsync();

        using var http = new HttpClient();
        await Assert.ThrowsAsync<HttpRequestException>(() => http.GetAsync(new Uri(address, "api/time")));
        await server.DisposeAsync();
    }
}
