using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Game;

/// <summary>
/// Registers the game with its real clock, its SQLite economy and its loop. The host registers the two parts that belong
/// to the rest of the server: an <see cref="IGameOutbox"/> over the STOMP broker and an <see cref="IGamePlayerDirectory"/>
/// over the accounts.
/// </summary>
public static class GameServiceCollectionExtensions
{
    public static IServiceCollection AddHokmGame(this IServiceCollection services, GameSettings settings, string databasePath,
        IReadOnlyList<GameTable>? tables = null)
    {
        services.AddSingleton(settings);
        services.TryAddSingleton<IGameClock, SystemGameClock>();
        services.TryAddSingleton<IEconomyBook>(_ => new SqliteEconomyBook(databasePath));
        services.AddSingleton(sp => new GameHub(
            settings,
            sp.GetRequiredService<IGameClock>(),
            sp.GetRequiredService<IGameOutbox>(),
            sp.GetRequiredService<IEconomyBook>(),
            sp.GetRequiredService<IGamePlayerDirectory>(),
            tables,
            sp.GetRequiredService<ILogger<GameHub>>()));
        services.AddSingleton<GameMessageRouter>();
        services.AddHostedService<GameLoop>();
        return services;
    }
}
