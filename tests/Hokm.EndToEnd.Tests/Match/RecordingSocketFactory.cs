/*
 * Hands out real WebSocket connections while copying their text into two queues. Incoming text is
 * taken from a handler on the inner socket's MessageReceived, outgoing text by the SendRecorder
 * wrapped around it. All connections of one factory share the queues, so frames from a reconnect
 * follow those of the connection before it.
 */
using System.Collections.Concurrent;
using System.Text;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;

namespace Hokm.EndToEnd.Tests.Match;

/// <summary>Real WebSocket clients that also keep every text sent and received, for looking at the wire afterwards.</summary>
public sealed class RecordingSocketFactory : IWebSocketFactory
{
    private readonly ClientWebSocketFactory real = new();

    public ConcurrentQueue<string> Sent { get; } = new();

    public ConcurrentQueue<string> Received { get; } = new();

    /// <summary>
    /// Counts connections asked for, so a test can tell a single connection from a reconnect.
    /// </summary>
    public int Created { get; private set; }

    public IWebSocketConnection Create(string url, Action<Action> dispatch)
    {
        Created++;
        var socket = real.Create(url, dispatch);
        // Attached before the caller gets the socket and can connect it, so the first message is
        // recorded too.
        socket.MessageReceived += bytes => Received.Enqueue(Encoding.UTF8.GetString(bytes));
        return new SendRecorder(socket, Sent);
    }

    /// <summary>The frames received as parsed STOMP frames, heart-beats left out.</summary>
    public List<StompMessage> ReceivedFrames() =>
        Received.Select(t => new StompMessageSerializer().Deserialize(t)).Where(f => f.Command.Length > 0).ToList();

    public List<StompMessage> SentFrames() =>
        Sent.Select(t => new StompMessageSerializer().Deserialize(t)).Where(f => f.Command.Length > 0).ToList();

    private sealed class SendRecorder(IWebSocketConnection inner, ConcurrentQueue<string> sent) : IWebSocketConnection
    {
        public WebSocketConnectionState State => inner.State;

        public event Action? Opened { add => inner.Opened += value; remove => inner.Opened -= value; }

        public event Action<byte[]>? MessageReceived { add => inner.MessageReceived += value; remove => inner.MessageReceived -= value; }

        public event Action<string>? Error { add => inner.Error += value; remove => inner.Error -= value; }

        public event Action<int>? Closed { add => inner.Closed += value; remove => inner.Closed -= value; }

        public Task Connect() => inner.Connect();

        public void Send(string text)
        {
            // Text sent while the socket is not open is left out of the record but still passed
            // on. Recording comes before sending, so a request is queued before its reply can
            // arrive.
            if (inner.State == WebSocketConnectionState.Open)
                sent.Enqueue(text);
            inner.Send(text);
        }

        public void Close() => inner.Close();

        public void CancelConnection() => inner.CancelConnection();
    }
}
