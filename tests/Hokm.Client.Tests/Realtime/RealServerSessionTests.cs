/*
 * Checks how the session subscribes, notices a lost connection and recovers it. InitializeAsync
 * starts the server with short heart-beats and connects the client through a FreezingProxy. Tests
 * then break the link either by closing the user's sessions inside the server or by freezing the
 * proxy, and let the bed step in real time until the client has reacted. What happened is read
 * from the frames recorded for each socket: index 0 is the first connection and every reconnection
 * adds one. Tests on the table first call EnterMatch and then load the Game screen, because the
 * client recovers differently there than on the menu.
 */
using System.Text.Json.Nodes;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Server;
using Hokm.Server.Configuration;
using Hokm.Server.Stomp;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using StompFrame = Hokm.Client.Realtime.StompFrame;

namespace Hokm.Client.Tests.Realtime;

/// <summary>
/// The session against the whole game server (accounts, tokens, rooms, matches, bots) with heart-beats of 1 s and a
/// time-out of 3 s from its configuration file. A registered guest plays a league match at the server's normal pace,
/// so the match is still running while its connection is dropped and brought back.
/// </summary>
public sealed class RealServerSessionTests : IAsyncLifetime
{
    /// <summary>
    /// Both values go to the server's configuration in milliseconds and to the client in seconds,
    /// so the two ends keep the same rhythm. The time limits asserted below are computed from them.
    /// </summary>
    private const int HeartbeatSeconds = 1;
    private const int TimeoutSeconds = 3;
    private readonly string folder = Path.Combine(Path.GetTempPath(), "hokm-realtime-tests", Guid.NewGuid().ToString("N"));
    private ServerHost server = null!;
    private FreezingProxy path = null!;
    private ChannelTestBed bed = null!;
    private GuestAccount guest = null!;
    private string userId = "";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(folder);
        // Starts from the default configuration and replaces only the heart-beat entry, so all
        // other game settings stay as the server ships them.
        var config = JsonNode.Parse(ConfigTree.Load(null).Root.GetRawText())!.AsObject();
        config["client"]!["heartbeat2"] = new JsonObject { ["intervalMs"] = HeartbeatSeconds * 1000, ["timeoutMs"] = TimeoutSeconds * 1000 };
        var configPath = Path.Combine(folder, "config.json");
        await File.WriteAllTextAsync(configPath, config.ToJsonString());
        server = await ServerHost.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DbPath = Path.Combine(folder, "server.db"),
            ConfigPath = configPath,
            Logging = logging => logging.ClearProviders(),
        });
        guest = await GuestAccount.RegisterAsync(server.BaseAddress);
        userId = guest.UserId;
        var token = guest.Token;
        // Only the client's socket passes through the proxy; the registration above went to the
        // server directly. Freezing the proxy therefore affects nothing but the realtime
        // connection.
        path = new FreezingProxy(server.BaseAddress.Port);
        bed = new ChannelTestBed(SocketHandler.SocketUrlFor("http://127.0.0.1:" + path.Port + "/"), userId, token: token,
            heartbeat: HeartbeatSeconds, heartbeattimeOut: TimeoutSeconds);
        bed.WaitConnected();
    }

    public async Task DisposeAsync()
    {
        // The client goes first so that it does not try to reconnect while the proxy and the
        // server shut down. The folder goes last because it holds the server's database.
        bed.Dispose();
        await path.DisposeAsync();
        await server.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    private SocketHandler Socket => bed.Socket;

    [Fact]
    public void Connected_is_answered_by_subscribing_the_two_personal_queues_in_order_and_the_server_confirms_both()
    {
        // The error queue is subscribed second, so its receipt is the last of the two to wait for.
        bed.StepUntil(() => Receipts(0).Contains(Socket.errorRecipte), what: "receipt of the error queue");

        var sent = Frames(bed.Sockets.Sockets[0].Sent).Take(3).ToList();
        // One second of heart-beat becomes 1000 ms in both directions, and the host header is sent
        // empty.
        Assert.Equal("CONNECT\naccept-version:1.2\nheart-beat:1000,1000\nhost:\n\n\0", bed.Sockets.Sockets[0].Sent.First());
        Assert.Equal([StompFrame.CONNECT, StompFrame.SUBSCRIBE, StompFrame.SUBSCRIBE], sent.Select(f => f.Command));
        Assert.Equal(["/user/queue/rooms", "/user/queue/error"], sent.Skip(1).Select(f => f["destination"]));
        Assert.All(sent.Skip(1), f => Assert.Equal(["id", "receipt", "destination"], f.Headers.Keys));
        // Each subscription uses its own id as the receipt id, which lets a returning receipt be
        // matched to the queue it confirms.
        Assert.All(sent.Skip(1), f => Assert.Equal(f["id"], f["receipt"]));
        Assert.Equal([Socket.recipte, Socket.errorRecipte], sent.Skip(1).Select(f => f["id"]));
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", Socket.recipte);
        Assert.Equal([Socket.recipte, Socket.errorRecipte], Receipts(0));
        Assert.Equal(guest.Name, Socket.username);
        Assert.True(Socket.IsStompConnected);
    }

    [Fact]
    public void Both_match_receipts_send_one_ready_and_a_second_pair_one_fetch_that_the_server_answers_with_a_snapshot()
    {
        EnterMatch();

        Assert.True(Socket.firstready);
        // Repeats by hand what the two match receipts trigger. Since firstready is already set,
        // this second pair must lead to a fetch and not to another ready message.
        Socket.eventSubMatch();
        Socket.eventSubMatch2();
        bed.StepInRealTime(() => Snapshots(0) > 0, "snapshot");

        var sends = Sends(0);
        Assert.Single(sends, d => d == "/app/matches/" + Socket.matchId + "/ready");
        Assert.Single(sends, d => d == "/app/matches/" + Socket.matchId + "/fetch");
        Assert.Equal(4, Socket.users.Count);
        Assert.Equal(userId, Socket.users[0].userid);
    }

    [Fact]
    public void On_the_table_a_dropped_socket_is_noticed_after_the_time_out_and_the_match_is_subscribed_and_fetched_again()
    {
        EnterMatch();
        bed.LoadScreen("Game");
        var dropped = bed.Host.ManualClock.LocalNow;

        // Exactly one session is closed, which confirms that the guest had a single connection.
        Assert.Equal(1, Broker.CloseUserSessions(userId));
        bed.StepInRealTime(() => bed.Sockets.Sockets.Count == 2, "second socket");
        var noticed = bed.Host.ManualClock.LocalNow;
        // From the moment the new socket is created until its snapshot has been handled, match
        // events are held back and the panel covers the table.
        Assert.True(Socket.stopEveryMatchRecive);
        Assert.True(Socket.IsReconnecting);
        Assert.True(bed.Panel("Game")!.Node.Active);
        bed.StepInRealTime(() => Snapshots(1) > 0 && !Socket.stopEveryMatchRecive, "snapshot after the reconnection");

        // With a 3 s time-out and a 1 s heart-beat the allowed range is 3 to 8 seconds, measured
        // on the host's clock from the drop to the creation of the second socket.
        Assert.InRange((noticed - dropped).TotalSeconds, TimeoutSeconds, TimeoutSeconds + 3 + HeartbeatSeconds + 1);
        var room = Socket.roomId;
        var match = Socket.matchId;
        var subscribed = Frames(bed.Sockets.Sockets[1].Sent).Where(f => f.Command == StompFrame.SUBSCRIBE).Select(f => f["destination"]);
        Assert.Equal(["/user/queue/rooms", "/user/queue/error", "/topic/rooms/" + room, "/user/queue/rooms/" + room,
            "/topic/matches/" + match, "/user/queue/matches/" + match], subscribed);
        // The match had already begun, so the new socket sends a fetch and no second ready
        // message.
        Assert.Equal(["/app/matches/" + match + "/fetch"], Sends(1));
        // The reconnection lasts as long as the connection it opened: the flag stays set and the
        // lock stays taken even though play has resumed and the panel is gone.
        Assert.True(Socket.IsReconnecting);
        Assert.Equal(0, Socket._reconnectLock.CurrentCount);
        Assert.False(bed.Panel("Game")!.Node.Active);
    }

    [Fact]
    public void Triggers_in_the_same_frame_open_one_socket_and_the_lock_is_released_when_that_connection_ends()
    {
        EnterMatch();
        bed.LoadScreen("Game");
        Broker.CloseUserSessions(userId);
        bed.StepInRealTime(() => bed.LastSocket.State == WebSocketConnectionState.Closed, "closed socket");

        // The first call takes the lock and opens the socket. The second finds it taken and
        // returns a completed task at once, and the three triggers after it must not open a socket
        // either.
        var first = Socket.ReconnectGame();
        var second = Socket.ReconnectGame();
        Socket.TableResumed();
        Socket.NetworkReachableAgain();
        ((IRealtimeChannel)Socket).ReconnectGame();

        Assert.True(second.IsCompleted);
        bed.StepInRealTime(() => Snapshots(1) > 0, "snapshot on the new socket");
        // A full time-out of further running gives any surplus trigger the time to open a third
        // socket before the count is checked.
        var settled = DateTime.UtcNow.AddSeconds(TimeoutSeconds);
        bed.StepInRealTime(() => DateTime.UtcNow > settled, "a quiet stretch");
        Assert.Equal(2, bed.Sockets.Sockets.Count);
        Assert.False(first.IsCompleted);
        Assert.Equal(0, Socket._reconnectLock.CurrentCount);

        // Ending the second connection is what completes the first call and frees the lock. At
        // that moment there are still two sockets; the third comes later from the watchdog.
        Broker.CloseUserSessions(userId);
        bed.StepInRealTime(() => first.IsCompleted, "end of the reconnection");
        Assert.False(Socket.IsReconnecting);
        Assert.Equal(1, Socket._reconnectLock.CurrentCount);
        Assert.Equal(2, bed.Sockets.Sockets.Count);

        bed.StepInRealTime(() => bed.Sockets.Sockets.Count == 3 && Receipts(2).Contains(Socket.errorRecipte), "the watchdog's next socket");
        Assert.Equal(["/user/queue/rooms", "/user/queue/error"],
            Frames(bed.Sockets.Sockets[2].Sent).Where(f => f.Command == StompFrame.SUBSCRIBE).Take(2).Select(f => f["destination"]));
    }

    [Fact]
    public void On_the_menu_the_watchdog_leaves_the_heart_beating_socket_alone_and_reopens_a_dropped_one_without_the_reconnection_procedure()
    {
        // Twice the time-out, 6 seconds: long enough for a socket to be replaced if the server's
        // heart-beats were not counted as signs of life.
        var quiet = DateTime.UtcNow.AddSeconds(TimeoutSeconds * 2);
        bed.StepInRealTime(() => DateTime.UtcNow > quiet, "two time-outs of the server's heart-beats");
        Assert.Single(bed.Sockets.Sockets);
        Assert.Equal(WebSocketConnectionState.Open, bed.LastSocket.State);
        Assert.False(Socket.IsReconnecting);

        var dropped = bed.Host.ManualClock.LocalNow;
        Broker.CloseUserSessions(userId);
        var reconnecting = false;
        var panelShown = false;
        bed.StepInRealTime(() => bed.Sockets.Sockets.Count == 2 && Receipts(1).Contains(Socket.errorRecipte), "socket reopened", eachFrame: () =>
        {
            // Both flags are sampled on every frame, because a reconnection or a panel that came
            // and went would not be visible at the end.
            reconnecting |= Socket.IsReconnecting;
            panelShown |= bed.Panel("Menu")!.Node.Active;
        });

        Assert.False(reconnecting);
        Assert.False(panelShown);
        // The upper limit is 9 seconds, one more than on the table, because the time is read only
        // after the new socket has received its subscription receipt.
        Assert.InRange((bed.Host.ManualClock.LocalNow - dropped).TotalSeconds, TimeoutSeconds, TimeoutSeconds + 3 + HeartbeatSeconds + 2);
        Assert.Equal(1, Socket._reconnectLock.CurrentCount);
    }

    [Fact]
    public void On_the_table_an_open_connected_socket_only_fetches_frees_the_lock_at_once_and_gets_a_snapshot()
    {
        EnterMatch();
        bed.LoadScreen("Game");
        var sent = bed.LastSocket.Sent.Count;
        var snapshots = Snapshots(0);

        // No frame is stepped between the counts above and the assertions below, so everything
        // asserted about the fetch and the lock has to happen within this call.
        var reconnection = Socket.ReconnectGame();

        Assert.True(reconnection.IsCompleted);
        Assert.False(Socket.IsReconnecting);
        Assert.Equal(1, Socket._reconnectLock.CurrentCount);
        // One frame more than before, the fetch checked on the next line: an open connection needs
        // no new CONNECT or subscriptions.
        Assert.Equal(sent + 1, bed.LastSocket.Sent.Count);
        Assert.Contains("destination:/app/matches/" + Socket.matchId + "/fetch\n", bed.LastSocket.Sent.Last(), StringComparison.Ordinal);
        bed.StepInRealTime(() => Snapshots(0) > snapshots, "snapshot");
        Assert.Single(bed.Sockets.Sockets);
    }

    [Fact]
    public void On_the_table_a_connection_that_stops_answering_is_replaced_after_the_time_out_and_the_match_fetched_again()
    {
        EnterMatch();
        bed.LoadScreen("Game");
        var frozen = bed.Host.ManualClock.LocalNow;

        // Unlike a closed session, a frozen path gives the client no sign of the end; only the
        // missing heart-beats can reveal it. Sockets opened afterwards pass through the proxy
        // normally.
        path.Freeze();
        bed.StepInRealTime(() => bed.Sockets.Sockets.Count == 2, "second socket");
        var noticed = bed.Host.ManualClock.LocalNow;
        bed.StepInRealTime(() => Snapshots(1) > 0 && !Socket.stopEveryMatchRecive, "snapshot after the reconnection");

        Assert.InRange((noticed - frozen).TotalSeconds, TimeoutSeconds, TimeoutSeconds + 3 + HeartbeatSeconds + 1);
        // The client has to close the silent socket itself, since nothing arrives through the
        // frozen path to end it.
        Assert.Equal(WebSocketConnectionState.Closed, bed.Sockets.Sockets[0].State);
        Assert.Equal(["/app/matches/" + Socket.matchId + "/fetch"], Sends(1));
        Assert.Contains("/user/queue/matches/" + Socket.matchId,
            Frames(bed.Sockets.Sockets[1].Sent).Where(f => f.Command == StompFrame.SUBSCRIBE).Select(f => f["destination"]));
    }

    [Fact]
    public void On_the_menu_a_connection_that_stops_answering_is_replaced_by_ConnectP_after_the_time_out()
    {
        var frozen = bed.Host.ManualClock.LocalNow;
        path.Freeze();
        var reconnecting = false;
        // The receipt on socket 1 proves that the replacement is not just open but also subscribed
        // and answered by the server.
        bed.StepInRealTime(() => bed.Sockets.Sockets.Count == 2 && Receipts(1).Contains(Socket.errorRecipte), "socket replaced",
            eachFrame: () => reconnecting |= Socket.IsReconnecting);

        Assert.False(reconnecting);
        Assert.InRange((bed.Host.ManualClock.LocalNow - frozen).TotalSeconds, TimeoutSeconds, TimeoutSeconds + 3 + HeartbeatSeconds + 2);
        Assert.Equal(WebSocketConnectionState.Closed, bed.Sockets.Sockets[0].State);
    }

    [Fact]
    public void The_menu_coming_back_with_the_public_chat_open_subscribes_the_chat_again_with_a_new_id_that_the_server_confirms()
    {
        Socket.publicChatSubscribe();
        // Kept from before the drop, because subscribing again replaces publicChatSub.
        var oldId = Socket.publicChatSub;
        Broker.CloseUserSessions(userId);
        bed.StepInRealTime(() => bed.LastSocket.State == WebSocketConnectionState.Closed, "closed socket");

        Socket.MenuResumed(publicChatOpen: true);
        bed.StepInRealTime(() => bed.Sockets.Sockets.Count == 2 && Frames(bed.Sockets.Sockets[1].Sent).Any(f => f["destination"] == "/topic/chats/general"),
            "chat subscription");

        Assert.False(Socket.stopEveryChatRecive);
        Assert.NotEqual(oldId, Socket.publicChatSub);
        // Single also makes sure that the chat is subscribed only once on the new socket.
        Assert.Equal(Socket.publicChatSub, Frames(bed.Sockets.Sockets[1].Sent).Single(f => f["destination"] == "/topic/chats/general")["id"]);
        bed.StepInRealTime(() => Receipts(1).Contains(Socket.publicChatSub), "the server's receipt of the chat subscription");
    }

    /// <summary>
    /// Taken from the running server's own services, so a test can end the user's sessions from the
    /// server side without going through the client.
    /// </summary>
    private IStompBroker Broker => server.Services.GetRequiredService<IStompBroker>();

    /// <summary>A league game with three bots: created, matched, subscribed, ready and started.</summary>
    private void EnterMatch()
    {
        // Waits for both conditions: firstready is set once the match subscriptions are confirmed,
        // and UsersInfo once the Started event has filled the seats.
        Socket.SendCreate(1, friendly: false, chatMatch: false);
        bed.StepInRealTime(() => Socket.firstready && Socket.UsersInfo, "started match");
    }

    /// <summary>
    /// Heart-beats are bare line ends that parse to an empty command, so they are dropped here and
    /// do not disturb frame counts or order.
    /// </summary>
    private static IEnumerable<StompMessage> Frames(IEnumerable<string> texts) =>
        texts.Select(t => new StompMessageSerializer().Deserialize(t)).Where(f => f.Command.Length > 0);

    /// <summary>
    /// Gives an empty list for a socket that has not been opened yet, so a wait can ask about
    /// socket 1 or 2 before it exists. Sends has no such guard and needs the socket to be there.
    /// </summary>
    private List<string> Received(int socket) =>
        bed.Sockets.Sockets.Count > socket ? [.. bed.Sockets.Sockets[socket].ReceivedTexts] : [];

    private List<string> Receipts(int socket) =>
        Frames(Received(socket)).Where(f => f.Command == "RECEIPT").Select(f => f["receipt-id"]).ToList();

    /// <summary>
    /// Keeps only messages to the match, so creating and starting the room does not show up in the
    /// expected lists.
    /// </summary>
    private List<string> Sends(int socket) =>
        Frames(bed.Sockets.Sockets[socket].Sent).Where(f => f.Command == StompFrame.SEND)
            .Select(f => f["destination"]).Where(d => d.StartsWith("/app/matches/", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// Snapshots are told apart from ordinary match events by their action member.
    /// </summary>
    private int Snapshots(int socket) =>
        Frames(Received(socket)).Count(f => f.Command == "MESSAGE" && f.Body.Contains("\"action\"", StringComparison.Ordinal));
}
