/*
 * Sends deliberately malformed, oversized, padded, silent or stalled traffic to a live STOMP
 * endpoint and checks how the session ends and that other sessions keep working. xUnit builds a
 * new class instance for each test, so InitializeAsync starts a separate server with short
 * heart-beat and connect limits and DisposeAsync stops it. The tests speak through raw text
 * frames, so they control every byte, and use server.Broker to publish or to watch sessions leave.
 * A heart-beat of "0,0" in a test means the client neither promises nor requests heart-beats,
 * which keeps silence from ending its session.
 */
using System.Net.WebSockets;
using System.Text;

namespace Hokm.Server.Tests.Stomp;

public sealed class StompRobustnessTests : IAsyncLifetime
{
    private StompTestServer server = null!;

    /// <summary>
    /// These limits are shared by all tests here. The heart-beat values let a silence be noticed
    /// after some hundred milliseconds, well inside the client's own 15 second wait.
    /// </summary>
    public async Task InitializeAsync() => server = await StompTestServer.StartAsync(o =>
    {
        o.HeartBeatSendMs = 100;
        o.HeartBeatReceiveMs = 100;
        o.HeartBeatGraceMs = 200;
        // Short enough for the never-CONNECT case, long enough that a CONNECT sent at once still makes it on a busy machine.
        o.ConnectTimeout = TimeSpan.FromSeconds(2);
        // A small queue bound makes the stalled-reader test overflow after few frames once the
        // socket's own buffers are full.
        o.MaxPendingFrames = 16;
    });

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Each row holds a label for failure messages, the raw text to send and the expected close
    /// status. Syntax errors expect ProtocolError, while anything past the 64 KiB frame limit
    /// expects MessageTooBig. The last two rows carry no closing NUL, so the server has to refuse
    /// them from the declared length or the header bytes alone, without waiting for the end of the
    /// frame.
    /// </summary>
    public static TheoryData<string, string, WebSocketCloseStatus> BrokenFrames => new()
    {
        { "undefined escape", "SUBSCRIBE\nid:a\\tb\ndestination:/user/queue/x\n\n\0", WebSocketCloseStatus.ProtocolError },
        { "escape cut short", "SUBSCRIBE\nid:ab\\\ndestination:/user/queue/x\n\n\0", WebSocketCloseStatus.ProtocolError },
        { "header without colon", "SEND\ndestination /app/echo\n\nx\0", WebSocketCloseStatus.ProtocolError },
        { "lower-case command", "send\ndestination:/app/echo\n\nx\0", WebSocketCloseStatus.ProtocolError },
        { "unknown command", "PUBLISH\ndestination:/app/echo\n\nx\0", WebSocketCloseStatus.ProtocolError },
        { "transaction", "BEGIN\ntransaction:t1\n\n\0", WebSocketCloseStatus.ProtocolError },
        { "NUL inside the headers", "SEND\ndestination:/app/echo\0\n\n\0", WebSocketCloseStatus.ProtocolError },
        { "body longer than content-length", "SEND\ndestination:/app/echo\ncontent-length:2\n\nabc\0", WebSocketCloseStatus.ProtocolError },
        { "content-length not a number", "SEND\ndestination:/app/echo\ncontent-length:two\n\nab\0", WebSocketCloseStatus.ProtocolError },
        { "bare carriage return", "SEND\rdestination:/app/echo\n\nab\0", WebSocketCloseStatus.ProtocolError },
        { "subscribe without id", "SUBSCRIBE\ndestination:/user/queue/x\n\n\0", WebSocketCloseStatus.ProtocolError },
        { "client acknowledgement", "SUBSCRIBE\nid:1\nack:client\ndestination:/user/queue/x\n\n\0", WebSocketCloseStatus.ProtocolError },
        { "oversized body", "SEND\ndestination:/app/echo\n\n" + new string('x', 70_000) + "\0", WebSocketCloseStatus.MessageTooBig },
        { "oversized declared length", "SEND\ndestination:/app/echo\ncontent-length:70000\n\nxx", WebSocketCloseStatus.MessageTooBig },
        { "oversized headers", "SEND\nx:" + new string('h', 70_000), WebSocketCloseStatus.MessageTooBig },
    };

