/*
 * Exercises reconnection end to end, with a real socket client talking to an in-process
 * StompTestPeer. Setup leaves one finished connection, so peer.Connections starts at 1 and the
 * tests wait for it to reach 2 or 3. Time passes only as ChannelTestBed steps the client through
 * RunFor and StepUntil. One test follows the panel's countdown, the other the timeout that applies
 * when the peer stays silent after the socket opens.
 */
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
    public void The_reconnect_panel_retries_at_fifteen_ten_and_five_seconds_left_then_shows_the_connection_error()
    {
        OnTableInMatch();
        var panel = bed.Panel("Game")!;
        panel.Show();

        // No retry may start during the first 4.9 seconds, so the count is still the one
        // connection from setup.
        bed.RunFor(4.9f);
        Assert.Equal(1, peer.Connections);
        bed.StepUntil(() => peer.Connections == 2, 0.1f, "first retry");
        Assert.True(panel.conreq);
        bed.WaitConnected(2);
        bed.StepUntil(() => panel.conreq2, 0.1f, "second mark");
        bed.StepUntil(() => panel.conreq3, 0.1f, "third mark");
        bed.StepUntil(() => peer.Connections == 3, 0.1f, "third retry");
        bed.StepUntil(() => !panel.active, 0.1f, "end of countdown");

        // The countdown must report one error for the Game screen, then restore the full time and
        // clear the three marks.
        Assert.Equal(["Game"], bed.ReconnectPanelErrors);
        Assert.Equal(Reconnect.Duration, panel.time);
        Assert.False(panel.conreq || panel.conreq2 || panel.conreq3);
        Assert.True(panel.Node.Active);
    }

    [Fact]
    public async Task Without_connected_the_match_resubscription_gives_up_after_eight_seconds_and_reconnects()
    {
        // Silent has to be set before the client connects, so setup's pair is replaced.
        // Reassigning the fields lets DisposeAsync clean up the new pair.
        bed.Dispose();
        await peer.DisposeAsync();
        peer = await StompTestPeer.Start();
        peer.Silent = true;
        bed = new ChannelTestBed(peer.SocketUrl);
        bed.Socket.stopEveryMatchRecive = true;
        // Waits for the open socket only, because a silent peer never completes the STOMP
        // handshake.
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
