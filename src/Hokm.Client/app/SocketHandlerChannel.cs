using Hokm.Client.Realtime;

namespace Hokm.Client.App;

/// <summary>The realtime channel as the API client sees it: the long-lived <see cref="SocketHandler"/>, switched on by the account.</summary>
public sealed class SocketHandlerChannel : IRealtimeChannel
{
    public bool IsRunning => SocketHandler.instance is { Enabled: true } socket && !socket.Node.IsDestroyed;

    public int heartbeat
    {
        get => SocketHandler.instance?.heartbeat ?? SocketHandler.DefaultHeartbeat;
        set
        {
            if (SocketHandler.instance is { } socket)
                socket.heartbeat = value;
        }
    }

    public int heartbeattimeOut
    {
        get => SocketHandler.instance?.heartbeattimeOut ?? SocketHandler.DefaultHeartbeatTimeOut;
        set
        {
            if (SocketHandler.instance is { } socket)
                socket.heartbeattimeOut = value;
        }
    }

    /// <summary>An enabled channel starts and opens its socket with the stored token; enabling it again changes nothing.</summary>
    public void EnableChannel()
    {
        if (SocketHandler.instance is { } socket)
            socket.Enabled = true;
    }

    public void ReconnectGame()
    {
        if (SocketHandler.instance is not { } socket)
            return;
        socket.stopEveryMatchRecive = true;
        _ = socket.ReconnectGame();
    }
}
