using System.Collections;
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Menu.Profile;
using Hokm.Client.Platform;
using Hokm.Client.Rewards;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>
/// The chain of full-screen panels the menu shows when it opens (daily streak, reward ladder, league rank, chance
/// wheel, rating, weekly prize, news), each only when its condition holds, one after the other, before the footer
/// and the main panel take over. The conditions are read once, when the screen opens.
/// </summary>
public sealed class PanelManager : Behaviour
{
    public const float HideAllDelay = 0.1f;
    public const float SwitchDelay = 0.3f;
    public const float FooterReturnDelay = 0.1f;
    public const float FooterTouchDelay = 0.9f;
    public const string LengthMismatch = "Panels and PanelButtons arrays must have the same length!";
    private const float NoteDelay = 1f;
    private const float NoteGrowSeconds = 0.3f;
    private const float NoteScale = 0.7f;
    private const float NoteStaySeconds = 6f;
    private const float NoticeSeconds = 4f;
    private const float NoticeFadeSeconds = 0.5f;

    public static PanelManager? instance { get; private set; }

    public readonly List<Node> panels = new();
    public readonly List<Button> panelButtons = new();
    public CanvasGroup? footer;
    public readonly List<Node> particles = new();
    public bool showStrikePanel;
    public bool showLadderRewardPanel;
    public bool showNewsPanel;
    public bool showLeaderboardPanel;
    public bool wonTheGame;
    public bool havePanelToShow;
    public bool shownRankPanel;
    public bool showRankPanel;
    public bool showChanceWheel;
    public bool hasLastChanceWheelTimeKey;
    public bool showRatePanel;
    public bool ratePanelShown;
    public bool userRated;
    public int noOfPlayedTheGame;
    public int currentPanelIndex = -1;
    public bool isAnimating;
    public readonly Dictionary<PanelIndex, PanelConfig> panelConfigs = new();
    public readonly List<Node> notificationPopUp = new();
    public readonly Dictionary<PanelIndex, PanelIndex?> customNextPanels = new();
    private readonly Dictionary<Button, Action> wired = new();

    private Infos Record => Infos.Instance ?? throw new InvalidOperationException("the player record does not exist");