    [Theory]
    [MemberData(nameof(BrokenFrames))]
    public async Task ABrokenFrameGetsAnErrorAndClosesOnlyItsOwnSession(string why, string frame, WebSocketCloseStatus expected)
    {
        // The bystander subscribes before the broken frame is sent, so its later delivery shows
        // that the failure stayed within alice's session.
        await using var bystander = await server.ConnectAsync("bob", "0,0");
        await bystander.SubscribeAsync("/user/queue/rooms", "b");
        await using var client = await server.ConnectAsync("alice", "0,0");

        await client.SendTextAsync(frame);
        var (frames, status) = await client.ReadUntilClosedAsync();

        // Exactly one frame may arrive: CONNECTED was already consumed by ConnectAsync, so the
        // ERROR must be the only answer before the close.
        var error = Assert.Single(frames);
        // Assert.True is used because it takes a message, which names the failing row.
        Assert.True(error.Command == "ERROR", why);
        Assert.False(string.IsNullOrEmpty(error.Headers["message"]), why);
        Assert.Equal(expected, status);
        server.Broker.SendToUser("bob", "/user/queue/rooms", "still served");
        Assert.Equal("still served", (await bystander.ReceiveFrameAsync()).BodyText());
    }

    [Fact]
    public async Task FramesBeforeABrokenOneInTheSameMessageAreStillServed()
    {
        await using var client = await server.ConnectAsync("alice", "0,0");

        // Both frames travel in one WebSocket message. The first is valid and asks for a receipt,
        // the second has the undefined escape \q, so the receipt must come out before the error
        // ends the session.
        await client.SendTextAsync(StompTestClient.Frame("SUBSCRIBE", "", ("id", "1"), ("receipt", "ok"), ("destination", "/user/queue/x"))
            + "SUBSCRIBE\nid:\\q\n\n\0");
        var (frames, _) = await client.ReadUntilClosedAsync();

        Assert.Equal(new[] { "RECEIPT", "ERROR" }, frames.Select(f => f.Command));
    }

    [Fact]
    public async Task AFrameOfExactlyTheSizeLimitIsServed()
    {
        await using var client = await server.ConnectAsync("alice", "0,0");
        var head = "SEND\ndestination:/app/echo\nreceipt:r\n\n";
        // The limit counts the whole frame: 38 bytes of head, 65,497 of body and 1 for the NUL
        // make 65,536. The text is ASCII, so characters and bytes agree; a header changed here
        // adjusts the body by itself.
        var body = new string('x', 64 * 1024 - head.Length - 1);

        await client.SendTextAsync(head + body + "\0");

        // A receipt proves that the frame was accepted, since a refused one would be answered with
        // ERROR.
        Assert.Equal("r", (await client.ReceiveFrameAsync()).Headers["receipt-id"]);
    }

    [Fact]
    public async Task TrailingNulAndLineFeedsAfterAFrameAreTolerated()
    {
        await using var client = await server.ConnectAsync("alice", "0,0");

        // Line feeds, with or without a carriage return, may follow the NUL in the same message,
        // and a lone line feed may come as a message of its own.
        await client.SendTextAsync("SUBSCRIBE\nid:1\nreceipt:r1\ndestination:/user/queue/x\n\n\0\n\n\r\n");
        await client.SendTextAsync("\n");

        Assert.Equal("r1", (await client.ReceiveFrameAsync()).Headers["receipt-id"]);
        // The second subscription shows the session is still open and that the padding did not
        // become part of the next frame.
        await client.SubscribeAsync("/user/queue/y", "2");
    }

