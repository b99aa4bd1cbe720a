/*
 * Starts an in-process web host with the STOMP endpoint mapped, for tests that talk to it over
 * real sockets. StartAsync builds and starts the host, wraps it, then adds the test topics and
 * handlers. Tests get a socket from OpenAsync or ConnectAsync, which issue a token first, and can
 * reach the host's own broker, router and policy through the properties. DisposeAsync stops the
 * host before releasing it.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Hokm.Server.Stomp;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hokm.Server.Tests.Stomp;

/// <summary>
/// A real Kestrel host on a free loopback port serving the STOMP endpoint, with a token table and a few handlers
/// and topic rules that the tests drive.
/// </summary>
internal sealed class StompTestServer : IAsyncDisposable
{
    private readonly WebApplication app;

    /// <summary>
    /// Needs an app that has already started: only then does Urls hold the port that was really
    /// bound instead of the requested 0.
    /// </summary>
    private StompTestServer(WebApplication app, TokenTableAuthenticator tokens, ErrorLogCapture errors)
    {
        this.app = app;
        Tokens = tokens;
        Errors = errors.Errors;
        Broker = app.Services.GetRequiredService<StompBroker>();
        Router = app.Services.GetRequiredService<StompRouter>();
        Policy = app.Services.GetRequiredService<StompSubscriptionPolicy>();
        Address = new Uri(app.Urls.First());
    }

    public TokenTableAuthenticator Tokens { get; }

    /// <summary>Every error the host logged, the endpoint's and Kestrel's (an unhandled exception would show here).</summary>
    public IReadOnlyCollection<string> Errors { get; }

    public StompBroker Broker { get; }

    public StompRouter Router { get; }

    public StompSubscriptionPolicy Policy { get; }

    public Uri Address { get; }

    /// <summary>Players allowed on "/topic/rooms/{roomId}": room id -> user ids.</summary>
    public ConcurrentDictionary<string, HashSet<string>> RoomMembers { get; } = new();

    public static async Task<StompTestServer> StartAsync(Action<StompOptions>? configure = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        var errors = new ErrorLogCapture();
        builder.Logging.AddProvider(errors);
        var tokens = new TokenTableAuthenticator();
        // The host and the Tokens property share this one instance, so a token issued by a test is
        // known to the endpoint at once.
        builder.Services.AddSingleton<IStompAuthenticator>(tokens);
        builder.Services.AddStomp(configure);
        var app = builder.Build();
        app.MapStompEndpoint();
        await app.StartAsync();
        var server = new StompTestServer(app, tokens, errors);
        // Runs after the host is listening, yet before the caller gets the server and its address.
        server.MapTestRoutes();
        return server;
    }

    public Uri SocketUri(string? token) =>
        new($"ws://{Address.Authority}/ws" + (token is null ? "" : "?access_token=" + token));

    /// <summary>
    /// Issues a new token on each call, so one user can hold several sockets at once.
    /// </summary>
    public async Task<StompTestClient> OpenAsync(string userId, string? name = null) =>
        await StompTestClient.OpenAsync(SocketUri(Tokens.Issue(userId, name ?? userId)));

    public async Task<StompTestClient> ConnectAsync(string userId, string heartBeat = "0,0")
    {
        var client = await OpenAsync(userId);
        await client.ConnectAsync(heartBeat);
        return client;
    }

    public async ValueTask DisposeAsync()
    {
        await app.StopAsync();
        await app.DisposeAsync();
    }

    private void MapTestRoutes()
    {
        Policy.AllowTopic("/topic/chats/general");
        // The rule reads RoomMembers when it is evaluated, so tests may add rooms after start.
        // With "7" mapped to { "ann" }, ann passes for /topic/rooms/7; a room without an entry
        // refuses everyone.
        Policy.AllowTopic("/topic/rooms/{roomId}",
            (user, values) => RoomMembers.TryGetValue(values["roomId"], out var members) && members.Contains(user.UserId));
        Router.Map("/app/chats/general/send", context =>
        {
            context.Broker.Publish("/topic/chats/general", context.Body);
            return ValueTask.CompletedTask;
        });
        Router.Map("/app/rooms/{roomId}/say", context =>
        {
            context.Broker.Publish("/topic/rooms/" + context.RouteValue("roomId"), context.Body);
            return ValueTask.CompletedTask;
        });
        Router.Map("/app/whisper/{userId}", context =>
        {
            context.Broker.SendToUser(context.RouteValue("userId"), "/user/queue/whispers", context.Body);
            return ValueTask.CompletedTask;
        });
        Router.Map("/app/echo", context =>
        {
            var echo = JsonSerializer.Serialize(new
            {
                user = context.User.UserId,
                session = context.Session.Id,
                body = context.Body,
                contentType = context.Headers["content-type"],
            });
            context.Broker.SendToUser(context.User.UserId, "/user/queue/echo", echo);
            return ValueTask.CompletedTask;
        });
        // These two handlers throw different exception types, an ordinary one and a
        // StompFrameException, so tests can observe each case.
        Router.Map("/app/fail", _ => throw new InvalidOperationException("handler fault"));
        Router.Map("/app/refuse", _ => throw new StompFrameException("no such card"));
    }
}
