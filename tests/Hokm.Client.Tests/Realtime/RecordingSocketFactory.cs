/*
 * Keeps tests on real network traffic while letting them inspect the exact texts the client
 * handled. Create wraps each connection in a Recorded and appends it to Sockets, so the list is in
 * creation order and its count shows how many connections the client asked for. Recorded passes
 * state, events and calls to the inner connection, and adds recording only in Send and
 * MessageReceived.
 */
using System.Collections.Concurrent;
using System.Text;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;

namespace Hokm.Client.Tests.Realtime;

/// <summary>Creates real <see cref="ClientWebSocketConnection"/>s and records the texts each one sends and receives.</summary>
public sealed class RecordingSocketFactory : IWebSocketFactory
{
    private readonly ClientWebSocketFactory real = new();

    public List<Recorded> Sockets { get; } = new();

    public IWebSocketConnection Create(string url, Action<Action> dispatch)
    {
        var socket = new Recorded(real.Create(url, dispatch));
        Sockets.Add(socket);
        return socket;
    }

    public sealed class Recorded(IWebSocketConnection inner) : IWebSocketConnection
    {
        public ConcurrentQueue<string> Sent { get; } = new();

        public List<string> ReceivedTexts { get; } = new();

        public WebSocketConnectionState State => inner.State;

        public event Action? Opened
        {
            add => inner.Opened += value;
            remove => inner.Opened -= value;
        }

        public event Action<byte[]>? MessageReceived
        {
            // Recording is tied to the subscription: nothing is stored until a handler is
            // attached, and the text is stored before that handler runs.
            add => inner.MessageReceived += bytes =>
            {
                ReceivedTexts.Add(Encoding.UTF8.GetString(bytes));
                value?.Invoke(bytes);
            };
            // The inner event holds the wrapping lambda, not the caller's handler, so removing
            // that handler would silently do nothing.
            remove => throw new NotSupportedException();
        }

        public event Action<string>? Error
        {
            add => inner.Error += value;
            remove => inner.Error -= value;
        }

        public event Action<int>? Closed
        {
            add => inner.Closed += value;
            remove => inner.Closed -= value;
        }

        public Task Connect() => inner.Connect();

        public void Send(string text)
        {
            // Only texts sent while open are recorded, but the call is forwarded in any state.
            if (inner.State == WebSocketConnectionState.Open)
                Sent.Enqueue(text);
            inner.Send(text);
        }

        public void Close() => inner.Close();

        public void CancelConnection() => inner.CancelConnection();
    }
}
