using Hokm.Server.Configuration;
using Hokm.Server.Stomp;
using Microsoft.AspNetCore.Builder;
using Microsoft.Extensions.DependencyInjection;

namespace Hokm.Server;

public sealed partial class ServerHost
{
    private const string GeneralChatTopic = "/topic/chats/general";

    /// <summary>
    /// The endpoint's heart-beats follow the client's own "client"."heartbeat2" settings: both directions at
    /// "intervalMs", and a client silent for "timeoutMs" is dropped, the same silence after which the client itself
    /// gives the connection up.
    /// </summary>
    static partial void AddRealtimeServices(WebApplicationBuilder builder)
    {
        builder.Services.AddSingleton<IStompAuthenticator, TokenStompAuthenticator>();
        builder.Services.AddStomp((services, options) =>
        {
            var heartBeat = services.GetRequiredService<ConfigTree>().Get("client")!.Value.GetProperty("heartbeat2");
            var intervalMs = heartBeat.GetProperty("intervalMs").GetInt32();
            var timeoutMs = heartBeat.GetProperty("timeoutMs").GetInt32();
            options.HeartBeatSendMs = intervalMs;
            options.HeartBeatReceiveMs = intervalMs;
            options.HeartBeatGraceMs = Math.Max(0, timeoutMs - intervalMs);
        });
    }

    /// <summary>Opens the general chat to everyone and a private chat to its two players; the game opens its own topics.</summary>
    static partial void MapRealtime(WebApplication app)
    {
        app.Services.GetRequiredService<StompSubscriptionPolicy>()
            .AllowTopic(GeneralChatTopic)
            .AllowTopic(PrivateChatTopic.Pattern, (user, values) => PrivateChatTopic.Includes(values[PrivateChatTopic.PairIdValue], user.UserId));
        app.MapStompEndpoint();
    }
}
