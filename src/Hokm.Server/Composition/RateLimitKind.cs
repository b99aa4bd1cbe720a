namespace Hokm.Server.Composition;

/// <summary>The kinds of request that each have their own allowance per player, or one for the whole server.</summary>
public enum RateLimitKind
{
    /// <summary>"/app/rooms/create".</summary>
    RoomCreation,

    /// <summary>Public and private chat messages and chat-table invitations.</summary>
    Chat,

    /// <summary>Emoji and quick messages at the table.</summary>
    TableMessage,

    /// <summary>Everything published on the public chat, by all players together (see <see cref="UserRateLimiter.TryTakeServerWide"/>).</summary>
    PublicChat,

    /// <summary>New guest accounts, counted per network address rather than per player.</summary>
    Registration,

    /// <summary>Daily-bonus and advert claims over HTTP.</summary>
    RewardClaim,

    /// <summary>Friend requests over HTTP.</summary>
    FriendRequest,

    /// <summary>Other social writes over HTTP: friendship answers and blocks, reports, unmute requests, phone codes, Google links.</summary>
    SocialWrite,
}
