/*
 * Checks what a SocketHandler session puts on the wire: frames, subscriptions, receipts,
 * keep-alive and the guards that hold back a send. Setup starts a peer, points a ChannelTestBed at
 * it and waits until connected, so a test begins with a live session. Tests set public fields on
 * bed.Socket, call an operation and step the bed until the peer has seen the result. Assertions
 * read either the peer's parsed frames or the raw text kept by the recording socket.
 */
using System.Text;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;

namespace Hokm.Client.Tests.Realtime;

public sealed class SocketSessionTests : IAsyncLifetime
{
    /// <summary>
    /// Parses recorded raw texts back into frames so headers and body can be compared separately.
    /// </summary>
    private readonly StompMessageSerializer serializer = new();
    private StompTestPeer peer = null!;
    private ChannelTestBed bed = null!;

    public async Task InitializeAsync()
    {
        // The peer must be running first, since the bed needs its SocketUrl to connect.
        peer = await StompTestPeer.Start();
        bed = new ChannelTestBed(peer.SocketUrl);
        bed.WaitConnected();
    }

    public async Task DisposeAsync()
    {
        bed.Dispose();
        await peer.DisposeAsync();
    }

    [Fact]
    public async Task A_queue_receipt_before_the_topic_receipt_sends_nothing_until_the_queue_confirms_again()
    {
        // With receipts held, the test itself decides the order in which the two subscriptions are
        // confirmed.
        peer.HoldReceipts = true;
        bed.Socket.matchId = "m2";
        bed.Socket.eventSubMatch();
        bed.Socket.eventSubMatch2();
        // The queue subscription (eventSubMatch2) is confirmed first and the topic one second, the
        // reverse of the order in which they were requested.
        await peer.Receipt(bed.Socket.recipteEventSubMatch2);
        await peer.Receipt(bed.Socket.recipteEventSubMatch);
        bed.StepUntil(() => bed.Socket.recipteEventSubMatchRecive);
        // Serves as a marker. Frames on one connection arrive in order, so once selectHokm is
        // seen, a ready sent before it would have been seen too.
        bed.Socket.SendHokm("p");
        bed.StepUntil(() => peer.Sends("/app/matches/m2/selectHokm").Any());
        Assert.Empty(peer.Sends("/app/matches/m2/ready"));

        // The early queue receipt did not count, so only this repeated one, arriving after the
        // topic receipt, triggers ready.
        await peer.Receipt(bed.Socket.recipteEventSubMatch2);
        bed.StepUntil(() => peer.Sends("/app/matches/m2/ready").Any());
        Assert.Empty(peer.Sends("/app/matches/m2/fetch"));
    }

    /// <summary>
    /// Each row holds the name that Run switches on, the destination, the exact body and whether
    /// the frame carries the hand-built header set. Values such as r1, m1, fr, f1 and type 2 come
    /// from the fields the test sets before calling Run, while r9, u2 and the card are arguments
    /// passed inside Run.
    /// </summary>
    public static TheoryData<string, string, string, bool> Operations => new()
    {
        { "create league 1", "/app/rooms/create", "{\"type\":\"1\"}", false },
        { "create free", "/app/rooms/create", "{\"type\":\"free\"}", false },
        { "create friendly", "/app/rooms/create", "{\"type\":\"friendly\"}", false },
        { "start", "/app/rooms/r1/start", "{\"type\":\"2\"}", false },
        { "cancel", "/app/rooms/r1/cancel", "{\"type\":\"2\"}", false },
        { "chat invite", "/app/chats/general/invite", "{\"tableType\":\"2\",\"roomId\":\"r1\"}", false },
        { "join chat match", "/app/rooms/r9/join", "", false },
        { "join friendly", "/app/rooms/fr/join", "", false },
        { "friendly invite", "/app/rooms/r1/invite", "{\"userId\":\"f1\"}", true },
        { "ready", "/app/matches/m1/ready", "", false },
        { "fetch", "/app/matches/m1/fetch", "", false },
        { "card", "/app/matches/m1/play", "{\"card\":\"p14\"}", false },
        { "hokm", "/app/matches/m1/selectHokm", "{\"cardType\":\"d\"}", false },
        { "game emoji", "/app/matches/m1/emoji", "{\"emoji\":3}", true },
        { "game dialog", "/app/matches/m1/dialog", "{\"dialog\":12}", true },
        { "public text", "/app/chats/general/send", "{\"text\":\"سلامت\"}", true },
        { "public text with a joiner", "/app/chats/general/send", "{\"text\":\"می\u200cروم\"}", true },
        { "public emoji", "/app/chats/general/send", "{\"emoji\":\"4\"}", true },
        { "private text", "/app/chats/direct/send", "{\"userId\":\"u2\",\"text\":\"hi\"}", true },
        { "private emoji", "/app/chats/direct/send", "{\"userId\":\"u2\",\"emoji\":\"7\"}", true },
    };

