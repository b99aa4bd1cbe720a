using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Menu.Profile;

/// <summary>The player's own profile, from the player record and the stored name and avatar.</summary>
public sealed class Profile : Component
{
    public ProfileView View { get; } = new();

    /// <summary>The field where the player types a new display name.</summary>
    public InputField? NameField;

    public void SetInfo()
    {
        if (Infos.Instance is not { } infos)
            return;
        var name = PlayerPrefs.HasKey("playerName") ? PlayerPrefs.GetString("playerName") : Texts.Pick("نام بازیکن", "Player Name");
        View.Show(new ProfileView.Figures(name, PlayerPrefs.GetInt("avatar"), infos.league, infos.games, infos.win, infos.level,
            infos.friend, infos.Medal1, infos.Medal2, infos.Medal3, infos.xp, infos.xpTarget));
        NameField?.SetTextWithoutNotify(name);
    }

    /// <summary>
    /// Stores the typed name, or the record's name when the field is left empty, and sends it with the avatar; the
    /// record and the header take it once the account has accepted it.
    /// </summary>
    public void ChangePlayerName()
    {
        var typed = NameField?.Text.Trim() ?? "";
        var name = typed.Length > 0 ? typed : Infos.Instance?.PlayerName ?? "";
        PlayerPrefs.SetString("playerName", name);
        PlayerPrefs.Save();
        NetHandler.instance?.updateuserinfo();
        SetInfo();
    }

    /// <summary>Opens the league panel over the profile.</summary>
    public void leaugebtn() => MainMenuHandler.instance?.OpenRanksPanel(true);
}
