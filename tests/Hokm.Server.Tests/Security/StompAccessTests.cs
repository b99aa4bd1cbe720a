/*
 * Checks over real sockets who may connect, subscribe, act and receive on the server's STOMP
 * endpoint. Except for the connection test, the tests open a Table, which starts a server and
 * brings the owner to an open room and a match waiting for "ready", and then connect an outsider
 * through it. Destinations and bodies in the test data hold placeholders such as {room}, which
 * Table.Resolve replaces with the ids of that run. The pair ids for private chats exist only once
 * the outsider is connected, so that must come before resolving.
 */
using System.Net.WebSockets;
using System.Text.Json.Nodes;
using Hokm.Server.Stomp;
using Hokm.Server.Tests.Api;
using Hokm.Server.Tests.Faults;

namespace Hokm.Server.Tests.Security;

/// <summary>
/// Two players on one real server: the owner, with an open room and a friendly match of their own, and an outsider
/// who tries to reach into both through every destination the client knows.
/// </summary>
public sealed class StompAccessTests
{
    /// <summary>
    /// Attribute values must be constants, but the owner's token exists only at run time, so the
    /// two "owner-token" values are labels that the switch turns into altered copies of the real
    /// token. Null leaves the token out of the address altogether, while "" passes an empty one.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("forged-token")]
    [InlineData("owner-token-cut-short")]
    [InlineData("owner-token-with-a-tail")]
    public async Task The_socket_opens_only_with_a_token_the_server_issued(string? token)
    {
        await using var server = await RunningServer.StartAsync();
        var owner = await server.RegisterAsync();
        var address = token switch
        {
            null => new Uri("ws://" + server.Host.BaseAddress.Authority + "/ws"),
            "owner-token-cut-short" => StompTestClient.SocketAddress(server.Host.BaseAddress, owner[..^1]),
            "owner-token-with-a-tail" => StompTestClient.SocketAddress(server.Host.BaseAddress, owner + "x"),
            _ => StompTestClient.SocketAddress(server.Host.BaseAddress, token),
        };
        using var socket = new ClientWebSocket();

        // The refusal must come during the HTTP handshake, before any STOMP frame; the client
        // reports the status in its exception message.
        var refused = await Assert.ThrowsAsync<WebSocketException>(() => socket.ConnectAsync(address, CancellationToken.None));

        Assert.Contains("401", refused.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The match's topic is refused but /user/queue/matches/{match} is allowed, because a
    /// /user/queue destination stands for the subscriber's own queue. That nothing of the owner's
    /// arrives there is checked by the test of the hand.
    /// </summary>
    public static TheoryData<string, bool> Subscriptions => new()
    {
        { "/topic/matches/{match}", false },
        { "/topic/chats/{ownerAndThird}", false },
        { "/topic/chats/{ownerAndOutsider}", true },
        { "/topic/chats/general", true },
        { "/topic/rooms/{room}", true },
        { "/user/{owner}/queue/rooms", false },
        { "/queue/rooms", false },
        { "/topic/unknown", false },
        { "/app/rooms/create", false },
        { "/user/queue/matches/{match}", true },
    };

    [Theory]
    [MemberData(nameof(Subscriptions))]
    public async Task An_outsider_may_follow_only_what_is_public_or_their_own(string destination, bool allowed)
    {
        await using var table = await Table.OpenAsync();
        await using var outsider = await table.ConnectOutsiderAsync();

        Assert.Equal(allowed, await outsider.SubscribeAsync(table.Resolve(destination)));
    }

    /// <summary>
    /// The last value is the whole error text, so a refusal for some other reason, such as a
    /// malformed body, fails the row.
    /// </summary>
    public static TheoryData<string, string, string> ForeignActions => new()
    {
        { "/app/rooms/{room}/start", "{}", "only the room's creator starts it" },
        { "/app/rooms/{room}/cancel", "{}", "only the room's creator cancels it" },
        { "/app/rooms/{room}/invite", """{"userId":"{owner}"}""", "not in this room" },
        { "/app/chats/general/invite", """{"tableType":"1","roomId":"{room}"}""", "only an open room of your own can be announced" },
        { "/app/matches/{match}/ready", "{}", "not seated in this match" },
        { "/app/matches/{match}/fetch", "{}", "not seated in this match" },
        { "/app/matches/{match}/play", """{"card":"p14"}""", "not seated in this match" },
        { "/app/matches/{match}/selectHokm", """{"cardType":"p"}""", "not seated in this match" },
        { "/app/matches/{match}/emoji", """{"emoji":1}""", "not seated in this match" },
        { "/app/matches/{match}/dialog", """{"dialog":1}""", "not seated in this match" },
    };

    /// <summary>
    /// The outsider also follows the room's topic, and the first MESSAGE frame counts whatever its
    /// destination. If the action went through and the room announced it, that event would arrive
    /// instead of the error and fail the destination check.
    /// </summary>
    [Theory]
    [MemberData(nameof(ForeignActions))]
    public async Task An_outsider_cannot_act_in_another_players_room_or_match(string destination, string body, string refusal)
    {
        await using var table = await Table.OpenAsync();
        await using var outsider = await table.ConnectOutsiderAsync();
        Assert.True(await outsider.SubscribeAsync("/user/queue/error"));
        Assert.True(await outsider.SubscribeAsync("/topic/rooms/" + table.RoomId));

        await outsider.SendAsync(table.Resolve(destination), table.Resolve(body));
        var answer = await outsider.WaitForAsync(f => f.Text.StartsWith("MESSAGE\n", StringComparison.Ordinal));

        Assert.Equal("/user/queue/error", StompTestClient.Header(answer.Text, "destination"));
        Assert.Equal(refusal, (string?)StompTestClient.Body(answer.Text)!["error"]);
    }

    /// <summary>
    /// The outsider subscribes to the same match queue before the owner is ready, so a misdirected
    /// hand could not slip by before the subscription exists.
    /// </summary>
    [Fact]
    public async Task Nobody_but_the_seated_player_ever_receives_that_players_hand()
    {
        await using var table = await Table.OpenAsync();
        await using var outsider = await table.ConnectOutsiderAsync();
        Assert.True(await outsider.SubscribeAsync("/user/queue/matches/" + table.MatchId));
        Assert.True(await outsider.SubscribeAsync("/topic/rooms/" + table.RoomId));

        await table.Owner.SendAsync("/app/matches/" + table.MatchId + "/ready", "{}");
        var started = await table.Owner.WaitForAsync(f => StompTestClient.EventOf(f.Text) == "Started");
        var hand = StompTestClient.Body(started.Text)!["cards"]!.AsArray().Select(c => (string)c!).ToList();
        await table.Owner.SendAsync("/app/matches/" + table.MatchId + "/fetch", "{}");
        var snapshot = StompTestClient.Body((await table.Owner.WaitForAsync(f => f.Text.Contains("\"action\":\"fetch\"", StringComparison.Ordinal))).Text)!.AsObject();
        // The receipt marks the end of the wait: a frame sent to the outsider earlier would be
        // read first, so finding the receipt next means nothing came before it.
        var receipt = await outsider.SendSubscribeAsync("/user/queue/rooms");
        var seenByOutsider = await outsider.NextFrameAsync();

        Assert.Equal(13, hand.Count);
        Assert.True(StompTestClient.IsReceipt(seenByOutsider.Text, receipt), "the outsider received: " + seenByOutsider.Text);
        // Sorted on both sides, because the order of the cards may differ between the two
        // messages.
        Assert.Equal(hand.Order(), snapshot["cards"]!.AsArray().Select(c => (string)c!).Order());
        // A field outside this list fails the test, so an addition to the snapshot has to be
        // judged here for what it reveals. A listed field may be absent.
        Assert.Empty(snapshot.Select(m => m.Key).Except(["action", "event", "hakem", "cards", "teams", "hokm", "played", "userId", "endTime", "winner"]));
    }

    /// <summary>The owner's open room and friendly match (three bots, not yet ready) on a server at normal pace.</summary>
    private sealed class Table : IAsyncDisposable
    {
        private readonly RunningServer server;
        /// <summary>
        /// Placeholder name to id. OpenAsync fills in owner, third, room and match;
        /// ConnectOutsiderAsync adds the two pairs. Reading RoomId or MatchId before its entry is
        /// set throws.
        /// </summary>
        private readonly Dictionary<string, string> names = [];

        private Table(RunningServer server, StompTestClient owner)
        {
            this.server = server;
            Owner = owner;
        }

        public StompTestClient Owner { get; }

        public string RoomId => names["room"];

        public string MatchId => names["match"];

        /// <summary>
        /// Subscriptions come before the actions whose events they must catch: the rooms queue
        /// before "Created", the friendly room's topic before "Starting", which carries the match
        /// id, and the match queue before a test sends "ready".
        /// </summary>
        public static async Task<Table> OpenAsync()
        {
            var server = await RunningServer.StartAsync();
            var ownerToken = await server.RegisterAsync();
            var owner = await StompTestClient.ConnectAsync(server.Host.BaseAddress, ownerToken);
            var table = new Table(server, owner);
            table.names["owner"] = (string)(await server.AccountAsync(ownerToken))["id"]!;
            table.names["third"] = (string)(await server.AccountAsync(await server.RegisterAsync()))["id"]!;
            Assert.True(await owner.SubscribeAsync("/user/queue/rooms"));
            // This room is never started, so it stays open as a target for the outsider; the
            // friendly one below becomes the match.
            table.names["room"] = await table.CreateRoomAsync("1");
            var friendly = await table.CreateRoomAsync("friendly");
            Assert.True(await owner.SubscribeAsync("/topic/rooms/" + friendly));
            await owner.SendAsync("/app/rooms/" + friendly + "/start", "{}");
            var starting = await owner.WaitForAsync(f => StompTestClient.EventOf(f.Text) == "Starting");
            table.names["match"] = (string)StompTestClient.Body(starting.Text)!["matchId"]!;
            Assert.True(await owner.SubscribeAsync("/user/queue/matches/" + table.MatchId));
            return table;
        }

        /// <summary>
        /// Registers a new player and returns their connection, which the caller must dispose. A
        /// second call would point ownerAndOutsider at the newer player.
        /// </summary>
        public async Task<StompTestClient> ConnectOutsiderAsync()
        {
            var token = await server.RegisterAsync();
            var outsiderId = (string)(await server.AccountAsync(token))["id"]!;
            // The server's own PairId builds the ids, so the topics tested are named the way the
            // server names them.
            names["ownerAndOutsider"] = PrivateChatTopic.PairId(names["owner"], outsiderId);
            names["ownerAndThird"] = PrivateChatTopic.PairId(names["owner"], names["third"]);
            return await StompTestClient.ConnectAsync(server.Host.BaseAddress, token);
        }

        /// <summary>Fills "{name}" placeholders with the ids of this table.</summary>
        public string Resolve(string text) => names.Aggregate(text, (t, n) => t.Replace("{" + n.Key + "}", n.Value, StringComparison.Ordinal));

        /// <summary>
        /// The owner's connection closes while the server is still running.
        /// </summary>
        public async ValueTask DisposeAsync()
        {
            await Owner.DisposeAsync();
            await server.DisposeAsync();
        }

        /// <summary>
        /// Needs the owner's subscription to /user/queue/rooms, or the wait for "Created" would not
        /// be answered.
        /// </summary>
        private async Task<string> CreateRoomAsync(string type)
        {
            await Owner.SendAsync("/app/rooms/create", new JsonObject { ["type"] = type }.ToJsonString());
            var created = await Owner.WaitForAsync(f => StompTestClient.EventOf(f.Text) == "Created");
            return (string)StompTestClient.Body(created.Text)!["roomId"]!;
        }
    }
}
