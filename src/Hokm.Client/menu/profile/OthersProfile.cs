using Hokm.Client.Api;
using Hokm.Engine;

namespace Hokm.Client.Menu.Profile;

/// <summary>Another player's profile, from <see cref="OtherInfos"/>, with the friend request button.</summary>
public sealed class OthersProfile : Component
{
    public ProfileView View { get; } = new();

    public Node? FriendButton;

    public void SetInfo()
    {
        var other = OtherInfos.Instance;
        View.Show(new ProfileView.Figures(other.PlayerName, other.avatar, other.Leauge, other.games, other.win, other.level,
            other.friend, other.Medal1, other.Medal2, other.Medal3, other.xp, other.xpTarget));
        // No request can go to oneself: the server refuses it.
        if (FriendButton is not null)
            FriendButton.Active = other.UserId != Infos.Instance?.UserId;
    }

    public void FriendReq()
    {
        if (NetHandler.instance is { client: not null } net && OtherInfos.Instance.UserId.Length > 0)
            net.sendFriendRequest(OtherInfos.Instance.UserId);
    }
}
