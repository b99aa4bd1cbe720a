/*
 * Relays TCP connections between one client and the server while copying what passes into a
 * ClientTrace. The constructor starts listening and launches the accept loop; each accepted socket
 * gets its own RelayAsync, with an upstream socket, a TappedConnection and one pump per direction.
 * A pump shows each piece to the TappedConnection before sending it on, and that object goes from
 * HTTP head to WebSocket text to STOMP frames to trace entries. When one direction ends, the relay
 * passes the same kind of ending to the other side and records it. Dispose cancels the shared
 * token, which stops the accept loop and the pumps.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

namespace Hokm.Bench.Soak;

/// <summary>
/// A loopback port in front of the server for one client. Bytes pass through untouched both ways as they come; on a
/// connection that upgrades to a WebSocket, the STOMP frames are read on the side and recorded in the client's trace.
/// When the server cuts a connection without a closing handshake, the client's side is reset the same way, so the
/// client sees what it would see without the tap.
/// </summary>
internal sealed class SocketTap : IDisposable
{
    /// <summary>
    /// A head that grows past this many bytes without its blank line is no longer parsed; its bytes
    /// are still relayed.
    /// </summary>
    private const int HeaderLimit = 64 * 1024;
    private static readonly byte[] HeaderEnd = "\r\n\r\n"u8.ToArray();

    /// <summary>
    /// Port 0 lets the system pick a free port, which the Port property reads back once the
    /// listener has started.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly IPEndPoint server;
    private readonly ClientTrace trace;
    private readonly CancellationTokenSource stop = new();

    public SocketTap(IPEndPoint server, ClientTrace trace)
    {
        this.server = server;
        this.trace = trace;
        listener.Start();
        _ = AcceptAsync();
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }

    private async Task AcceptAsync()
    {
        while (!stop.IsCancellationRequested)
        {
            Socket client;
            try
            {
                client = await listener.AcceptSocketAsync(stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Not awaited, so a long-lived connection does not hold up the next accept.
            _ = RelayAsync(client);
        }
    }

    private async Task RelayAsync(Socket client)
    {
        using var upstream = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        using (client)
        {
            try
            {
                await upstream.ConnectAsync(server, stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException)
            {
                // With no server behind it the client gets an abortive close, not an orderly end
                // that would look like an empty answer.
                Reset(client);
                return;
            }
            var connection = new TappedConnection(trace);
            var up = PumpAsync(client, upstream, connection.FromClient);
            var down = PumpAsync(upstream, client, connection.FromServer);
            // The direction that ends first decides who is named as the ender and how the other
            // side is closed. Cancellation reads as "reset" too, so disposing the tap cuts live
            // connections on both sides.
            var first = await Task.WhenAny(up, down);
            var (ender, how) = (first == up ? "client" : "server", await first);
            if (how == "reset")
            {
                Reset(client);
                Reset(upstream);
            }
            else
            {
                // Only the sending half is closed, so the opposite direction can still deliver
                // bytes already on their way.
                Shut(first == up ? upstream : client);
            }
            // Gives the other pump up to five seconds to finish, so its last frames normally come
            // before the Closed entry. After that, leaving the using blocks disposes both sockets
            // and ends it.
            await Task.WhenAny(first == up ? down : up, Task.Delay(TimeSpan.FromSeconds(5)));
            connection.Ended(ender, how);
        }
    }

    /// <summary>Copies one direction until it ends; "closed" for an orderly end, "reset" for an abortive one.</summary>
    private async Task<string> PumpAsync(Socket from, Socket to, Action<ReadOnlyMemory<byte>> seen)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var read = await from.ReceiveAsync(buffer, SocketFlags.None, stop.Token);
                // A read of zero bytes is TCP's orderly end of stream.
                if (read == 0)
                    return "closed";
                // The order matters: the upgrade request is parsed, and its connection number set,
                // before the server receives the end of it. FromServer can therefore rely on that
                // number when the answer arrives.
                seen(buffer.AsMemory(0, read));
                await to.SendAsync(buffer.AsMemory(0, read), SocketFlags.None, stop.Token);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException)
        {
            return "reset";
        }
    }

    private static void Shut(Socket socket)
    {
        try
        {
            socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Reset(socket);
        }
    }

    private static void Reset(Socket socket)
    {
        try
        {
            // Lingering for zero seconds makes Close send a reset instead of the normal closing
            // sequence, so the peer sees an aborted connection.
            socket.LingerState = new LingerOption(true, 0);
            socket.Close();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            socket.Dispose();
        }
    }

    /// <summary>One relayed connection: plain HTTP is left alone; after a 101 answer both directions are read as STOMP.</summary>
    private sealed class TappedConnection
    {
        private readonly ClientTrace trace;
        private readonly List<byte> requestHead = [];
        private readonly List<byte> answerHead = [];
        private WebSocketTextReader? fromClient;
        private WebSocketTextReader? fromServer;
        /// <summary>
        /// Once set, both directions skip parsing for good. A refused upgrade and an oversized head
        /// set it as well as ordinary requests.
        /// </summary>
        private bool plainHttp;
        /// <summary>
        /// Stays 0 until an upgrade request is seen; the trace numbers connections from 1.
        /// </summary>
        private int connection;

        public TappedConnection(ClientTrace trace) => this.trace = trace;

        public void FromClient(ReadOnlyMemory<byte> bytes)
        {
            if (plainHttp)
                return;
            if (fromClient is not null)
            {
                fromClient.Feed(bytes.Span);
                return;
            }
            if (!Head(requestHead, bytes, out var rest))
                return;
            // A prefix test on the request line: "GET /ws HTTP/1.1" opens a traced connection,
            // "GET /api/time HTTP/1.1" turns parsing off.
            if (!Encoding.ASCII.GetString(requestHead.ToArray()).StartsWith("GET /ws", StringComparison.Ordinal))
            {
                plainHttp = true;
                return;
            }
            connection = trace.NewConnection();
            fromClient = new WebSocketTextReader(text => OnClientText(text));
            // Bytes that came in the same read as the end of the head already belong to the first
            // WebSocket frame.
            fromClient.Feed(rest);
        }

        public void FromServer(ReadOnlyMemory<byte> bytes)
        {
            if (plainHttp || connection == 0)
                return;
            if (fromServer is not null)
            {
                fromServer.Feed(bytes.Span);
                return;
            }
            if (!Head(answerHead, bytes, out var rest))
                return;
            var status = Encoding.ASCII.GetString(answerHead.ToArray()).Split('\n')[0].Trim();
            // "HTTP/1.1 101 Switching Protocols" passes. Another status, such as 503, is recorded
            // as "refused", and plainHttp then keeps Ended from adding a second Closed entry.
            if (!status.Contains(" 101", StringComparison.Ordinal))
            {
                trace.Record(TraceKind.Closed, connection, "refused", status);
                plainHttp = true;
                return;
            }
            fromServer = new WebSocketTextReader(text => OnServerText(text));
            fromServer.Feed(rest);
        }

        public void Ended(string ender, string how)
        {
            if (connection > 0 && !plainHttp)
                trace.Record(TraceKind.Closed, connection, ender, how);
        }

        /// <summary>Collects an HTTP head; true once it is whole, with the bytes after it.</summary>
        private bool Head(List<byte> head, ReadOnlyMemory<byte> bytes, out byte[] rest)
        {
            rest = [];
            var before = head.Count;
            head.AddRange(bytes.Span);
            // The blank line may straddle two pieces, so the search steps back four bytes. With
            // 100 bytes held that end in "\r\n" and a new piece that starts with "\r\n", it begins
            // at 96, finds the match at 98 and cuts at 102.
            var end = IndexOf(head, HeaderEnd, Math.Max(0, before - HeaderEnd.Length));
            if (end < 0)
            {
                if (head.Count > HeaderLimit)
                    plainHttp = true;
                return false;
            }
            var cut = end + HeaderEnd.Length;
            rest = head.Skip(cut).ToArray();
            head.RemoveRange(cut, head.Count - cut);
            return true;
        }

        private void OnClientText(string text)
        {
            foreach (var frame in StompFrames(text))
            {
                if (frame.Command == "SEND")
                    trace.Record(TraceKind.Send, connection, frame.Header("destination"));
            }
        }

        private void OnServerText(string text)
        {
            foreach (var frame in StompFrames(text))
            {
                if (frame.Command == "CONNECTED")
                {
                    trace.Record(TraceKind.Connected, connection, frame.Header("user-name"));
                    continue;
                }
                if (frame.Command != "MESSAGE")
                    continue;
                // A body that is not a JSON object gives null; the message is still recorded, with
                // an empty name and action.
                var body = ParseObject(frame.Body);
                var name = body?["event"] is JsonValue e && e.TryGetValue(out string? ev) ? ev : "";
                var action = body?["action"] is JsonValue a && a.TryGetValue(out string? ac) ? ac : "";
                trace.Record(TraceKind.Message, connection, name, action);
            }
        }

        private static JsonObject? ParseObject(string text)
        {
            try
            {
                return JsonNode.Parse(text) as JsonObject;
            }
            catch (System.Text.Json.JsonException)
            {
                return null;
            }
        }

        private static IEnumerable<PeekedFrame> StompFrames(string text)
        {
            // STOMP ends each frame with a NUL, so one text may hold several.
            // "SEND\ndestination:/a\n\n{}\0" gives the command SEND, one header line and the body
            // "{}"; the empty piece after the NUL is skipped, and so is a heart-beat of bare
            // newlines.
            foreach (var raw in text.Split('\0'))
            {
                var frame = raw.TrimStart('\r', '\n');
                if (frame.Length == 0)
                    continue;
                var split = frame.IndexOf("\n\n", StringComparison.Ordinal);
                var head = split < 0 ? frame : frame[..split];
                var lines = head.Split('\n');
                yield return new PeekedFrame(lines[0].TrimEnd('\r'), lines[1..], split < 0 ? "" : frame[(split + 2)..]);
            }
        }

        private static int IndexOf(List<byte> haystack, byte[] needle, int from)
        {
            for (var i = from; i <= haystack.Count - needle.Length; i++)
            {
                var match = true;
                for (var j = 0; j < needle.Length && match; j++)
                    match = haystack[i + j] == needle[j];
                if (match)
                    return i;
            }
            return -1;
        }
    }

    private sealed record PeekedFrame(string Command, string[] Headers, string Body)
    {
        public string Header(string name)
        {
            foreach (var line in Headers)
            {
                // The colon is part of the match, so asking for "user" does not pick up
                // "user-name:x". The first matching line wins, and a missing header gives an empty
                // string.
                if (line.StartsWith(name + ":", StringComparison.Ordinal))
                    return line[(name.Length + 1)..].TrimEnd('\r');
            }
            return "";
        }
    }
}
