/*
 * Runs a real server for tests and talks to it over HTTP. StartAsync makes a folder, then a
 * database, then the host, and DisposeAsync undoes them in reverse. RestartAsync replaces only the
 * host and its HTTP client, so stored data carries over. The request helpers build on each other:
 * RegisterAsync and AccountAsync assert success through SendAsync, which parses what SendRawAsync
 * returns.
 */
using System.Data.Common;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using Hokm.Server;
using Hokm.Server.Storage;
using Microsoft.Extensions.Logging;

namespace Hokm.Testing;

/// <summary>
/// A real server on a free loopback port with a fresh database: a SQLite file in a fresh temporary folder, or a
/// database of its own on the test run's PostgreSQL server. Every test registers from
/// the same address, so registrations are not limited unless a test passes limits of its own.
/// </summary>
public sealed class RunningServer : IAsyncDisposable
{
    /// <summary>
    /// Only Registration is replaced; the other limits keep their defaults, so a test can still run
    /// into those.
    /// </summary>
    public static readonly Hokm.Server.Composition.RateLimits TestLimits =
        Hokm.Server.Composition.RateLimits.Default with { Registration = new Hokm.Server.Composition.RateLimit(1_000_000, TimeSpan.FromMilliseconds(1)) };

    /// <summary>
    /// Called on every start, so a restart gets fresh options with the same settings and the same
    /// clock instance.
    /// </summary>
    private readonly Func<string, ServerOptions> options;
    /// <summary>
    /// Null before the first start and after a stop.
    /// </summary>
    private ServerHost? host;

    private readonly TestDatabase database;

    private RunningServer(string folder, TestDatabase database, Func<string, ServerOptions> options)
    {
        Folder = folder;
        this.database = database;
        this.options = options;
    }

    public string Folder { get; }

    /// <summary>What the server was given as "--db": the SQLite file, or the PostgreSQL connection string.</summary>
    public string DbPath => database.Db;

    public StorageEngine Engine => database.Engine;

    /// <inheritdoc cref="TestDatabase.Connect"/>
    public DbConnection Connect() => database.Connect();

    /// <summary>
    /// Replaced on every start and disposed on every stop, so read it again after RestartAsync
    /// instead of keeping a reference.
    /// </summary>
    public HttpClient Http { get; private set; } = new();

    public ServerHost Host => host ?? throw new InvalidOperationException("the server is stopped");

    public static async Task<RunningServer> StartAsync(string? configPath = null, TimeProvider? clock = null,
        Action<ILoggingBuilder>? logging = null, string pace = ServerOptions.NormalPace, Hokm.Server.Composition.RateLimits? limits = null,
        int? maxConnections = null, Hokm.Server.Identity.IdentitySettings? identity = null, StorageEngine engine = StorageEngine.Sqlite)
    {
        var folder = NewFolder();
        TestDatabase database;
        try
        {
            database = await TestDatabase.CreateAsync(engine, folder);
        }
        catch
        {
            // There is no database to dispose yet, so only the folder has to go.
            Directory.Delete(folder, recursive: true);
            throw;
        }
        var server = new RunningServer(folder, database, db => new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DbPath = db,
            ConfigPath = configPath,
            Clock = clock ?? TimeProvider.System,
            Logging = logging,
            Pace = pace,
            RateLimits = limits ?? TestLimits,
            MaxConnections = maxConnections,
            Identity = identity ?? Hokm.Server.Identity.IdentitySettings.None,
        });
        try
        {
            await server.StartHostAsync();
        }
        catch
        {
            // The caller never receives the server and so cannot dispose it. The database goes
            // before the folder because a SQLite file lives inside it.
            await database.DisposeAsync();
            Directory.Delete(folder, recursive: true);
            throw;
        }
        return server;
    }

    public static string NewFolder()
    {
        // The GUID keeps tests that run at the same time out of each other's folders. Whoever
        // calls this must delete the folder.
        var folder = Path.Combine(Path.GetTempPath(), "hokm-server-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Stops the server and starts a new one on the same database file.</summary>
    public async Task RestartAsync()
    {
        await StopHostAsync();
        await StartHostAsync();
    }

    public async Task<string> RegisterAsync()
    {
        var (status, body) = await SendAsync(HttpMethod.Post, "api/register", token: null, "{}");
        Assert.Equal(HttpStatusCode.OK, status);
        return body!["id_token"]!.GetValue<string>();
    }

    public async Task<JsonObject> AccountAsync(string token)
    {
        var (status, body) = await SendAsync(HttpMethod.Get, "api/account", token);
        Assert.Equal(HttpStatusCode.OK, status);
        return body!.AsObject();
    }

    public async Task<(HttpStatusCode Status, JsonNode? Body)> SendAsync(HttpMethod method, string path, string? token, string? json = null)
    {
        var (status, text) = await SendRawAsync(method, path, token, json);
        // JsonNode.Parse throws on empty text, so an empty body becomes null. A body that is not
        // JSON still throws; use SendRawAsync for those.
        return (status, text.Length == 0 ? null : JsonNode.Parse(text));
    }

    /// <summary>
    /// Returns whatever status came back without checking it, so tests can assert refusals too. A
    /// null token sends no Authorization header, and null json sends no body.
    /// </summary>
    public async Task<(HttpStatusCode Status, string Text)> SendRawAsync(HttpMethod method, string path, string? token, string? json = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (json is not null)
            request.Content = new StringContent(json, Encoding.UTF8, "application/json");
        using var response = await Http.SendAsync(request);
        return (response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    public async ValueTask DisposeAsync()
    {
        await StopHostAsync();
        await database.DisposeAsync();
        Directory.Delete(Folder, recursive: true);
    }

    private async Task StartHostAsync()
    {
        // Port 0 lets the system pick a free port, so the client's base address is known only once
        // the host has started.
        host = await ServerHost.StartAsync(options(DbPath));
        Http = new HttpClient { BaseAddress = host.BaseAddress };
    }

    private async Task StopHostAsync()
    {
        // Also works when the host is already stopped, for example when disposing after a restart
        // that failed to start.
        Http.Dispose();
        if (host is not null)
            await host.DisposeAsync();
        host = null;
    }
}
