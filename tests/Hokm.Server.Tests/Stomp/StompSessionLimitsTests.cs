/*
 * Checks the limits that end or thin out a session: frame deadline, full queue, stalled socket,
 * too many sessions per account and a silent TCP connection. Each test starts its own server and
 * tightens just the limits it needs, so that no other limit can explain the result. Most then
 * prove the counterpart too, namely that a well-behaved or surviving session can still be reached.
 */
using System.Net.WebSockets;
using Hokm.Server.Stomp;

namespace Hokm.Server.Tests.Stomp;

/// <summary>The bounds each session lives within: frame deadline, queue bounds and shedding, sockets per account.</summary>
public sealed class StompSessionLimitsTests
{
    private const string Chat = "/topic/chats/general";

    [Fact]
    public async Task A_frame_dribbled_past_its_deadline_closes_the_session_while_bare_heart_beats_never_do()
    {
        await using var server = await StompTestServer.StartAsync(o => o.FrameTimeout = TimeSpan.FromMilliseconds(400));
        await using var dribbler = await server.ConnectAsync("dribbler", "0,0");
        await using var beater = await server.ConnectAsync("beater", "0,0");

        // The headers and the blank line start a frame that has no NUL, so every later "x" only
        // lengthens its body.
        await dribbler.SendTextAsync("SEND\ndestination:/app/echo\n\n");
        var started = DateTime.UtcNow;
        while (dribbler.CloseStatus is null && DateTime.UtcNow - started < TimeSpan.FromSeconds(5))
        {
            // The close can arrive between the loop's check and this send, so a failed send is
            // tolerated.
            await SendQuietlyAsync(dribbler, "x");
            await beater.SendTextAsync("\n");
            await Task.Delay(50);
        }
        var (frames, status) = await dribbler.ReadUntilClosedAsync();

        Assert.Equal("ERROR", Assert.Single(frames).Command);
        Assert.Equal(WebSocketCloseStatus.ProtocolError, status);
        // The lower bound shows that the deadline was granted in full. The upper one shows that
        // arriving bytes do not extend it, since a byte comes about every 50 ms and an idle timer
        // would never run out.
        Assert.InRange(DateTime.UtcNow - started, TimeSpan.FromMilliseconds(400), TimeSpan.FromSeconds(4));
        await beater.SubscribeAsync("/user/queue/still-here", "s");
    }

    [Fact]
    public async Task A_lagging_session_loses_old_public_chat_first_and_never_a_frame_of_its_own_queues()
    {
        await using var server = await StompTestServer.StartAsync(o =>
        {
            o.MaxPendingFrames = 40;
            // Only topics named here may lose frames, which separates the chat from the user's own
            // queue under the same bound of 40.
            o.SheddableTopics.Add(Chat);
        });
        await using var client = await server.ConnectAsync("lagging", "0,0");
        await client.SubscribeAsync(Chat, "chat");
        await client.SubscribeAsync("/user/queue/matches/m1", "match");
        client.StopReading();
        // Far more than the socket and the queue hold together, so shedding must happen for the session to survive.
        var chatBody = new string('c', 30_000);

        for (var i = 0; i < 400; i++)
        {
            server.Broker.Publish(Chat, i + chatBody);
            // Runs at i = 0, 20, ... 380 and so sends "own 0" to "own 19". The division is done
            // before the text is joined.
            if (i % 20 == 0)
                server.Broker.SendToUser("lagging", "/user/queue/matches/m1", "own " + i / 20);
        }
        // The newest chat message serves as end marker: the oldest go first when shedding, so this
        // one must survive.
        server.Broker.Publish(Chat, "last" + chatBody);
        client.ResumeReading();

        var own = new List<string>();
        var chats = 0;
        string lastChat = "";
        while (!lastChat.StartsWith("last", StringComparison.Ordinal))
        {
            var frame = await client.ReceiveFrameAsync();
            if (frame.Headers["destination"] == Chat)
                (chats, lastChat) = (chats + 1, frame.BodyText());
            else
                own.Add(frame.BodyText());
        }

        // All twenty own messages must be there, in the order sent, with none lost to the flood of
        // chat.
        Assert.Equal(Enumerable.Range(0, 20).Select(i => "own " + i), own);
        // 401 chat messages were published, so at most 400 received means that at least one was
        // shed, and at least 2 means that more than the marker got through.
        Assert.InRange(chats, 2, 400);
        Assert.Equal(1, server.Broker.Publish(Chat, "{}"));
    }

