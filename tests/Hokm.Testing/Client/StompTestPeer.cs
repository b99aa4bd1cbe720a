/*
 * Hosts a loopback web server whose /ws endpoint speaks just enough STOMP for a client to connect
 * and subscribe. Start binds the listener; each accepted socket then gets a session number and its
 * own receive loop, which records a frame before answering it. Tests read the recorded queues
 * while those loops write, so the shared collections are concurrent. Frames pushed by a test and
 * automatic answers go out on the same socket, so both pass through the session's send lock.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Hokm.Client.Realtime;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Hokm.Testing;

/// <summary>
/// A small STOMP peer on a loopback port: answers CONNECT with CONNECTED and each SUBSCRIBE with its RECEIPT, records
/// every frame it receives, and lets a test push frames, hold receipts back or drop the connection.
/// </summary>
public sealed class StompTestPeer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly StompMessageSerializer serializer = new();
    /// <summary>
    /// Keyed by connection number, starting at 1. Entries stay after a connection ends, so the
    /// numbers of later sessions do not shift.
    /// </summary>
    private readonly ConcurrentDictionary<int, Session> sessions = new();
    private int sessionCount;

    private StompTestPeer(WebApplication app) => this.app = app;

    public ConcurrentQueue<(int Session, StompMessage Frame)> Received { get; } = new();

    public ConcurrentQueue<string> Tokens { get; } = new();

    /// <summary>
    /// Counts accepted connections, ended ones included, so it doubles as the number of the latest
    /// session.
    /// </summary>
    public int Connections => Volatile.Read(ref sessionCount);

    /// <summary>While set, SUBSCRIBE frames get no RECEIPT; the test sends receipts itself.</summary>
    public bool HoldReceipts { get; set; }

    /// <summary>While set, CONNECT gets no CONNECTED answer.</summary>
    public bool Silent { get; set; }

    public string BaseAddress { get; private set; } = "";

    /// <summary>
    /// Ends at the equals sign so that a token can be appended; Accept reads it back from the
    /// query.
    /// </summary>
    public string SocketUrl => BaseAddress.Replace("http://", "ws://", StringComparison.Ordinal) + "/ws?access_token=";

    public static async Task<StompTestPeer> Start()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // Port 0 makes the system pick a free port, so several peers can run at once.
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        var app = builder.Build();
        var peer = new StompTestPeer(app);
        app.UseWebSockets();
        app.Map("/ws", peer.Accept);
        await app.StartAsync();
        // The chosen port is known only once the server has started, so this must follow
        // StartAsync.
        peer.BaseAddress = app.Urls.First();
        return peer;
    }

    public IEnumerable<StompMessage> FramesOf(int session) => Received.Where(r => r.Session == session).Select(r => r.Frame);

    public IEnumerable<StompMessage> Sends(string destination) =>
        Received.Select(r => r.Frame).Where(f => f.Command == StompFrame.SEND && f["destination"] == destination);

    public Task Push(string text, int? session = null) => Current(session).Send(text);

    public Task Receipt(string id, int? session = null) => Push($"RECEIPT\nreceipt-id:{id}\n\n\0", session);

    public Task Message(string destination, string body, int? session = null) =>
        Push($"MESSAGE\ndestination:{destination}\nmessage-id:{Guid.NewGuid()}\nsubscription:s\n\n{body}\0", session);

    /// <summary>Ends the latest connection without a closing handshake, as a dead network would.</summary>
    public void Drop(int? session = null) => Current(session).Abort();

    public async ValueTask DisposeAsync()
    {
        // Aborting the sockets first ends the receive loops, which would otherwise hold their
        // requests open while the server stops.
        foreach (var session in sessions.Values)
            session.Abort();
        await app.StopAsync();
        await app.DisposeAsync();
    }

    /// <summary>
    /// Without a number this picks the latest session. Before the first connection that is key 0,
    /// which is never stored, so the lookup throws.
    /// </summary>
    private Session Current(int? session) => sessions[session ?? Connections];

    private async Task Accept(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }

        Tokens.Enqueue(context.Request.Query["access_token"].ToString());
        using var socket = await context.WebSockets.AcceptWebSocketAsync();
        var session = new Session(socket);
        var number = Interlocked.Increment(ref sessionCount);
        sessions[number] = session;
        try
        {
            await Serve(number, session, context.RequestAborted);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // The client went away or the test dropped the connection.
        }
    }

    private async Task Serve(int number, Session session, CancellationToken aborted)
    {
        var buffer = new byte[64 * 1024];
        var text = new StringBuilder();
        while (true)
        {
            var result = await session.Socket.ReceiveAsync(buffer, aborted);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                await session.Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", aborted);
                return;
            }

            text.Append(Encoding.UTF8.GetString(buffer, 0, result.Count));
            // A message longer than the 64 KiB buffer, or sent in fragments, takes several reads;
            // 100 KiB needs at least two. Only the joined text is parsed.
            if (!result.EndOfMessage)
                continue;
            var frame = serializer.Deserialize(text.ToString());
            text.Clear();
            // Recording comes before answering, so a client that has seen a RECEIPT can rely on
            // its SUBSCRIBE being in Received.
            Received.Enqueue((number, frame));
            await Answer(session, frame);
        }
    }

    private async Task Answer(Session session, StompMessage frame)
    {
        // A CONNECT while Silent is set falls through to the SUBSCRIBE test, fails it and gets no
        // reply. The heart-beat of 0,0 tells the client that neither side sends heartbeats.
        if (frame.Command == StompFrame.CONNECT && !Silent)
            await session.Send("CONNECTED\nversion:1.2\nheart-beat:0,0\nuser-name:player-1\n\n\0");
        else if (frame.Command == StompFrame.SUBSCRIBE && !HoldReceipts && frame["receipt"] != "")
            await session.Send($"RECEIPT\nreceipt-id:{frame["receipt"]}\n\n\0");
    }

    private sealed class Session(WebSocket socket)
    {
        /// <summary>
        /// A WebSocket allows one outstanding send at a time, and a test's push can overlap an
        /// answer from the receive loop.
        /// </summary>
        private readonly SemaphoreSlim sending = new(1, 1);

        public WebSocket Socket { get; } = socket;

        public async Task Send(string text)
        {
            await sending.WaitAsync();
            try
            {
                await Socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
            }
            finally
            {
                sending.Release();
            }
        }

        public void Abort() => Socket.Abort();
    }
}
