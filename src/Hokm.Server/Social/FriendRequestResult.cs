namespace Hokm.Server.Social;

/// <summary>What sending a friend request came to.</summary>
public enum FriendRequestResult
{
    /// <summary>A request is pending now (just made, or made before by either player).</summary>
    Pending,

    /// <summary>The two players are friends already.</summary>
    AlreadyFriends,

    /// <summary>One of the two blocked the other.</summary>
    Blocked,

    /// <summary>No active account has that id.</summary>
    UnknownUser,

    /// <summary>A player cannot befriend themselves.</summary>
    Self,
}
