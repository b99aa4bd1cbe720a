using Hokm.Client.Api;

namespace Hokm.Client.Realtime;

public sealed partial class SocketHandler
{
    /// <summary>The signed-in player's id; the player record's by default.</summary>
    public static Func<string> PlayerUserIdSource { get; set; } = () => Infos.Instance?.UserId ?? "";

    /// <summary>Shows the active screen's connection-error panel; the API client's by default.</summary>
    public static Action? OpenErrorconnectionPanel { get; set; } = () => NetHandler.instance?.OpenErrorconnection();

    private static string PlayerUserId() => PlayerUserIdSource();

    private static void OpenErrorconnection() => OpenErrorconnectionPanel?.Invoke();
}
