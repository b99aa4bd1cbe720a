using System.Globalization;
using System.Net;

namespace Hokm.Server.Cluster;

/// <summary>
/// How a node joins its cluster: the Redis server that keeps the cluster's membership ("redis://host:port"), and the
/// ports its silo talks to the other nodes on (free ones when not given). Nodes whose membership store is on this
/// machine's loopback address speak to each other there; otherwise each advertises its own network address.
/// </summary>
public sealed record ClusterSettings(string MembershipHost, int MembershipPort, int? SiloPort, int? GatewayPort)
{
    public const string Scheme = "redis";

    public static string Usage =>
        "cluster mode, off by default: --cluster redis://HOST:PORT (the cluster's membership store), " +
        "--silo-port N and --gateway-port N (default: free ports)";

    /// <summary>"host:port" as StackExchange.Redis takes it.</summary>
    public string MembershipEndpoint => MembershipHost + ":" + MembershipPort.ToString(CultureInfo.InvariantCulture);

    public bool IsLoopback => MembershipHost == "localhost" || (IPAddress.TryParse(MembershipHost, out var address) && IPAddress.IsLoopback(address));

    /// <summary>Parses the cluster options out of <paramref name="values"/>; null when "--cluster" is not among them.</summary>
    /// <exception cref="ArgumentException">A cluster option is malformed, or a port is given without "--cluster".</exception>
    public static ClusterSettings? Take(Dictionary<string, string> values)
    {
        var url = Remove(values, "cluster");
        var siloPort = Port(values, "silo-port");
        var gatewayPort = Port(values, "gateway-port");
        if (url is null)
        {
            if (siloPort is not null || gatewayPort is not null)
                throw new ArgumentException("--silo-port and --gateway-port need --cluster");
            return null;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Scheme || uri.Host.Length == 0)
            throw new ArgumentException("--cluster takes the membership store as redis://HOST:PORT, not \"" + url + "\"");
        return new ClusterSettings(uri.Host, uri.IsDefaultPort || uri.Port < 0 ? 6379 : uri.Port, siloPort, gatewayPort);
    }

    private static int? Port(Dictionary<string, string> values, string name)
    {
        if (Remove(values, name) is not { } text)
            return null;
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var port) || port is < 1 or > 65535)
            throw new ArgumentException("--" + name + " must be a port from 1 to 65535, not \"" + text + "\"");
        return port;
    }

    private static string? Remove(Dictionary<string, string> values, string name) => values.Remove(name, out var value) ? value : null;
}
