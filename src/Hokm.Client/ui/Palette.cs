/*
 * Shared colours, plus two tables of top and bottom pairs that Kit turns into vertical gradients
 * for league badges, avatar rings and avatar discs. League numbers go through League, which falls
 * back to the first entry, while Kit.SetAvatar wraps avatar numbers around the length of its
 * table.
 */
using Hokm.Engine;

namespace Hokm.Client.Ui;

/// <summary>The colours every screen and panel is drawn with.</summary>
public static class Palette
{
    /// <summary>
    /// Gold over DeepGold makes the face of Kit.GoldButton; the progress bar runs from DeepGold to
    /// Gold, left to right.
    /// </summary>
    public static readonly Color Gold = Color.FromHex("#F5C451");
    public static readonly Color DeepGold = Color.FromHex("#C98A1B");
    public static readonly Color Cream = Color.FromHex("#FFF6E0");
    /// <summary>
    /// Dark caption colour that stays readable on the gold button.
    /// </summary>
    public static readonly Color Ink = Color.FromHex("#14202B");
    public static readonly Color Night = Color.FromHex("#0B1D2A");
    public static readonly Color Panel = Color.FromHex("#17344A");
    public static readonly Color PanelDeep = Color.FromHex("#0E2233");
    /// <summary>
    /// Upper end of the pop-up card's gradient, which runs down to PanelDeep.
    /// </summary>
    public static readonly Color PanelTop = Color.FromHex("#24506B");
    public static readonly Color Muted = Color.FromHex("#9FB4C4");
    public static readonly Color WinGreen = Color.FromHex("#62E08F");
    /// <summary>
    /// Also the default fill of Kit.Badge and the colour of the turn cue's last seconds, so a
    /// change here shows in those places too.
    /// </summary>
    public static readonly Color LoseRed = Color.FromHex("#FF7A7A");
    public static readonly Color Grey = new(186, 186, 186);
    public static readonly Color Sky = Color.FromHex("#3AA0C8");
    public static readonly Color DeepSky = Color.FromHex("#1A5C7A");
    public static readonly Color Hearts = Color.FromHex("#FF4D6A");
    public static readonly Color HeartsLight = Color.FromHex("#FFB3C0");

    /// <summary>The log monitor's error panel: a red card apart from the game's own panels.</summary>
    public static readonly Color ErrorBackdrop = new(0, 0, 0, 150);
    public static readonly Color ErrorCard = Color.FromHex("#2B1B1E");
    public static readonly Color ErrorEdge = Color.FromHex("#E0565B");
    public static readonly Color ErrorTitle = Color.FromHex("#FF8A8E");
    public static readonly Color ErrorBody = Color.FromHex("#F4EDE4");
    public static readonly Color ErrorMuted = Color.FromHex("#B9ADA3");

    /// <summary>Top and bottom colours of the five leagues (0 newbies to 4 overlords).</summary>
    public static readonly (Color Top, Color Bottom)[] LeagueColors =
    [
        (Color.FromHex("#2FA874"), Color.FromHex("#0F4A33")),
        (Color.FromHex("#3486DA"), Color.FromHex("#143A6E")),
        (Color.FromHex("#9057DE"), Color.FromHex("#3F1D73")),
        (Color.FromHex("#DB5673"), Color.FromHex("#731B30")),
        (Color.FromHex("#E6AC2E"), Color.FromHex("#6A410C")),
    ];

    /// <summary>The colours of a league; numbers outside 0..4 take the first league's.</summary>
    public static (Color Top, Color Bottom) League(int league) => LeagueColors[league is >= 0 and < 5 ? league : 0];

    /// <summary>
    /// The position in this table is the avatar number, so reordering changes the look of existing
    /// numbers. The length feeds Kit.AvatarCount and the wrap in Kit.SetAvatar: with 12 pairs, 14
    /// takes entry 2 and -1 takes entry 11. Adding a pair shifts the look of numbers outside the
    /// table.
    /// </summary>
    public static readonly (Color Top, Color Bottom)[] AvatarColors =
    [
        (Color.FromHex("#FF9A62"), Color.FromHex("#B8431C")), (Color.FromHex("#6FD3FF"), Color.FromHex("#1D6FB5")),
        (Color.FromHex("#B58CFF"), Color.FromHex("#5A2DB0")), (Color.FromHex("#7EE6A1"), Color.FromHex("#1E8A4F")),
        (Color.FromHex("#FF7FA8"), Color.FromHex("#B02458")), (Color.FromHex("#FFD86B"), Color.FromHex("#C28A12")),
        (Color.FromHex("#62E3D6"), Color.FromHex("#127C74")), (Color.FromHex("#A3B5FF"), Color.FromHex("#3045B8")),
        (Color.FromHex("#FFB36B"), Color.FromHex("#A35A0D")), (Color.FromHex("#E08CFF"), Color.FromHex("#8A23A8")),
        (Color.FromHex("#9BE36B"), Color.FromHex("#4C8A14")), (Color.FromHex("#FF8A80"), Color.FromHex("#A82A20")),
    ];
}
