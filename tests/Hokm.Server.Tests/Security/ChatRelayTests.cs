/*
 * Drives live chat over STOMP connections to a running server: public messages, private messages,
 * refused messages and room invitations. Each test connects one or two new guests through
 * ConnectAsync and subscribes the receiving side. Only then does it send to an /app destination,
 * because a message relayed before the subscription would be missed. The checks read the frames
 * that come back, by their event name, destination header and JSON body.
 */
using System.Text.Json.Nodes;
using Hokm.Server.Stomp;
using Hokm.Server.Tests.Api;
using Hokm.Server.Tests.Social;
using Hokm.Testing;

namespace Hokm.Server.Tests.Security;

/// <summary>Live chat as the client sends and reads it; the author is always the socket's player.</summary>
public sealed class ChatRelayTests
{
    [Fact]
    public async Task A_public_message_reaches_every_subscriber_with_its_author_from_the_socket()
    {
        var log = new CapturedLog();
        var folder = RunningServer.NewFolder();
        // The chat timeout is set to 0 because the writer sends two messages directly after each
        // other.
        await using var server = await RunningServer.StartAsync(ConfigFiles.Write(folder, c => c["chat"]!["timeoutSec"] = 0), logging: log.Attach);
        // The log is passed for the writer only, which makes ConnectAsync confirm a phone for it;
        // the reader needs none to receive.
        var (writer, writerId) = await ConnectAsync(server, log);
        var (reader, _) = await ConnectAsync(server);
        // Declared after the server, so the sockets are closed before the server is: await using
        // disposes in reverse order.
        await using var _w = writer;
        await using var _r = reader;
        Assert.True(await reader.SubscribeAsync("/topic/chats/general"));

        // The spaces around the text and the false user id are there to be dropped: the reader
        // must see the trimmed text and the id of the writer's own account.
        await writer.SendAsync("/app/chats/general/send", """{"text":"  سلام 123  ","user":{"id":"someone-else"}}""");
        await writer.SendAsync("/app/chats/general/send", """{"emoji":"7"}""");
        // The two waits take the messages in the order they were sent, the text first and then the
        // emoji.
        var text = StompTestClient.Body((await reader.WaitForAsync(f => StompTestClient.EventOf(f.Text) == "Message")).Text)!["message"]!;
        var emoji = StompTestClient.Body((await reader.WaitForAsync(f => StompTestClient.EventOf(f.Text) == "Message")).Text)!["message"]!;

        Assert.Equal("سلام 123", (string?)text["text"]);
        Assert.Equal(writerId, (string?)text["user"]!["id"]);
        Assert.Equal("general", (string?)text["scope"]);
        Assert.False(text["admin"]!.GetValue<bool>());
        Assert.Equal(24, ((string?)text["id"])!.Length);
        // Sent as the text "7" and relayed as a number.
        Assert.Equal(7, emoji["emoji"]!.GetValue<int>());
        Assert.Null(emoji["text"]);
    }

    [Fact]
    public async Task A_private_message_goes_to_the_pair_topic_only()
    {
        await using var server = await RunningServer.StartAsync();
        var (a, aId) = await ConnectAsync(server);
        var (b, bId) = await ConnectAsync(server);
        await using var _a = a;
        await using var _b = b;
        // The reader listens on the pair's topic and on the public one, so the destination of the
        // first message to arrive shows which of them the server chose.
        Assert.True(await b.SubscribeAsync("/topic/chats/" + PrivateChatTopic.PairId(aId, bId)));
        Assert.True(await b.SubscribeAsync("/topic/chats/general"));

        // No phone was confirmed for this writer, so the test also shows that a private message
        // goes through without one.
        await a.SendAsync("/app/chats/direct/send", new JsonObject { ["userId"] = bId, ["text"] = "just us" }.ToJsonString());
        var frame = await b.WaitForAsync(f => StompTestClient.EventOf(f.Text) == "Message");

        Assert.Equal("/topic/chats/" + PrivateChatTopic.PairId(aId, bId), StompTestClient.Header(frame.Text, "destination"));
        Assert.Equal("just us", (string?)StompTestClient.Body(frame.Text)!["message"]!["text"]);
        Assert.NotEqual("general", (string?)StompTestClient.Body(frame.Text)!["message"]!["scope"]);
    }

