/*
 * Checks, without a server or socket, how StompRouter picks a handler for a destination and which
 * destinations StompSubscriptionPolicy lets a user subscribe to. Handlers made by Named leave
 * their name in the message headers and Invoke reads it back, which tells the tests which mapping
 * was chosen.
 */
using Hokm.Server.Stomp;

namespace Hokm.Server.Tests.Stomp;

public sealed class StompRoutingTests
{
    private static readonly StompUser Alice = new("alice", "Alice");

    [Theory]
    [InlineData("/app/rooms/create", "create", "")]
    [InlineData("/app/rooms/r-17/start", "start", "r-17")]
    [InlineData("/app/matches/m9/play", "play", "m9")]
    [InlineData("/app/chats/general/send", "general", "")]
    [InlineData("/app/chats/direct/send", "direct", "")]
    [InlineData("/app/chats/abc/send", "any-chat", "abc")]
    public void TheMostSpecificPatternServesADestination(string destination, string expected, string id)
    {
        var router = new StompRouter();
        // The placeholder pattern for chats is mapped before the literal ones, so a router that
        // took the first fit would return "any-chat" for /app/chats/general/send and fail the
        // test.
        foreach (var (pattern, name) in new[]
        {
            ("/app/rooms/{roomId}/start", "start"), ("/app/rooms/create", "create"), ("/app/matches/{matchId}/play", "play"),
            ("/app/chats/{chatId}/send", "any-chat"), ("/app/chats/general/send", "general"), ("/app/chats/direct/send", "direct"),
        })
        {
            router.Map(pattern, Named(name));
        }

        Assert.True(router.TryMatch(destination, out var handler, out var values));

        Assert.Equal(expected, Invoke(handler));
        // A literal pattern captures nothing, so the missing value becomes "". SingleOrDefault
        // also throws if more than one value was captured. For /app/rooms/r-17/start the single
        // value is r-17.
        Assert.Equal(id, values.Values.SingleOrDefault() ?? "");
    }

    /// <summary>
    /// The cases are too few segments, too many, an empty segment where the placeholder stands, and
    /// a segment that differs only in case.
    /// </summary>
    [Theory]
    [InlineData("/app/rooms")]
    [InlineData("/app/rooms/r1/start/now")]
    [InlineData("/app/rooms//start")]
    [InlineData("/app/matches/m1/Play")]
    public void ADestinationNoPatternFitsIsNotRouted(string destination)
    {
        var router = new StompRouter().Map("/app/rooms/{roomId}/start", Named("x")).Map("/app/matches/{matchId}/play", Named("y"));

        Assert.False(router.TryMatch(destination, out _, out _));
    }

    /// <summary>
    /// Map refuses a pattern outside /app/, one with an empty segment and one without a leading
    /// slash, at registration and not at the first message.
    /// </summary>
    [Theory]
    [InlineData("/topic/rooms/{roomId}")]
    [InlineData("/app/x//y")]
    [InlineData("app/x")]
    public void PatternsOutsideApplicationDestinationsAreRefused(string pattern)
    {
        Assert.Throws<ArgumentException>(() => new StompRouter().Map(pattern, Named("x")));
    }

    [Fact]
    public void APatternCannotBeMappedTwice()
    {
        var router = new StompRouter().Map("/app/rooms/create", Named("x"));

        Assert.Throws<ArgumentException>(() => router.Map("/app/rooms/create", Named("y")));
    }

    /// <summary>
    /// User queues need no rule but must name something after /user/queue/. A topic is open only if
    /// a rule fits and its condition, where it has one, accepts the user and the captured values;
    /// /app destinations cannot be subscribed to.
    /// </summary>
    [Theory]
    [InlineData("/user/queue/rooms", true)]
    [InlineData("/user/queue/matches/m1", true)]
    [InlineData("/topic/chats/general", true)]
    [InlineData("/topic/rooms/mine", true)]
    [InlineData("/topic/rooms/theirs", false)]
    [InlineData("/topic/matches/m1", false)]
    [InlineData("/topic/chats/aaaaaaaaaaaabbbbbbbbbbbb", true)]
    [InlineData("/topic/chats/ccccccccccccdddddddddddd", false)]
    [InlineData("/app/rooms/create", false)]
    [InlineData("/user/queue", false)]
    public async Task TheDefaultPolicyOpensOwnQueuesAndAllowedTopicsOnly(string destination, bool allowed)
    {
        var policy = new StompSubscriptionPolicy()
            .AllowTopic("/topic/chats/general")
            .AllowTopic("/topic/chats/{pairId}", (user, v) => v["pairId"].StartsWith("aaaaaaaaaaaa", StringComparison.Ordinal))
            .AllowTopic("/topic/rooms/{roomId}", (user, v) => v["roomId"] == "mine" && user.UserId == "alice");

        Assert.Equal(allowed, await policy.CanSubscribeAsync(Alice, destination, CancellationToken.None));
    }

    /// <summary>
    /// The returned handler completes synchronously, so its header is present as soon as the call
    /// returns.
    /// </summary>
    private static StompHandler Named(string name) => context =>
    {
        context.Headers.Add("handled-by", name);
        return ValueTask.CompletedTask;
    };

    private static string Invoke(StompHandler handler)
    {
        var headers = new StompHeaders();
        // The null arguments are acceptable only because handlers from Named touch nothing but
        // Headers; a handler that used the other parts of the context could not be run this way.
        handler(new StompMessageContext(null!, "", new Dictionary<string, string>(), headers, "", null!, CancellationToken.None));
        return headers["handled-by"]!;
    }
}
