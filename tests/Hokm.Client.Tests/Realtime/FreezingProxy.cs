using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Hokm.Client.Tests.Realtime;

/// <summary>
/// A TCP relay on loopback in front of a server. <see cref="Freeze"/> makes the connections open at that moment stop
/// carrying data in both directions without closing, like a network path that died under an open socket; connections
/// made afterwards are relayed normally.
/// </summary>
public sealed class FreezingProxy : IAsyncDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly int targetPort;
    private readonly CancellationTokenSource stop = new();
    private readonly ConcurrentBag<Relay> relays = new();
    private readonly Task accepting;

    public FreezingProxy(int targetPort)
    {
        this.targetPort = targetPort;
        listener.Start();
        accepting = Accept();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public void Freeze()
    {
        foreach (var relay in relays)
            relay.Frozen = true;
    }

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        listener.Stop();
        foreach (var relay in relays)
            relay.Dispose();
        try
        {
            await accepting;
        }
        catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
        {
        }
    }

    private async Task Accept()
    {
        while (!stop.IsCancellationRequested)
        {
            var client = await listener.AcceptTcpClientAsync(stop.Token);
            var server = new TcpClient();
            await server.ConnectAsync(IPAddress.Loopback, targetPort, stop.Token);
            var relay = new Relay(client, server);
            relays.Add(relay);
            _ = relay.Pump(client.GetStream(), server.GetStream(), stop.Token);
            _ = relay.Pump(server.GetStream(), client.GetStream(), stop.Token);
        }
    }

    private sealed class Relay(TcpClient client, TcpClient server) : IDisposable
    {
        public volatile bool Frozen;

        public async Task Pump(NetworkStream from, NetworkStream to, CancellationToken ct)
        {
            var buffer = new byte[16 * 1024];
            try
            {
                while (true)
                {
                    var read = await from.ReadAsync(buffer, ct);
                    if (Frozen)
                    {
                        // A dead path neither delivers nor reports anything: the ends stay open and hear nothing.
                        if (read == 0)
                            return;
                        continue;
                    }

                    if (read == 0)
                    {
                        Dispose();
                        return;
                    }

                    await to.WriteAsync(buffer.AsMemory(0, read), ct);
                }
            }
            catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (!Frozen)
                    Dispose();
            }
        }

        public void Dispose()
        {
            client.Dispose();
            server.Dispose();
        }
    }
}
