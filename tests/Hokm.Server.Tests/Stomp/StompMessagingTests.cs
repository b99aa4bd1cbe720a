/*
 * Exercises message routing end to end: clients subscribe and send over real sockets, while tests
 * also call the server's Broker directly to publish, address users or close sessions. Each test
 * case has its own server, so users and subscriptions never carry over. Counts returned by the
 * broker show how many deliveries were made, and the frames read back show who got them. Where a
 * test must prove that nothing was sent, it sends a later marker or reads until the close, instead
 * of waiting for silence.
 */
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Hokm.Server.Tests.Stomp;

public sealed class StompMessagingTests : IAsyncLifetime
{
    private StompTestServer server = null!;

    /// <summary>
    /// The options stay at their defaults here, as no test in this class depends on heart-beat
    /// timing.
    /// </summary>
    public async Task InitializeAsync() => server = await StompTestServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    [Fact]
    public async Task ASubscriptionWithAReceiptIsConfirmedWithThatReceiptId()
    {
        await using var client = await server.ConnectAsync("u1");
        // One value serves as both subscription id and receipt, and the receipt must come back
        // unchanged.
        await client.SendTextAsync("SUBSCRIBE\nid:0f8fad5b-d9cb-469f-a165-70867728950e\nreceipt:0f8fad5b-d9cb-469f-a165-70867728950e\ndestination:/user/queue/rooms\n\n\0");

        var receipt = await client.ReceiveFrameAsync();

        Assert.Equal("RECEIPT", receipt.Command);
        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", receipt.Headers["receipt-id"]);
    }

    [Fact]
    public async Task AUserQueueMessageReachesOnlyThatUser()
    {
        await using var a = await server.ConnectAsync("alice");
        await using var b = await server.ConnectAsync("bob");
        await a.SubscribeAsync("/user/queue/rooms", "sa");
        await b.SubscribeAsync("/user/queue/rooms", "sb");

        // The result is the number of deliveries. Getting 1 straight away relies on the
        // subscription being in place once SubscribeAsync returns.
        Assert.Equal(1, server.Broker.SendToUser("alice", "/user/queue/rooms", """{"event":"Created","to":"alice"}"""));
        Assert.Equal(1, server.Broker.SendToUser("bob", "/user/queue/rooms", """{"event":"Created","to":"bob"}"""));

        var toAlice = await a.ReceiveFrameAsync();
        var toBob = await b.ReceiveFrameAsync();
        Assert.Equal("""{"event":"Created","to":"alice"}""", toAlice.BodyText());
        Assert.Equal("sa", toAlice.Headers["subscription"]);
        // The client sees the destination as it subscribed to it, with no user name worked into
        // the path.
        Assert.Equal("/user/queue/rooms", toAlice.Headers["destination"]);
        Assert.Equal("""{"event":"Created","to":"bob"}""", toBob.BodyText());
        Assert.Equal("sb", toBob.Headers["subscription"]);
    }

    /// <summary>
    /// Delivery goes by user and by exact destination: "rooms" matches the phone and the desktop,
    /// so 2, "error" matches only the phone, so 1, and a user with no session gives 0 instead of an
    /// exception.
    /// </summary>
    [Fact]
    public async Task AUserQueueReachesEverySessionOfThatUserButOnlyItsOwnDestination()
    {
        await using var phone = await server.ConnectAsync("alice");
        await using var desktop = await server.ConnectAsync("alice");
        await phone.SubscribeAsync("/user/queue/rooms", "p1");
        await phone.SubscribeAsync("/user/queue/error", "p2");
        await desktop.SubscribeAsync("/user/queue/rooms", "d1");

        Assert.Equal(2, server.Broker.SendToUser("alice", "/user/queue/rooms", "{}"));
        Assert.Equal(1, server.Broker.SendToUser("alice", "/user/queue/error", """{"x":1}"""));

        // The phone's two frames must arrive in the order they were sent.
        Assert.Equal("p1", (await phone.ReceiveFrameAsync()).Headers["subscription"]);
        Assert.Equal("p2", (await phone.ReceiveFrameAsync()).Headers["subscription"]);
        Assert.Equal("d1", (await desktop.ReceiveFrameAsync()).Headers["subscription"]);
        Assert.Equal(0, server.Broker.SendToUser("carol", "/user/queue/rooms", "{}"));
    }

