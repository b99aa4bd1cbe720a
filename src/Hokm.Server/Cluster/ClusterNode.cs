using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Orleans;
using Orleans.Runtime;

namespace Hokm.Server.Cluster;

/// <summary>
/// Keeps this node in the cluster's delivery. It attaches its inbox on its own silo at start, and follows the
/// cluster's membership: the outbox sends to the inboxes of the other active nodes as soon as the membership has them.
/// (An inbox grain rather than an observer: the cluster holds observers only weakly, and an observer made in a silo was
/// not reachable from the other silos.) When the membership declares a node dead, and once after start, it has the
/// matches that took fees and never ended checked (<see cref="RunningMatchSweep"/>).
/// </summary>
public sealed class ClusterNode(IGrainFactory grains, LocalNode node, ClusterOutbox outbox, IClusterMembershipService membership,
    RunningMatchSweep sweep, ILogger<ClusterNode> logger) : IHostedService, IDisposable
{
    private static readonly TimeSpan SweepDelay = TimeSpan.FromSeconds(2);

    private readonly CancellationTokenSource stopping = new();

    /// <summary>The ids of the nodes whose silos are active.</summary>
    public static IEnumerable<string> ActiveNodes(ClusterMembershipSnapshot snapshot) =>
        snapshot.Members.Values.Where(m => m.Status == SiloStatus.Active).Select(m => m.SiloAddress.ToParsableString());

    public async Task StartAsync(CancellationToken cancellationToken)
    {
        UseMembership(membership.CurrentSnapshot);
        if (!await grains.GetGrain<INodeInboxGrain>(node.Id).Attach().ConfigureAwait(false))
            logger.LogWarning("This node's inbox came up on another node; it moves home with the next event");
        _ = Task.Run(() => WatchMembershipAsync(stopping.Token), CancellationToken.None);
    }

    public Task StopAsync(CancellationToken cancellationToken)
    {
        stopping.Cancel();
        return Task.CompletedTask;
    }

    public void Dispose() => stopping.Dispose();

    private void UseMembership(ClusterMembershipSnapshot snapshot) => outbox.UseNodes(ActiveNodes(snapshot).Where(n => n != node.Id));

    private async Task WatchMembershipAsync(CancellationToken ct)
    {
        var dead = new HashSet<SiloAddress>();
        var first = true;
        try
        {
            await foreach (var snapshot in membership.MembershipUpdates.WithCancellation(ct).ConfigureAwait(false))
            {
                UseMembership(snapshot);
                var newlyDead = snapshot.Members.Values.Where(m => m.Status == SiloStatus.Dead && dead.Add(m.SiloAddress)).ToList();
                if (first || newlyDead.Count > 0)
                    _ = SweepSoonAsync(ct);
                first = false;
            }
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
    }

    private async Task SweepSoonAsync(CancellationToken ct)
    {
        try
        {
            await Task.Delay(SweepDelay, ct).ConfigureAwait(false);
            await sweep.RunAsync(ct).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (ct.IsCancellationRequested)
        {
        }
        catch (Exception e)
        {
            logger.LogWarning(e, "Checking the unfinished matches failed");
        }
    }
}