    [Fact]
    public async Task A_socket_that_takes_no_frame_for_the_drain_time_is_dropped_though_its_queue_is_not_full()
    {
        await using var server = await StompTestServer.StartAsync(o =>
        {
            // Both queue bounds are set out of reach, leaving the 500 ms drain time as the only
            // limit that can drop the session.
            o.MaxPendingFrames = 1_000_000;
            o.MaxPendingBytes = 1L << 40;
            o.DrainTimeout = TimeSpan.FromMilliseconds(500);
        });
        await using var stalled = await server.ConnectAsync("stalled", "0,0");
        await stalled.SubscribeAsync(Chat, "s");
        var dropped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        server.Broker.SessionDisconnected += _ => dropped.TrySetResult();
        stalled.StopReading();
        var body = new string('x', 60_000);

        for (var i = 0; i < 5_000 && !dropped.Task.IsCompleted; i++)
        {
            server.Broker.Publish(Chat, body);
            // The pauses let time pass while frames are waiting. A full run has 500 of them, at
            // least 10 seconds, far beyond the drain time.
            if (i % 10 == 0)
                await Task.Delay(20);
        }

        await dropped.Task.WaitAsync(StompTestClient.Patience);
        Assert.Empty(server.Broker.Sessions);
    }

    [Fact]
    public async Task One_account_holds_a_handful_of_sessions_and_a_new_one_closes_the_oldest()
    {
        await using var server = await StompTestServer.StartAsync(o => o.MaxSessionsPerUser = 3);
        var sockets = new List<StompTestClient>();
        for (var i = 0; i < 6; i++)
            sockets.Add(await server.ConnectAsync("same"));

        // With a limit of 3, the fourth connection closes the first, the fifth the second and the
        // sixth the third, so sockets 0 to 2 are closed and 3 to 5 remain.
        for (var i = 0; i < 3; i++)
        {
            var (_, status) = await sockets[i].ReadUntilClosedAsync();
            Assert.Equal(WebSocketCloseStatus.PolicyViolation, status);
        }
        for (var i = 3; i < 6; i++)
            await sockets[i].SubscribeAsync("/user/queue/x", "x");
        Assert.Equal(3, server.Broker.SessionsOf("same").Count);
        Assert.Equal(3, server.Broker.SendToUser("same", "/user/queue/x", "{}"));
        foreach (var socket in sockets)
            await socket.DisposeAsync();
    }

    [Fact]
    public async Task A_tcp_connection_that_never_says_anything_is_closed()
    {
        await using var server = await RunningServer.StartAsync();
        using var tcp = new System.Net.Sockets.TcpClient();
        await tcp.ConnectAsync(server.Host.BaseAddress.Host, server.Host.BaseAddress.Port);
        var started = DateTime.UtcNow;

        // Bounds the read, so a connection that is never closed fails the test by cancellation and
        // does not hang it.
        using var patience = new CancellationTokenSource(ServerHost.SilentConnectionTimeout * 3);
        var read = await tcp.GetStream().ReadAsync(new byte[16], patience.Token);

        // A read of 0 bytes means the server closed its side in an orderly way without sending
        // anything.
        Assert.Equal(0, read);
        Assert.InRange(DateTime.UtcNow - started, ServerHost.SilentConnectionTimeout / 2, ServerHost.SilentConnectionTimeout * 2);
    }

    private static async Task SendQuietlyAsync(StompTestClient client, string text)
    {
        try
        {
            await client.SendTextAsync(text);
        }
        catch (WebSocketException)
        {
        }
    }
}
