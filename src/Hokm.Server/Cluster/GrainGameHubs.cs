using Hokm.Server.Composition;
using Hokm.Server.Configuration;
using Hokm.Server.Game;
using Hokm.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Cluster;

/// <summary>
/// Builds the <see cref="GameHub"/> a lobby or match grain runs, from the node's own services. Their database work
/// goes to the node's one write queue, as all matches of a single server do, so that writers never wait on each
/// other's locks with a thread each.
/// </summary>
public sealed class GrainGameHubs(GameSettings settings, IGameClock clock, ClusterOutbox outbox, IEconomyBook economy,
    IGamePlayerDirectory directory, ConfigTree config, ServerOptions options, WriteQueue database, ILogger<GameHub> logger)
{
    public GameSettings Settings => settings;

    public IReadOnlyList<GameTable> Tables { get; } = ConfiguredTables.From(config);

    public GameHub Create(IMatchPlacement? placement) =>
        new(settings, clock, outbox, economy, directory, Tables, logger, options.Decks, database, placement);
}
