/*
 * Feeds one server 60 rounds of randomly damaged STOMP traffic and then checks that it recorded no
 * errors and still serves a new client. Each round opens its own socket, Mutate builds the bytes
 * from valid seed frames, and the bytes go out in random slices. A single seeded Random drives
 * every choice, so adding or reordering a call to it changes all the traffic that follows.
 */
using System.Net.WebSockets;
using System.Text;

namespace Hokm.Server.Tests.Stomp;

public sealed class StompSessionFuzzTests
{
    private static readonly string[] Seeds =
    [
        "SUBSCRIBE\nid:1\nreceipt:1\ndestination:/user/queue/rooms\n\n\0",
        "SUBSCRIBE\nid:2\ndestination:/topic/chats/general\n\n\0",
        "SEND\ndestination:/app/chats/general/send\ncontent-length:2\n\n{}\0",
        "SEND\ndestination:/app/echo\nreceipt:e\n\nbody\0",
        "UNSUBSCRIBE\nid:1\n\n\0",
        "DISCONNECT\nreceipt:bye\n\n\0",
        "\n",
    ];

    [Fact]
    public async Task MutatedTrafficNeverFailsTheServerAndLeavesItServing()
    {
        // The connect limit is longer than the client's 15 second wait, so rounds without CONNECT
        // cannot count on it to end them.
        await using var server = await StompTestServer.StartAsync(o => o.ConnectTimeout = TimeSpan.FromSeconds(30));
        var random = new Random(7_221_226);
        // The bytes are mostly those with a meaning in STOMP: NUL, line ends, colon, backslash and
        // escape letters. The é contributes two bytes that are invalid UTF-8 when one is picked
        // alone.
        var alphabet = "\0\n\r:\\cnrSENDUBCOX/{}-0123456789é"u8.ToArray();

        for (var round = 0; round < 60; round++)
        {
            await using var client = await server.OpenAsync("fuzz" + round);
            // Every fourth round, starting with round 0, leaves out CONNECT, so 15 of the 60 also
            // test traffic on a session that was never opened.
            var traffic = Mutate(random, alphabet, round % 4 != 0);
            for (var offset = 0; offset < traffic.Length;)
            {
                // Slices hold 1 to 199 bytes and each is sent as its own WebSocket message, so
                // frames are cut at arbitrary places.
                var take = Math.Min(traffic.Length - offset, random.Next(1, 200));
                await SendUnlessClosedAsync(client, traffic[offset..(offset + take)]);
                offset += take;
            }
            await SendUnlessClosedAsync(client, "DISCONNECT\nreceipt:end\n\n\0"u8.ToArray());
            // This throws if the server leaves the socket open for longer than the client's
            // patience, so a hanging session fails the test.
            await client.ReadUntilClosedAsync();
        }

        await using var healthy = await server.ConnectAsync("healthy");
        await healthy.SubscribeAsync("/user/queue/rooms", "ok");
        Assert.Empty(server.Errors);
    }

    // Traffic after a refused frame may meet a socket the server has already closed; when the receiving side saw the
    // reset first, the socket aborts itself and the send reports a cancellation instead.
    private static async Task SendUnlessClosedAsync(StompTestClient client, byte[] bytes)
    {
        try
        {
            await client.SendBytesAsync(bytes);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
        }
    }

    private static byte[] Mutate(Random random, byte[] alphabet, bool connectFirst)
    {
        var bytes = new List<byte>();
        if (connectFirst)
        {
            bytes.AddRange("CONNECT\naccept-version:1.2\nheart-beat:0,0\nhost:\n\n\0"u8.ToArray());
        }
        // Only this part is damaged. The CONNECT frame stays whole, so that the mutated frames
        // reach an open session.
        var body = new List<byte>();
        for (var n = random.Next(1, 6); n > 0; n--)
        {
            body.AddRange(Encoding.UTF8.GetBytes(Seeds[random.Next(Seeds.Length)]));
        }
        // Up to three changes are made, and none in some rounds. The count is checked each time
        // because removals can empty a short body, and there would be no index left to change.
        for (var n = random.Next(0, 4); n > 0 && body.Count > 0; n--)
        {
            var at = random.Next(body.Count);
            switch (random.Next(3))
            {
                case 0: body[at] = alphabet[random.Next(alphabet.Length)]; break;
                case 1: body.RemoveAt(at); break;
                default: body.Insert(at, (byte)random.Next(256)); break;
            }
        }
        bytes.AddRange(body);
        return [.. bytes];
    }
}
