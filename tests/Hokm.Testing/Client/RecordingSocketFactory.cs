using System.Collections.Concurrent;
using System.Text;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;

namespace Hokm.Testing;

/// <summary>
/// Creates real <see cref="ClientWebSocketConnection"/>s and records, socket by socket, every text each one sends while
/// open and every message it receives, for looking at the wire during a test or afterwards.
/// </summary>
public sealed class RecordingSocketFactory : IWebSocketFactory
{
    private readonly ClientWebSocketFactory real = new();
    private readonly List<Recorded> sockets = [];

    /// <summary>The sockets in the order they were created.</summary>
    public IReadOnlyList<Recorded> Sockets
    {
        get
        {
            lock (sockets)
                return sockets.ToList();
        }
    }

    public int Created => Sockets.Count;

    public IWebSocketConnection Create(string url, Action<Action> dispatch)
    {
        var socket = new Recorded(real.Create(url, dispatch), url);
        lock (sockets)
            sockets.Add(socket);
        return socket;
    }

    /// <summary>The frames every socket received, parsed, heart-beats left out.</summary>
    public List<StompMessage> ReceivedFrames() => Parsed(Sockets.SelectMany(s => s.ReceivedTexts));

    /// <summary>The frames every socket sent, parsed, heart-beats left out.</summary>
    public List<StompMessage> SentFrames() => Parsed(Sockets.SelectMany(s => s.Sent));

    private static List<StompMessage> Parsed(IEnumerable<string> texts) =>
        texts.Select(t => new StompMessageSerializer().Deserialize(t)).Where(f => f.Command.Length > 0).ToList();

    public sealed class Recorded : IWebSocketConnection
    {
        private readonly IWebSocketConnection inner;

        public Recorded(IWebSocketConnection inner, string url)
        {
            this.inner = inner;
            Url = url;
            inner.MessageReceived += bytes => ReceivedTexts.Enqueue(Encoding.UTF8.GetString(bytes));
        }

        /// <summary>The address the socket was opened with, the access token at its end.</summary>
        public string Url { get; }

        public ConcurrentQueue<string> Sent { get; } = new();

        public ConcurrentQueue<string> ReceivedTexts { get; } = new();

        public WebSocketConnectionState State => inner.State;

        public event Action? Opened { add => inner.Opened += value; remove => inner.Opened -= value; }

        public event Action<byte[]>? MessageReceived { add => inner.MessageReceived += value; remove => inner.MessageReceived -= value; }

        public event Action<string>? Error { add => inner.Error += value; remove => inner.Error -= value; }

        public event Action<int>? Closed { add => inner.Closed += value; remove => inner.Closed -= value; }

        public Task Connect() => inner.Connect();

        public void Send(string text)
        {
            if (inner.State == WebSocketConnectionState.Open)
                Sent.Enqueue(text);
            inner.Send(text);
        }

        public void Close() => inner.Close();

        public void CancelConnection() => inner.CancelConnection();
    }
}
