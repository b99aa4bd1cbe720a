/*
 * Starts the client on an empty data folder and checks that start-up ends with one live STOMP
 * connection and two subscribed personal queues. The evidence comes from three sides: the
 * channel's own state, the recorded frames and the server's broker.
 */
using Hokm.Client.Api;
using Hokm.Client.Realtime;
using Hokm.Server.Stomp;
using Microsoft.Extensions.DependencyInjection;
using StompFrame = Hokm.Client.Realtime.StompFrame;

namespace Hokm.EndToEnd.Tests.Match;

public sealed class StartupToSocketTests : IAsyncLifetime
{
    private ClientAgainstServer run = null!;

    public async Task InitializeAsync() => run = await ClientAgainstServer.StartAsync();

    public async Task DisposeAsync() => await run.DisposeAsync();

    [Fact]
    public void A_first_start_with_an_empty_data_folder_ends_connected_with_both_personal_queues_subscribed()
    {
        run.StartClient();
        // Waits for the error queue's receipt, since the checks below need the server to have
        // handled that subscription.
        run.RunUntil(() => run.Host.Screens.ActiveName == "Menu" && SocketHandler.instance is { IsStompConnected: true, errorRecipte.Length: > 0 }
            && Receipts().Contains(SocketHandler.instance.errorRecipte), 30, "menu with a connected socket");

        var socket = run.Socket;
        Assert.Same(run.Host.PersistentRoot, socket.Node.Parent);
        Assert.Same(socket, NetHandler.RealtimeChannel);
        Assert.True(socket.IsRunning);
        // The channel holds whole seconds, so 1000 ms and 2000 ms become 1 and 2.
        Assert.Equal((ClientAgainstServer.HeartbeatMs / 1000, ClientAgainstServer.HeartbeatTimeoutMs / 1000), (socket.heartbeat, socket.heartbeattimeOut));
        Assert.Equal(1, run.Sockets.Created);
        var sent = run.Sockets.SentFrames();
        Assert.Equal([StompFrame.CONNECT, StompFrame.SUBSCRIBE, StompFrame.SUBSCRIBE], sent.Take(3).Select(f => f.Command));
        // The header stays in milliseconds and carries the interval in both places, not the 2000
        // ms timeout.
        Assert.Equal("1000,1000", sent[0]["heart-beat"]);
        Assert.Equal(["/user/queue/rooms", "/user/queue/error"], sent.Skip(1).Take(2).Select(f => f["destination"]));
        // Compares the full list, so a missing, extra or swapped receipt fails.
        Assert.Equal([socket.recipte, socket.errorRecipte], Receipts());
        Assert.NotEmpty(socket.username);

        var broker = run.Server.Services.GetRequiredService<IStompBroker>();
        // Sends through the server's broker to confirm both subscriptions from the server side,
        // under the user id the client holds.
        Assert.Equal(1, broker.SendToUser(run.Infos.UserId, "/user/queue/rooms", "{}"));
        Assert.Equal(1, broker.SendToUser(run.Infos.UserId, "/user/queue/error", "{}"));
        Assert.Empty(run.Host.Errors);
    }

    private List<string> Receipts() =>
        run.Sockets.ReceivedFrames().Where(f => f.Command == "RECEIPT").Select(f => f["receipt-id"]).ToList();
}