    [Theory]
    [MemberData(nameof(Operations))]
    public void Each_operation_sends_its_exact_frame(string operation, string destination, string body, bool handBuilt)
    {
        var socket = bed.Socket;
        socket.roomId = "r1";
        socket.matchId = "m1";
        socket.activeLeauge = 2;
        socket.friendUserId = "f1";
        socket.friendUserRoomId = "fr";
        // SendCard depends on turn: with 0 the card goes out, while the guard test sets 2 and
        // expects no play frame.
        socket.turn = 0;
        Run(operation, socket);
        bed.StepUntil(() => peer.Sends(destination).Any(), what: operation);

        // The line feed after the destination makes the match exact, so a longer destination with
        // the same beginning is not picked up. Single also fails if the operation sent its frame
        // twice.
        var raw = bed.LastSocket.Sent.Single(t => t.Contains("destination:" + destination + "\n", StringComparison.Ordinal));
        var frame = serializer.Deserialize(raw);
        Assert.Equal(body, frame.Body);
        // Deserialize drops line breaks before the NUL, so only the raw text can show that nothing
        // stands between body and terminator.
        Assert.EndsWith(body + "\0", raw);
        if (handBuilt)
        {
            Assert.Equal(["destination", "content-length"], frame.Headers.Keys);
            // The length counts UTF-8 bytes, not characters. For the text with a joiner, the five
            // letters take 10 bytes, the joiner 3 and the surrounding JSON 11, giving 24 bytes for
            // 17 characters.
            Assert.Equal(Encoding.UTF8.GetByteCount(body).ToString(System.Globalization.CultureInfo.InvariantCulture), frame["content-length"]);
        }
        else
        {
            Assert.Equal(["message-id", "destination"], frame.Headers.Keys);
            // The id differs from send to send, so only its GUID form can be checked.
            Assert.True(Guid.TryParse(frame["message-id"], out _));
        }
    }

    [Fact]
    public void A_persian_chat_text_of_five_letters_counts_ten_bytes()
    {
        bed.Socket.SendPublicChatMessage("text", "سلامت");
        bed.StepUntil(() => peer.Sends("/app/chats/general/send").Any());

        // The JSON around the text takes 11 bytes and the five letters two bytes each, so 11 + 10
        // = 21. Counting characters would give 16.
        Assert.Equal("21", peer.Sends("/app/chats/general/send").Single()["content-length"]);
    }

