using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.Menu.Profile;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu;

public sealed partial class MainMenuHandler
{
    public Node? otherProfile;
    public Node? FriendRequestSentPanel;

    /// <summary>Listens for the answers that open panels: another player's profile and a friend request taken.</summary>
    private void ListenForProfiles()
    {
        NetHandler.OtherProfileRead += OnOtherProfileRead;
        NetHandler.FriendRequestSent += OnFriendRequestSent;
    }

    private void StopListeningForProfiles()
    {
        NetHandler.OtherProfileRead -= OnOtherProfileRead;
        NetHandler.FriendRequestSent -= OnFriendRequestSent;
    }

    private void OnOtherProfileRead() => OpenOtherProfilePanel(true);

    private void OnFriendRequestSent() => OpenFriendlyRequestPanel(true);

    /// <summary>The footer's "Ranks" button: the leaderboards take the main layer, on the weekly tab.</summary>
    public void OpenLeaderboardsPanel()
    {
        if (LeaderboardsPanel is not { } panel)
            return;
        ClearHistory();
        ShowPanel(panel);
        panel.Scale = Vector2.One;
        LeaderBoard.instance?.Open();
    }

    /// <summary>The footer's "Chat": the public chat takes the main layer and fills itself from the server.</summary>
    public void OpenChatPanel()
    {
        if (chatPanel is not { } panel || Chat.ChatPanel.Public is not { } chat)
            return;
        ClearHistory();
        ShowPanel(panel);
        panel.Scale = Vector2.One;
        chat.OpenPublic();
        MenuPanels.Announce(panel.Name);
    }

    /// <summary>The public chat's back button: the subscription ends and the main panel comes back.</summary>
    public void CloseChatPanel()
    {
        Chat.ChatPanel.Public?.ClosePublic();
        OpenMainPanel();
    }

    /// <summary>The footer's "Friends": the social screen.</summary>
    public void OpenSocial() => host.Screens.Load(Chat.SocialScreen.Name);

    public void OpenRanksPanel(bool open)
    {
        OpenPopup(RanksPanel, open);
        MainLayerUnderFooter(!open);
    }

    public void OpenProfilePanel(bool open)
    {
        ProfilPanel?.GetComponent<Profile.Profile>()?.SetInfo();
        OpenPopup(ProfilPanel, open);
        MainLayerUnderFooter(!open);
    }

    public void OpenOtherProfilePanel(bool open)
    {
        otherProfile?.GetComponent<OthersProfile>()?.SetInfo();
        OpenPopup(otherProfile, open);
        MainLayerUnderFooter(!open);
    }

    public void OpenFriendlyRequestPanel(bool open) => OpenPopup(FriendRequestSentPanel, open);

    public void OpenSelectCharacterPanel(bool open)
    {
        OpenPopup(SelectCharacterPanel, open);
        if (!open)
            ProfilPanel?.GetComponent<Profile.Profile>()?.SetInfo();
        MainLayerUnderFooter(!open && !(ProfilPanel?.Active ?? false));
    }

    /// <summary>
    /// Opens a pop-up over whatever is open (the panel under it stays on screen), or closes it with the kit's animation. The history keeps the main-layer panels only.
    /// </summary>
    private void OpenPopup(Node? panel, bool open)
    {
        if (panel?.GetComponent<Popup>() is not { } popup)
            return;
        if (!open)
        {
            popup.Close();
            dontLetScroll = false;
            return;
        }
        panel.SiblingIndex = (panel.Parent?.Children.Count ?? 1) - 1;
        popup.Open();
        dontLetScroll = true;
    }
}
