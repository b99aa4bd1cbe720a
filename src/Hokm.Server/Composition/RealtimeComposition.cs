using Hokm.Server.Accounts;
using Hokm.Server.Chaos;
using Hokm.Server.Configuration;
using Hokm.Server.Game;
using Hokm.Server.Stomp;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Composition;

/// <summary>
/// Joins the STOMP endpoint and the game to the accounts: sockets sign in with the API's tokens, matches seat players
/// from their accounts and book on their records, and SEND frames for rooms and matches reach the game hub. A room's
/// topic carries only who joined and when the match starts, so any player may follow it; a match's topic carries the
/// table, so only its seated players may.
/// </summary>
public static class RealtimeComposition
{
    private const string GeneralChatTopic = "/topic/chats/general";

    private static readonly string[] GameDestinations =
    [
        "/app/rooms/create",
        "/app/rooms/{roomId}/{action}",
        "/app/matches/{matchId}/{action}",
    ];

    public static void AddRealtimeAndGame(IServiceCollection services, ServerOptions options)
    {
        var settings = GameSettings.ForProfile(options.Pace)
            ?? throw new ArgumentException("unknown pace \"" + options.Pace + "\"", nameof(options));
        var chaos = options.EffectiveChaos;
        if (chaos.Any)
            services.AddSingleton<IStompFaults>(sp => new ChaosFaults(chaos, TimeProvider.System, sp.GetRequiredService<ILogger<ChaosFaults>>()));
        services.AddStomp((provider, stomp) =>
        {
            // Heart-beats follow the client's own "client"."heartbeat2" settings: both directions at "intervalMs",
            // and a client silent for "timeoutMs" is dropped, the same silence after which the client gives up.
            var heartBeat = provider.GetRequiredService<ConfigTree>().Get("client")!.Value.GetProperty("heartbeat2");
            var intervalMs = heartBeat.GetProperty("intervalMs").GetInt32();
            var timeoutMs = heartBeat.GetProperty("timeoutMs").GetInt32();
            stomp.HeartBeatSendMs = intervalMs;
            stomp.HeartBeatReceiveMs = intervalMs;
            stomp.HeartBeatGraceMs = Math.Max(0, timeoutMs - intervalMs);
        });
        services.AddSingleton<IStompAuthenticator, TokenStompAuthenticator>();
        services.AddSingleton<IGameOutbox, StompGameOutbox>();
        services.AddSingleton<RecordsEconomyBook>();
        services.AddSingleton<IEconomyBook>(sp => sp.GetRequiredService<RecordsEconomyBook>());
        services.AddHostedService<UnfinishedMatchRefund>();
        services.AddSingleton<IGamePlayerDirectory, AccountPlayerDirectory>();
        services.AddSingleton<IGameClock, TimeProviderGameClock>();
        services.AddSingleton(sp => new GameHub(settings, sp.GetRequiredService<IGameClock>(), sp.GetRequiredService<IGameOutbox>(),
            sp.GetRequiredService<IEconomyBook>(), sp.GetRequiredService<IGamePlayerDirectory>(),
            ConfiguredTables.From(sp.GetRequiredService<ConfigTree>()), sp.GetRequiredService<ILogger<GameHub>>()));
        services.AddSingleton<GameMessageRouter>();
        services.AddHostedService<GameLoop>();
    }

    public static void MapRealtimeAndGame(WebApplication app)
    {
        var game = app.Services.GetRequiredService<GameMessageRouter>();
        var router = app.Services.GetRequiredService<StompRouter>();
        foreach (var destination in GameDestinations)
            router.Map(destination, context =>
            {
                game.TryHandle(context.User.UserId, context.Destination, context.Body);
                return ValueTask.CompletedTask;
            });
        var hub = app.Services.GetRequiredService<GameHub>();
        app.Services.GetRequiredService<StompSubscriptionPolicy>()
            .AllowTopic(GeneralChatTopic)
            .AllowTopic(PrivateChatTopic.Pattern, (user, values) => PrivateChatTopic.Includes(values[PrivateChatTopic.PairIdValue], user.UserId))
            .AllowTopic("/topic/rooms/{roomId}")
            .AllowTopic("/topic/matches/{matchId}", (user, values) => hub.FindMatch(values["matchId"])?.SeatOf(user.UserId) is not null);
        app.MapStompEndpoint();
    }
}
