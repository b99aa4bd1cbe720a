using Orleans.Runtime;

namespace Hokm.Server.Cluster;

/// <summary>This node's id in the cluster: its silo's address, new at every start, which also says where its inbox lives.</summary>
public sealed class LocalNode(ILocalSiloDetails silo)
{
    public string Id { get; } = silo.SiloAddress.ToParsableString();
}
