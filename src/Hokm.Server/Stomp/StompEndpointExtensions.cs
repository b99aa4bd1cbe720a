using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.DependencyInjection;

namespace Hokm.Server.Stomp;

public static class StompEndpointExtensions
{
    private const string WebSocketsAdded = "Hokm.Server.Stomp.WebSocketsAdded";

    /// <summary>
    /// Serves STOMP over WebSocket at <paramref name="path"/>. Needs <see cref="StompServiceCollectionExtensions.AddStomp"/>
    /// and a registered <see cref="IStompAuthenticator"/>; adds the WebSocket middleware itself.
    /// </summary>
    public static IEndpointConventionBuilder MapStompEndpoint(this WebApplication app, string path = "/ws")
    {
        var properties = ((IApplicationBuilder)app).Properties;
        if (!properties.ContainsKey(WebSocketsAdded))
        {
            app.UseWebSockets();
            properties[WebSocketsAdded] = true;
        }
        var endpoint = app.Services.GetRequiredService<StompEndpoint>();
        return app.Map(path, endpoint.HandleAsync);
    }
}
