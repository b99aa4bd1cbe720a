using System.Globalization;
using System.Text.Json.Nodes;
using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu.Profile;

/// <summary>
/// The leaderboard panel: three tabs (1 weekly, 2 all-time, 3 league), the top 50 rows of the chosen board, the
/// player's own row under the list and, on the weekly tab, the days left until the board restarts.
/// </summary>
public sealed class LeaderBoard : Behaviour
{
    public const float RowHeight = 96f;

    public static LeaderBoard? instance { get; private set; }

    public ScrollList? Parent;
    public ButtonLeaderboardelement? PlayerLeaderBoardElement;
    public Tabs? tabs;
    public int TabIndex;
    public Node? Timeobject;
    public Text? faEnObj;
    public Text? LeaugeName;
    public Text? emptyNote;
    private DateTime? reset;
    private bool waiting;

    /// <summary>Builds one row on the list's row; set with the screen.</summary>
    public Func<ScrollList, ButtonLeaderboardelement>? rowBuilder;

    protected override void OnAttach()
    {
        instance = this;
        NetHandler.BoardRead += OnBoardRead;
        NetHandler.BoardEnded += OnBoardEnded;
        if (tabs is not null)
            tabs.Selected += OnTabSelected;
    }

    protected override void OnDestroy()
    {
        NetHandler.BoardRead -= OnBoardRead;
        NetHandler.BoardEnded -= OnBoardEnded;
        if (instance == this)
            instance = null;
    }

    /// <summary>The panel opens on the weekly tab with the name of the player's league.</summary>
    public void Open()
    {
        if (LeaugeName is not null)
            LeaugeName.Compose(() => MenuTexts.LeagueName(Math.Clamp(Infos.Instance?.league ?? 0, 0, 4), Texts.Number));
        ChangeTab(1);
    }

    public void ChangeTab(int index)
    {
        Parent?.Clear();
        DisablePlayer();
        TabIndex = index;
        if (index is < 1 or > 3)
            return;
        if (tabs is not null && tabs.Index != index - 1)
            tabs.Select(index - 1);
        if (Timeobject is not null)
            Timeobject.Active = index == 1;
        if (emptyNote is not null)
            emptyNote.Node.Active = false;
        waiting = true;
        if (NetHandler.instance is { client: not null } net)
            net.GetLeaderBoard(NetHandler.BoardNames[index - 1]);
    }

    public string Board => TabIndex is >= 1 and <= 3 ? NetHandler.BoardNames[TabIndex - 1] : "";

    /// <summary>
    /// Fills the list from a board answer. A row that does not convert is skipped and the next ones are still added;
    /// an empty avatar is avatar 0, so accounts that never chose one stay on the board.
    /// </summary>
    public void FillBoard(JsonNode body)
    {
        var rows = JsonMembers.Array(body, "board");
        for (var i = 0; i < rows.Count; i++)
        {
            try
            {
                var row = rows[i];
                var avatarText = JsonMembers.TextOf(JsonMembers.Element(row, 1), "avatar");
                var avatar = avatarText.Length == 0 ? 0 : JsonMembers.ToInt(JsonMembers.Element(row, 1), "avatar");
                AddTOList(JsonMembers.TextOf(JsonMembers.Element(row, 0), "user id"), JsonMembers.TextOf(JsonMembers.Element(row, 2), "name"),
                    JsonMembers.TextOf(JsonMembers.Element(row, 3), "score"), (i + 1).ToString(CultureInfo.InvariantCulture), avatar);
            }
            catch (FormatException e)
            {
                Log.Warning($"Board row {i + 1} was skipped: {e.Message}");
            }
        }
        if (TabIndex == 1)
            SetEndTime(JsonMembers.Text(body, "reset"));
        if (emptyNote is not null)
            emptyNote.Node.Active = Parent is { Rows.Count: 0 };
        var me = JsonMembers.Array(body, "me");
        if (me.Count == 0)
            DisablePlayer();
        else
            Playerinfo(JsonMembers.TextOf(JsonMembers.Element(me, 3), "score"), JsonMembers.ToInt(JsonMembers.Element(me, 4), "rank"));
    }

    public void AddTOList(string userid, string PlayerName, string Score, string rank, int avatar)
    {
        if (Parent is null || rowBuilder is null)
            return;
        rowBuilder(Parent).Setinfo(userid, PlayerName, Score, rank, avatar, Board);
    }

    public void Playerinfo(string score, int rank)
    {
        if (score == "0" || PlayerLeaderBoardElement is null || Infos.Instance is not { } infos)
        {
            DisablePlayer();
            return;
        }
        PlayerLeaderBoardElement.Node.Active = true;
        PlayerLeaderBoardElement.Setinfo(infos.UserId, infos.PlayerName, score, rank.ToString(CultureInfo.InvariantCulture),
            PlayerPrefs.GetInt("avatar", Math.Max(0, infos.avatar)), Board);
    }

    public void DisablePlayer()
    {
        if (PlayerLeaderBoardElement is not null)
            PlayerLeaderBoardElement.Node.Active = false;
    }

    /// <summary>The whole days left until <paramref name="reset"/>, counting the day under way: 36 hours is 2, 10 minutes is 1.</summary>
    public static int DaysLeft(DateTime reset, DateTime now) => (int)(reset - now).TotalDays + 1;

    public void SetEndTime(string resetText)
    {
        if (!DateTime.TryParse(resetText, CultureInfo.InvariantCulture, DateTimeStyles.None, out var at))
        {
            Log.Warning("The weekly board's reset is not a date and time: " + resetText);
            return;
        }
        reset = at;
        faEnObj?.Compose(() => reset is { } r && Node.Host is { } host
            ? string.Format(CultureInfo.InvariantCulture, Texts.Pick("{0} روز ", "{0} Days"), DaysLeft(r, host.Clock.LocalNow))
            : "");
    }

    private void OnTabSelected(int index)
    {
        if (TabIndex != index + 1)
            ChangeTab(index + 1);
    }

    private void OnBoardRead(string level, JsonNode body)
    {
        // An answer for a tab that is no longer selected would mix two boards in one list.
        if (level != Board || !waiting)
            return;
        try
        {
            FillBoard(body);
        }
        catch (FormatException e)
        {
            Log.Warning("The " + level + " board stopped at a bad member: " + e.Message);
        }
    }

    private void OnBoardEnded(string level)
    {
        if (level == Board)
            waiting = false;
    }
}
