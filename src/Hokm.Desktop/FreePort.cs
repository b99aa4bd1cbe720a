using System.Net;
using System.Net.Sockets;

namespace Hokm.Desktop;

/// <summary>Picks a loopback port that is free right now, so the client knows the embedded server's address before it has started.</summary>
public static class FreePort
{
    public static int Pick()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
