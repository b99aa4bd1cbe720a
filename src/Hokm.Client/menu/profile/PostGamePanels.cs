using System.Collections;
using Hokm.Client.Api;
using Hokm.Client.Platform;
using Hokm.Client.Table;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu.Profile;

/// <summary>
/// Keeps what the menu owes the player on the way back from a game: it tells the opening chain whether the league
/// rank panel is due (only on a menu holding the booked record), and once the chain has handed the menu back it
/// shows the level-up after a won game that raised the level. The rank and weekly prize panels it builds are
/// shown by the chain in their places.
/// </summary>
public sealed class PostGamePanels : Behaviour
{
    public const float FirstPanelDelay = 0.4f;

    private static bool installed;
    private static bool fromGame;
    private static bool accountRequested;
    private bool rankDue;
    private readonly Queue<Node> queue = new();

    public static PostGamePanels? instance { get; private set; }

    public RankPanelManager? rankPanel;
    public LevelUpPanelManager? levelUpPanel;
    public LeaderboardRewardPanel? leaderboardRewardPanel;
    public Button? rankButton;
    public Node? levelUpButton;
    public Button? rewardButton;

    /// <summary>The panel on screen, or null.</summary>
    public Node? Showing { get; private set; }

    /// <summary>
    /// The rank panel is due: this is the first menu with the record booked after a game, whose table stored the score
    /// it started with, and the league score is no longer that one (a stored 0 counts as no score, so a first game
    /// from 0 to 0 still shows it).
    /// </summary>
    public bool CheckRankPanelAfterGame()
    {
        if (!rankDue || Infos.Instance is not { } infos)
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
    /// itself; only the menu built after that request shows what the game booked, and later menus owe nothing.
    /// </summary>
    protected override void OnAttach()
    {
        instance = this;
        if (!fromGame && Infos.Instance is { } infos)
        {
            // Outside the way back from a game the league stands as it is: the next game is measured against it.
            PlayerPrefs.SetInt("BeforeGameLeague", RankPanelManager.CalculateLeagueFromScore(infos.score));
        }
        rankDue = fromGame && accountRequested;
        if (rankDue)
            fromGame = false;
    }

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        if (LevelUpPanelManager.Applies() && levelUpPanel is not null)
        {
            queue.Enqueue(levelUpPanel.Node);
            StartCoroutine(AfterTheChain());
        }
    }

    /// <summary>The level-up waits for the opening chain to give the menu back, so no two panels share the screen.</summary>
    private IEnumerator AfterTheChain()
    {
        yield return Wait.NextFrame();
        yield return Wait.Until(() => PanelManager.instance is not { havePanelToShow: true });
        yield return Wait.Seconds(FirstPanelDelay);
        Next();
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
        MenuPanels.Announce(panel.Name);
    }
}
