using System.Globalization;
using Hokm.Server.Accounts;
using Hokm.Server.Boards;
using Hokm.Server.Composition;
using Hokm.Server.Configuration;
using Hokm.Server.Hosting;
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
    private bool stopped;

    private ServerHost(WebApplication app, Uri baseAddress)
    {
        this.app = app;
        BaseAddress = baseAddress;
    }

    /// <summary>The address the server really listens on (with the chosen port when asked for port 0), ending in "/".</summary>
    public Uri BaseAddress { get; }

    /// <summary>The server's services: <see cref="ServerOptions"/>, <see cref="Database"/>, <see cref="ConfigTree"/>,
    /// <see cref="TokenService"/>, <see cref="AccountStore"/>, <see cref="TimeProvider"/>, <see cref="ConnectionCap"/>
    /// and what the hooks add.</summary>
    public IServiceProvider Services => app.Services;

    /// <summary>How long a TCP connection may stay silent before its first request or between requests.</summary>
    public static TimeSpan SilentConnectionTimeout { get; } = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Loads the configuration, raises the open-file limit, opens the database, proves it takes writes, creates the
    /// schema and starts listening.
    /// </summary>
    /// <exception cref="ServerConfigurationException">The configuration file is unreadable or incomplete.</exception>
    /// <exception cref="IOException">The database cannot be opened or written (<see cref="DatabaseUnavailableException"/>), or the port is taken.</exception>
    public static async Task<ServerHost> StartAsync(ServerOptions options, CancellationToken ct = default)
    {
        var config = ConfigTree.Load(options.ConfigPath);
        var openFiles = OpenFileLimit.RaiseToHard();
        WebApplication? app = null;
        try
        {
            app = Build(options, config, openFiles);
            var database = app.Services.GetRequiredService<Database>();
            database.Migrate(Migrations.All);
            database.EnsureWritable();
            await app.StartAsync(ct);
            app.Services.GetRequiredService<ILogger<ServerHost>>().LogInformation(
                "open-file limit {Files}; at most {Connections} connections at once", openFiles?.ToString(CultureInfo.InvariantCulture) ?? "unknown",
                app.Services.GetRequiredService<ConnectionCap>().Limit);
            return new ServerHost(app, BoundAddress(app));
        }
        catch
        {
            if (app is not null)
                await app.DisposeAsync();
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
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    private static WebApplication Build(ServerOptions options, ConfigTree config, ulong? openFiles)
    {
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.WebHost.UseUrls(options.Urls.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.AddServerHeader = false;
            kestrel.Limits.MaxRequestBodySize = JsonBody.MaxBytes;
            // A connection that says nothing, before its first request or between two, is let go after this.
            kestrel.Limits.KeepAliveTimeout = SilentConnectionTimeout;
            kestrel.ConfigureEndpointDefaults(listen => listen.Use(next => listen.ApplicationServices.GetRequiredService<ConnectionCap>().Wrap(next)));
        });
        ConfigureLogging(builder.Logging, options);
        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(options.Clock);
        builder.Services.AddSingleton(config);
        builder.Services.AddSingleton(sp => new Database(options.DbPath, sp.GetRequiredService<ILogger<Database>>()));
        builder.Services.AddSingleton<WriteQueue>();
        builder.Services.AddSingleton(sp => new ConnectionCap(ConnectionLimit(options, openFiles), sp.GetRequiredService<ILogger<ConnectionCap>>()));
        builder.Services.AddSingleton<TokenService>();
        builder.Services.AddSingleton<AccountStore>();
        builder.Services.AddSingleton<RegistrationLimit>();
        AddBoardsAndRewards(builder.Services);

        SocialComposition.AddSocial(builder.Services, options);
        RealtimeComposition.AddRealtimeAndGame(builder.Services, options);

        var app = builder.Build();
        app.UseMiddleware<RequestLog>();
        app.UseStatusCodePages(context => ApiError.WriteBodyForStatusAsync(context.HttpContext));
        app.UseMiddleware<BodyCheck>();
        var api = app.MapGroup("/api");
        var signedIn = api.MapGroup("").AddEndpointFilter<BearerAuthFilter>();
        SessionEndpoints.Map(api, signedIn);
        AccountEndpoints.Map(signedIn);
        ContentEndpoints.Map(signedIn);
        BoardEndpoints.Map(signedIn, app.MapGroup("").AddEndpointFilter<BearerAuthFilter>());
        RewardEndpoints.Map(signedIn);
        SocialComposition.MapSocial(api, signedIn);

        RealtimeComposition.MapRealtimeAndGame(app);
        return app;
    }

    /// <summary>The configured cap, kept below a known open-file limit whatever was asked for.</summary>
    private static int ConnectionLimit(ServerOptions options, ulong? openFiles) => options.MaxConnections switch
    {
        null => ConnectionCap.DefaultFor(openFiles),
        { } asked when openFiles is null => asked,
        { } asked => Math.Min(asked, ConnectionCap.DefaultFor(openFiles)),
    };

    private static void AddBoardsAndRewards(IServiceCollection services)
    {
        services.AddSingleton<BoardScores>();
        services.AddSingleton<Leaderboards>();
        services.AddSingleton<WeeklyPrizes>();
        services.AddHostedService<WeeklyPrizeJob>();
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
