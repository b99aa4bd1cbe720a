using System.Net;
using System.Net.Sockets;
using Hokm.Server.Game;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Orleans.Configuration;
using Orleans.Hosting;
using StackExchange.Redis;

namespace Hokm.Server.Cluster;

/// <summary>
/// Makes the server one node of a cluster: an Orleans silo in the same process, with its membership in Redis, hosts the
/// lobbies, the matches and the public chat room as grains, and the node's realtime side reaches the game through them.
/// Only a server started with a cluster ever gets here, so a single server loads nothing of Orleans.
/// </summary>
public static class ClusterComposition
{
    /// <summary>A killed node is declared dead after about two missed probes of a second each, not the default's six or so.</summary>
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(1);

    public const string ClusterId = "hokm";

    private const int FirstFreePortTried = 20000;
    private const int LastFreePortTried = 32767;

    public static void AddCluster(WebApplicationBuilder builder, ServerOptions options)
    {
        var cluster = options.Cluster ?? throw new ArgumentException("not a cluster node", nameof(options));
        var siloPort = cluster.SiloPort ?? FreePort();
        var gatewayPort = cluster.GatewayPort ?? FreePort();
        builder.Host.UseOrleans(silo =>
        {
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = ClusterId;
                o.ServiceId = ClusterId;
            });
            silo.UseRedisClustering(o => o.ConfigurationOptions = ConfigurationOptions.Parse(cluster.MembershipEndpoint));
            if (cluster.IsLoopback)
                silo.ConfigureEndpoints(IPAddress.Loopback, siloPort, gatewayPort);
            else
                silo.ConfigureEndpoints(siloPort, gatewayPort, AddressFamily.InterNetwork, listenOnAnyHostAddress: true);
            silo.Services.AddPlacementDirector<NodeInboxPlacement, NodeInboxPlacementDirector>();
            silo.Configure<ClusterMembershipOptions>(o =>
            {
                o.ProbeTimeout = ProbeTimeout;
                o.NumMissedProbesLimit = 2;
            });
        });
        builder.Logging.AddFilter("Orleans", LogLevel.Warning);
        builder.Logging.AddFilter("Polly", LogLevel.Warning);
        var services = builder.Services;
        services.AddSingleton<LocalNode>();
        services.AddSingleton<ClusterOutbox>();
        services.AddSingleton<IGameOutbox>(sp => sp.GetRequiredService<ClusterOutbox>());
        services.AddSingleton<GrainGameHubs>();
        services.AddSingleton<IGameHub, ClusterGameHub>();
        services.AddSingleton<RunningMatchSweep>();
        services.AddHostedService<ClusterNode>();
    }

    /// <summary>
    /// A port no one listens on, taken below the range the system hands out to outgoing connections (32768 and up on
    /// Linux), so that none of this machine's connections can take it between this check and the silo's bind.
    /// </summary>
    private static int FreePort()
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = Random.Shared.Next(FirstFreePortTried, LastFreePortTried + 1);
            try
            {
                using var listener = new TcpListener(IPAddress.Any, port);
                listener.Start();
                return port;
            }
            catch (SocketException) when (attempt < 100)
            {
            }
        }
    }
}