    [Fact]
    public void Subscriptions_and_unsubscriptions_name_their_destinations_and_ids()
    {
        var socket = bed.Socket;
        // Supplies the player's own id, from which PVChatSubscribe builds the shared chat id, so
        // it must be set before that call.
        SocketHandler.PlayerUserIdSource = () => "aaaaaaaaaaaabbbbbbbbbbbb";
        socket.roomId = "r1";
        socket.matchId = "m1";
        socket.eventSub();
        socket.eventSub2();
        socket.publicChatSubscribe();
        socket.PVChatSubscribe("ccccccccccccdddddddddddd");
        // The ids are copied now because unsubscribing resets both fields to empty strings.
        var publicId = socket.publicChatSub;
        var privateId = socket.pvChatSub;
        socket.eventSubMatch();
        socket.eventSubMatch2();
        socket.eventUnSubMatch();
        socket.eventUnSubMatch2();
        socket.publicChatUNSubscribe();
        socket.PVChatUNSubscribe("ccccccccccccdddddddddddd");
        // Both chats are already unsubscribed here, so these two repeated calls must send nothing.
        socket.publicChatUNSubscribe();
        socket.PVChatUNSubscribe("x");
        bed.StepUntil(() => peer.Received.Count(r => r.Frame.Command == StompFrame.UNSUBSCRIBE) == 4);
        // Gives an unwanted fifth UNSUBSCRIBE time to arrive; the comparison with four ids below
        // would then fail.
        bed.RunFor(0.2f);

        // Skips the two subscriptions that precede the ones made in this test.
        var subscribed = peer.Received.Select(r => r.Frame).Where(f => f.Command == StompFrame.SUBSCRIBE).Skip(2).ToList();
        Assert.Equal(["/topic/rooms/r1", "/user/queue/rooms/r1", "/topic/chats/general", "/topic/chats/aaaaaaaaaaaadddddddddddd", "/topic/matches/m1", "/user/queue/matches/m1"],
            subscribed.Select(f => f["destination"]));
        Assert.Equal([socket.recipte2, socket.recipte3, publicId, privateId, socket.recipteEventSubMatch, socket.recipteEventSubMatch2], subscribed.Select(f => f["id"]));
        var unsubscribed = peer.Received.Select(r => r.Frame).Where(f => f.Command == StompFrame.UNSUBSCRIBE).ToList();
        Assert.Equal([socket.recipteEventSubMatch, socket.recipteEventSubMatch2, publicId, privateId], unsubscribed.Select(f => f["id"]));
        Assert.Equal("", socket.publicChatSub);
        Assert.Equal("", socket.pvChatSub);
    }

    [Fact]
    public void Guards_send_nothing_and_show_the_connection_error_while_the_socket_is_not_open()
    {
        // The socket is still open for this first call, so it is the turn that holds the card
        // back, not the connection.
        bed.Socket.turn = 2;
        bed.Socket.matchId = "m1";
        bed.Socket.SendCard("p2");
        peer.Drop();
        // The client must have noticed the drop before the next calls, or they would still find an
        // open socket.
        bed.StepUntil(() => bed.LastSocket.State == WebSocketConnectionState.Closed);
        var sent = bed.LastSocket.Sent.Count;

        bed.Socket.SendCreate(1, false, false);
        bed.Socket.publicChatSubscribe();

        // Each of the two refused calls opens its own error panel. The refused SendCreate(1, ...)
        // must also leave activeLeauge at 0.
        Assert.Equal(["Menu", "Menu"], bed.ErrorPanelsOpened);
        Assert.Equal(sent, bed.LastSocket.Sent.Count);
        Assert.Equal(0, bed.Socket.activeLeauge);
        Assert.Empty(peer.Sends("/app/matches/m1/play"));
    }

    [Fact]
    public void A_lone_line_feed_only_moves_the_last_receive_time()
    {
        // Moves the clock away from the connection time, so an unchanged lastRecive could not pass
        // the check below.
        bed.Host.ManualClock.Advance(5);
        var before = bed.LastSocket.Sent.Count;
        var recipte = bed.Socket.recipte;

        bed.Socket.HandleReceivedMessage("\n");

        Assert.Equal(bed.Host.ManualClock.LocalNow, bed.Socket.lastRecive);
        Assert.Equal(before, bed.LastSocket.Sent.Count);
        Assert.Equal(recipte, bed.Socket.recipte);
        Assert.Empty(bed.Host.Errors);
    }

