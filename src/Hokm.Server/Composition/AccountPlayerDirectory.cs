using Hokm.Server.Accounts;
using Hokm.Server.Game;

namespace Hokm.Server.Composition;

/// <summary>Seats players as their accounts describe them; a player without an avatar sits with the first one.</summary>
public sealed class AccountPlayerDirectory(AccountStore accounts) : IGamePlayerDirectory
{
    public GamePlayer? Find(string userId) =>
        accounts.FindByUserId(userId) is { } user && accounts.Find(user.Id) is { } account
            ? new GamePlayer(account.UserId, account.Name, account.Avatar ?? 0, account.Score)
            : null;
}