    [Fact]
    public async Task ATopicFansOutToEverySubscriberWithItsOwnSubscriptionId()
    {
        var clients = new List<StompTestClient>();
        for (var i = 0; i < 3; i++)
        {
            var client = await server.ConnectAsync("u" + i);
            await client.SubscribeAsync("/topic/chats/general", "chat-" + i);
            clients.Add(client);
        }
        var body = """{"event":"Message","text":"سلام دوست"}""";

        // The length has to be the UTF-8 byte count, because the Persian letters take two bytes
        // each. The sender is subscribed too, so it gets its own message back like the others.
        await clients[0].SendFrameAsync("SEND", body, ("destination", "/app/chats/general/send"),
            ("content-length", Encoding.UTF8.GetByteCount(body).ToString(System.Globalization.CultureInfo.InvariantCulture)));

        var ids = new HashSet<string>();
        for (var i = 0; i < 3; i++)
        {
            var message = await clients[i].ReceiveFrameAsync();
            Assert.Equal("MESSAGE", message.Command);
            Assert.Equal("/topic/chats/general", message.Headers["destination"]);
            Assert.Equal("chat-" + i, message.Headers["subscription"]);
            Assert.Equal("application/json", message.Headers["content-type"]);
            Assert.Equal(Encoding.UTF8.GetByteCount(body).ToString(System.Globalization.CultureInfo.InvariantCulture), message.Headers["content-length"]);
            Assert.Equal(body, message.BodyText());
            // Add returns false for a repeat, so this checks that message ids differ between
            // sessions and not just within one.
            Assert.True(ids.Add(message.Headers["message-id"]!));
        }
        // The clients live in a list, so they are disposed by hand once the checks pass.
        foreach (var client in clients)
        {
            await client.DisposeAsync();
        }
    }

    [Fact]
    public async Task ASendIsRoutedWithItsUserRouteValuesHeadersAndBodyAndConfirmed()
    {
        await using var client = await server.ConnectAsync("alice");
        await client.SubscribeAsync("/user/queue/echo", "e");

        await client.SendFrameAsync("SEND", """{"card":"p14"}""", ("message-id", "m-1"), ("destination", "/app/echo"),
            ("content-type", "application/json"), ("receipt", "r-9"));

        // The echo is read before the receipt, which fixes the order: the handler's reply goes out
        // first and the confirmation follows. The body comes back as a string inside the JSON, so
        // it is compared as raw text.
        var echo = JsonNode.Parse((await client.ReceiveFrameAsync()).BodyText())!;
        Assert.Equal("alice", (string?)echo["user"]);
        Assert.Equal("""{"card":"p14"}""", (string?)echo["body"]);
        Assert.Equal("application/json", (string?)echo["contentType"]);
        var receipt = await client.ReceiveFrameAsync();
        Assert.Equal("RECEIPT", receipt.Command);
        Assert.Equal("r-9", receipt.Headers["receipt-id"]);
    }

    /// <summary>
    /// The last segment of the destination names the receiver, so a message sent by alice lands in
    /// bob's queue.
    /// </summary>
    [Fact]
    public async Task RouteValuesAddressAnotherPlayersQueue()
    {
        await using var alice = await server.ConnectAsync("alice");
        await using var bob = await server.ConnectAsync("bob");
        await bob.SubscribeAsync("/user/queue/whispers", "w");

        await alice.SendFrameAsync("SEND", "psst", ("destination", "/app/whisper/bob"));

        Assert.Equal("psst", (await bob.ReceiveFrameAsync()).BodyText());
    }

    [Fact]
    public async Task AfterUnsubscribeNothingMoreArrives()
    {
        await using var client = await server.ConnectAsync("alice");
        await client.SubscribeAsync("/topic/chats/general", "g");
        await client.SubscribeAsync("/user/queue/rooms", "r");
        await client.SendFrameAsync("UNSUBSCRIBE", "", ("id", "g"), ("receipt", "u-1"));
        // Waiting for the receipt ensures that the unsubscribe has taken effect before anything is
        // published.
        Assert.Equal("u-1", (await client.ReceiveFrameAsync()).Headers["receipt-id"]);

        Assert.Equal(0, server.Broker.Publish("/topic/chats/general", "{}"));
        // Acts as a marker on a subscription that is still active: had the topic message been
        // delivered, it would be read first and the final check would fail.
        server.Broker.SendToUser("alice", "/user/queue/rooms", "after");

        Assert.Equal("after", (await client.ReceiveFrameAsync()).BodyText());
    }