    [Fact]
    public void Keep_alive_sends_a_line_feed_every_heartbeat_while_open()
    {
        // The extra half second lets the third heartbeat fall inside the run while staying short
        // of a fourth.
        bed.RunFor(SocketHandler.DefaultHeartbeat * 3 + 0.5f, 0.5f);

        Assert.Equal(3, bed.LastSocket.Sent.Count(t => t == "\n"));
    }

    [Fact]
    public void ConnectP_does_nothing_while_the_socket_is_open_or_connecting()
    {
        bed.Socket.ConnectP();
        // Leaves time for an unwanted second connection to show up both in the factory and at the
        // peer.
        bed.RunFor(1f);

        Assert.Single(bed.Sockets.Sockets);
        Assert.Equal(1, peer.Connections);
    }

    /// <summary>
    /// The first two rows swap the arguments and expect the same result: the first 12 characters of
    /// the lower id followed by the last 12 of the higher. Equal ids give the id itself. With
    /// "short" as the higher id there is nothing from position 12 on, so only the first half
    /// remains, and two empty ids give an empty string.
    /// </summary>
    [Theory]
    [InlineData("aaaaaaaaaaaabbbbbbbbbbbb", "ccccccccccccdddddddddddd", "aaaaaaaaaaaadddddddddddd")]
    [InlineData("ccccccccccccdddddddddddd", "aaaaaaaaaaaabbbbbbbbbbbb", "aaaaaaaaaaaadddddddddddd")]
    [InlineData("665f1c2ab3e4d5f6a7b8c9d0", "665f1c2ab3e4d5f6a7b8c9d0", "665f1c2ab3e4d5f6a7b8c9d0")]
    [InlineData("short", "aaaaaaaaaaaabbbbbbbbbbbb", "aaaaaaaaaaaa")]
    [InlineData("", "", "")]
    public void MergeObjectIds_gives_both_players_the_same_pair_id(string a, string b, string expected) =>
        Assert.Equal(expected, SocketHandler.MergeObjectIds(a, b));

    /// <summary>
    /// Maps a row name of Operations to its call. There is no default case, so a name missing here
    /// sends nothing and its destination never receives a frame.
    /// </summary>
    private static void Run(string operation, SocketHandler s)
    {
        switch (operation)
        {
            case "create league 1": s.SendCreate(1, false, false); break;
            // League 6 is written as type "free". In the friendly case below, the second argument
            // decides the type and the 3 does not appear in the body.
            case "create free": s.SendCreate(6, false, false); break;
            case "create friendly": s.SendCreate(3, true, false); break;
            case "start": s.startMatchLeaugeEvent(); break;
            case "cancel": s.CancelMatchLeaugeEvent(); break;
            case "chat invite": s.startChatMatchEvent(); break;
            case "join chat match": s.JoinChatMatch("r9"); break;
            case "join friendly": s.JoinFriendlyMatch(); break;
            case "friendly invite": s.SendFriendlyGameReq(); break;
            case "ready": s.Ready(); break;
            case "fetch": s.Fetch(); break;
            case "card": s.SendCard("p14"); break;
            case "hokm": s.SendHokm("d"); break;
            case "game emoji": s.SendGameChatMessage("emoji", 3); break;
            case "game dialog": s.SendGameChatMessage("dialog", 12); break;
            case "public text": s.SendPublicChatMessage("text", "سلامت"); break;
            case "public text with a joiner": s.SendPublicChatMessage("text", "می\u200cروم"); break;
            case "public emoji": s.SendPublicChatMessage("emoji", "4"); break;
            case "private text": s.SendPVChatMessage("u2", "text", "hi"); break;
            case "private emoji": s.SendPVChatMessage("u2", "emoji", "7"); break;
        }
    }
}