    protected override void OnAttach() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        instance = this;
        InitializeComponents();
        ConfigurePanelChain();
        StartCoroutine(InitializePanels());
        UpdatePanelConditions();
        var first = ShowFirstPanel();
        AssignButtonHandlers();
        havePanelToShow = first is not null;
        HandleNoActivePanels(true);
    }

    private void InitializeComponents()
    {
        shownRankPanel = PlayerPrefs.HasKey("firstShown");
        if (Record.loading)
        {
            PlayerPrefs.SetInt("wonTheGame", 0);
            SaveCurrentLeague();
        }
        hasLastChanceWheelTimeKey = PlayerPrefs.HasKey("LastChanceWheelTimeKey");
        noOfPlayedTheGame = Record.games;
        wonTheGame = PlayerPrefs.GetInt("wonTheGame") == 1;
        ratePanelShown = PlayerPrefs.HasKey("ratePanelShown");
        userRated = PlayerPrefs.HasKey("userRated");
    }

    private void ConfigurePanelChain()
    {
        panelConfigs.Clear();
        foreach (var index in Enum.GetValues<PanelIndex>())
        {
            var own = index;
            panelConfigs[index] = new PanelConfig(
                () => Flag(own),
                own == PanelIndex.News ? () => null : () => GetNextPanelAfter(own),
                own == PanelIndex.SpinWheel ? ReqChanceWheel : null);
        }
    }

    private bool Flag(PanelIndex index) => index switch
    {
        PanelIndex.StrikePanel => showStrikePanel,
        PanelIndex.LadderRewardPanel => showLadderRewardPanel,
        PanelIndex.RankPanel => showRankPanel,
        PanelIndex.SpinWheel => showChanceWheel,
        PanelIndex.Rate => showRatePanel,
        PanelIndex.Leaderboard => showLeaderboardPanel,
        _ => showNewsPanel,
    };

    private IEnumerator InitializePanels()
    {
        yield return Wait.Seconds(HideAllDelay);
        foreach (var panel in panels.Where(p => p.Active))
            panel.Active = false;
    }

    /// <summary>Reads every condition from the player record and the settings; the first menu after start-up and a return from the social screen are not "fresh".</summary>
    public void UpdatePanelConditions()
    {
        var played = PlayerPrefs.GetInt("numOfPlayed");
        var record = Record;
        var fresh = !record.loading && !record.socialScene;
        var games = noOfPlayedTheGame;
        showStrikePanel = (played == 1 || record.loginAvailable) && fresh;
        showLadderRewardPanel = played == 2 && !PlayerPrefs.HasKey("CompletedAllRewards") && fresh;
        showRankPanel = CheckRankPanelAfterGame() && fresh;
        showRatePanel = games >= 3 && wonTheGame && (!ratePanelShown || (games > 5 && games % 5 == 0 && !userRated));
        showChanceWheel = PlayerPrefs.HasKey("userEnteredToGame") && PlayerPrefs.HasKey("tutorial") && record.chanceWheelAvailable && record.loading;
        showNewsPanel = record.NewsId.Length > 0 && !record.NewsSeen;
        showLeaderboardPanel = record.WeeklyRankReward > 0;
        record.loading = false;
        record.socialScene = false;
        if (PlayerPrefs.HasKey("tutorial") && !PlayerPrefs.HasKey("ShownNotePopUP"))
            ShowBundleNote();
    }

    private void ShowBundleNote()
    {
        if (notificationPopUp.Count > 1)
        {
            var note = notificationPopUp[1];
            if (note.Children.Count > 1 && note.Children[1].GetComponent<Text>() is { } text)
                text.Value = Texts.English ? "Get Free Gem" : "بسته ویدیوی فعال شد.";
            note.Active = true;
            note.Scale = Vector2.Zero;
            note.ScaleTo(NoteScale, NoteGrowSeconds, Ease.OutBack).SetDelay(NoteDelay)
                .OnComplete(() => note.ScaleTo(0f, NoteGrowSeconds, Ease.InBack).SetDelay(NoteStaySeconds));
        }
        PlayerPrefs.SetInt("ShownNotePopUP", 1);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// The league score stored before the last game differs from the current one (a stored 0 counts as none), and the
    /// menu holds the record the game booked: the first menu after a table still holds the old one.
    /// </summary>
    public bool CheckRankPanelAfterGame() => PostGamePanels.instance?.CheckRankPanelAfterGame() == true;

    public void SaveCurrentLeague()
    {
        if (!shownRankPanel)
            return;
        PlayerPrefs.SetInt("BeforeGameLeague", RankPanelManager.CalculateLeagueFromScore(Record.score));
        PlayerPrefs.Save();
    }

    /// <summary>The first panel in chain order that qualifies, or none. The first-run tutorial owns the screen while it runs.</summary>
    public PanelIndex? GetFirstPanelToShow()
    {
        if (TutorialManager.instance is { IsRunning: true })
            return null;
        foreach (var (index, config) in panelConfigs.OrderBy(c => c.Key))
        {
            if (config.ShouldShow())
                return index;
        }
        return null;
    }

    private PanelIndex? ShowFirstPanel()
    {
        var first = GetFirstPanelToShow();
        if (first is { } index)
        {
            DisableFooterMenu();
            StartCoroutine(ShowPanel((int)index));
        }
        return first;
    }

    public PanelIndex? GetNextPanelAfter(PanelIndex current)
    {
        if (customNextPanels.TryGetValue(current, out var custom))
        {
            if (custom is not { } target)
                return null;
            if (panelConfigs.TryGetValue(target, out var config) && config.ShouldShow())
                return target;
        }
        for (var next = (int)current + 1; next <= (int)PanelIndex.News; next++)
        {
            if (Flag((PanelIndex)next))
                return (PanelIndex)next;
        }
        return null;
    }

    public void SetCustomPanelRoute(PanelIndex fromPanel, PanelIndex? toPanel) => customNextPanels[fromPanel] = toPanel;

    private void AssignButtonHandlers()
    {
        if (panels.Count != panelButtons.Count)
        {
            Log.Error(LengthMismatch);
            return;
        }
        foreach (var button in panelButtons)
            RemoveListeners(button);
        foreach (var (index, config) in panelConfigs.OrderBy(c => c.Key))
        {
            if (!config.ShouldShow() || (int)index >= panelButtons.Count)
                continue;
            var next = config.GetNextPanel?.Invoke();
            Action move = next is { } target ? () => SwitchPanel((int)target) : () => StartCoroutine(ActiveFooterMenu());
            var custom = config.CustomAction;
            Wire(panelButtons[(int)index], custom is null ? move : () =>
            {
                custom();
                StartCoroutine(MoveOnOnceRewardClosed(move));
            });
        }
    }

    /// <summary>
    /// A panel's action may open a reward pop-up over the menu (the wheel invitation opens the wheel): the chain goes
    /// on once the player has closed it, so the next panel never opens over or under it.
    /// </summary>
    private static IEnumerator MoveOnOnceRewardClosed(Action move)
    {
        yield return Wait.Until(() => RewardsMenu.instance?.wheel is not { Node.Active: true });
        move();
    }

    private void Wire(Button button, Action action)
    {
        button.OnClick += action;
        wired[button] = action;
    }

    private void RemoveListeners(Button button)
    {
        if (wired.Remove(button, out var action))
            button.OnClick -= action;
    }

    public void SwitchPanel(int nextPanelIndex)
    {
        if (nextPanelIndex >= 0 && nextPanelIndex != currentPanelIndex && nextPanelIndex < panels.Count)
            StartCoroutine(ShowPanel(nextPanelIndex));
    }

    public IEnumerator ShowPanel(int panelIndex)
    {
        if (isAnimating)
            yield break;
        isAnimating = true;
        StartCoroutine(InitializePanels());
        yield return Wait.Seconds(SwitchDelay);
        if (panelIndex >= 0 && panelIndex < panels.Count)
        {
            var panel = panels[panelIndex];
            // The streak panel opens its own pop-up and reads its state as it does, so it must not be shown before.
            if (panel.GetComponent<StrikePanel>() is { } streak)
                streak.Open();
            else
            {
                panel.Active = true;
                panel.GetComponent<PanelAnimationManager>()?.Open();
            }
            currentPanelIndex = panelIndex;
            MenuPanels.Announce(panel.Name);
        }
        foreach (var effect in particles)
            effect.Active = false;
        isAnimating = false;
    }

    /// <summary>Ends the chain: the footer comes back, the main panel opens, and a second later the footer takes touches.</summary>
    public IEnumerator ActiveFooterMenu()
    {
        yield return Wait.Seconds(FooterReturnDelay);
        if (footer is not null)
        {
            footer.Alpha = 1f;
            footer.Interactable = true;
        }
        if (MainMenuHandler.instance is { } menu)
        {
            menu.InitLeagueElements();
            menu.InitializeMenuButtons();
            menu.OpenMainPanel();
        }
        yield return Wait.Seconds(FooterTouchDelay);
        if (footer is not null)
        {
            footer.BlocksRaycasts = true;
            footer.Node.Active = true;
        }
        if (notificationPopUp.Count > 0)
            ShowFooterNotice(notificationPopUp[0]);
        havePanelToShow = false;
        HandleNoActivePanels(false);
        MainMenuHandler.instance?.FooterReady();
    }

    /// <summary>The notice over the returning footer shows for a few seconds and fades away.</summary>
    private static void ShowFooterNotice(Node notice)
    {
        notice.Active = true;
        notice.Opacity = 1f;
        notice.FadeTo(0f, NoticeFadeSeconds).SetDelay(NoticeSeconds).OnComplete(() => notice.Active = false);
    }

    public void DisableFooterMenu()
    {
        if (footer is null)
            return;
        footer.Alpha = 0f;
        footer.Interactable = false;
        footer.BlocksRaycasts = false;
    }

    /// <summary>
    /// With no chain panel left: the footer comes back unless the first-run tutorial owns the screen, and the streak,
    /// ladder and wheel panels, which the main menu can open directly too, lead back to the footer when closed.
    /// A player without the "tutorial" setting whose tutorial does not run gets the footer as well.
    /// </summary>
    public void HandleNoActivePanels(bool activeFooter)
    {
        if (havePanelToShow)
            return;
        var tutorialOwnsScreen = !PlayerPrefs.HasKey("tutorial") && TutorialManager.instance is { IsRunning: true };
        if (activeFooter && !tutorialOwnsScreen)
            StartCoroutine(ActiveFooterMenu());
        foreach (var index in new[] { PanelIndex.StrikePanel, PanelIndex.LadderRewardPanel, PanelIndex.SpinWheel })
        {
            if ((int)index >= panelButtons.Count)
                continue;
            var button = panelButtons[(int)index];
            RemoveListeners(button);
            Wire(button, () => StartCoroutine(ActiveFooterMenu()));
        }
    }

    /// <summary>The wheel invitation's button opens the menu's chance wheel.</summary>
    public void ReqChanceWheel() => MainMenuHandler.instance?.OpenChanceWheelPanel(true);
}
