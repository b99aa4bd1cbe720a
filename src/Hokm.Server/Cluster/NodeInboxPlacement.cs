/*
 * Ties a grain class to its own placement rule: the attribute carries the shared strategy
 * instance, and the director picks the silo for a new activation of a grain marked with it.
 */
using Orleans;
using Orleans.Placement;
using Orleans.Runtime;
using Orleans.Runtime.Placement;

namespace Hokm.Server.Cluster;

/// <summary>Places a node's inbox on the silo its key names; on any silo when that one is gone.</summary>
[GenerateSerializer, Immutable, Alias("hokm.NodeInboxPlacement")]
public sealed class NodeInboxPlacement : PlacementStrategy
{
    internal static NodeInboxPlacement Instance { get; } = new();
}

[AttributeUsage(AttributeTargets.Class, AllowMultiple = false)]
public sealed class NodeInboxPlacementAttribute() : PlacementAttribute(NodeInboxPlacement.Instance);

public sealed class NodeInboxPlacementDirector : IPlacementDirector
{
    public Task<SiloAddress> OnAddActivation(PlacementStrategy strategy, PlacementTarget target, IPlacementContext context)
    {
        var silos = context.GetCompatibleSilos(target);
        // Inbox keys are LocalNode.Id, written by ToParsableString, so TryParse reads the address
        // back; a key in another form gives null and takes the random pick below.
        var home = SiloAddress.TryParse(target.GrainIdentity.Key.ToString(), out var named) ? named : null;
        return Task.FromResult(home is not null && silos.Contains(home) ? home : silos[Random.Shared.Next(silos.Length)]);
    }
}
