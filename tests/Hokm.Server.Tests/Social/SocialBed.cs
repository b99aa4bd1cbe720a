using System.Net;
using System.Text.Json.Nodes;
using Hokm.Server.Identity;
using Hokm.Server.Stomp;
using Hokm.Server.Tests.Api;
using Hokm.Testing;

namespace Hokm.Server.Tests.Social;

/// <summary>
/// A real server on loopback with its log captured (the stand-in SMS gateway writes codes there) and, when asked, a
/// hand-set clock; players are real guests talking HTTP and STOMP to it.
/// </summary>
public sealed class SocialBed : IAsyncDisposable
{
    private readonly List<StompTestClient> sockets = [];
    private int nextPhone;

    private readonly string configFolder;

    private SocialBed(RunningServer server, CapturedLog log, ManualTimeProvider? clock, string configFolder)
    {
        this.configFolder = configFolder;
        Server = server;
        Log = log;
        Clock = clock;
    }

    public RunningServer Server { get; }

    public CapturedLog Log { get; }

    /// <summary>The server's wall clock when the test sets it by hand.</summary>
    public ManualTimeProvider? Clock { get; }

    public static async Task<SocialBed> StartAsync(bool manualClock = false, IdentitySettings? identity = null, Action<JsonObject>? config = null,
        Composition.RateLimits? limits = null, Storage.StorageEngine engine = Storage.StorageEngine.Sqlite)
    {
        var log = new CapturedLog();
        var clock = manualClock ? new ManualTimeProvider(new DateTimeOffset(2026, 3, 1, 12, 0, 0, TimeSpan.Zero)) : null;
        var folder = RunningServer.NewFolder();
        var configPath = config is null ? null : ConfigFiles.Write(folder, config);
        var server = await RunningServer.StartAsync(configPath, clock, log.Attach, limits: limits, identity: identity, engine: engine);
        return new SocialBed(server, log, clock, folder);
    }

    public void Advance(TimeSpan time) => Clock!.Now += time;

    public async Task<Player> PlayerAsync()
    {
        var token = await Server.RegisterAsync();
        var account = await Server.AccountAsync(token);
        return new Player(token, (string)account["id"]!, account["tag"]!.GetValue<long>());
    }

    /// <summary>A guest with a confirmed phone number, as the public chat requires.</summary>
    public async Task<Player> VerifiedPlayerAsync()
    {
        var player = await PlayerAsync();
        await VerifyPhoneAsync(player, FreshPhone());
        return player;
    }

    /// <summary>A number no other player of this bed was given, with its own last three digits.</summary>
    public string FreshPhone() => "0912000" + (1000 + Interlocked.Increment(ref nextPhone)).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public Task VerifyPhoneAsync(Player player, string phone) => PhoneCodes.ConfirmAsync(Server, Log, player.Token, phone);

    /// <summary>The latest code the stand-in SMS gateway logged for that number.</summary>
    public string LastCode(string phone) => PhoneCodes.Last(Log, phone);

    public Task<(HttpStatusCode Status, JsonNode? Body)> PostAsync(Player player, string path, JsonNode? body = null) =>
        Server.SendAsync(HttpMethod.Post, path, player.Token, (body ?? new JsonObject()).ToJsonString());

    public Task<(HttpStatusCode Status, JsonNode? Body)> GetAsync(Player player, string path) =>
        Server.SendAsync(HttpMethod.Get, path, player.Token);

    public async Task<JsonArray> ListAsync(Player player, string path)
    {
        var (status, body) = await GetAsync(player, path);
        Assert.Equal(HttpStatusCode.OK, status);
        return body!.AsArray();
    }

    public async Task<string> BefriendAsync(Player a, Player b)
    {
        var (status, body) = await PostAsync(a, "api/friendships/requests/users/" + b.UserId + "/send");
        Assert.Equal(HttpStatusCode.OK, status);
        var id = (string)body!["id"]!;
        Assert.Equal(HttpStatusCode.OK, (await PostAsync(b, "api/friendships/requests/" + id + "/accept")).Status);
        return id;
    }

    /// <summary>A STOMP session of the player, already subscribed to its error queue and to <paramref name="topics"/>.</summary>
    public async Task<StompTestClient> ConnectAsync(Player player, params string[] topics)
    {
        var client = await StompTestClient.ConnectAsync(Server.Host.BaseAddress, player.Token);
        sockets.Add(client);
        Assert.True(await client.SubscribeAsync("/user/queue/error"));
        foreach (var topic in topics)
            Assert.True(await client.SubscribeAsync(topic));
        return client;
    }

    public static string PairTopic(Player a, Player b) => "/topic/chats/" + PrivateChatTopic.PairId(a.UserId, b.UserId);

    /// <summary>The next MESSAGE frame: its destination and JSON body.</summary>
    public static async Task<(string Destination, JsonObject Body)> NextMessageAsync(StompTestClient client)
    {
        var frame = await client.WaitForAsync(f => f.Text.StartsWith("MESSAGE\n", StringComparison.Ordinal));
        return (StompTestClient.Header(frame.Text, "destination")!, StompTestClient.Body(frame.Text)!.AsObject());
    }

    /// <summary>Every MESSAGE frame up to and including the first whose body <paramref name="last"/> picks.</summary>
    public static async Task<List<(string Destination, JsonObject Body)>> MessagesUntilAsync(StompTestClient client, Func<JsonObject, bool> last)
    {
        var seen = new List<(string, JsonObject)>();
        while (true)
        {
            var message = await NextMessageAsync(client);
            seen.Add(message);
            if (last(message.Body))
                return seen;
        }
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var socket in sockets)
            await socket.DisposeAsync();
        await Server.DisposeAsync();
        Directory.Delete(configFolder, recursive: true);
    }
}
