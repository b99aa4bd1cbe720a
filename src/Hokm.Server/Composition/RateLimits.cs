namespace Hokm.Server.Composition;

/// <summary>
/// Allowances per player (per address for new accounts) against flooding. The defaults sit well above what anyone
/// playing by hand does: the client itself pauses public chat for seconds after every message, and a room takes seconds
/// to create, start and leave.
/// </summary>
public sealed record RateLimits
{
    public static RateLimits Default { get; } = new();

    public RateLimit RoomCreation { get; init; } = new(Burst: 6, Refill: TimeSpan.FromSeconds(2));

    public RateLimit Chat { get; init; } = new(Burst: 10, Refill: TimeSpan.FromSeconds(1));

    public RateLimit TableMessage { get; init; } = new(Burst: 10, Refill: TimeSpan.FromSeconds(0.5));

    /// <summary>
    /// The public chat as a whole: 20 messages a second after a burst of 40, so that however many players write at once,
    /// every reader of the topic gets a stream it can follow.
    /// </summary>
    public RateLimit PublicChat { get; init; } = new(Burst: 40, Refill: TimeSpan.FromSeconds(0.05));

    /// <summary>
    /// New accounts per network address (an IPv6 /64): a household's devices and reinstalls fit in the burst, while a
    /// script gets 30 accounts an hour.
    /// </summary>
    public RateLimit Registration { get; init; } = new(Burst: 30, Refill: TimeSpan.FromMinutes(2));

    public RateLimit RewardClaim { get; init; } = new(Burst: 10, Refill: TimeSpan.FromSeconds(1));

    public RateLimit FriendRequest { get; init; } = new(Burst: 10, Refill: TimeSpan.FromSeconds(6));

    public RateLimit SocialWrite { get; init; } = new(Burst: 20, Refill: TimeSpan.FromSeconds(1));

    public RateLimit For(RateLimitKind kind) => kind switch
    {
        RateLimitKind.RoomCreation => RoomCreation,
        RateLimitKind.Chat => Chat,
        RateLimitKind.TableMessage => TableMessage,
        RateLimitKind.PublicChat => PublicChat,
        RateLimitKind.Registration => Registration,
        RateLimitKind.RewardClaim => RewardClaim,
        RateLimitKind.FriendRequest => FriendRequest,
        RateLimitKind.SocialWrite => SocialWrite,
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };
}
