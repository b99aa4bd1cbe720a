using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Menu.Profile;

/// <summary>The player's own profile, from the player record and the stored name and avatar.</summary>
public sealed class Profile : Component
{
    public ProfileView View { get; } = new();

    public void SetInfo()
    {
        if (Infos.Instance is not { } infos)
            return;
        var name = PlayerPrefs.HasKey("playerName") ? PlayerPrefs.GetString("playerName") : Texts.Pick("نام بازیکن", "Player Name");
        View.Show(new ProfileView.Figures(name, PlayerPrefs.GetInt("avatar"), infos.league, infos.games, infos.win, infos.level,
            infos.friend, infos.Medal1, infos.Medal2, infos.Medal3, infos.xp, infos.xpTarget));
    }

    /// <summary>Opens the league panel over the profile.</summary>
    public void leaugebtn() => MainMenuHandler.instance?.OpenRanksPanel(true);
}
