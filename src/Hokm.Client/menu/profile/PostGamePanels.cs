using Hokm.Client.Api;
using Hokm.Client.Platform;
using Hokm.Client.Table;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu.Profile;

/// <summary>
/// Shows, one after the other, the panels the menu owes the player when it opens: the league rank after a game that
/// changed the score, the weekly prize the launch told of, and the level-up after a won game that raised the level.
/// Each panel starts its own sequence when it turns visible, so a panel chain may show the rank and prize panels
/// itself and leave this only the level-up.
/// </summary>
public sealed class PostGamePanels : Behaviour
{
    public const float FirstPanelDelay = 0.4f;

    private static bool installed;
    private static bool fromGame;
    private static bool accountRequested;
    private bool recordBooked;
    private readonly Queue<Node> queue = new();

    public static PostGamePanels? instance { get; private set; }

    public RankPanelManager? rankPanel;
    public LevelUpPanelManager? levelUpPanel;
    public LeaderboardRewardPanel? leaderboardRewardPanel;
    public Node? rankButton;
    public Node? levelUpButton;
    public Node? rewardButton;

    /// <summary>The panel on screen, or null.</summary>
    public Node? Showing { get; private set; }

    /// <summary>
    /// The rank panel is due: the menu comes from a game, whose table stored the score it started with, and the league
    /// score is no longer that one (a stored 0 counts as no score, so a first game from 0 to 0 still shows it).
    /// </summary>
    public bool CheckRankPanelAfterGame()
    {
        if (!fromGame || !recordBooked || !PlayerPrefs.HasKey("BeforeGameScore") || Infos.Instance is not { } infos)
            return false;
        var before = PlayerPrefs.GetInt("BeforeGameScore", -1);
        if (before == 0)
            before = -1;
        return infos.score != before;
    }

    public static void Install()
    {
        if (installed)
            return;
        installed = true;
        CardDealer.LeftMatch += OnLeftMatch;
        NetHandler.DailyBonusRequested += _ => OnAccountRequested();
    }

    /// <summary>The player has left a match: the next menu with the booked record owes the rank panel.</summary>
    public static void OnLeftMatch()
    {
        fromGame = true;
        accountRequested = false;
    }

    /// <summary>The account has been asked for; its answer brings the menu up again with the booked record.</summary>
    public static void OnAccountRequested() => accountRequested = true;

    /// <summary>
    /// The menu the table returns to first still holds the record from before the game and asks for the account
    /// itself; only a menu built after that request shows what the game booked.
    /// </summary>
    protected override void OnAttach()
    {
        instance = this;
        recordBooked = !fromGame || accountRequested;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        if (CheckRankPanelAfterGame() && rankPanel is not null)
        {
            fromGame = false;
            queue.Enqueue(rankPanel.Node);
        }
        else if (!fromGame && Infos.Instance is { } infos)
        {
            // Outside the way back from a game the league stands as it is: the next game is measured against it.
            PlayerPrefs.SetInt("BeforeGameLeague", RankPanelManager.CalculateLeagueFromScore(infos.score));
        }
        if (Infos.Instance is { WeeklyRankReward: > 0 } && leaderboardRewardPanel is not null)
            queue.Enqueue(leaderboardRewardPanel.Node);
        if (LevelUpPanelManager.Applies() && levelUpPanel is not null)
            queue.Enqueue(levelUpPanel.Node);
        if (queue.Count > 0)
            Node.Host!.Tweens.Delay(FirstPanelDelay, Next, this);
    }

    /// <summary>Closes a panel with the kit's animation and moves on to the next one due.</summary>
    public void Continue(Popup popup) => popup.Close(Next);

    public void Next()
    {
        Showing = null;
        if (!queue.TryDequeue(out var panel) || Node.IsDestroyed)
            return;
        Showing = panel;
        panel.GetComponent<Popup>()?.Open();
    }
}
