namespace Hokm.Client.App;

/// <summary>
/// Always connected: the embedded server answers on the loopback address without any network. A game on a remote
/// server uses the machine's own network state instead (the desktop's SystemNetworkStatus).
/// </summary>
public sealed class DesktopNetworkStatus : INetworkStatus
{
    public bool IsReachable => true;
}
