using System.Text.Json.Nodes;

namespace Hokm.Client.Realtime;

/// <summary>
/// What the channel asks of the menu and social screens about rooms, invitations and chat. Registered in
/// <see cref="SocketHandler.RoomScreens"/>; while none is set the channel only records the match state.
/// </summary>
public interface IRoomScreenCalls
{
    /// <summary>Loads the "Game" screen through the screen that is showing (the social screen or the menu).</summary>
    void LoadGameScreen();

    void ShowFriendlyRequestSent();
    void ShowWaitingPanel();
    void ShowInvitationPanel();
    void RefreshMatchRequests();
    void RemoveInvite(string roomId);
    void ChatMessage(JsonObject message);

    /// <summary>A snapshot brought the match back while the menu or social screen is showing.</summary>
    void MatchResumedOffTable(string screen);
}
