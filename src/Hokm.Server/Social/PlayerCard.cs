using Hokm.Server.Accounts;

namespace Hokm.Server.Social;

/// <summary>What lists and messages show of a player: row id for joins, the public id, name, avatar, score and medals.</summary>
public sealed class PlayerCard
{
    internal const string Columns = """
        u.id AS Id, u.public_id AS UserId, u.name AS Name, COALESCE(u.avatar, 0) AS Avatar, r.score AS Score,
        r.medal1 AS Medal1, r.medal2 AS Medal2, r.medal3 AS Medal3,
        COALESCE((SELECT p.last_seen FROM presence p WHERE p.user_id = u.id), r.played_at, u.created_at) AS LastSeen
        """;

    public long Id { get; init; }
    public string UserId { get; init; } = "";
    public string Name { get; init; } = "";
    public int Avatar { get; init; }
    public int Score { get; init; }
    public int Medal1 { get; init; }
    public int Medal2 { get; init; }
    public int Medal3 { get; init; }

    /// <summary>When the player was last connected, or else last finished a match, or else made the account.</summary>
    public long LastSeen { get; init; }

    public int League => Accounts.League.OfScore(Score);

    public static PlayerCard Of(Account account) => new()
    {
        Id = account.Id,
        UserId = account.UserId,
        Name = account.Name,
        Avatar = account.Avatar ?? 0,
        Score = account.Score,
        Medal1 = account.Medal1,
        Medal2 = account.Medal2,
        Medal3 = account.Medal3,
        LastSeen = account.PlayedAt ?? 0,
    };
}
