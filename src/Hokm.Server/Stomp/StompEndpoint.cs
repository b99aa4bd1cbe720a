using System.Net.WebSockets;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Stomp;

/// <summary>
/// Accepts the WebSocket at "/ws?access_token=TOKEN" and runs one STOMP session on it. The token is checked before
/// the upgrade: without a valid one the request is answered 401 and no socket or session ever exists.
/// </summary>
public sealed class StompEndpoint
{
    public const string AccessTokenParameter = "access_token";
    private const string StompSubProtocol = "v12.stomp";

    private readonly IStompAuthenticator authenticator;
    private readonly StompRouter router;
    private readonly ISubscriptionPolicy policy;
    private readonly StompBroker broker;
    private readonly StompOptions options;
    private readonly IStompFaults faults;
    private readonly ILoggerFactory loggers;
    private readonly ILogger logger;

    public StompEndpoint(IStompAuthenticator authenticator, StompRouter router, ISubscriptionPolicy policy,
        StompBroker broker, StompOptions options, ILoggerFactory loggers, IHostApplicationLifetime lifetime, IStompFaults faults)
    {
        this.authenticator = authenticator;
        this.router = router;
        this.policy = policy;
        this.broker = broker;
        this.options = options;
        this.faults = faults;
        this.loggers = loggers;
        logger = loggers.CreateLogger<StompEndpoint>();
        // Open sockets would otherwise hold the host's shutdown until its timeout.
        lifetime.ApplicationStopping.Register(() => broker.CloseAll(WebSocketCloseStatus.EndpointUnavailable, "server shutting down"));
    }

    public async Task HandleAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            await context.Response.WriteAsync("This address takes a WebSocket upgrade.", context.RequestAborted);
            return;
        }
        if (faults.RefusesConnection())
        {
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            return;
        }
        var user = await AuthenticateAsync(context);
        if (user is null)
        {
            context.Response.StatusCode = StatusCodes.Status401Unauthorized;
            context.Response.Headers.WWWAuthenticate = "Bearer";
            return;
        }
        var subProtocol = context.WebSockets.WebSocketRequestedProtocols.Contains(StompSubProtocol) ? StompSubProtocol : null;
        using var socket = await context.WebSockets.AcceptWebSocketAsync(new WebSocketAcceptContext { SubProtocol = subProtocol });
        var session = new StompSession(socket, user, broker, router, policy, options, loggers.CreateLogger<StompSession>(), faults);
        logger.LogDebug("Session {SessionId} opened for user {UserId}", session.Id, user.UserId);
        await session.RunAsync(context.RequestAborted);
        logger.LogDebug("Session {SessionId} ended", session.Id);
    }

    private async Task<StompUser?> AuthenticateAsync(HttpContext context)
    {
        var token = context.Request.Query[AccessTokenParameter].ToString();
        if (token.Length == 0)
        {
            return null;
        }
        try
        {
            return await authenticator.AuthenticateAsync(token, context.RequestAborted);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            logger.LogError(e, "Checking a socket's access token failed");
            return null;
        }
    }
}
