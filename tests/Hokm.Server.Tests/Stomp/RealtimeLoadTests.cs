/*
 * Puts a running server under two kinds of load and checks that it protects both its healthy
 * sessions and its memory. The first test plays a whole match on one socket while a crowd writes
 * to the public chat, then looks for gaps in that socket's message numbers. The second floods
 * sockets that have stopped reading, measures the heap, and waits for the broker to drop them.
 * Both reach into the server's services to register guests directly.
 */
using System.Text.Json.Nodes;
using Hokm.Server.Accounts;
using Hokm.Server.Game;
using Hokm.Server.Stomp;
using Hokm.Server.Tests.Faults;
using Hokm.Testing;
using Microsoft.Extensions.DependencyInjection;
using Xunit.Abstractions;

namespace Hokm.Server.Tests.Stomp;

/// <summary>The running server under crowds: a public chat burst, and sockets that never read.</summary>
public sealed class RealtimeLoadTests(ITestOutputHelper output)
{
    private const string PublicChat = "/topic/chats/general";

    [Fact]
    public async Task A_burst_of_150_players_in_the_public_chat_never_cuts_a_healthy_reader_off_its_match()
    {
        await using var server = await RunningServer.StartAsync(pace: ServerOptions.FastPace);
        var accounts = server.Host.Services.GetRequiredService<AccountStore>();
        var readerToken = await accounts.RegisterGuestAsync();
        var readerId = (string)(await server.AccountAsync(readerToken))["id"]!;
        await using var reader = await StompTestClient.ConnectAsync(server.Host.BaseAddress, readerToken);
        Assert.True(await reader.SubscribeAsync(PublicChat));
        var player = new MatchPlayer(reader, readerId);
        await player.StartAsync("friendly");
        var writers = await Task.WhenAll(Enumerable.Range(0, 150)
            .Select(async _ => await StompTestClient.ConnectAsync(server.Host.BaseAddress, await accounts.RegisterGuestAsync())));

        try
        {
            // The writers overlap, but each sends its ten messages one after another: 150 x 10 =
            // 1500 sends in all.
            await Task.WhenAll(writers.Select(async (writer, w) =>
            {
                for (var i = 0; i < 10; i++)
                    await writer.SendAsync("/app/chats/general/send", new JsonObject { ["text"] = $"burst {w}.{i}" }.ToJsonString());
            }));
            // Reaching the end of the match shows the reader's own game went on through the burst.
            await player.PlayUntilAsync("GameEnded");
        }
        finally
        {
            foreach (var writer in writers)
                await writer.DisposeAsync();
        }

        // Each session numbers its messages as they are queued (deliveries from several threads may swap neighbours),
        // so a number missing once the receipt is in would be a frame given up on the way.
        Assert.True(await reader.SubscribeAsync("/user/queue/rooms/after-the-burst"));
        Assert.False(reader.IsClosed);
        // Sorted numbers must run from 1 without a gap: 1, 2, 4 would be compared with 1, 2, 3 and
        // fail.
        Assert.Equal(Enumerable.Range(1, reader.MessageNumbers.Count).Select(n => (long)n), reader.MessageNumbers.Order());
        // A set cannot be won in fewer tricks, and each seat plays a card to a trick, so this is
        // the least a finished match can show.
        Assert.True(player.PlaysSeen >= HokmRules.Seats * HokmRules.TricksToWinSet);
    }

    [Fact]
    public async Task The_memory_held_for_100_sockets_that_never_read_stays_bounded_and_they_are_let_go()
    {
        await using var server = await RunningServer.StartAsync();
        var accounts = server.Host.Services.GetRequiredService<AccountStore>();
        var broker = server.Host.Services.GetRequiredService<IStompBroker>();
        var sockets = new List<StompTestClient>();
        try
        {
            for (var i = 0; i < 100; i++)
            {
                var socket = await StompTestClient.ConnectAsync(server.Host.BaseAddress, await accounts.RegisterGuestAsync());
                sockets.Add(socket);
                // The subscription is confirmed before reading stops, since its receipt could not
                // be read afterwards.
                Assert.True(await socket.SubscribeAsync("/topic/rooms/flood"));
                socket.StopReading();
            }
            // Taken after the sockets are connected, so their own cost is not counted; the forced
            // collection leaves out garbage.
            var before = GC.GetTotalMemory(forceFullCollection: true);
            var body = new string('x', 6 * 1024);

            for (var i = 0; i < 1000; i++)
                broker.Publish("/topic/rooms/flood", body);
            // Measured at once, before the wait below gives the server time to let the sockets go.
            var held = GC.GetTotalMemory(forceFullCollection: true) - before;

            output.WriteLine($"100 sockets that never read, fed 1000 frames of 6 KiB ({100 * 1000 * 6 / 1024} MiB in all): "
                + $"{held / (1024.0 * 1024):F1} MiB held on the managed heap right after");
            // Only the upper bound matters: 128 MiB against some 585 MiB published. The difference
            // may be negative if the collection frees older objects, so the lower bound is open.
            Assert.InRange(held, long.MinValue, 128L * 1024 * 1024);
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
            // The broker drops the sockets in its own time, so the list is polled for up to 30 s
            // and the assertion after the loop decides.
            while (broker.Sessions.Count > 0 && DateTime.UtcNow < deadline)
                await Task.Delay(100);
            Assert.Empty(broker.Sessions);
        }
        finally
        {
            foreach (var socket in sockets)
                await socket.DisposeAsync();
        }
    }
}
