using System.Data.Common;
using Dapper;
using Hokm.Server.Storage;

namespace Hokm.Server.Social;

/// <summary>Finds players by their public id or friend-code number, as lists and messages show them.</summary>
public sealed class SocialDirectory(Database database)
{
    public PlayerCard? ByUserId(string userId)
    {
        using var connection = database.Open();
        return ByUserId(connection, null, userId);
    }

    public PlayerCard? ById(long id)
    {
        using var connection = database.Open();
        return connection.QuerySingleOrDefault<PlayerCard>(
            "SELECT " + PlayerCard.Columns + " FROM users u JOIN records r ON r.user_id = u.id WHERE u.id = @id", new { id });
    }

    public PlayerCard? ByTag(long tag)
    {
        using var connection = database.Open();
        return connection.QuerySingleOrDefault<PlayerCard>(
            "SELECT " + PlayerCard.Columns + " FROM users u JOIN records r ON r.user_id = u.id WHERE u.tag = @tag", new { tag });
    }

    internal static PlayerCard? ByUserId(DbConnection connection, DbTransaction? transaction, string userId) =>
        connection.QuerySingleOrDefault<PlayerCard>(
            "SELECT " + PlayerCard.Columns + " FROM users u JOIN records r ON r.user_id = u.id WHERE u.public_id = @userId",
            new { userId }, transaction);
}
