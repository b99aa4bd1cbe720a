/*
 * Exercises ClientWebSocketConnection over a real loopback socket against a StompTestPeer. Each
 * test gets a connection from Create, which passes mainThread.Add as the way to post work and
 * records what the events say as short strings in the shared events list. Queued work runs only
 * when the test calls Pump or PumpUntil, so a test must pump before it can expect an event. The
 * task returned by Connect lasts as long as the connection, and the tests await it to learn that
 * the connection has ended.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;

namespace Hokm.Client.Tests.Realtime;

public sealed class ClientWebSocketConnectionTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    /// <summary>
    /// Stands in for the main thread's work queue: the connection adds actions to it and the test
    /// thread takes them out and runs them.
    /// </summary>
    private readonly BlockingCollection<Action> mainThread = new();
    private readonly List<string> events = new();
    private StompTestPeer peer = null!;

    public async Task InitializeAsync() => peer = await StompTestPeer.Start();

    public async Task DisposeAsync() => await peer.DisposeAsync();

    [Fact]
    public async Task Opens_sends_receives_in_order_and_ends_when_the_peer_drops()
    {
        var connection = Create(peer.SocketUrl + "secret-token");
        var life = connection.Connect();
        PumpUntil(() => events.Contains("open"));
        Assert.Equal(WebSocketConnectionState.Open, connection.State);

        connection.Send("CONNECT\naccept-version:1.2\n\n\0");
        // One message comes back after CONNECT. It is waited for first so that the 20 sent below
        // bring the count to exactly 21.
        PumpUntil(() => events.Count(e => e.StartsWith("message", StringComparison.Ordinal)) == 1);
        for (var i = 0; i < 20; i++)
            await peer.Message("/topic/t", "{\"n\":" + i + "}");
        PumpUntil(() => events.Count(e => e.StartsWith("message", StringComparison.Ordinal)) == 21);
        // Cuts the number out of each body: in {"n":7} the match on "n": is four characters long,
        // so the slice from there to the first closing brace is 7.
        var bodies = events.Where(e => e.Contains("\"n\":", StringComparison.Ordinal)).Select(e => e[(e.IndexOf("\"n\":", StringComparison.Ordinal) + 4)..e.IndexOf('}')]);
        Assert.Equal(Enumerable.Range(0, 20).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), bodies);

        peer.Drop();
        await life.WaitAsync(Patience);
        // The connection's task can complete while the close event is still queued, so the queue
        // is pumped once more before the state is checked.
        PumpUntil(() => events.Contains("close"));
        Assert.Equal(WebSocketConnectionState.Closed, connection.State);
        Assert.Equal(["secret-token"], peer.Tokens);
    }

    [Fact]
    public async Task Close_ends_the_connection_with_a_handshake()
    {
        var connection = Create(peer.SocketUrl + "t");
        var life = connection.Connect();
        PumpUntil(() => events.Contains("open"));

        connection.Close();

        await life.WaitAsync(Patience);
        PumpUntil(() => events.Contains("close"));
        Assert.DoesNotContain(events, e => e.StartsWith("error", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Cancelled_connection_raises_nothing_more()
    {
        var connection = Create(peer.SocketUrl + "t");
        var life = connection.Connect();
        PumpUntil(() => events.Contains("open"));
        await peer.Message("/topic/t", "{}");
        // Exactly two events, open and the first message, so nothing else has been reported before
        // the cancellation.
        PumpUntil(() => events.Count == 2);

        // The queue is not pumped between this message and the cancellation, so anything already
        // posted for it is still waiting when Pump runs below and must then add nothing.
        await peer.Message("/topic/t", "{\"late\":1}");
        connection.CancelConnection();
        await life.WaitAsync(Patience);
        Pump();

        Assert.Equal(WebSocketConnectionState.Closed, connection.State);
        Assert.DoesNotContain(events, e => e.Contains("late", StringComparison.Ordinal) || e == "close");
    }

    [Fact]
    public async Task A_refused_connection_reports_an_error_without_the_token_and_completes()
    {
        var connection = Create($"ws://127.0.0.1:{FreePort()}/ws?access_token=secret-token");
        var life = connection.Connect();

        await life.WaitAsync(Patience);
        PumpUntil(() => events.Contains("close"));
        var error = Assert.Single(events, e => e.StartsWith("error", StringComparison.Ordinal));
        Assert.DoesNotContain("secret-token", error, StringComparison.Ordinal);
        Assert.Equal(WebSocketConnectionState.Closed, connection.State);

        // After the end, Send must not throw and a second Connect must hand back a task that is
        // already completed instead of dialling again.
        connection.Send("dropped");
        Assert.True(connection.Connect().IsCompleted);
    }

    private ClientWebSocketConnection Create(string url)
    {
        var connection = new ClientWebSocketConnection(url, mainThread.Add);
        connection.Opened += () => events.Add("open");
        connection.MessageReceived += bytes => events.Add("message " + Encoding.UTF8.GetString(bytes));
        connection.Error += text => events.Add("error " + text);
        connection.Closed += _ => events.Add("close");
        return connection;
    }

    private void Pump()
    {
        while (mainThread.TryTake(out var action))
            action();
    }

    /// <summary>
    /// Checks the condition before each action, so it stops as soon as the condition holds and
    /// leaves later actions queued.
    /// </summary>
    private void PumpUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, "condition not reached; events: " + string.Join(" | ", events));
            // The short wait lets the condition and the deadline be checked again even when
            // nothing is posted.
            if (mainThread.TryTake(out var action, TimeSpan.FromMilliseconds(50)))
                action();
        }
    }

    /// <summary>
    /// Port 0 makes the system pick an unused port, readable once the listener has started.
    /// Disposing the listener on return leaves nobody listening there, so a connection to it is
    /// refused.
    /// </summary>
    private static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }
}
