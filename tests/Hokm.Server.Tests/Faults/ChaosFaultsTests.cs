/*
 * Checks the faults a server injects into its STOMP sessions when chaos settings are given: drops,
 * refusals after a drop, delayed frames and silences. Each test starts its own server, so the
 * counters begin at zero. What the client sees is compared with the fault counters and, in several
 * tests, with the logged chaos lines. Injected waits are asserted as lower bounds, since a busy
 * machine can only stretch them.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using Hokm.Server.Chaos;
using Hokm.Server.Stomp;
using Hokm.Server.Tests.Api;
using Microsoft.Extensions.DependencyInjection;

namespace Hokm.Server.Tests.Faults;

public sealed class ChaosFaultsTests
{
    /// <summary>
    /// Bounds the waits and retry loops, so that a fault that never comes fails the test instead of
    /// hanging it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [Fact]
    public async Task Every_new_session_is_dropped_on_its_own_timer_within_the_range()
    {
        await using var server = await ChaosServer.StartAsync(new ChaosSettings { DropSeconds = (0.3, 0.6) });
        var token = await server.RegisterAsync();

        for (var round = 1; round <= 2; round++)
        {
            // The clock starts before the handshake, so the measured time can only exceed the
            // session's own timer and the lower bound stays valid.
            var opened = Stopwatch.GetTimestamp();
            await using var client = await StompTestClient.ConnectAsync(server.Host.BaseAddress, token);
            await client.WaitUntilClosedAsync().WaitAsync(Patience);

            Assert.True(Stopwatch.GetElapsedTime(opened) >= TimeSpan.FromSeconds(0.3), "dropped before the range began");
            // The counter adds up over sessions: 1 after the first round, 2 after the second, so
            // the second session was dropped by a timer of its own.
            Assert.Equal(round, server.Faults.Counts.Drops);
        }
        Assert.Equal(2, server.ChaosLines.Count(l => l.Contains("Chaos drop", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task After_a_drop_new_connections_are_refused_for_a_while_and_then_accepted_again()
    {
        // A range with equal ends fixes the drop at one second, and five seconds of refusing leave
        // time for the next attempt to fall inside them.
        await using var server = await ChaosServer.StartAsync(new ChaosSettings { DropSeconds = (1, 1), RefuseSeconds = 5 });
        var token = await server.RegisterAsync();
        await using (var first = await StompTestClient.ConnectAsync(server.Host.BaseAddress, token))
            await first.WaitUntilClosedAsync().WaitAsync(Patience);

        var refused = await Assert.ThrowsAsync<WebSocketException>(() => StompTestClient.ConnectAsync(server.Host.BaseAddress, token));
        // The refusal comes as an HTTP status in place of the WebSocket upgrade, and the client's
        // exception carries that status in its message.
        Assert.Contains("503", refused.Message, StringComparison.Ordinal);
        await using var back = await ConnectWhenAcceptedAsync(server, token);

        Assert.True(server.Faults.Counts.Refusals >= 1);
        // The number of refusals depends on how often the retry loop ran, so the counter is
        // compared with the log and not with a fixed number.
        Assert.Equal(server.Faults.Counts.Refusals, server.ChaosLines.Count(l => l.Contains("Chaos refusal", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task A_delay_holds_every_outgoing_frame_back_and_keeps_their_order()
    {
        await using var server = await ChaosServer.StartAsync(new ChaosSettings { DelayMilliseconds = 400 });
        var token = await server.RegisterAsync();
        await using var client = await StompTestClient.ConnectAsync(server.Host.BaseAddress, token);

        var sent = Stopwatch.GetTimestamp();
        var ids = new List<string>();
        for (var i = 0; i < 5; i++)
            ids.Add(await client.SendSubscribeAsync("/user/queue/rooms/r" + i));
        var receipts = new List<ReceivedFrame>();
        for (var i = 0; i < ids.Count; i++)
            receipts.Add(await client.NextFrameAsync());

        Assert.Equal(ids, receipts.Select(r => StompTestClient.Header(r.Text, "receipt-id")));
        // Timing the first receipt is enough: the clock started before the first send, and the
        // others came after it in order.
        Assert.True(Stopwatch.GetElapsedTime(sent, receipts[0].ArrivedAt) >= TimeSpan.FromMilliseconds(400), "the first receipt came early");
    }

    [Fact]
    public async Task A_silenced_session_hears_nothing_for_the_silence_and_then_everything_in_order()
    {
        await using var server = await ChaosServer.StartAsync(new ChaosSettings { SilenceSeconds = 1 });
        var token = await server.RegisterAsync();
        await using var client = await StompTestClient.ConnectAsync(server.Host.BaseAddress, token);
        var sentAt = new Dictionary<string, long>();
        var received = new List<string>();
        var longest = TimeSpan.Zero;
        var giveUp = Stopwatch.GetTimestamp();

        // The test does not know when a silence will begin, so it sends one subscription after
        // another until a receipt is late. The bound is 0.7 and not 1 second because a request may
        // fall into a silence already under way: sent 0.2 seconds into it, it waits about 0.8.
        while (longest < TimeSpan.FromSeconds(0.7) && Stopwatch.GetElapsedTime(giveUp) < Patience)
        {
            var id = await client.SendSubscribeAsync("/user/queue/rooms/r" + sentAt.Count);
            sentAt[id] = Stopwatch.GetTimestamp();
            var next = await client.NextFrameAsync().WaitAsync(Patience);
            received.Add(StompTestClient.Header(next.Text, "receipt-id")!);
            var waited = Stopwatch.GetElapsedTime(sentAt[received[^1]], next.ArrivedAt);
            longest = waited > longest ? waited : longest;
        }

        Assert.True(longest >= TimeSpan.FromSeconds(0.7), "no frame was held back by a silence");
        Assert.True(server.Faults.Counts.Silences >= 1);
        // The keys stand for the order of sending, which relies on the dictionary listing them as
        // inserted; that holds while entries are only added.
        Assert.Equal(sentAt.Keys.Take(received.Count), received);
        Assert.Contains(server.ChaosLines, l => l.Contains("Chaos silence 1", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_silence_stops_the_heart_beats_too()
    {
        await using var server = await ChaosServer.StartAsync(new ChaosSettings { SilenceSeconds = 1 },
            config => config["client"]!["heartbeat2"] = new System.Text.Json.Nodes.JsonObject { ["intervalMs"] = 100, ["timeoutMs"] = 60_000 });
        var token = await server.RegisterAsync();
        // In STOMP's heart-beat header, 0 says that the client sends none and 100 asks the server
        // for one every 100 ms.
        await using var client = await StompTestClient.ConnectAsync(server.Host.BaseAddress, token, heartBeat: "0,100");
        var giveUp = Stopwatch.GetTimestamp();

        while (server.Faults.Counts.Silences == 0 && Stopwatch.GetElapsedTime(giveUp) < Patience)
            await RoundTripAsync(client);
        // One more round trip makes sure a frame arrives after the silence; without it the long
        // gap might have no end in MessageTimes.
        await RoundTripAsync(client);

        // Pairs each arrival with the next, so times 0, 100 and 1100 ms give gaps of 100 and 1000
        // ms. Heart-beats passing through the silence would split the long gap into short ones.
        var gaps = client.MessageTimes.Zip(client.MessageTimes.Skip(1), (a, b) => Stopwatch.GetElapsedTime(a, b)).ToList();
        Assert.Contains(gaps, gap => gap >= TimeSpan.FromSeconds(0.7));
        Assert.True(gaps.Count(gap => gap < TimeSpan.FromSeconds(0.7)) >= 3, "frames flowed outside the silence");
    }

    [Fact]
    public async Task Chaos_options_passed_by_name_in_extra_reach_the_sessions_and_none_means_no_faults()
    {
        await using var plain = await RunningServer.StartAsync();
        Assert.IsType<NoStompFaults>(plain.Host.Services.GetRequiredService<IStompFaults>());
        var folder = RunningServer.NewFolder();
        // Unlike the other tests, this one gives the fault as option text, so the parsing and the
        // registration of the faults are covered too.
        await using var host = await ServerHost.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DbPath = Path.Combine(folder, "server.db"),
            Extra = new Dictionary<string, string> { ["chaos-drop"] = "0.2-0.3" },
        });
        using var http = new HttpClient { BaseAddress = host.BaseAddress };
        using var registered = await http.PostAsync("api/register", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
        var token = (string)System.Text.Json.Nodes.JsonNode.Parse(await registered.Content.ReadAsStringAsync())!["id_token"]!;

        await using (var client = await StompTestClient.ConnectAsync(host.BaseAddress, token))
            await client.WaitUntilClosedAsync().WaitAsync(Patience);

        Assert.Equal(1, ((ChaosFaults)host.Services.GetRequiredService<IStompFaults>()).Counts.Drops);
        // Stopped here and not left to the await using, which runs only at the end of the method,
        // after the folder with the database has been deleted.
        await host.StopAsync();
        Directory.Delete(folder, recursive: true);
    }

    private static async Task RoundTripAsync(StompTestClient client)
    {
        // A fresh destination for each call keeps subscriptions apart, and waiting for this very
        // receipt passes over other frames.
        var receipt = await client.SendSubscribeAsync("/user/queue/rooms/" + Guid.NewGuid().ToString("N"));
        await client.WaitForAsync(f => StompTestClient.IsReceipt(f.Text, receipt)).WaitAsync(Patience);
    }

    private static async Task<StompTestClient> ConnectWhenAcceptedAsync(ChaosServer server, string token)
    {
        var started = Stopwatch.GetTimestamp();
        while (true)
        {
            try
            {
                return await StompTestClient.ConnectAsync(server.Host.BaseAddress, token);
            }
            catch (WebSocketException) when (Stopwatch.GetElapsedTime(started) < Patience)
            {
                await Task.Delay(200);
            }
        }
    }
}
