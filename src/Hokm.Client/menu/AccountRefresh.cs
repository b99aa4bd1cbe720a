using Hokm.Client.Api;
using Hokm.Client.Table;

namespace Hokm.Client.Menu;

/// <summary>
/// Refreshes the player record when the menu opens after a table, unless the account has already been requested
/// since the match was left. The account handler then brings the menu up once more with the new figures.
/// </summary>
internal static class AccountRefresh
{
    private static bool installed;
    private static bool pending;

    public static void Install()
    {
        if (installed)
            return;
        installed = true;
        CardDealer.LeftMatch += () => pending = true;
        NetHandler.DailyBonusRequested += _ => pending = false;
    }

    public static void OnMenuOpened()
    {
        if (!pending || NetHandler.instance is not { client: not null } net)
            return;
        pending = false;
        net.GetUserinfo(0);
    }
}
