using Orleans;
using Orleans.Concurrency;

namespace Hokm.Server.Cluster;

/// <summary>One event for the sockets of a node: to a user's queue when <see cref="UserId"/> is set, else to a topic.</summary>
[GenerateSerializer, Immutable, Alias("hokm.delivery")]
public sealed record Delivery([property: Id(0)] string? UserId, [property: Id(1)] string Destination, [property: Id(2)] string Body);

/// <summary>A seat of a match as it travels from the lobby that formed the match to the grain that hosts it.</summary>
[GenerateSerializer, Immutable, Alias("hokm.seat")]
public sealed record SeatOpening(
    [property: Id(0)] int Index, [property: Id(1)] string UserId, [property: Id(2)] string Name,
    [property: Id(3)] int Avatar, [property: Id(4)] int Score, [property: Id(5)] bool IsBot);

/// <summary>A table's fee, length and rewards, as <see cref="Game.GameTable"/> holds them.</summary>
[GenerateSerializer, Immutable, Alias("hokm.table")]
public sealed record TableOpening(
    [property: Id(0)] int Fee, [property: Id(1)] int Turns, [property: Id(2)] int WinXp, [property: Id(3)] int WinGem,
    [property: Id(4)] int WinScore, [property: Id(5)] int LoseXp, [property: Id(6)] int LoseGem, [property: Id(7)] int LoseScore);

/// <summary>Everything a match grain needs to open the match a lobby formed.</summary>
[GenerateSerializer, Immutable, Alias("hokm.opening")]
public sealed record MatchOpening(
    [property: Id(0)] long League, [property: Id(1)] SeatOpening[] Seats, [property: Id(2)] TableOpening Table,
    [property: Id(3)] bool BooksEconomy);

/// <summary>
/// A node's inbox of events for the sockets it holds: one per node, keyed by the node's silo address and placed on
/// that silo, which hands every batch to its sessions.
/// </summary>
[Alias("hokm.INodeInboxGrain")]
public interface INodeInboxGrain : IGrainWithStringKey
{
    /// <summary>Answers whether this activation lives on its node; one that came up elsewhere leaves at once.</summary>
    Task<bool> Attach();

    /// <summary>
    /// One batch of the sender node's outbox, numbered per sender and inbox from 0, since the cluster does not keep
    /// one-way messages in order on their way.
    /// </summary>
    [OneWay]
    Task Deliver(string sender, long sequence, Delivery[] batch);
}

/// <summary>A public chat room: every message reaches each node's inbox, all of them in one order.</summary>
[Alias("hokm.IChatRoomGrain")]
public interface IChatRoomGrain : IGrainWithStringKey
{
    Task Post(string destination, string body);
}

/// <summary>The rooms and the matchmaking of one table type (keyed by its league number).</summary>
[Alias("hokm.ILobbyGrain")]
public interface ILobbyGrain : IGrainWithIntegerKey
{
    Task<string?> CreateRoom(string userId, string? type);

    Task<string?> StartRoom(string userId, string roomId);

    Task<string?> CancelRoom(string userId, string roomId);

    Task<string?> JoinRoom(string userId, string roomId);

    Task<string?> InviteToRoom(string userId, string roomId, string? friendId);

    Task<string?> AnnounceRoom(string userId, string roomId, string invitation);

    Task<string?> CreatorOfOpenRoom(string roomId);

    /// <summary>
    /// Told by a match grain when its match has ended, so its players may sit down again. One-way, so that a match and
    /// its lobby never wait on each other.
    /// </summary>
    [OneWay]
    Task MatchClosed(string matchId);
}

/// <summary>One match, hosted by the same match code as on a single server.</summary>
[Alias("hokm.IMatchGrain")]
public interface IMatchGrain : IGrainWithStringKey
{
    Task Open(MatchOpening opening);

    Task<string?> Ready(string userId);

    Task<string?> Fetch(string userId);

    Task<string?> Play(string userId, string? card);

    Task<string?> SelectHokm(string userId, string? cardType);

    Task<string?> Emoji(string userId, int emoji);

    Task<string?> Dialog(string userId, int dialog);

    Task<bool> IsSeated(string userId);

    /// <summary>
    /// Whether the match is being played here. An activation that never opened its match (the node that held it died)
    /// answers false, having refunded the fees its match took, once.
    /// </summary>
    Task<bool> IsLive();
}
