using System.Net.NetworkInformation;
using Hokm.Client.App;

namespace Hokm.Desktop;

/// <summary>
/// The machine's own network state, for a game on a remote server: reachable while an interface other than the
/// loopback is up. Read once and again whenever the system reports a change, since the monitor asks every frame.
/// </summary>
public sealed class SystemNetworkStatus : INetworkStatus, IDisposable
{
    private volatile bool reachable;

    public SystemNetworkStatus()
    {
        NetworkChange.NetworkAvailabilityChanged += OnAvailabilityChanged;
        NetworkChange.NetworkAddressChanged += OnAddressChanged;
        reachable = Look();
    }

    public bool IsReachable => reachable;

    /// <summary>True when some interface that is not the loopback (nor a tunnel) is up.</summary>
    public static bool Look()
    {
        if (!NetworkInterface.GetIsNetworkAvailable())
            return false;
        try
        {
            return NetworkInterface.GetAllNetworkInterfaces().Any(n => n.OperationalStatus == OperationalStatus.Up
                && n.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel));
        }
        catch (NetworkInformationException)
        {
            return true;
        }
    }

    public void Dispose()
    {
        NetworkChange.NetworkAvailabilityChanged -= OnAvailabilityChanged;
        NetworkChange.NetworkAddressChanged -= OnAddressChanged;
    }

    private void OnAvailabilityChanged(object? sender, NetworkAvailabilityEventArgs e) => reachable = Look();

    private void OnAddressChanged(object? sender, EventArgs e) => reachable = Look();
}
