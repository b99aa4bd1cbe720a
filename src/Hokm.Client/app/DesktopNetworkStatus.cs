namespace Hokm.Client.App;

/// <summary>
/// The desktop always counts as connected: the embedded server answers on the loopback address without any
/// network, and a lost remote server shows up as failed requests and socket silence instead.
/// </summary>
public sealed class DesktopNetworkStatus : INetworkStatus
{
    public bool IsReachable => true;
}
