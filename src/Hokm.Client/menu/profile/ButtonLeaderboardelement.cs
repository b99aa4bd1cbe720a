using System.Globalization;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu.Profile;

/// <summary>
/// One row of a board: place, avatar, name and score, the weekly prize of places 1 to 3, and a star (a crown on the
/// league board). Tapping it opens that player's profile; the player's own row opens the own profile.
/// </summary>
public sealed class ButtonLeaderboardelement : Component
{
    public string Userid = "";
    public Text? Rank;
    public Text? PlayerName;
    public Text? Score;
    public Node? Avatar;
    public Node? R1;
    public Node? R2;
    public Node? R3;
    public Text? R1Reward;
    public Text? R2Reward;
    public Text? R3Reward;
    public Node? img;
    public Node? Crown;
    public Node? Star;

    /// <summary>Fills the row; <paramref name="board"/> is the tab's board name, which decides the prizes and the icon.</summary>
    public void Setinfo(string userid, string playerName, string score, string rank, int avatartindex, string board)
    {
        Userid = userid;
        if (Rank is not null)
            Rank.Value = rank;
        if (PlayerName is not null)
            PlayerName.Value = Header.ShortName(playerName);
        if (Score is not null)
            Score.Value = score;
        if (Avatar is not null)
            Kit.SetAvatar(Avatar, avatartindex);
        var prizes = new[] { (R1, R1Reward), (R2, R2Reward), (R3, R3Reward) };
        foreach (var (prize, _) in prizes)
        {
            if (prize is not null)
                prize.Active = false;
        }
        var weekly = board == NetHandler.BoardNames[0];
        if (weekly && rank is "1" or "2" or "3" && Infos.Instance is { } infos)
        {
            var place = rank[0] - '1';
            var gems = new[] { infos.WeeklyLeaderBoardR1, infos.WeeklyLeaderBoardR2, infos.WeeklyLeaderBoardR3 }[place];
            var (node, text) = prizes[place];
            if (node is not null)
                node.Active = true;
            if (text is not null)
                text.Value = gems.ToString(CultureInfo.InvariantCulture);
        }
        var league = board == NetHandler.BoardNames[2];
        if (Crown is not null)
            Crown.Active = league;
        if (Star is not null)
            Star.Active = !league;
    }

    public void ProfileBtn()
    {
        if (Node.Host?.Screens.ActiveName != ScreenNames.Menu || MainMenuHandler.instance is not { } menu)
            return;
        if (Userid.Length > 0 && Userid == Infos.Instance?.UserId)
            menu.OpenProfilePanel(true);
        else if (Userid.Length > 0 && NetHandler.instance is { client: not null } net)
            net.OtherUserProfile(Userid);
    }
}
