/*
 * Sends texts full of SQL, HTML, format and JSON syntax through a running server and compares what
 * comes back with what went in. One test follows a player's name over HTTP into the users table;
 * the other follows a name and a chat text over STOMP to a second player. Each case starts its own
 * server, so the row counts and balances it checks are not touched by other cases.
 */
using System.Net;
using System.Text.Json.Nodes;
using Dapper;
using Hokm.Server.Storage;
using Hokm.Server.Tests.Api;
using Hokm.Server.Tests.Social;
using Hokm.Testing;
using Microsoft.Extensions.DependencyInjection;

namespace Hokm.Server.Tests.Security;

/// <summary>Hostile names and chat texts are data: stored and handed back exactly as written, and never run.</summary>
public sealed class UntrustedTextTests
{
    public static TheoryData<string> HostileTexts => new()
    {
        "Robert'); DROP TABLE users;--",
        "' OR '1'='1",
        "\" OR 1=1; --",
        "';UPDATE records SET gem=9--",
        "<script>alert(1)</script>",
        "<img src=x onerror=alert(1)>",
        "&lt;b&gt; &amp; \\u0041",
        "{0} %s %n ${x} `id`",
        "علی <b>قهرمان</b>",
        "\\\"}]}, {\"event\":\"GameEnded",
    };

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public async Task A_hostile_name_is_stored_and_returned_verbatim_and_leaves_the_database_alone(string name)
    {
        await using var server = await RunningServer.StartAsync();
        var token = await server.RegisterAsync();
        // The balance is read before the rename, so that an injected update of gem would show as a
        // difference afterwards.
        var gems = (await server.AccountAsync(token))["gem"]!.GetValue<int>();

        var (status, _) = await server.SendAsync(HttpMethod.Post, "api/account", token, new JsonObject { ["name"] = name }.ToJsonString());
        // This goes through the plain HttpClient because the content type of the response is
        // checked below, not just its status and body.
        using var response = await server.Http.SendAsync(Authorized(HttpMethod.Get, "api/account", token));
        var account = JsonNode.Parse(await response.Content.ReadAsStringAsync())!;

        Assert.Equal(HttpStatusCode.OK, status);
        Assert.Equal(name, (string?)account["name"]);
        Assert.Equal(gems, account["gem"]!.GetValue<int>());
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        using var connection = server.Host.Services.GetRequiredService<Database>().Open();
        // One registration means one row. A dropped table would make this query throw, and the
        // single row lets the next query do without a WHERE.
        Assert.Equal(1, connection.ExecuteScalar<long>("SELECT COUNT(*) FROM users"));
        Assert.Equal(name, connection.ExecuteScalar<string>("SELECT name FROM users"));
    }

    [Theory]
    [MemberData(nameof(HostileTexts))]
    public async Task A_hostile_name_and_chat_text_reach_other_players_verbatim(string text)
    {
        var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(logging: log.Attach);
        var author = await server.RegisterAsync();
        // The author's phone is confirmed before anything is posted, with the captured log handed
        // to the helper; the reader only registers and listens.
        await PhoneCodes.ConfirmAsync(server, log, author, "09120000001");
        await server.SendAsync(HttpMethod.Post, "api/account", author, new JsonObject { ["name"] = text }.ToJsonString());
        await using var writer = await StompTestClient.ConnectAsync(server.Host.BaseAddress, author);
        await using var reader = await StompTestClient.ConnectAsync(server.Host.BaseAddress, await server.RegisterAsync());
        // The subscription has to be confirmed before the author writes, or the message could go
        // out before the reader is listening.
        Assert.True(await reader.SubscribeAsync("/topic/chats/general"));

        await writer.SendAsync("/app/chats/general/send", new JsonObject { ["text"] = text }.ToJsonString());
        var frame = await reader.WaitForAsync(f => StompTestClient.EventOf(f.Text) == "Message");
        var message = StompTestClient.Body(frame.Text)!["message"]!;

        Assert.Equal(text, (string?)message["text"]);
        Assert.Equal(text, (string?)message["user"]!["name"]);
        // One hostile text tries to smuggle in its own event member, so the event is read again
        // from the fully parsed body.
        Assert.Equal("Message", (string?)StompTestClient.Body(frame.Text)!["event"]);
        // A prefix check leaves room for a charset parameter after the media type.
        Assert.StartsWith("application/json", StompTestClient.Header(frame.Text, "content-type"), StringComparison.Ordinal);
    }

    private static HttpRequestMessage Authorized(HttpMethod method, string path, string token)
    {
        var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        return request;
    }
}