    [Fact]
    public async Task EscapedHeadersAreDecoded()
    {
        await using var client = await server.ConnectAsync("alice", "0,0");

        // On the wire the id is a\cb\\c, which decodes to a:b\c, and the receipt is x\ny, which
        // decodes to x, a line feed and y.
        await client.SendTextAsync("SUBSCRIBE\nid:a\\cb\\\\c\nreceipt:x\\ny\ndestination:/user/queue/x\n\n\0");

        // Waiting for the receipt first makes sure the subscription exists before the broker sends
        // to it.
        var receipt = await client.ReceiveFrameAsync();
        Assert.Equal("x\ny", receipt.Headers["receipt-id"]);
        server.Broker.SendToUser("alice", "/user/queue/x", "{}");
        // The id makes a full round: decoded by the server, escaped again in the MESSAGE and
        // decoded by the client's reader, so a missing step on either side changes the value.
        Assert.Equal("a:b\\c", (await client.ReceiveFrameAsync()).Headers["subscription"]);
    }

    [Fact]
    public async Task TheServerSendsHeartBeatsAtTheNegotiatedInterval()
    {
        await using var client = await server.ConnectAsync("alice", "0,100");

        // ReceiveMessageAsync is needed here because ReceiveFrameAsync skips heart-beats. Two in a
        // row show that they repeat.
        Assert.Equal("\n", await client.ReceiveMessageAsync());
        Assert.Equal("\n", await client.ReceiveMessageAsync());
    }

    [Fact]
    public async Task ASessionSilentPastItsIntervalAndGraceIsClosed()
    {
        var disconnected = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // The handler is attached before connecting, so the event cannot be missed however soon
        // the session ends.
        server.Broker.SessionDisconnected += s => disconnected.TrySetResult();
        // With "100,0" the client promises a sign of life every 100 ms and then sends nothing, so
        // it is overdue after about 100 + 200 ms of grace.
        await using var client = await server.ConnectAsync("alice", "100,0");

        var (frames, status) = await client.ReadUntilClosedAsync();

        // Silence ends the session with a normal close and no ERROR frame, unlike a broken frame.
        Assert.Empty(frames);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, status);
        await disconnected.Task.WaitAsync(StompTestClient.Patience);
    }

    [Fact]
    public async Task ASocketThatNeverSendsConnectIsClosed()
    {
        // The socket is opened without a CONNECT frame, so only the 2 second ConnectTimeout can
        // end it.
        await using var client = await server.OpenAsync("alice");

        var (frames, _) = await client.ReadUntilClosedAsync();

        Assert.Equal("ERROR", Assert.Single(frames).Command);
        Assert.Empty(server.Broker.Sessions);
    }

    [Fact]
    public async Task ASocketThatStopsReadingIsDroppedWhileOthersGetEverything()
    {
        await using var stalled = await server.ConnectAsync("slow", "0,0");
        await stalled.SubscribeAsync("/topic/chats/general", "s");
        await using var reader = await server.ConnectAsync("fast", "0,0");
        await reader.SubscribeAsync("/topic/chats/general", "f");
        var dropped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Broker.SessionDisconnected += s =>
        {
            // Filtering by user keeps the reader's departure from counting as the expected drop.
            if (s.User.UserId == "slow")
            {
                dropped.TrySetResult();
            }
        };
        stalled.StopReading();
        var body = new string('x', 60_000);
        var published = 0;

        // The reader takes each frame before the next is published, so it never lags; the stalled
        // client's backlog grows by one each round. The cap of 2,000 rounds, about 120 MB, ends
        // the loop if no drop happens.
        for (var i = 0; i < 2000 && !dropped.Task.IsCompleted; i++)
        {
            server.Broker.Publish("/topic/chats/general", body);
            published++;
            Assert.Equal(body, (await reader.ReceiveFrameAsync()).BodyText());
        }

        await dropped.Task.WaitAsync(StompTestClient.Patience);
        Assert.True(published < 2000);
        // Publish returns the number of sessions reached, so 1 means the reader is still
        // subscribed and the stalled session is gone.
        Assert.Equal(1, server.Broker.Publish("/topic/chats/general", "{}"));
    }
}
