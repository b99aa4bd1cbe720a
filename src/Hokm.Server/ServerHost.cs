using Hokm.Server.Accounts;
using Hokm.Server.Boards;
using Hokm.Server.Composition;
using Hokm.Server.Configuration;
using Hokm.Server.Http;
using Hokm.Server.Rewards;
using Hokm.Server.Social;
using Hokm.Server.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Hokm.Server;

/// <summary>
/// The running server: one Kestrel web application with the HTTP API, the STOMP endpoint at "/ws" and the game
/// (wired in <see cref="RealtimeComposition"/>). The stand-alone program, the desktop program and the tests all start it here.
/// </summary>
public sealed class ServerHost : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly Database database;
    private bool stopped;

    private ServerHost(WebApplication app, Database database, Uri baseAddress)
    {
        this.app = app;
        this.database = database;
        BaseAddress = baseAddress;
    }

    /// <summary>The address the server really listens on (with the chosen port when asked for port 0), ending in "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The server's services: <see cref="ServerOptions"/>, <see cref="Database"/>, <see cref="ConfigTree"/>,
    /// <see cref="TokenService"/>, <see cref="AccountStore"/>, <see cref="TimeProvider"/> and what the hooks add.</summary>
    public IServiceProvider Services => app.Services;

    /// <summary>Loads the configuration, opens the database, creates the schema and starts listening.</summary>
    /// <exception cref="ServerConfigurationException">The configuration file is unreadable or incomplete.</exception>
    public static async Task<ServerHost> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        var config = ConfigTree.Load(options.ConfigPath);
        var database = new Database(options.DbPath);
        WebApplication? app = null;
        try
        {
            database.EnsureSchema(Schema.Accounts);
            database.EnsureSchema(Schema.Bookings);
            database.EnsureSchema(Schema.RunningMatches);
            database.EnsureSchema(Schema.Boards);
            database.EnsureSchema(Schema.Friendships);
            app = Build(options, config, database);
            await app.StartAsync(ct);
            return new ServerHost(app, database, BoundAddress(app));
        }
        catch
        {
            if (app is not null)
                await app.DisposeAsync();
            database.Dispose();
            throw;
        }
    }

    public async Task StopAsync(CancellationToken ct = default)
    {
        if (stopped)
            return;
        stopped = true;
        await app.StopAsync(ct);
        await app.DisposeAsync();
        database.Dispose();
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    private static WebApplication Build(ServerOptions options, ConfigTree config, Database database)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = JsonBody.MaxBytes;
        });
        ConfigureLogging(builder.Logging, options);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(options.Clock);
        builder.Services.AddSingleton(config);
        builder.Services.AddSingleton(database);
        builder.Services.AddSingleton<TokenService>();
        builder.Services.AddSingleton<AccountStore>();
        AddBoardsAndRewards(builder.Services);

        RealtimeComposition.AddRealtimeAndGame(builder.Services, options);

        var app = builder.Build();
        app.UseMiddleware<RequestLog>();
        var api = app.MapGroup("/api");
        var signedIn = api.MapGroup("").AddEndpointFilter<BearerAuthFilter>();
        SessionEndpoints.Map(api, signedIn);
        AccountEndpoints.Map(signedIn);
        ContentEndpoints.Map(signedIn);
        BoardEndpoints.Map(signedIn, app.MapGroup("").AddEndpointFilter<BearerAuthFilter>());
        RewardEndpoints.Map(signedIn);

        RealtimeComposition.MapRealtimeAndGame(app);
        return app;
    }

    private static void AddBoardsAndRewards(IServiceCollection services)
    {
        services.AddSingleton<BoardScores>();
        services.AddSingleton<Leaderboards>();
        services.AddSingleton<WeeklyPrizes>();
        services.AddHostedService<WeeklyPrizeJob>();
        services.AddSingleton<FriendRequests>();
        services.AddSingleton<DailyStreak>();
        services.AddSingleton<DailyBonusStatus>();
        services.AddSingleton<RewardClaims>();
    }

    /// <summary>
    /// Request lines of ASP.NET Core carry the query string, and the WebSocket address carries the access token there,
    /// so the framework's own request logging stays off; <see cref="RequestLog"/> logs paths only.
    /// </summary>
    private static void ConfigureLogging(ILoggingBuilder logging, ServerOptions options)
    {
        logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        options.Logging?.Invoke(logging);
    }

    private static Uri BoundAddress(WebApplication app)
    {
        var addresses = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()?.Addresses ?? [];
        var first = addresses.FirstOrDefault() ?? throw new InvalidOperationException("the server reports no listen address");
        return new Uri(first.TrimEnd('/') + "/");
    }
}
