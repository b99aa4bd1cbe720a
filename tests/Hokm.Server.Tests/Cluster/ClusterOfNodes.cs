using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Hokm.Server.Cluster;
using Hokm.Server.Storage;
using Hokm.Server.Tests.Api;
using Hokm.Server.Tests.Social;
using Microsoft.Extensions.DependencyInjection;
using Orleans;
using Orleans.Runtime;

namespace Hokm.Server.Tests.Cluster;

/// <summary>
/// Three server nodes in this process, each with its own HTTP and WebSocket port and its own silo, joined through a
/// throw-away Redis and sharing one database (a SQLite file, or a database of the run's throw-away PostgreSQL), at the
/// fast pace. Nodes start one after the other, since silos that
/// join at the same moment collide on the membership table and wait seconds to retry.
/// </summary>
public sealed class ClusterOfNodes : IAsyncDisposable
{
    /// <summary>The cluster tests run one after the other and alone (<see cref="ClusterCollection"/>).</summary>
    public const string Collection = "cluster";

    private readonly ThrowAwayRedis redis;
    private readonly string folder = RunningServer.NewFolder();
    private readonly ServerHost?[] nodes;

    private readonly string? configPath;
    private TestDatabase? database;

    private ClusterOfNodes(ThrowAwayRedis redis, int count, Func<string, string>? config)
    {
        this.redis = redis;
        configPath = config?.Invoke(folder);
        nodes = new ServerHost?[count];
    }

    /// <summary>What the nodes' "--db" names.</summary>
    public string Db => database?.Db ?? throw new InvalidOperationException("no database yet");

    /// <summary>The log lines of every node.</summary>
    public CapturedLog Log { get; } = new();

    public ServerHost this[int node] => nodes[node] ?? throw new InvalidOperationException("node " + node + " is stopped");

    /// <param name="config">Writes the nodes' configuration file into the given folder and answers its path.</param>
    public static async Task<ClusterOfNodes> StartAsync(StorageEngine engine, int count = 3, Func<string, string>? config = null)
    {
        var cluster = new ClusterOfNodes(await ThrowAwayRedis.StartAsync(), count, config);
        try
        {
            cluster.database = await TestDatabase.CreateAsync(engine, cluster.folder);
            for (var i = 0; i < count; i++)
                cluster.nodes[i] = await ServerHost.StartAsync(cluster.Options());
        }
        catch
        {
            await cluster.DisposeAsync();
            throw;
        }
        return cluster;
    }

    public async Task StopAsync(int node)
    {
        await this[node].StopAsync();
        nodes[node] = null;
    }

    /// <summary>The node whose silo holds the match's grain.</summary>
    public async Task<int> NodeOfMatchAsync(string matchId)
    {
        var grains = this[0].Services.GetRequiredService<IGrainFactory>();
        var silo = await grains.GetGrain<IManagementGrain>(0).GetActivationAddress(grains.GetGrain<IMatchGrain>(matchId));
        for (var i = 0; i < nodes.Length; i++)
        {
            if (nodes[i]?.Services.GetRequiredService<ILocalSiloDetails>().SiloAddress.Equals(silo) == true)
                return i;
        }
        throw new InvalidOperationException("no node holds match " + matchId);
    }

    /// <summary>
    /// Fetches the match until the cluster answers that there is no such match, as a client does that came back after
    /// its node died; while the membership still settles, a fetch may be refused as unreachable and is sent again.
    /// </summary>
    public static async Task FetchUntilGoneAsync(StompTestClient client, string matchId)
    {
        var deadline = DateTime.UtcNow + StompTestClient.Patience;
        while (true)
        {
            await client.SendAsync("/app/matches/" + matchId + "/fetch", "{}");
            var error = (await client.WaitForAsync(f => StompTestClient.Header(f.Text, "destination") == "/user/queue/error")).Text;
            if (error.Contains("no such match", StringComparison.Ordinal))
                return;
            Assert.True(DateTime.UtcNow < deadline, "the lost match was still not answered for: " + error);
            await Task.Delay(250);
        }
    }

    public async Task<string> RegisterAsync(int node)
    {
        using var http = new HttpClient { BaseAddress = this[node].BaseAddress };
        using var response = await http.PostAsync("api/register", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
        response.EnsureSuccessStatusCode();
        return JsonNode.Parse(await response.Content.ReadAsStringAsync())!["id_token"]!.GetValue<string>();
    }

    public async Task<JsonObject> AccountAsync(int node, string token) => (await SendAsync(node, HttpMethod.Get, "api/account", token))!.AsObject();

    /// <summary>Confirms a phone number for the player, as the public chat asks of its writers.</summary>
    public async Task ConfirmPhoneAsync(int node, string token, string phone)
    {
        await SendAsync(node, HttpMethod.Post, "api/phone/send", token, new JsonObject { ["phone"] = phone });
        var verified = await SendAsync(node, HttpMethod.Post, "api/phone/verify", token, new JsonObject { ["token"] = PhoneCodes.Last(Log, phone) });
        Assert.True(verified!["success"]!.GetValue<bool>());
    }

    private async Task<JsonNode?> SendAsync(int node, HttpMethod method, string path, string token, JsonObject? body = null)
    {
        using var http = new HttpClient { BaseAddress = this[node].BaseAddress };
        using var request = new HttpRequestMessage(method, path);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        if (body is not null)
            request.Content = new StringContent(body.ToJsonString(), System.Text.Encoding.UTF8, "application/json");
        using var response = await http.SendAsync(request);
        response.EnsureSuccessStatusCode();
        return JsonNode.Parse(await response.Content.ReadAsStringAsync());
    }

    public async ValueTask DisposeAsync()
    {
        for (var i = nodes.Length - 1; i >= 0; i--)
        {
            if (nodes[i] is { } node)
                await node.StopAsync();
        }
        redis.Dispose();
        if (database is not null)
            await database.DisposeAsync();
        Directory.Delete(folder, recursive: true);
    }

    private ServerOptions Options() => new()
    {
        Urls = "http://127.0.0.1:0",
        DbPath = Db,
        ConfigPath = configPath,
        Pace = ServerOptions.FastPace,
        RateLimits = RunningServer.TestLimits,
        Cluster = ClusterSettings.Take(new Dictionary<string, string> { ["cluster"] = redis.Url }),
        Logging = Log.Attach,
    };
}

/// <summary>
/// The cluster tests run alone, after the others: three silos probing each other once a second share the cores badly
/// with tests that load the machine themselves.
/// </summary>
[CollectionDefinition(ClusterOfNodes.Collection, DisableParallelization = true)]
public sealed class ClusterCollection;
