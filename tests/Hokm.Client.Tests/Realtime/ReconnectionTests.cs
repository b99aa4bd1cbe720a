using Hokm.Client.Platform;
using Hokm.Client.Realtime;

namespace Hokm.Client.Tests.Realtime;

public sealed class ReconnectionTests : IAsyncLifetime
{
    private StompTestPeer peer = null!;
    private ChannelTestBed bed = null!;

    public async Task InitializeAsync()
    {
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
    public void On_the_table_a_dropped_socket_is_noticed_after_the_time_out_and_the_match_is_subscribed_again()
    {
        OnTableInMatch();
        var dropped = bed.Host.ManualClock.LocalNow;
        peer.Drop();

        bed.StepUntil(() => peer.Connections == 2, 0.5f, "second connection");
        var noticed = bed.Host.ManualClock.LocalNow;
        bed.StepUntil(() => peer.Sends("/app/matches/m1/fetch").Any(), 0.1f, "fetch");

        Assert.InRange((noticed - dropped).TotalSeconds, bed.Socket.heartbeattimeOut, bed.Socket.heartbeattimeOut + 6);
        Assert.True(bed.Socket.stopEveryMatchRecive);
        var resubscribed = peer.FramesOf(2).Where(f => f.Command == StompFrame.SUBSCRIBE).Select(f => f["destination"]).ToList();
        Assert.Equal(["/user/queue/rooms", "/user/queue/error", "/topic/rooms/r1", "/user/queue/rooms/r1", "/topic/matches/m1", "/user/queue/matches/m1"], resubscribed);
        Assert.Empty(peer.Sends("/app/matches/m1/ready"));
        Assert.True(bed.Panel("Game")!.Node.Active);
    }

    [Fact]
    public void Triggers_in_the_same_frame_open_one_socket_and_the_lock_is_held_until_that_connection_ends()
    {
        OnTableInMatch();
        peer.Drop();
        bed.StepUntil(() => bed.LastSocket.State == WebSocketConnectionState.Closed);

        var first = bed.Socket.ReconnectGame();
        var second = bed.Socket.ReconnectGame();
        bed.Socket.TableResumed();
        bed.Socket.NetworkReachableAgain();

        Assert.True(second.IsCompleted);
        bed.StepUntil(() => peer.Connections == 2, 0.1f, "second connection");
        bed.RunFor(2f);
        Assert.Equal(2, peer.Connections);
        Assert.True(bed.Socket.IsReconnecting);
        Assert.False(first.IsCompleted);
        Assert.Equal(0, bed.Socket._reconnectLock.CurrentCount);

        peer.Drop(2);
        bed.StepUntil(() => first.IsCompleted, 0.1f, "reconnection over");
        Assert.False(bed.Socket.IsReconnecting);
        Assert.Equal(1, bed.Socket._reconnectLock.CurrentCount);

        _ = bed.Socket.ReconnectGame();
        bed.StepUntil(() => peer.Connections == 3, 0.1f, "third connection");
        bed.StepUntil(() => peer.FramesOf(3).Count(f => f["destination"] == "/user/queue/error") == 1, 0.1f, "queues again");
    }

    [Fact]
    public void On_the_table_an_open_connected_socket_only_fetches_and_frees_the_lock_at_once()
    {
        OnTableInMatch();
        var sent = bed.LastSocket.Sent.Count;

        var reconnection = bed.Socket.ReconnectGame();

        Assert.True(reconnection.IsCompleted);
        Assert.False(bed.Socket.IsReconnecting);
        Assert.Equal(1, bed.Socket._reconnectLock.CurrentCount);
        Assert.Equal(sent + 1, bed.LastSocket.Sent.Count);
        Assert.Contains("destination:/app/matches/m1/fetch\n", bed.LastSocket.Sent.Last(), StringComparison.Ordinal);
        Assert.Single(bed.Sockets.Sockets);
    }

    [Fact]
    public async Task On_the_menu_the_watchdog_leaves_a_heart_beating_socket_alone_and_reopens_a_dropped_one()
    {
        for (var t = 0f; t < bed.Socket.heartbeattimeOut * 2f; t += 0.5f)
        {
            var heard = bed.LastSocket.ReceivedTexts.Count;
            await peer.Push("\n");
            bed.StepUntil(() => bed.LastSocket.ReceivedTexts.Count > heard, what: "heart-beat");
            bed.Host.Step(0.5f);
        }

        Assert.Equal(1, peer.Connections);
        Assert.False(bed.Socket.IsReconnecting);

        peer.Drop();
        bed.StepUntil(() => peer.Connections == 2, 0.5f, "second connection");
        bed.WaitConnected(2);
        Assert.False(bed.Socket.IsReconnecting);
        Assert.False(bed.Panel("Menu")!.Node.Active);
    }

    [Fact]
    public void On_the_menu_a_socket_silent_past_the_time_out_is_ended_and_replaced_without_the_reconnection_procedure()
    {
        bed.RunFor(bed.Socket.heartbeat + 3f * (bed.Socket.heartbeattimeOut / 3 + 1) + 0.5f, 0.5f);
        bed.WaitConnected(2);

        Assert.Equal(WebSocketConnectionState.Closed, bed.Sockets.Sockets[0].State);
        Assert.Equal(2, peer.Connections);
        Assert.False(bed.Socket.IsReconnecting);
        Assert.False(bed.Panel("Menu")!.Node.Active);
    }

    [Fact]
    public void The_reconnect_panel_retries_at_fifteen_ten_and_five_seconds_left_then_shows_the_connection_error()
    {
        OnTableInMatch();
        var panel = bed.Panel("Game")!;
        panel.Show();

        bed.RunFor(4.9f);
        Assert.Equal(1, peer.Connections);
        bed.StepUntil(() => peer.Connections == 2, 0.1f, "first retry");
        Assert.True(panel.conreq);
        bed.WaitConnected(2);
        bed.StepUntil(() => panel.conreq2, 0.1f, "second mark");
        bed.StepUntil(() => panel.conreq3, 0.1f, "third mark");
        bed.StepUntil(() => peer.Connections == 3, 0.1f, "third retry");
        bed.StepUntil(() => !panel.active, 0.1f, "end of countdown");

        Assert.Equal(["Game"], bed.ReconnectPanelErrors);
        Assert.Equal(Reconnect.Duration, panel.time);
        Assert.False(panel.conreq || panel.conreq2 || panel.conreq3);
        Assert.True(panel.Node.Active);
    }

    [Fact]
    public void The_menu_coming_back_with_the_public_chat_open_subscribes_the_chat_again_with_a_new_id()
    {
        bed.Socket.publicChatSubscribe();
        var oldId = bed.Socket.publicChatSub;
        peer.Drop();
        bed.StepUntil(() => bed.LastSocket.State == WebSocketConnectionState.Closed);

        bed.Socket.MenuResumed(publicChatOpen: true);
        bed.WaitConnected(2);
        bed.StepUntil(() => peer.FramesOf(2).Any(f => f["destination"] == "/topic/chats/general"), 0.05f, "chat subscription");

        Assert.False(bed.Socket.stopEveryChatRecive);
        Assert.NotEqual(oldId, bed.Socket.publicChatSub);
        Assert.Equal(bed.Socket.publicChatSub, peer.FramesOf(2).Single(f => f["destination"] == "/topic/chats/general")["id"]);
    }

    [Fact]
    public async Task Without_connected_the_match_resubscription_gives_up_after_eight_seconds_and_reconnects()
    {
        bed.Dispose();
        await peer.DisposeAsync();
        peer = await StompTestPeer.Start();
        peer.Silent = true;
        bed = new ChannelTestBed(peer.SocketUrl);
        bed.Socket.stopEveryMatchRecive = true;
        bed.StepUntil(() => bed.Sockets.Sockets.Count == 1 && bed.LastSocket.State == WebSocketConnectionState.Open);

        bed.RunFor(SocketHandler.ConnectedTimeout + 0.5f);
        bed.StepUntil(() => peer.Connections == 2, 0.1f, "second connection");

        Assert.Contains((LogType.Warning, SocketHandler.ConnectedTimeoutWarning), bed.Logged);
        Assert.DoesNotContain(peer.Received, r => r.Frame.Command == StompFrame.SUBSCRIBE);
    }

    private void OnTableInMatch()
    {
        bed.Socket.roomId = "r1";
        bed.Socket.matchId = "m1";
        bed.Socket.firstready = true;
        bed.LoadScreen("Game");
    }
}
