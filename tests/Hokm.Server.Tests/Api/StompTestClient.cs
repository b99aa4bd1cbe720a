/*
 * Speaks STOMP as plain text over a WebSocket so that tests can see the exact frames. ConnectAsync
 * opens the socket and completes the CONNECT handshake before it hands out a client. Writes go
 * through WriteAsync, which adds the terminator, and reads go through NextFrameAsync, which cuts
 * frames out of a shared text buffer. As waiting drops the frames that do not match, the order in
 * which a test waits for things matters.
 */
using System.Net.WebSockets;
using System.Text;

namespace Hokm.Server.Tests.Api;

/// <summary>A bare STOMP 1.2 client over a real WebSocket: frames written and read as text, nothing hidden.</summary>
public sealed class StompTestClient : IAsyncDisposable
{
    private readonly ClientWebSocket socket = new();
    /// <summary>
    /// One budget of 60 seconds for the client's whole life, counted from construction and not per
    /// call; when it runs out, the pending send or receive is cancelled.
    /// </summary>
    private readonly CancellationTokenSource timeout = new(TimeSpan.FromSeconds(60));
    /// <summary>
    /// Text received but not yet returned: part of a frame, or whole frames that arrived along with
    /// an earlier one.
    /// </summary>
    private readonly StringBuilder pending = new();
    private int nextId;

    public static async Task<StompTestClient> ConnectAsync(RunningServer server, string token)
    {
        var client = new StompTestClient();
        // The token travels in the query string, so it is escaped; a raw '+' or '&' in it would
        // change its meaning.
        await client.socket.ConnectAsync(new Uri("ws://" + server.Host.BaseAddress.Authority + "/ws?access_token=" + Uri.EscapeDataString(token)), client.timeout.Token);
        // A heart-beat of 0,0 declares that the client neither sends nor wants heart-beats.
        await client.WriteAsync("CONNECT\naccept-version:1.2\nhost:localhost\nheart-beat:0,0\n\n");
        Assert.StartsWith("CONNECTED\n", await client.NextFrameAsync(), StringComparison.Ordinal);
        return client;
    }

    /// <summary>True once the server confirms the subscription; false when it answers with an ERROR or closes.</summary>
    public async Task<bool> SubscribeAsync(string destination)
    {
        var id = "s" + nextId++;
        await WriteAsync("SUBSCRIBE\nid:" + id + "\ndestination:" + destination + "\nreceipt:" + id + "\n\n");
        // An empty frame means the socket closed, and accepting it ends the wait. The line break
        // after the id is part of the match, so that receipt "s1" is not mistaken for "s10".
        var answer = await WaitForAsync(frame => frame.Length == 0 || frame.StartsWith("ERROR\n", StringComparison.Ordinal)
            || (frame.StartsWith("RECEIPT\n", StringComparison.Ordinal) && frame.Contains("receipt-id:" + id + "\n", StringComparison.Ordinal)));
        return answer.StartsWith("RECEIPT\n", StringComparison.Ordinal);
    }

    /// <summary>The JSON body of a MESSAGE frame.</summary>
    public static System.Text.Json.Nodes.JsonNode Body(string frame) =>
        System.Text.Json.Nodes.JsonNode.Parse(frame[(frame.IndexOf("\n\n", StringComparison.Ordinal) + 2)..])!;

    public Task SendAsync(string destination, string json) =>
        WriteAsync("SEND\ndestination:" + destination + "\ncontent-type:application/json\n\n" + json);

    /// <summary>Reads frames until one matches; the ones before it are dropped. A closed socket reads as an empty frame.</summary>
    public async Task<string> WaitForAsync(Func<string, bool> match)
    {
        while (true)
        {
            var frame = await NextFrameAsync();
            if (match(frame))
                return frame;
        }
    }

    public async ValueTask DisposeAsync()
    {
        socket.Abort();
        socket.Dispose();
        timeout.Dispose();
        await Task.CompletedTask;
    }

    /// <summary>
    /// A NUL character ends a STOMP frame; without it the receiver would keep waiting for the rest.
    /// </summary>
    private Task WriteAsync(string frame) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(frame + "\0"), WebSocketMessageType.Text, endOfMessage: true, timeout.Token);

    private async Task<string> NextFrameAsync()
    {
        var buffer = new byte[8192];
        while (true)
        {
            // STOMP allows line breaks between frames, so leading ones are removed; otherwise a
            // frame would not start with its command.
            var text = pending.ToString().TrimStart('\n', '\r');
            var end = text.IndexOf('\0', StringComparison.Ordinal);
            if (end >= 0)
            {
                // The text after the terminator is kept for the next call. With "A\0B" pending,
                // this call returns "A" and leaves "B".
                pending.Clear().Append(text[(end + 1)..]);
                return text[..end];
            }
            var result = await socket.ReceiveAsync(buffer, timeout.Token);
            if (result.MessageType == WebSocketMessageType.Close)
                return "";
            // Message boundaries are ignored and only the NUL ends a frame, so a frame longer than
            // the 8192-byte buffer is put together over several reads.
            pending.Append(Encoding.UTF8.GetString(buffer, 0, result.Count));
        }
    }
}
