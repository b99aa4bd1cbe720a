/*
 * Gives the tests a WebSocket client with full control over the bytes sent and a record of the
 * messages received. A background loop, started by the constructor, assembles incoming messages
 * and puts them into an unbounded channel, from which the receive methods take them in order.
 * StopReading and ResumeReading work through a gate that the loop awaits before each receive. When
 * the socket ends the loop completes the channel, which is how waiting readers learn of the close.
 * Tests open a client, connect, then subscribe, and each of the last two steps consumes its own
 * answer.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Hokm.Server.Stomp;

namespace Hokm.Server.Tests.Stomp;

/// <summary>
/// A raw WebSocket peer for the endpoint. It writes frames exactly as given (the way the game client does: no
/// escaping), records every received WebSocket message and parses each one as exactly one frame.
/// </summary>
internal sealed class StompTestClient : IAsyncDisposable
{
    /// <summary>
    /// Applies to each single wait and not to a whole test, so several waits in a row may take
    /// longer together.
    /// </summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);

    private readonly ClientWebSocket socket;
    private readonly Channel<string> messages = Channel.CreateUnbounded<string>();
    private readonly Task receiving;
    private TaskCompletionSource readGate = CompletedGate();
    /// <summary>
    /// Written by the receive loop and read by tests on other threads, hence the Interlocked and
    /// Volatile access.
    /// </summary>
    private int heartBeats;

    private StompTestClient(ClientWebSocket socket)
    {
        this.socket = socket;
        // Started last, because the loop runs at once up to its first incomplete await and already
        // needs the socket, the channel and the gate.
        receiving = ReceiveLoopAsync();
    }

    public int HeartBeats => Volatile.Read(ref heartBeats);

    public WebSocketCloseStatus? CloseStatus => socket.CloseStatus;

    public string? SubProtocol => socket.SubProtocol;

    public static async Task<StompTestClient> OpenAsync(Uri uri, string? subProtocol = null)
    {
        var socket = new ClientWebSocket();
        if (subProtocol is not null)
        {
            socket.Options.AddSubProtocol(subProtocol);
        }
        using var timeout = new CancellationTokenSource(Patience);
        await socket.ConnectAsync(uri, timeout.Token);
        return new StompTestClient(socket);
    }

    /// <summary>The HTTP status the upgrade request was answered with, when it was refused.</summary>
    public static async Task<HttpStatusCode> RefusedStatusAsync(Uri uri)
    {
        using var socket = new ClientWebSocket();
        // Without this option the socket does not keep the response status, and HttpStatusCode
        // would not show the refusal.
        socket.Options.CollectHttpResponseDetails = true;
        using var timeout = new CancellationTokenSource(Patience);
        await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(uri, timeout.Token));
        return socket.HttpStatusCode;
    }

    /// <summary>
    /// Builds for example "SEND\na:b\n\nx\0" from command SEND, body x and header a = b. Nothing is
    /// escaped and no content-length is added, so a body containing NUL would end the frame early.
    /// </summary>
    public static string Frame(string command, string body = "", params (string Name, string Value)[] headers)
    {
        var text = new StringBuilder(command).Append('\n');
        foreach (var (name, value) in headers)
        {
            text.Append(name).Append(':').Append(value).Append('\n');
        }
        return text.Append('\n').Append(body).Append('\0').ToString();
    }

    /// <summary>Leaves everything the server sends unread from now on, like a stalled peer.</summary>
    public void StopReading() => readGate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>Reads again what the server sent while reading was stopped, and everything after it.</summary>
    public void ResumeReading() => readGate.TrySetResult();

    public async Task SendTextAsync(string text) => await SendBytesAsync(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Each call sends one complete text message. The bytes need not be a whole frame, so tests can
    /// split a frame over several calls or pack several into one.
    /// </summary>
    public async Task SendBytesAsync(byte[] bytes)
    {
        using var timeout = new CancellationTokenSource(Patience);
        await socket.SendAsync(bytes, WebSocketMessageType.Text, endOfMessage: true, timeout.Token);
    }

    public Task SendFrameAsync(string command, string body = "", params (string Name, string Value)[] headers) =>
        SendTextAsync(Frame(command, body, headers));

    public async Task<StompFrame> ConnectAsync(string heartBeat = "0,0")
    {
        await SendFrameAsync("CONNECT", "", ("accept-version", "1.2"), ("heart-beat", heartBeat), ("host", ""));
        var connected = await ReceiveFrameAsync();
        Assert.Equal("CONNECTED", connected.Command);
        return connected;
    }

    /// <summary>
    /// The subscription id doubles as receipt id. Once this returns the server has processed the
    /// subscription, so later publishes reach it. The very next frame must be the receipt, so call
    /// it only when no other frame is waiting.
    /// </summary>
    public async Task SubscribeAsync(string destination, string id)
    {
        await SendFrameAsync("SUBSCRIBE", "", ("id", id), ("receipt", id), ("destination", destination));
        var receipt = await ReceiveFrameAsync();
        Assert.Equal("RECEIPT", receipt.Command);
        Assert.Equal(id, receipt.Headers["receipt-id"]);
    }

    /// <summary>The next frame, skipping heart-beats; every message must hold exactly one frame.</summary>
    public async Task<StompFrame> ReceiveFrameAsync()
    {
        while (true)
        {
            var text = await ReceiveMessageAsync();
            if (text == "\n")
            {
                continue;
            }
            var frames = new List<StompFrame>();
            // A new reader for each message carries nothing over, so a frame split across messages
            // or two frames in one message make Assert.Single fail.
            new StompFrameReader().Feed(Encoding.UTF8.GetBytes(text), frames);
            return Assert.Single(frames);
        }
    }

    /// <summary>The text of the next WebSocket message; fails the test when the socket closes first.</summary>
    public async Task<string> ReceiveMessageAsync()
    {
        using var timeout = new CancellationTokenSource(Patience);
        // Turns false only when the loop has completed the channel and it is empty, so messages
        // received before a close are still handed out first.
        if (!await messages.Reader.WaitToReadAsync(timeout.Token))
        {
            Assert.Fail($"The server closed the socket ({socket.CloseStatus} {socket.CloseStatusDescription}) while a frame was awaited.");
        }
        return await messages.Reader.ReadAsync(timeout.Token);
    }

    /// <summary>Frames received until the server closed the socket, and the close status it gave.</summary>
    public async Task<(List<StompFrame> Frames, WebSocketCloseStatus? Status)> ReadUntilClosedAsync()
    {
        var frames = new List<StompFrame>();
        using var timeout = new CancellationTokenSource(Patience);
        // Ends when the receive loop completes the channel; if the socket stays open, or reading
        // is stopped, the timeout throws instead.
        await foreach (var text in messages.Reader.ReadAllAsync(timeout.Token))
        {
            if (text != "\n")
            {
                new StompFrameReader().Feed(Encoding.UTF8.GetBytes(text), frames);
            }
        }
        // The loop completes the channel as its last step, and awaiting it makes sure it has
        // finished before the status is read. The status is null if the connection broke without a
        // close frame.
        await receiving;
        return (frames, socket.CloseStatus);
    }

    public async ValueTask DisposeAsync()
    {
        if (socket.State == WebSocketState.Open)
        {
            using var timeout = new CancellationTokenSource(Patience);
            try
            {
                await socket.CloseAsync(WebSocketCloseStatus.NormalClosure, "", timeout.Token);
            }
            catch (WebSocketException)
            {
            }
        }
        // The order matters: aborting first makes any further receive fail, then the gate is
        // opened so that a stopped loop can reach that failure. Awaiting the loop with the gate
        // shut would never end.
        socket.Abort();
        readGate.TrySetResult();
        await receiving;
        socket.Dispose();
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
                    // Only a close begun by the server needs an answer. If DisposeAsync began it,
                    // the client's close frame has already been sent.
                    if (socket.State == WebSocketState.CloseReceived)
                    {
                        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
                    }
                    return;
                }
                // Pieces are collected until the message ends and decoded together, because a
                // character of several bytes may be split between two receives.
                message.Write(buffer, 0, result.Count);
                if (!result.EndOfMessage)
                {
                    continue;
                }
                var text = Encoding.UTF8.GetString(message.ToArray());
                message.SetLength(0);
                if (text == "\n")
                {
                    Interlocked.Increment(ref heartBeats);
                }
                // Heart-beats are queued like other messages, so ReceiveMessageAsync can see them
                // and the frame methods skip them.
                messages.Writer.TryWrite(text);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException)
        {
        }
        finally
        {
            // Runs on every way out, so a waiting reader is released at once and need not sit out
            // its timeout.
            messages.Writer.TryComplete();
        }
    }
}
