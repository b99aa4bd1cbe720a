/*
 * Writes one set of player figures into the parts of a profile card. ProfilePanels assigns the
 * parts while building; Profile and OthersProfile each hold an instance and call Show with fresh
 * figures. Parts that are null are skipped, so a card may lack some of them.
 */
using System.Globalization;
using Hokm.Client.Localization;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu.Profile;

/// <summary>The parts of a profile card that the own and the other player's profile fill alike.</summary>
public sealed class ProfileView
{
    public Text? PlayerName;
    public Node? Avatar;
    public Text? Games;
    public Text? Level;
    public Text? NextLevel;
    public Text? Friends;
    public Text? Medal1;
    public Text? Medal2;
    public Text? Medal3;
    public Text? Xp;
    public Text? WinRate;
    public ProgressBar? LevelBar;
    public Node? LeagueBadge;
    public Text? LeagueName;

    /// <summary>
    /// Both callers pass these by position, and neighbouring values share a type, so a swapped pair
    /// still compiles and shows wrong figures.
    /// </summary>
    public record struct Figures(string Name, int Avatar, int League, int Games, int Win, int Level, int Friends,
        int Medal1, int Medal2, int Medal3, long Xp, long XpTarget);

    /// <summary>"##" of win × 100 / games in single precision followed by "%": 3 of 7 is "43%", 0 of 5 is "%".</summary>
    public static string WinRateText(int win, int games) =>
        (win * 100f / games).ToString("##", CultureInfo.InvariantCulture) + "%";

    public void Show(Figures f)
    {
        Set(PlayerName, Header.ShortName(f.Name));
        if (Avatar is not null)
        {
            Kit.SetAvatar(Avatar, f.Avatar);
            Kit.SetAvatarLeague(Avatar, f.League);
        }
        Set(Games, Number(f.Games));
        Set(Level, Number(f.Level));
        // Adding 1L makes the sum a long, so even the largest int level does not overflow.
        Set(NextLevel, Number(f.Level + 1L));
        Set(Friends, Number(f.Friends));
        Set(Medal1, Number(f.Medal1));
        Set(Medal2, Number(f.Medal2));
        Set(Medal3, Number(f.Medal3));
        Set(Xp, Number(f.Xp) + "/" + Number(f.XpTarget));
        // With no games the win rate keeps what it showed before.
        if (f.Games != 0)
            Set(WinRate, WinRateText(f.Win, f.Games));
        // 30 of 120 points fill a quarter of the bar; a target of 0 or less gives an empty bar and
        // avoids the division.
        if (LevelBar is not null)
            LevelBar.Value = f.XpTarget > 0 ? f.Xp / (float)f.XpTarget : 0f;
        // Keeps the number within the five leagues: 7 is shown as 4, -1 as 0.
        var league = Math.Clamp(f.League, 0, 4);
        if (LeagueBadge is not null)
            Kit.SetBadgeLeague(LeagueBadge, league);
        LeagueName?.Compose(() => MenuTexts.LeagueName(league, Texts.Number));
    }

    private static void Set(Text? text, string value)
    {
        if (text is not null)
            text.Value = value;
    }

    private static string Number(long value) => value.ToString(CultureInfo.InvariantCulture);
}