    /// <summary>
    /// The rows sit at or just past the limits: only spaces, which leave nothing after trimming,
    /// 101 characters where 100 are allowed, and an emoji index below 0. A private message needs
    /// another existing player, so an unknown id, the sender's own id and a missing id all get the
    /// same answer. "{me}" is a mark the test fills in, since the id is not known until the guest
    /// is connected.
    /// </summary>
    public static TheoryData<string, string, string> BadMessages => new()
    {
        { "/app/chats/general/send", """{"text":"   "}""", "a public message is a text of 1 to 100 characters or an emoji index" },
        { "/app/chats/general/send", new JsonObject { ["text"] = new string('x', 101) }.ToJsonString(), "a public message is a text of 1 to 100 characters or an emoji index" },
        { "/app/chats/general/send", """{"emoji":"-1"}""", "a public message is a text of 1 to 100 characters or an emoji index" },
        { "/app/chats/general/send", "not json", "a public message is a text of 1 to 100 characters or an emoji index" },
        { "/app/chats/direct/send", """{"userId":"000000000000000000000000","text":"hi"}""", "no such player to write to" },
        { "/app/chats/direct/send", """{"userId":"{me}","text":"hi"}""", "no such player to write to" },
        { "/app/chats/direct/send", """{"text":"hi"}""", "no such player to write to" },
        { "/app/chats/general/invite", """{"tableType":"1","roomId":"no-such-room"}""", "only an open room of your own can be announced" },
    };

    [Theory]
    [MemberData(nameof(BadMessages))]
    public async Task A_malformed_message_is_refused_on_the_error_queue_and_the_session_stays_up(string destination, string body, string error)
    {
        await using var server = await RunningServer.StartAsync();
        // The guest has no confirmed phone, yet the public rows expect the error about the
        // message's form, so that error must come ahead of any about the phone.
        var (client, me) = await ConnectAsync(server);
        await using var _c = client;
        Assert.True(await client.SubscribeAsync("/user/queue/error"));
        Assert.True(await client.SubscribeAsync("/topic/chats/general"));

        await client.SendAsync(destination, body.Replace("{me}", me, StringComparison.Ordinal));
        // Takes the first MESSAGE frame of any kind. Had the bad message been relayed, it would
        // come in on the public topic and fail the destination check.
        var answer = await client.WaitForAsync(f => f.Text.StartsWith("MESSAGE\n", StringComparison.Ordinal));

        Assert.Equal("/user/queue/error", StompTestClient.Header(answer.Text, "destination"));
        Assert.Equal(error, (string?)StompTestClient.Body(answer.Text)!["error"]);
        // A subscription that still succeeds proves that the refusal did not close the session.
        Assert.True(await client.SubscribeAsync("/user/queue/rooms"));
    }

    [Fact]
    public async Task An_open_room_is_announced_as_a_chat_table_with_its_creator()
    {
        await using var server = await RunningServer.StartAsync();
        var (creator, _) = await ConnectAsync(server);
        var (other, _) = await ConnectAsync(server);
        await using var _c = creator;
        await using var _o = other;
        Assert.True(await other.SubscribeAsync("/topic/chats/general"));
        // The creator needs this queue to receive the Created event, the only place the test
        // learns the room's id.
        Assert.True(await creator.SubscribeAsync("/user/queue/rooms"));
        await creator.SendAsync("/app/rooms/create", """{"type":"2"}""");
        var roomId = (string)StompTestClient.Body((await creator.WaitForAsync(f => StompTestClient.EventOf(f.Text) == "Created")).Text)!["roomId"]!;

        // The invitation names the creator's own room, still open, with the table type it was
        // created with; a room that does not exist is refused in the rows above.
        await creator.SendAsync("/app/chats/general/invite", new JsonObject { ["tableType"] = "2", ["roomId"] = roomId }.ToJsonString());
        var invite = StompTestClient.Body((await other.WaitForAsync(f => StompTestClient.EventOf(f.Text) == "Invite")).Text)!;

        Assert.Equal(roomId, (string?)invite["roomId"]);
        Assert.Equal("2", (string?)invite["tableType"]);
        Assert.Equal(30, invite["timeout"]!.GetValue<int>());
        // The trailing Z marks the time as UTC, so a client can read it without knowing the
        // server's zone.
        Assert.EndsWith("Z", (string?)invite["created"], StringComparison.Ordinal);
        Assert.StartsWith("Guest", (string?)invite["user"]!["name"], StringComparison.Ordinal);
    }

    /// <summary>A new guest's session; with the server's log at hand the guest also confirms a phone, as public writers must.</summary>
    private static async Task<(StompTestClient Client, string UserId)> ConnectAsync(RunningServer server, CapturedLog? log = null)
    {
        var token = await server.RegisterAsync();
        // The confirmation code is taken from the server's log. The number is the same at each
        // call, so only one guest per server should be given the log.
        if (log is not null)
            await PhoneCodes.ConfirmAsync(server, log, token, "09120000001");
        var id = (string)(await server.AccountAsync(token))["id"]!;
        return (await StompTestClient.ConnectAsync(server.Host.BaseAddress, token), id);
    }
}
