using System.Globalization;
using System.Text.Json.Nodes;
using Hokm.Protocol;
using Hokm.Server.Accounts;
using Hokm.Server.Chaos;
using Hokm.Server.Configuration;
using Hokm.Server.Game;
using Hokm.Server.Social;
using Hokm.Server.Stomp;
using Hokm.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Composition;

/// <summary>
/// Joins the STOMP endpoint and the game to the accounts: sockets sign in with the API's tokens, matches seat players
/// from their accounts and book on their records, and SEND frames for rooms and matches reach the game hub. A room's
/// topic carries only who joined and when the match starts, so any player may follow it; a match's topic carries the
/// table, so only its seated players may. Room creation, chat and table messages are rate-limited per player, and the
/// public chat also in total; a lagging reader loses old public chat messages before anything else. Every SEND body is
/// read strictly first, so that an undecodable one is refused on the error queue like any other bad request.
/// </summary>
public static class RealtimeComposition
{
    private static readonly string[] GameDestinations =
    [
        Destinations.CreateRoom,
        Destinations.RoomActionPattern,
        Destinations.MatchActionPattern,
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
            stomp.SheddableTopics.Add(ChatRelay.GeneralTopic);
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
            ConfiguredTables.From(sp.GetRequiredService<ConfigTree>()), sp.GetRequiredService<ILogger<GameHub>>(), options.Decks,
            sp.GetRequiredService<WriteQueue>()));
        services.AddSingleton<GameMessageRouter>();
        services.AddSingleton(sp => new UserRateLimiter(options.RateLimits, sp.GetRequiredService<TimeProvider>()));
        services.AddSingleton<ChatRelay>();
        services.AddSingleton<RoomAccessGuard>();
        services.AddHostedService<GameLoop>();
    }

    public static void MapRealtimeAndGame(WebApplication app)
    {
        var game = app.Services.GetRequiredService<GameMessageRouter>();
        var router = app.Services.GetRequiredService<StompRouter>();
        var limiter = app.Services.GetRequiredService<UserRateLimiter>();
        var broker = app.Services.GetRequiredService<IStompBroker>();
        var chat = app.Services.GetRequiredService<ChatRelay>();
        var rooms = app.Services.GetRequiredService<RoomAccessGuard>();
        foreach (var destination in GameDestinations)
            router.Map(destination, async context =>
            {
                if (GameKindOf(context) is { } kind && !Admits(limiter, broker, context, kind))
                    return;
                var body = StompJsonBody.ReadObject(context);
                if (rooms.Refusal(context.User.UserId, context.RouteValue("roomId"), context.RouteValue("action"), body) is { } refusal)
                    broker.SendToUser(context.User.UserId, Destinations.UserError, GameEvents.Error(refusal));
                else
                    await game.TryHandleAsync(context.User.UserId, context.Destination, body);
            });
        MapChat(router, Destinations.GeneralChatSend, limiter, broker, chat.SendGeneral, publicChat: true);
        MapChat(router, Destinations.DirectChatSend, limiter, broker, chat.SendDirect, publicChat: false);
        MapChat(router, Destinations.GeneralChatInvite, limiter, broker, chat.Invite, publicChat: true);
        var hub = app.Services.GetRequiredService<GameHub>();
        app.Services.GetRequiredService<StompSubscriptionPolicy>()
            .AllowTopic(ChatRelay.GeneralTopic)
            .AllowTopic(PrivateChatTopic.Pattern, (user, values) => PrivateChatTopic.Includes(values[PrivateChatTopic.PairIdValue], user.UserId))
            .AllowTopic(Destinations.RoomTopicPattern)
            .AllowTopic(Destinations.MatchTopicPattern, (user, values) => hub.IsSeatedIn(user.UserId, values["matchId"]));
        app.MapStompEndpoint();
    }

    /// <summary>A chat destination: the player's own allowance, and for the public chat also the one all players share.</summary>
    private static void MapChat(StompRouter router, string destination, UserRateLimiter limiter, IStompBroker broker,
        Action<string, JsonObject?> send, bool publicChat) =>
        router.Map(destination, context =>
        {
            if (Admits(limiter, broker, context, RateLimitKind.Chat) && (!publicChat || Admits(limiter, broker, context, RateLimitKind.PublicChat)))
                send(context.User.UserId, StompJsonBody.ReadObject(context));
            return ValueTask.CompletedTask;
        });

    private static RateLimitKind? GameKindOf(StompMessageContext context) => context.Destination switch
    {
        Destinations.CreateRoom => RateLimitKind.RoomCreation,
        _ when context.RouteValue("action") is MatchActions.Emoji or MatchActions.Dialog && context.Destination.StartsWith(Destinations.MatchesPrefix, StringComparison.Ordinal)
            => RateLimitKind.TableMessage,
        _ => null,
    };

    /// <summary>False, with the reason and the wait on the player's error queue, when the player has used up the allowance.</summary>
    private static bool Admits(UserRateLimiter limiter, IStompBroker broker, StompMessageContext context, RateLimitKind kind)
    {
        var wait = kind == RateLimitKind.PublicChat ? limiter.TryTakeServerWide(kind) : limiter.TryTake(context.User.UserId, kind);
        if (wait is null)
            return true;
        var error = new JsonObject
        {
            ["error"] = string.Format(CultureInfo.InvariantCulture, "too many {0}; try again in {1:0.#} s", Describe(kind), Math.Max(0.1, wait.Value.TotalSeconds)),
            ["retryAfterMs"] = (long)Math.Ceiling(wait.Value.TotalMilliseconds),
        };
        broker.SendToUser(context.User.UserId, Destinations.UserError, error.ToJsonString());
        return false;
    }

    private static string Describe(RateLimitKind kind) => kind switch
    {
        RateLimitKind.RoomCreation => "rooms created",
        RateLimitKind.Chat => "chat messages",
        RateLimitKind.PublicChat => "public chat messages from everyone at once",
        _ => "table messages",
    };
}
