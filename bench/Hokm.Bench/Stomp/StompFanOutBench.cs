/*
 * Starts a web server in this process with the STOMP endpoint, opens many WebSocket clients to it
 * and times how long each published message takes to reach them. RunAsync connects the clients one
 * by one, then publishes a round and waits until all sessions have counted it before starting the
 * next. Each client's receive loop writes its arrival time into a shared grid and then raises that
 * round's counter, which is what RunAsync waits on. Publisher and clients share one process, so
 * their Stopwatch timestamps can be subtracted directly.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using Hokm.Server.Stomp;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hokm.Bench.Stomp;

/// <summary>
/// Fan-out latency of the STOMP endpoint on loopback: N sessions subscribe one topic, the broker publishes a round,
/// and every session records when its copy arrived. Reports per-delivery and whole-round latency (median, p99).
/// Usage: stomp-fanout [sessions=1000] [rounds=200]
/// </summary>
public static class StompFanOutBench
{
    private const string Topic = "/topic/bench";

    public static int Run(string[] args)
    {
        var sessions = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1000;
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 200;
        RunAsync(sessions, rounds).GetAwaiter().GetResult();
        return 0;
    }

    private static async Task RunAsync(int sessionCount, int rounds)
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port; app.Urls holds the real one only after
        // StartAsync, so the client address is built below that call.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IStompAuthenticator, BenchAuthenticator>();
        builder.Services.AddStomp(o => o.MaxPendingFrames = 4096);
        await using var app = builder.Build();
        app.MapStompEndpoint();
        await app.StartAsync();
        // Comes before the clients connect, because each one subscribes to this topic inside
        // ConnectAsync.
        app.Services.GetRequiredService<StompSubscriptionPolicy>().AllowTopic(Topic);
        var broker = app.Services.GetRequiredService<IStompBroker>();
        var uri = new Uri(app.Urls.First().Replace("http", "ws", StringComparison.Ordinal) + "/ws?access_token=bench");

        var publishedAt = new long[rounds];
        var publishCalls = new List<double>(rounds);
        // Indexed by session, then round. Each client writes only its own row, so the cells need
        // no lock, while the received counters are shared by all clients and are raised with
        // Interlocked.
        var arrivals = new long[sessionCount, rounds];
        var received = new int[rounds];
        var clients = new List<BenchClient>();
        for (var i = 0; i < sessionCount; i++)
        {
            clients.Add(await BenchClient.ConnectAsync(uri, i, arrivals, received));
        }
        Console.WriteLine($"{sessionCount} sessions subscribed to {Topic}; {rounds} rounds");

        var body = new string('x', 200);
        for (var round = 0; round < rounds; round++)
        {
            publishedAt[round] = Stopwatch.GetTimestamp();
            broker.Publish(Topic, string.Create(CultureInfo.InvariantCulture, $"{round}|{body}"));
            // Measured from the same timestamp as the deliveries, so it also covers building the
            // message string.
            publishCalls.Add(Stopwatch.GetElapsedTime(publishedAt[round]).TotalMilliseconds);
            var spin = new SpinWait();
            // Keeps one round in flight at a time, so a delivery never queues behind an earlier
            // round. A client stores its timestamp before it raises the counter, so once the count
            // is full the arrivals of this round can be read.
            while (Volatile.Read(ref received[round]) < sessionCount)
            {
                // A threshold of -1 stops SpinWait from falling back to Sleep(1), whose delay
                // would hold up the next round.
                spin.SpinOnce(sleep1Threshold: -1);
            }
        }

        Report(sessionCount, rounds, publishedAt, arrivals);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"Publish call itself: median {Percentile(publishCalls, 0.5):F2} ms, p99 {Percentile(publishCalls, 0.99):F2} ms"));
        foreach (var client in clients)
        {
            client.Abort();
        }
        await app.StopAsync();
    }

    private static void Report(int sessions, int rounds, long[] publishedAt, long[,] arrivals)
    {
        var deliveries = new List<double>(sessions * rounds);
        var wholeRounds = new List<double>(rounds);
        for (var round = 0; round < rounds; round++)
        {
            // A round lasts as long as its slowest session: arrivals after 1.2, 3.5 and 2.0 ms
            // make it 3.5 ms.
            var last = 0.0;
            for (var s = 0; s < sessions; s++)
            {
                var ms = Stopwatch.GetElapsedTime(publishedAt[round], arrivals[s, round]).TotalMilliseconds;
                deliveries.Add(ms);
                last = Math.Max(last, ms);
            }
            wholeRounds.Add(last);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"per delivery: median {Percentile(deliveries, 0.5):F2} ms, p99 {Percentile(deliveries, 0.99):F2} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"whole round (last of {sessions}): median {Percentile(wholeRounds, 0.5):F2} ms, p99 {Percentile(wholeRounds, 0.99):F2} ms"));
    }

    private static double Percentile(List<double> values, double p)
    {
        // Nearest-rank percentile that sorts the caller's list in place. With 200 values, p = 0.5
        // gives ceil(100) - 1 = 99, the 100th smallest, with no averaging of neighbours. The list
        // must not be empty, as the index would be -1.
        values.Sort();
        return values[Math.Min(values.Count - 1, (int)Math.Ceiling(p * values.Count) - 1)];
    }

    private sealed class BenchAuthenticator : IStompAuthenticator
    {
        private int next;

        public ValueTask<StompUser?> AuthenticateAsync(string accessToken, CancellationToken cancellationToken)
        {
            // Connections are authenticated concurrently in principle, so the counter is raised
            // atomically and each session gets its own user id.
            var id = "bench-" + Interlocked.Increment(ref next).ToString(CultureInfo.InvariantCulture);
            return ValueTask.FromResult<StompUser?>(accessToken == "bench" ? new StompUser(id, id) : null);
        }
    }

    private sealed class BenchClient
    {
        private readonly ClientWebSocket socket;

        private BenchClient(ClientWebSocket socket) => this.socket = socket;

        public static async Task<BenchClient> ConnectAsync(Uri uri, int index, long[,] arrivals, int[] received)
        {
            var socket = new ClientWebSocket();
            await socket.ConnectAsync(uri, CancellationToken.None);
            var client = new BenchClient(socket);
            await client.SendAsync("CONNECT\naccept-version:1.2\nheart-beat:0,0\nhost:\n\n\0");
            await client.SendAsync($"SUBSCRIBE\nid:s{index}\nreceipt:s{index}\ndestination:{Topic}\n\n\0");
            var buffer = new byte[4096];
            // Waits for two whole messages, the replies to CONNECT and to the receipt asked for in
            // SUBSCRIBE, so the subscription stands before the first round is published. Only a
            // read with EndOfMessage counts; a reply split over several reads counts once.
            for (var answers = 0; answers < 2;)
            {
                var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                answers += result.EndOfMessage ? 1 : 0;
            }
            // Started only after the handshake reads are done, since a WebSocket allows one
            // outstanding receive at a time.
            _ = client.ReceiveLoopAsync(index, arrivals, received);
            return client;
        }

        public void Abort() => socket.Abort();

        private Task SendAsync(string frame) =>
            socket.SendAsync(Encoding.UTF8.GetBytes(frame), WebSocketMessageType.Text, true, CancellationToken.None);

        private async Task ReceiveLoopAsync(int index, long[,] arrivals, int[] received)
        {
            var buffer = new byte[4096];
            try
            {
                while (true)
                {
                    var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                    // Taken before any parsing, so decoding time stays out of the latency.
                    var now = Stopwatch.GetTimestamp();
                    if (result.MessageType == WebSocketMessageType.Close)
                    {
                        return;
                    }
                    var text = buffer.AsSpan(0, result.Count);
                    // A blank line ends the STOMP headers. The body starts with the round number,
                    // so "17|xxx" is credited to round 17. Each frame is parsed from a single
                    // read, which the 200-character filler leaves well within the 4096-byte
                    // buffer.
                    var bodyStart = text.IndexOf("\n\n"u8);
                    if (bodyStart < 0)
                    {
                        continue;
                    }
                    var body = text[(bodyStart + 2)..];
                    var round = int.Parse(Encoding.ASCII.GetString(body[..body.IndexOf((byte)'|')]), CultureInfo.InvariantCulture);
                    arrivals[index, round] = now;
                    Interlocked.Increment(ref received[round]);
                }
            }
            catch (WebSocketException)
            {
            }
        }
    }
}
