using Hokm.Client.App;

namespace Hokm.Testing;

/// <summary>Stands where the realtime channel registers itself and records what the API side asked of it.</summary>
public sealed class RecordingRealtimeChannel : IRealtimeChannel
{
    public bool IsRunning { get; set; }

    public int heartbeat { get; set; }

    public int heartbeattimeOut { get; set; }

    public int Enabled { get; private set; }

    public int Reconnects { get; private set; }

    public void EnableChannel()
    {
        Enabled++;
        IsRunning = true;
    }

    public void ReconnectGame() => Reconnects++;
}
