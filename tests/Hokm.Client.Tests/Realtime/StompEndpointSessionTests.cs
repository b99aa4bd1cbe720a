/*
 * Runs the client's realtime session against the game server's STOMP endpoint, hosted in the same
 * process on a loopback port, and checks the frames sent and the routes reached. InitializeAsync
 * starts the server, allows the match topic and maps two actions that log to a queue, and only
 * then connects the bed. The test class is also the server's authenticator, so it decides who may
 * connect. Tests call the session's subscribe methods and step the bed until a receipt or a logged
 * route shows up.
 */
using System.Collections.Concurrent;
using Hokm.Client.Realtime;
using Hokm.Server.Stomp;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using StompFrame = Hokm.Client.Realtime.StompFrame;

namespace Hokm.Client.Tests.Realtime;

/// <summary>The session against the game server's own STOMP endpoint, with match routes that record what arrives.</summary>
public sealed class StompEndpointSessionTests : IAsyncLifetime, IStompAuthenticator
{
    /// <summary>
    /// Route handlers add entries while the test thread polls, so the queue must be concurrent. It
    /// keeps arrival order, which the tests compare, with entries such as "m7/ready".
    /// </summary>
    private readonly ConcurrentQueue<string> routed = new();
    private WebApplication app = null!;
    private ChannelTestBed bed = null!;

    public async Task InitializeAsync()
    {
        var builder = WebApplication.CreateSlimBuilder();
        // Port 0 lets the system pick a free port, so the real address can be read from app.Urls
        // only after StartAsync.
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        builder.Services.AddSingleton<IStompAuthenticator>(this);
        builder.Services.AddStomp();
        app = builder.Build();
        app.MapStompEndpoint();
        await app.StartAsync();
        app.Services.GetRequiredService<StompSubscriptionPolicy>().AllowTopic("/topic/matches/{matchId}");
        var router = app.Services.GetRequiredService<StompRouter>();
        foreach (var action in new[] { "ready", "fetch" })
        {
            router.Map("/app/matches/{matchId}/" + action, context =>
            {
                routed.Enqueue(context.RouteValue("matchId") + "/" + action);
                return ValueTask.CompletedTask;
            });
        }

        var address = new Uri(app.Urls.First());
        bed = new ChannelTestBed($"ws://{address.Authority}/ws?access_token=", "player-7");
        bed.WaitConnected();
    }

    public async Task DisposeAsync()
    {
        bed.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
    }

    /// <summary>
    /// Gives a user for the bed's token alone; a different token yields null.
    /// </summary>
    public ValueTask<StompUser?> AuthenticateAsync(string accessToken, CancellationToken cancellationToken) =>
        ValueTask.FromResult(accessToken == ChannelTestBed.Token ? new StompUser("player-7", "Seven") : null);

    [Fact]
    public void Connected_is_answered_by_subscribing_the_two_personal_queues_in_order()
    {
        var socket = bed.Socket;
        // The error queue is subscribed last, so its receipt means all three frames have been sent
        // and Take(3) is complete.
        bed.StepUntil(() => Receipts().Contains(socket.errorRecipte));

        var sent = bed.LastSocket.Sent.Take(3).Select(t => new StompMessageSerializer().Deserialize(t)).ToList();
        Assert.Equal([StompFrame.CONNECT, StompFrame.SUBSCRIBE, StompFrame.SUBSCRIBE], sent.Select(f => f.Command));
        Assert.Equal(["/user/queue/rooms", "/user/queue/error"], sent.Skip(1).Select(f => f["destination"]));
        Assert.Equal([socket.recipte, socket.errorRecipte], Receipts());
    }

    [Fact]
    public void Both_match_receipts_send_one_ready_and_a_second_pair_one_fetch()
    {
        var socket = bed.Socket;
        socket.matchId = "m7";
        socket.eventSubMatch();
        socket.eventSubMatch2();
        // The first pair must have reached the server before the second is sent, otherwise the
        // order of ready and fetch would not be settled.
        bed.StepUntil(() => routed.Contains("m7/ready"), what: "ready");

        socket.eventSubMatch();
        socket.eventSubMatch2();
        bed.StepUntil(() => routed.Contains("m7/fetch"), what: "fetch");

        Assert.Equal(["m7/ready", "m7/fetch"], routed);
    }

    [Fact]
    public void The_queue_receipt_alone_sends_nothing()
    {
        var socket = bed.Socket;
        socket.matchId = "m8";
        socket.eventSubMatch2();
        bed.StepUntil(() => Receipts().Contains(socket.recipteEventSubMatch2));
        // This fetch is a marker: a ready sent by the earlier receipt would have been logged ahead
        // of it, so finding the marker alone shows that none was sent.
        socket.Fetch();
        bed.StepUntil(() => routed.Contains("m8/fetch"), what: "marker fetch");

        Assert.Equal(["m8/fetch"], routed);
        Assert.False(socket.firstready);
    }

    /// <summary>
    /// Parses all texts received so far on each call and keeps the receipt ids in arrival order.
    /// </summary>
    private List<string> Receipts() =>
        bed.LastSocket.ReceivedTexts.Select(t => new StompMessageSerializer().Deserialize(t))
            .Where(f => f.Command == "RECEIPT").Select(f => f["receipt-id"]).ToList();
}
