using System.Globalization;

namespace Hokm.Bench.Soak;

/// <summary>
/// Everything the soak saw of one client, in order: its WebSocket connections, the STOMP frames on them and its
/// output lines. Written from the socket pumps and the process readers at once, so every access is locked. Each line
/// also goes to "socket.log" in the client's folder.
/// </summary>
internal sealed class ClientTrace : IDisposable
{
    private readonly object gate = new();
    private readonly List<TraceEvent> events = [];
    private readonly StreamWriter log;
    private DateTime lastProgress = DateTime.UtcNow;
    private int connections;

    public ClientTrace(int index, string folder)
    {
        Index = index;
        log = new StreamWriter(Path.Combine(folder, "socket.log")) { AutoFlush = true };
    }

    public int Index { get; }

    /// <summary>The last moment the client itself did something: sent a SEND frame or wrote a line.</summary>
    public DateTime LastProgress
    {
        get
        {
            lock (gate)
                return lastProgress;
        }
    }

    public int NewConnection()
    {
        lock (gate)
        {
            connections++;
            Add(TraceKind.Open, connections, "", "");
            return connections;
        }
    }

    public void Record(TraceKind kind, int connection, string name, string detail = "")
    {
        lock (gate)
        {
            Add(kind, connection, name, detail);
            if (kind is TraceKind.Send or TraceKind.Output)
                lastProgress = DateTime.UtcNow;
        }
    }

    public List<TraceEvent> Snapshot()
    {
        lock (gate)
            return events.ToList();
    }

    public void Dispose()
    {
        lock (gate)
            log.Dispose();
    }

    private void Add(TraceKind kind, int connection, string name, string detail)
    {
        var entry = new TraceEvent(DateTime.UtcNow, kind, connection, name, detail);
        events.Add(entry);
        log.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{entry.At:HH:mm:ss.fff} #{connection} {kind} {name} {detail}").TrimEnd());
    }
}
