using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Hokm.Server.Tests.Faults;

/// <summary>
/// A STOMP 1.2 client over a real WebSocket for fault tests: it reads frames with the moment they arrived and tells a
/// closed socket apart from a frame, so tests can watch drops, silences and delays from the outside.
/// </summary>
public sealed class LiveStompClient : IAsyncDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    private readonly ClientWebSocket socket = new();
    private readonly StringBuilder pending = new();
    private readonly CancellationTokenSource life = new(Patience);
    private readonly List<long> messageTimes = [];
    private readonly List<long> messageNumbers = [];
    private int nextId;

    private LiveStompClient()
    {
    }

    public bool IsClosed { get; private set; }

    /// <summary>The running number at the end of each MESSAGE frame's "message-id" read so far, in order of arrival.</summary>
    public IReadOnlyList<long> MessageNumbers => messageNumbers;

    /// <summary>When each WebSocket message arrived (heart-beats included), in <see cref="Stopwatch"/> time.</summary>
    public IReadOnlyList<long> MessageTimes => messageTimes;

    public static Uri SocketAddress(Uri baseAddress, string token) =>
        new("ws://" + baseAddress.Authority + "/ws?access_token=" + Uri.EscapeDataString(token));

    /// <summary>Opens the socket and connects; a refused upgrade throws <see cref="WebSocketException"/>.</summary>
    public static async Task<LiveStompClient> ConnectAsync(Uri baseAddress, string token, string heartBeat = "0,0")
    {
        var client = new LiveStompClient();
        try
        {
            await client.socket.ConnectAsync(SocketAddress(baseAddress, token), client.life.Token);
            await client.WriteAsync("CONNECT\naccept-version:1.2\nhost:localhost\nheart-beat:" + heartBeat + "\n\n");
            var connected = await client.NextFrameAsync();
            Assert.StartsWith("CONNECTED\n", connected.Text, StringComparison.Ordinal);
        }
        catch
        {
            await client.DisposeAsync();
            throw;
        }
        return client;
    }

    /// <summary>True once the server confirms the subscription; false when it answers with an ERROR or closes.</summary>
    public async Task<bool> SubscribeAsync(string destination)
    {
        var id = await SendSubscribeAsync(destination);
        var answer = await WaitForAsync(f => f.Text.StartsWith("ERROR\n", StringComparison.Ordinal) || IsReceipt(f.Text, id));
        return IsReceipt(answer.Text, id);
    }

    /// <summary>Sends a SUBSCRIBE asking for a receipt and returns its receipt id without waiting.</summary>
    public async Task<string> SendSubscribeAsync(string destination)
    {
        var id = "s" + nextId++;
        await WriteAsync("SUBSCRIBE\nid:" + id + "\ndestination:" + destination + "\nreceipt:" + id + "\n\n");
        return id;
    }

    public static bool IsReceipt(string frame, string id) =>
        frame.StartsWith("RECEIPT\n", StringComparison.Ordinal) && frame.Contains("receipt-id:" + id + "\n", StringComparison.Ordinal);

    public Task SendAsync(string destination, string json) =>
        WriteAsync("SEND\ndestination:" + destination + "\ncontent-type:application/json\n\n" + json);

    public Task SendRawAsync(string frame) => WriteAsync(frame);

    /// <summary>A SEND with these exact body octets, in a binary message (a text message must be valid UTF-8).</summary>
    public Task SendBytesAsync(string destination, byte[] body) =>
        socket.SendAsync(new ArraySegment<byte>([.. Encoding.UTF8.GetBytes("SEND\ndestination:" + destination + "\n\n"), .. body, 0]),
            WebSocketMessageType.Binary, endOfMessage: true, life.Token);

    /// <summary>The JSON body of a frame.</summary>
    public static JsonNode? Body(string frame)
    {
        var start = frame.IndexOf("\n\n", StringComparison.Ordinal);
        return start < 0 || start + 2 >= frame.Length ? null : JsonNode.Parse(frame[(start + 2)..]);
    }

    public static string? EventOf(string frame) =>
        frame.StartsWith("MESSAGE\n", StringComparison.Ordinal) && Body(frame) is JsonObject body ? (string?)body["event"] : null;

    public static string? Header(string frame, string name)
    {
        foreach (var line in frame.Split('\n').Skip(1).TakeWhile(l => l.Length > 0))
            if (line.StartsWith(name + ":", StringComparison.Ordinal))
                return line[(name.Length + 1)..];
        return null;
    }

    /// <summary>Reads frames until one matches; the ones before it are dropped. Fails when the socket closes first.</summary>
    public async Task<ReceivedFrame> WaitForAsync(Func<ReceivedFrame, bool> match)
    {
        while (true)
        {
            var frame = await NextFrameAsync();
            Assert.False(IsClosed, "the socket closed while a frame was awaited");
            if (match(frame))
                return frame;
        }
    }

    /// <summary>The next frame (heart-beats skipped), or an empty one when the socket closed.</summary>
    public async Task<ReceivedFrame> NextFrameAsync()
    {
        var buffer = new byte[16 * 1024];
        while (true)
        {
            var text = pending.ToString().TrimStart('\n', '\r');
            var end = text.IndexOf('\0', StringComparison.Ordinal);
            if (end >= 0)
            {
                pending.Clear().Append(text[(end + 1)..]);
                if (text.StartsWith("MESSAGE\n", StringComparison.Ordinal) && Header(text[..end], "message-id") is { } id)
                    messageNumbers.Add(long.Parse(id[(id.LastIndexOf('-') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
                return new ReceivedFrame(text[..end], Stopwatch.GetTimestamp());
            }
            if (IsClosed)
                return new ReceivedFrame("", Stopwatch.GetTimestamp());
            try
            {
                var result = await socket.ReceiveAsync(buffer, life.Token);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    IsClosed = true;
                }
                else
                {
                    pending.Append(Encoding.UTF8.GetString(buffer, 0, result.Count));
                    if (result.EndOfMessage)
                        messageTimes.Add(Stopwatch.GetTimestamp());
                }
            }
            catch (WebSocketException)
            {
                IsClosed = true;
            }
        }
    }

    /// <summary>Reads until the server closes or cuts the socket; frames on the way are dropped.</summary>
    public async Task WaitUntilClosedAsync()
    {
        while (!IsClosed)
            await NextFrameAsync();
    }

    public async ValueTask DisposeAsync()
    {
        socket.Abort();
        socket.Dispose();
        life.Dispose();
        await Task.CompletedTask;
    }

    private Task WriteAsync(string frame) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(frame + "\0"), WebSocketMessageType.Text, endOfMessage: true, life.Token);
}
