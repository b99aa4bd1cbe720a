/*
 * Runs one WebSocket connection from connect to close, for a single use. Connect starts Run on a
 * worker, which opens the socket, starts SendLoop and stays in ReceiveLoop until the peer closes
 * or something fails. Send only queues text for SendLoop, and events go through Raise to the
 * caller's dispatcher. Close lets queued text go out and still reports Closed, while
 * CancelConnection silences the events at once. The volatile flags carry these decisions between
 * the caller's thread and the workers.
 */
using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;
using Hokm.Client.Platform;

namespace Hokm.Client.Realtime;

/// <summary>
/// A text WebSocket over <see cref="ClientWebSocket"/>. Connecting, receiving and sending run on worker threads; every
/// event is handed to the dispatcher. The address carries the access token, so it never appears in an error text.
/// </summary>
public sealed class ClientWebSocketConnection : IWebSocketConnection
{
    /// <summary>Larger messages are dropped whole rather than buffered without bound.</summary>
    public const int MaxMessageBytes = 4 * 1024 * 1024;

    /// <summary>
    /// The code Closed reports when no close frame was received, such as after a failed connect or
    /// a lost link.
    /// </summary>
    private const int AbnormalClosure = 1006;
    /// <summary>
    /// Bounds both closing directions: the wait after our own Close, and the sending of our answer
    /// to the peer's close.
    /// </summary>
    private static readonly TimeSpan CloseGrace = TimeSpan.FromSeconds(2);

    private readonly string url;
    private readonly Action<Action> dispatch;
    private readonly ClientWebSocket socket = new();
    private readonly CancellationTokenSource lifetime = new();
    /// <summary>
    /// Unbounded, so Send never waits. SendLoop is its one reader, which keeps sends in order and
    /// one at a time, as the socket requires.
    /// </summary>
    private readonly Channel<string> outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private volatile WebSocketConnectionState state = WebSocketConnectionState.Connecting;
    private volatile bool cancelled;
    private volatile bool closeRequested;
    private int started;

    public ClientWebSocketConnection(string url, Action<Action> dispatch)
    {
        this.url = url;
        this.dispatch = dispatch;
    }

    public WebSocketConnectionState State => state;

    public event Action? Opened;

    public event Action<byte[]>? MessageReceived;

    public event Action<string>? Error;

    public event Action<int>? Closed;

    /// <summary>
    /// The exchange lets only the first call start Run. Later calls get a completed task, which
    /// does not wait for the connection to end.
    /// </summary>
    public Task Connect() => Interlocked.Exchange(ref started, 1) == 0 ? Task.Run(Run) : Task.CompletedTask;

    public void Send(string text)
    {
        // Text sent before the socket is open, or once closing has begun, is dropped without
        // notice.
        if (state == WebSocketConnectionState.Open)
            outgoing.Writer.TryWrite(text);
    }

    public void Close()
    {
        if (state is WebSocketConnectionState.Closing or WebSocketConnectionState.Closed)
            return;
        // Set before any cancellation, so that Run sees the resulting exception as a wanted close
        // and raises no Error.
        closeRequested = true;
        if (state == WebSocketConnectionState.Connecting)
        {
            lifetime.Cancel();
            return;
        }

        state = WebSocketConnectionState.Closing;
        // Completing the queue lets SendLoop drain what is left and then send the close frame. If
        // the peer has not answered within 2 s, the timed cancel ends the receive.
        outgoing.Writer.TryComplete();
        lifetime.CancelAfter(CloseGrace);
    }

    /// <summary>
    /// Unlike Close, skips the closing handshake and suppresses later events, Closed included.
    /// </summary>
    public void CancelConnection()
    {
        cancelled = true;
        state = WebSocketConnectionState.Closed;
        outgoing.Writer.TryComplete();
        lifetime.Cancel();
    }

    private async Task Run()
    {
        var closeCode = AbnormalClosure;
        try
        {
            await socket.ConnectAsync(new Uri(url), lifetime.Token).ConfigureAwait(false);
            // A Close or CancelConnection made during the connect must not be overwritten with
            // Open.
            if (!closeRequested && !cancelled)
                state = WebSocketConnectionState.Open;
            Raise(() => Opened?.Invoke());
            var sending = SendLoop();
            closeCode = await ReceiveLoop().ConfigureAwait(false);
            // SendLoop may still be waiting on an empty queue; cancelling releases it, so that
            // awaiting it ends.
            lifetime.Cancel();
            await sending.ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (!closeRequested && !cancelled)
            {
                var text = Redact(e.Message);
                Raise(() => Error?.Invoke(text));
            }
        }
        finally
        {
            // Runs on success and failure alike, before Closed is raised, so a Closed handler
            // already sees the Closed state.
            state = WebSocketConnectionState.Closed;
            outgoing.Writer.TryComplete();
            socket.Dispose();
        }

        Raise(() => Closed?.Invoke(closeCode));
    }

    /// <summary>
    /// Joins fragments into whole messages until a close frame arrives, whose code it returns.
    /// Binary messages are read to their end and discarded.
    /// </summary>
    private async Task<int> ReceiveLoop()
    {
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        var oversized = false;
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer.AsMemory(), lifetime.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
                return await AnswerClose().ConfigureAwait(false);
            // Exactly 4,194,304 bytes still fits, which is 256 full buffers; one byte more marks
            // the message as oversized. The flag then holds until the message's last fragment, so
            // its tail is never taken for a new message.
            if (!oversized && message.Length + result.Count <= MaxMessageBytes)
                message.Write(buffer, 0, result.Count);
            else
                oversized = true;
            if (!result.EndOfMessage)
                continue;
            if (result.MessageType == WebSocketMessageType.Text && !oversized)
            {
                var bytes = message.ToArray();
                Raise(() => MessageReceived?.Invoke(bytes));
            }

            message.SetLength(0);
            oversized = false;
        }
    }

    private async Task<int> AnswerClose()
    {
        // A close frame without a status is reported as Empty, 1005.
        var code = (int)(socket.CloseStatus ?? WebSocketCloseStatus.Empty);
        // CloseReceived means our side has not sent its close frame yet. If we closed first, there
        // is nothing to answer.
        if (socket.State == WebSocketState.CloseReceived)
        {
            using var grace = new CancellationTokenSource(CloseGrace);
            try
            {
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", grace.Token).ConfigureAwait(false);
            }
            catch (Exception)
            {
                // The peer already closed; an unanswered close changes nothing for us.
            }
        }

        return code;
    }

    private async Task SendLoop()
    {
        try
        {
            await foreach (var text in outgoing.Reader.ReadAllAsync(lifetime.Token).ConfigureAwait(false))
                await socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, lifetime.Token).ConfigureAwait(false);
            // Reached only once the queue is completed and drained, so the close frame follows the
            // last queued text.
            if (closeRequested && socket.State == WebSocketState.Open)
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", lifetime.Token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Sends are fire-and-forget: a failed one is not retried, and the receive side notices a dead socket.
        }
    }

    private void Raise(Action raise)
    {
        if (cancelled)
            return;
        dispatch(() =>
        {
            // Checked again on the dispatcher, because CancelConnection may come after the event
            // was queued but before it runs.
            if (!cancelled)
                raise();
        });
    }

    /// <summary>
    /// Cuts the query from each full copy of the address in the text: one ending in "/ws?k=1" is
    /// shown ending in "/ws". An address without a query leaves the text unchanged.
    /// </summary>
    private string Redact(string text)
    {
        var query = url.IndexOf('?');
        return query < 0 ? text : text.Replace(url, url[..query], StringComparison.Ordinal);
    }
}
