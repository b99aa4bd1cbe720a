/*
 * Runs a server inside the test process on a folder of its own and hands tests its HTTP client,
 * captured log and fault injector. The constructor is private, so a test begins with StartAsync,
 * which makes the folder, starts the host with the given chaos and passes both to the new
 * instance. That instance owns them until DisposeAsync stops the host and deletes the folder.
 */
using Hokm.Server.Chaos;
using Hokm.Server.Stomp;
using Hokm.Server.Tests.Api;
using Microsoft.Extensions.DependencyInjection;

namespace Hokm.Server.Tests.Faults;

/// <summary>A real in-process server on a free loopback port, with chaos on and its own temporary database.</summary>
public sealed class ChaosServer : IAsyncDisposable
{
    private readonly string folder;

    private ChaosServer(string folder, ServerHost host, CapturedLog log)
    {
        Log = log;
        this.folder = folder;
        Host = host;
        // The host is asked for port 0, which lets the system pick a free one, so the address
        // comes from the started host.
        Http = new HttpClient { BaseAddress = host.BaseAddress };
    }

    public ServerHost Host { get; }

    public CapturedLog Log { get; }

    /// <summary>Log lines of the chaos, one per injected fault.</summary>
    public IReadOnlyList<string> ChaosLines => Log.Lines.Where(l => l.StartsWith(typeof(ChaosFaults).FullName + " Chaos ", StringComparison.Ordinal)).ToList();

    public HttpClient Http { get; }

    /// <summary>
    /// The cast holds only while the host registers ChaosFaults for IStompFaults; another
    /// implementation would throw InvalidCastException here.
    /// </summary>
    public ChaosFaults Faults => (ChaosFaults)Host.Services.GetRequiredService<IStompFaults>();

    public static async Task<ChaosServer> StartAsync(ChaosSettings chaos, Action<System.Text.Json.Nodes.JsonObject>? configure = null)
    {
        var folder = RunningServer.NewFolder();
        var log = new CapturedLog();
        var host = await ServerHost.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DbPath = Path.Combine(folder, "server.db"),
            Pace = ServerOptions.FastPace,
            Chaos = chaos,
            ConfigPath = configure is null ? null : ConfigFiles.Write(folder, configure),
            Logging = log.Attach,
        });
        return new ChaosServer(folder, host, log);
    }

    public async Task<string> RegisterAsync()
    {
        using var response = await Http.PostAsync("api/register", new StringContent("{}", System.Text.Encoding.UTF8, "application/json"));
        response.EnsureSuccessStatusCode();
        return System.Text.Json.Nodes.JsonNode.Parse(await response.Content.ReadAsStringAsync())!["id_token"]!.GetValue<string>();
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Host.DisposeAsync();
        // Deleted last, because the running host keeps its database in this folder.
        Directory.Delete(folder, recursive: true);
    }
}
