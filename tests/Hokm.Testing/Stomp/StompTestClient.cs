using System.Diagnostics;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using Hokm.Server.Stomp;

namespace Hokm.Testing;

/// <summary>
/// A bare STOMP 1.2 peer over a real WebSocket, for the server's endpoint and the game behind it. It writes frames exactly
/// as given (the way the game client does: no escaping) and receives on its own loop, keeping every WebSocket message with
/// the moment it arrived. Tests read either whole messages, each parsed as exactly one frame (<see cref="ReceiveFrameAsync"/>),
/// or frames as text however the messages cut them (<see cref="NextFrameAsync"/>), with a closed socket told apart from a frame.
/// </summary>
public sealed class StompTestClient : IAsyncDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly ClientWebSocket socket;
    private readonly Channel<(string Text, long At)> messages = Channel.CreateUnbounded<(string, long)>();
    private readonly List<long> messageTimes = [];
    private readonly List<long> messageNumbers = [];
    private readonly StringBuilder pending = new();
    private readonly Task receiving;
    private TaskCompletionSource readGate = CompletedGate();
    private long pendingAt;
    private int heartBeats;
    private int nextId;

    private StompTestClient(ClientWebSocket socket)
    {
        this.socket = socket;
        receiving = ReceiveLoopAsync();
    }

    public int HeartBeats => Volatile.Read(ref heartBeats);

    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;

    public string? SubProtocol => socket.SubProtocol;

    /// <summary>True once <see cref="NextFrameAsync"/> has read everything up to the server closing or cutting the socket.</summary>
    public bool IsClosed { get; private set; }

    /// <summary>When each WebSocket message arrived (heart-beats included), in <see cref="Stopwatch"/> time.</summary>
    public IReadOnlyList<long> MessageTimes
    {
        get
        {
            lock (messageTimes)
                return messageTimes.ToList();
        }
    }

    public static Uri SocketAddress(Uri baseAddress, string token) =>
        new("ws://" + baseAddress.Authority + "/ws?access_token=" + Uri.EscapeDataString(token));

    /// <summary>Opens the socket only; a refused upgrade throws <see cref="WebSocketException"/>.</summary>
    public static async Task<StompTestClient> OpenAsync(Uri uri, string? subProtocol = null)
    {
        var socket = new ClientWebSocket();
        if (subProtocol is not null)
            socket.Options.AddSubProtocol(subProtocol);
        using var timeout = new CancellationTokenSource(Patience);
        try
        {
            await socket.ConnectAsync(uri, timeout.Token);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return new StompTestClient(socket);
    }

    /// <summary>Opens the socket of a running server with the token and connects; a refused upgrade throws <see cref="WebSocketException"/>.</summary>
    public static async Task<StompTestClient> ConnectAsync(Uri baseAddress, string token, string heartBeat = "0,0")
    {
        var client = await OpenAsync(SocketAddress(baseAddress, token));
        try
        {
            await client.SendRawAsync("CONNECT\naccept-version:1.2\nhost:localhost\nheart-beat:" + heartBeat + "\n\n");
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

    public static Task<StompTestClient> ConnectAsync(RunningServer server, string token) => ConnectAsync(server.Host.BaseAddress, token);

    /// <summary>The HTTP status the upgrade request was answered with, when it was refused.</summary>
    public static async Task<HttpStatusCode> RefusedStatusAsync(Uri uri)
    {
        using var socket = new ClientWebSocket();
        socket.Options.CollectHttpResponseDetails = true;
        using var timeout = new CancellationTokenSource(Patience);
        await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(uri, timeout.Token));
        return socket.HttpStatusCode;
    }

    public static string Frame(string command, string body = "", params (string Name, string Value)[] headers)
    {
        var text = new StringBuilder(command).Append('\n');
        foreach (var (name, value) in headers)
            text.Append(name).Append(':').Append(value).Append('\n');
        return text.Append('\n').Append(body).Append('\0').ToString();
    }

    /// <summary>The JSON body of a frame; null when it has none.</summary>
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

    public static bool IsReceipt(string frame, string id) =>
        frame.StartsWith("RECEIPT\n", StringComparison.Ordinal) && frame.Contains("receipt-id:" + id + "\n", StringComparison.Ordinal);

    /// <summary>Leaves everything the server sends unread from now on, like a stalled peer.</summary>
    public void StopReading() => readGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Reads again what the server sent while reading was stopped, and everything after it.</summary>
    public void ResumeReading() => readGate.TrySetResult();

    /// <summary>The running number at the end of each MESSAGE frame's "message-id" read as text so far, in order of arrival.</summary>
    public IReadOnlyList<long> MessageNumbers => messageNumbers;

    /// <summary>A SEND with these exact body octets, in a binary message (a text message must be valid UTF-8).</summary>
    public async Task SendBinaryAsync(string destination, byte[] body)
    {
        using var timeout = new CancellationTokenSource(Patience);
        await socket.SendAsync(new ArraySegment<byte>([.. Encoding.UTF8.GetBytes("SEND\ndestination:" + destination + "\n\n"), .. body, 0]),
            WebSocketMessageType.Binary, endOfMessage: true, timeout.Token);
    }

    public async Task SendTextAsync(string text) => await SendBytesAsync(Encoding.UTF8.GetBytes(text));

    public async Task SendBytesAsync(byte[] bytes)
    {
        using var timeout = new CancellationTokenSource(Patience);
        await socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, timeout.Token);
    }

    public Task SendFrameAsync(string command, string body = "", params (string Name, string Value)[] headers) =>
        SendTextAsync(Frame(command, body, headers));

    /// <summary>Sends the frame text with its terminating NUL added.</summary>
    public Task SendRawAsync(string frame) => SendTextAsync(frame + "\0");

    public Task SendAsync(string destination, string json) =>
        SendRawAsync("SEND\ndestination:" + destination + "\ncontent-type:application/json\n\n" + json);

    /// <summary>Sends CONNECT and reads the answer as one message; fails unless it is CONNECTED.</summary>
    public async Task<StompFrame> ConnectAsync(string heartBeat = "0,0")
    {
        await SendFrameAsync("CONNECT", "", ("accept-version", "1.2"), ("heart-beat", heartBeat), ("host", ""));
        var connected = await ReceiveFrameAsync();
        Assert.Equal("CONNECTED", connected.Command);
        return connected;
    }

    /// <summary>Subscribes and reads the next message, which must be the receipt of this subscription.</summary>
    public async Task SubscribeAsync(string destination, string id)
    {
        await SendFrameAsync("SUBSCRIBE", "", ("id", id), ("receipt", id), ("destination", destination));
        var receipt = await ReceiveFrameAsync();
        Assert.Equal("RECEIPT", receipt.Command);
        Assert.Equal(id, receipt.Headers["receipt-id"]);
    }

    /// <summary>True once the server confirms the subscription; false when it answers with an ERROR or closes.</summary>
    public async Task<bool> SubscribeAsync(string destination)
    {
        var id = await SendSubscribeAsync(destination);
        var answer = await NextFrameWhereAsync(f => f.Text.StartsWith("ERROR\n", StringComparison.Ordinal) || IsReceipt(f.Text, id));
        return IsReceipt(answer.Text, id);
    }

    /// <summary>Sends a SUBSCRIBE asking for a receipt and returns its receipt id without waiting.</summary>
    public async Task<string> SendSubscribeAsync(string destination)
    {
        var id = "s" + Interlocked.Increment(ref nextId);
        await SendRawAsync("SUBSCRIBE\nid:" + id + "\ndestination:" + destination + "\nreceipt:" + id + "\n\n");
        return id;
    }

    /// <summary>The next message parsed as a frame, skipping heart-beats; every message must hold exactly one frame.</summary>
    public async Task<StompFrame> ReceiveFrameAsync()
    {
        while (true)
        {
            var text = await ReceiveMessageAsync();
            if (text == "\n")
                continue;
            var frames = new List<StompFrame>();
            new StompFrameReader().Feed(Encoding.UTF8.GetBytes(text), frames);
            return Assert.Single(frames);
        }
    }

    /// <summary>The text of the next WebSocket message; fails the test when the socket closes first.</summary>
    public async Task<string> ReceiveMessageAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        if (!await messages.Reader.WaitToReadAsync(timeout.Token))
            Assert.Fail($"The server closed the socket ({socket.CloseStatus} {socket.CloseStatusDescription}) while a frame was awaited.");
        return (await messages.Reader.ReadAsync(timeout.Token)).Text;
    }

    /// <summary>Frames received until the server closed the socket, and the close status it gave.</summary>
    public async Task<(List<StompFrame> Frames, WebSocketCloseStatus? Status)> ReadUntilClosedAsync()
    {
        var frames = new List<StompFrame>();
        using var timeout = new CancellationTokenSource(Patience);
        await foreach (var (text, _) in messages.Reader.ReadAllAsync(timeout.Token))
        {
            if (text != "\n")
                new StompFrameReader().Feed(Encoding.UTF8.GetBytes(text), frames);
        }
        await receiving;
        return (frames, socket.CloseStatus);
    }

    /// <summary>The next frame as text (heart-beats skipped), or an empty one once the socket is closed.</summary>
    public async Task<ReceivedFrame> NextFrameAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        while (true)
        {
            var text = pending.ToString().TrimStart('\n', '\r');
            var end = text.IndexOf('\0', StringComparison.Ordinal);
            if (end >= 0)
            {
                pending.Clear().Append(text[(end + 1)..]);
                if (text.StartsWith("MESSAGE\n", StringComparison.Ordinal) && Header(text[..end], "message-id") is { } id)
                    messageNumbers.Add(long.Parse(id[(id.LastIndexOf('-') + 1)..], System.Globalization.CultureInfo.InvariantCulture));
                return new ReceivedFrame(text[..end], pendingAt);
            }
            if (IsClosed || !await messages.Reader.WaitToReadAsync(timeout.Token))
            {
                IsClosed = true;
                return new ReceivedFrame("", Stopwatch.GetTimestamp());
            }
            var (message, at) = await messages.Reader.ReadAsync(timeout.Token);
            pending.Append(message);
            pendingAt = at;
        }
    }

    /// <summary>Reads frames until one matches; the ones before it are dropped. Fails when the socket closes first.</summary>
    public async Task<ReceivedFrame> WaitForAsync(Func<ReceivedFrame, bool> match)
    {
        var frame = await NextFrameWhereAsync(match);
        Assert.False(IsClosed, "the socket closed while a frame was awaited");
        return frame;
    }

    /// <summary>Reads until the server closes or cuts the socket; frames on the way are dropped.</summary>
    public async Task WaitUntilClosedAsync()
    {
        while (!IsClosed)
            await NextFrameAsync();
    }

    public async ValueTask DisposeAsync()
    {
        if (socket.State == WebSocketState.Open)
        {
            using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(2));
            try
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
            }
            catch (Exception e) when (e is WebSocketException or OperationCanceledException)
            {
            }
        }
        socket.Abort();
        readGate.TrySetResult();
        await receiving;
        socket.Dispose();
    }

    private async Task<ReceivedFrame> NextFrameWhereAsync(Func<ReceivedFrame, bool> match)
    {
        while (true)
        {
            var frame = await NextFrameAsync();
            if (IsClosed || match(frame))
                return frame;
        }
    }

    private static TaskCompletionSource CompletedGate()
    {
        var gate = new TaskCompletionSource();
        gate.SetResult();
        return gate;
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[128 * 1024];
        var message = new MemoryStream();
        try
        {
            while (true)
            {
                await readGate.Task;
                var result = await socket.ReceiveAsync(buffer, CancellationToken.None);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    if (socket.State == WebSocketState.CloseReceived)
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    return;
                }
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage)
                    continue;
                var text = Encoding.UTF8.GetString(message.ToArray());
                message.SetLength(0);
                var at = Stopwatch.GetTimestamp();
                lock (messageTimes)
                    messageTimes.Add(at);
                if (text == "\n")
                    Interlocked.Increment(ref heartBeats);
                messages.Writer.TryWrite((text, at));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            messages.Writer.TryComplete();
        }
    }
}