    /// <summary>
    /// Frame borders and WebSocket message borders are unrelated, so the server must carry partial
    /// frames over from one message to the next. The line ends between the frames are heart-beats
    /// to be skipped.
    /// </summary>
    [Fact]
    public async Task FramesSplitAcrossMessagesAndSeveralInOneMessageAreAllServed()
    {
        await using var client = await server.ConnectAsync("alice");
        var frames = StompTestClient.Frame("SUBSCRIBE", "", ("id", "a"), ("receipt", "ra"), ("destination", "/user/queue/a"))
            + "\n\n"
            + StompTestClient.Frame("SUBSCRIBE", "", ("id", "b"), ("receipt", "rb"), ("destination", "/user/queue/b"))
            + "\r\n"
            + StompTestClient.Frame("SEND", "hello", ("destination", "/app/echo"), ("receipt", "rs"));
        var bytes = Encoding.UTF8.GetBytes(frames);

        // The offsets give five messages: the first stops inside the word SUBSCRIBE, the one from
        // 40 to 41 is a single byte, and the last carries all that remains.
        int[] cuts = [0, 7, 40, 41, 90, bytes.Length];

        for (var i = 1; i < cuts.Length; i++)
        {
            await client.SendBytesAsync(bytes[cuts[i - 1]..cuts[i]]);
        }

        Assert.Equal("ra", (await client.ReceiveFrameAsync()).Headers["receipt-id"]);
        Assert.Equal("rb", (await client.ReceiveFrameAsync()).Headers["receipt-id"]);
        // Nothing is subscribed to the echo queue, so the SEND produces only its receipt.
        Assert.Equal("rs", (await client.ReceiveFrameAsync()).Headers["receipt-id"]);
    }

    /// <summary>
    /// Eight tasks send 100 messages each to one socket. A frame mixed with another would break the
    /// parsing or the JSON, and the padding makes each frame large enough for an overlap to show.
    /// </summary>
    [Fact]
    public async Task ConcurrentDeliveriesToOneSessionNeverInterleave()
    {
        await using var client = await server.ConnectAsync("alice");
        await client.SubscribeAsync("/user/queue/load", "l");
        const int Senders = 8;
        const int PerSender = 100;

        await Task.WhenAll(Enumerable.Range(0, Senders).Select(s => Task.Run(() =>
        {
            for (var i = 0; i < PerSender; i++)
            {
                server.Broker.SendToUser("alice", "/user/queue/load", $"{{\"s\":{s},\"i\":{i},\"pad\":\"{new string('x', 500)}\"}}");
            }
        })));

        // Holds the next number expected from each sender. Senders may mix freely, but each one's
        // messages must arrive as 0, 1, 2 and so on, with none lost or repeated.
        var next = new int[Senders];
        for (var n = 0; n < Senders * PerSender; n++)
        {
            var body = JsonNode.Parse((await client.ReceiveFrameAsync()).BodyText())!;
            var s = (int)body["s"]!;
            Assert.Equal(next[s]++, (int)body["i"]!);
        }
    }

    /// <summary>
    /// Clients may send only to application destinations, so a direct SEND to a topic is refused.
    /// The single ERROR carries the receipt id of the request, and no RECEIPT is sent beside it.
    /// </summary>
    [Fact]
    public async Task SendingToAnythingButAnApplicationDestinationIsRefused()
    {
        await using var client = await server.ConnectAsync("alice");
        await client.SendFrameAsync("SEND", "{}", ("destination", "/topic/chats/general"), ("receipt", "r1"));

        var (frames, _) = await client.ReadUntilClosedAsync();

        var error = Assert.Single(frames);
        Assert.Equal("ERROR", error.Command);
        Assert.Equal("r1", error.Headers["receipt-id"]);
    }

