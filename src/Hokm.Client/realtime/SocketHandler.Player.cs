namespace Hokm.Client.Realtime;

public sealed partial class SocketHandler
{
    /// <summary>The signed-in player's id from the player record; the client's start-up wires it to the record.</summary>
    public static Func<string> PlayerUserIdSource { get; set; } = () => "";

    /// <summary>Shows the active screen's connection-error panel; the client's start-up wires it to the API client.</summary>
    public static Action? OpenErrorconnectionPanel { get; set; }

    private static string PlayerUserId() => PlayerUserIdSource();

    private static void OpenErrorconnection() => OpenErrorconnectionPanel?.Invoke();
}