    /// <summary>
    /// Both destinations end in an ERROR and a close, but only "/app/fail" leaves an entry in
    /// server.Errors; an unknown destination is the client's mistake and is not recorded there.
    /// </summary>
    [Theory]
    [InlineData("/app/nowhere")]
    [InlineData("/app/fail")]
    public async Task ASendNoHandlerServesIsRefusedAndLeavesOtherSessionsAlone(string destination)
    {
        await using var bystander = await server.ConnectAsync("bob");
        await using var client = await server.ConnectAsync("alice");
        await client.SendFrameAsync("SEND", "{}", ("destination", destination));

        var (frames, _) = await client.ReadUntilClosedAsync();

        Assert.Equal("ERROR", Assert.Single(frames).Command);
        Assert.Equal(destination == "/app/fail", server.Errors.Count > 0);
        // SubscribeAsync succeeding here shows that the other user's session still works after the
        // refusal.
        await bystander.SubscribeAsync("/user/queue/rooms", "still-here");
    }

    /// <summary>
    /// A deliberate refusal sends the handler's text in the message header and, unlike an
    /// unexpected failure, adds nothing to server.Errors.
    /// </summary>
    [Fact]
    public async Task AHandlerRefusesAFrameWithItsOwnMessage()
    {
        await using var client = await server.ConnectAsync("alice");
        await client.SendFrameAsync("SEND", "{}", ("destination", "/app/refuse"));

        var (frames, _) = await client.ReadUntilClosedAsync();

        Assert.Equal("no such card", Assert.Single(frames).Headers["message"]);
        Assert.Empty(server.Errors);
    }

    [Theory]
    [InlineData("/topic/rooms/r1")]
    [InlineData("/topic/matches/m1")]
    [InlineData("/app/rooms/create")]
    [InlineData("/queue/rooms")]
    [InlineData("/user/bob/queue/rooms")]
    [InlineData("/user/queue/")]
    [InlineData("/topic/chats/*")]
    [InlineData("/topic/../app/x")]
    public async Task AForbiddenSubscriptionGetsAnErrorAndIsNotServed(string destination)
    {
        // Room r1 exists with only bob in it, so alice is turned away from its topic for not being
        // a member. The other rows ignore this setting; they include application and bare queue
        // paths, another user's queue, an empty queue name, a wildcard and a path with "..".
        server.RoomMembers["r1"] = ["bob"];
        await using var client = await server.ConnectAsync("alice");
        await client.SendFrameAsync("SUBSCRIBE", "", ("id", "x"), ("receipt", "rx"), ("destination", destination));

        var (frames, status) = await client.ReadUntilClosedAsync();

        var error = Assert.Single(frames);
        Assert.Equal("ERROR", error.Command);
        Assert.Equal("rx", error.Headers["receipt-id"]);
        // A forbidden destination closes with PolicyViolation, which a client can tell apart from
        // the ProtocolError given for an unsupported version.
        Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
    }

    /// <summary>
    /// The counterpart of the forbidden case: the same topic is served once alice is listed as a
    /// member. The list is set before subscribing because membership decides whether the SUBSCRIBE
    /// is accepted.
    /// </summary>
    [Fact]
    public async Task ATopicAllowedByItsPredicateIsServedToMembers()
    {
        server.RoomMembers["r1"] = ["alice"];
        await using var client = await server.ConnectAsync("alice");
        await client.SubscribeAsync("/topic/rooms/r1", "room");

        await client.SendFrameAsync("SEND", """{"event":"Matching"}""", ("destination", "/app/rooms/r1/say"));

        Assert.Equal("""{"event":"Matching"}""", (await client.ReceiveFrameAsync()).BodyText());
    }

    [Fact]
    public async Task ServerCodeCanCloseASession()
    {
        await using var client = await server.ConnectAsync("alice");

        // Returns the number of sessions closed, which is 1 as alice has a single connection.
        Assert.Equal(1, server.Broker.CloseUserSessions("alice", "signed in elsewhere"));

        var (_, status) = await client.ReadUntilClosedAsync();
        // A close asked for by server code counts as normal, not as an error.
        Assert.Equal(WebSocketCloseStatus.NormalClosure, status);
    }
}
