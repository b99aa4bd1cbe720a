/*
 * Runs the menu screen around two records: panelHistory decides which main-layer panel is active,
 * while previousButton and previousPanel remember what the footer last animated.
 * InitializeMenuButtons must run before footer presses do anything, since it fills menuButtons and
 * attaches the handlers. A press goes through PressAndOpen, which animates the button and its
 * panel and then calls an open method that changes the history. History changes end in
 * FollowMainPanel, which switches the extras that belong to the main panel. Start subscribes to
 * events that outlive the menu, so whatever it adds has to be removed in OnDestroy.
 */
using System.Collections;
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Client.Table;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>
/// The menu screen's controller: the footer and its selection animation, the history of open panels through which
/// every panel opens and closes, the pop-ups, and the road from a league table to matchmaking and the table.
/// </summary>
public sealed partial class MainMenuHandler : Behaviour
{
    /// <summary>
    /// Marks the endless icon float, so PopUpTheMenuButton can stop it by tag without holding on to
    /// the tween.
    /// </summary>
    public const string FlowTag = "flow";
    private const float IconRestY = 20f;
    private const float IconRaisedY = 75f;
    private const float IconFloatY = 65f;
    private const float SelectedScale = 0.8f;
    private const float DeselectedScale = 0.6f;

    public static MainMenuHandler? instance { get; private set; }

    public Node? MainPanel;
    public Node? RanksPanel;
    public Node? ProfilPanel;
    public Node? LeaderboardsPanel;
    public Node? SettingPanel;
    public Node? Panel;
    public Node? MatchMakingPanel;
    public Node? SelectCharacterPanel;
    public Node? HeaderMenuPanel;
    public Node? chatPanel;
    public Node? newsPanel;
    public Node? Loading;
    public Node? ConnectionError;
    public Node? NotEnoughGemsPanel;
    public Node? ChanceWheelPanel;
    public Node? Avatar;
    public Node? menuButtonParent;
    private readonly List<Node> menuButtons = new();
    private Ease easeAnimationIn = Ease.OutBack;
    private Ease easeAnimationOut = Ease.OutCubic;
    /// <summary>
    /// Ordered from bottom to top: the last entry is the panel on show, and the first is the one
    /// ClearHistory keeps.
    /// </summary>
    public readonly List<Node> panelHistory = new();
    public Node? leagueContent;
    public readonly List<Node> leagues = new();
    /// <summary>
    /// The footer button now selected. It is null until InitializeMenuButtons finds "ButtonHome".
    /// </summary>
    public Node? previousButton;
    /// <summary>
    /// The panel PopUpThePanel last scaled up. ShowPanel does not touch it, so it can differ from
    /// the top of panelHistory.
    /// </summary>
    private Node? previousPanel;
    public Node? backLeagueParticleSystem;
    public Node? mainMenuCanvas;
    public Node? footerCanvas;
    public Node? Scoialnotif;
    public bool dontLetScroll;
    public Node? newsBtn;
    public float onPositionX = 50f;
    public float offPositionX = -50f;
    public float animationDuration = 0.5f;
    public Button? languageToggle;
    public Node? freeGemNotification_chanceWheelBtn;
    private bool cancelMatch;
    public bool openedMatchMakingPanel;
    /// <summary>
    /// Keeps the exact delegate attached to each button. ActionOf builds a new lambda on each call,
    /// and unsubscribing needs the same instance that was added.
    /// </summary>
    private readonly Dictionary<Node, Action> footerActions = new();
    private ConfirmDialog? quitDialog;

    /// <summary>Raised once the footer takes touches again after the menu opened.</summary>
    public event Action? Ready;

    public bool IsReady { get; private set; }

    /// <summary>A matchmaking cancel is under way.</summary>
    public bool CancelMatchRequested => cancelMatch;

    /// <summary>
    /// Throws when the node has no host, so code that may run during teardown has to read Node.Host
    /// itself, as OnDestroy does.
    /// </summary>
    private GameHost host => Node.Host ?? throw new InvalidOperationException("the menu is not on screen");

    /// <summary>
    /// Publishes the instance on attach, so other code can find the menu without waiting for Start.
    /// </summary>
    protected override void OnAttach() => instance = this;

    protected override void Start()
    {
        instance = this;
        dontLetScroll = false;
        if (SocketHandler.instance is { } socket)
        {
            // The socket handler is reached through a static instance and can carry flags over
            // from an earlier match, so they are cleared before this menu registers as its
            // RoomScreens.
            socket.friendlyMatch = false;
            socket.firstready = false;
            socket.recipteEventSubMatchRecive = false;
            socket.RoomScreens = this;
        }
        // Either a friend request or an unread chat lights the notice; with no player record it
        // stays off.
        if (Scoialnotif is not null)
            Scoialnotif.Active = Infos.Instance is { } infos && (infos.friendReqs || infos.unreadChats);
        if (languageToggle is not null)
            languageToggle.OnClick += ToggleLanguage;
        // Called once by hand because the event below only reports later changes of language.
        UpdateLanguageUI();
        LocalizationManager.OnLanguageChanged += UpdateLanguageUI;
        host.Input.KeyPressed += OnKey;
        AppLifecycle.ApplicationPaused += OnApplicationPaused;
        ListenForProfiles();
        AccountRefresh.OnMenuOpened();
    }

    protected override void OnDestroy()
    {
        if (Node.Host is { } h)
            h.Input.KeyPressed -= OnKey;
        AppLifecycle.ApplicationPaused -= OnApplicationPaused;
        StopListeningForProfiles();
        LocalizationManager.OnLanguageChanged -= UpdateLanguageUI;
        // Lets go of the socket only if it still points here; another menu may have registered
        // itself since, and clearing its entry would cut it off.
        if (SocketHandler.instance is { } socket && ReferenceEquals(socket.RoomScreens, this))
            socket.RoomScreens = null;
        if (instance == this)
            instance = null;
    }

    /// <summary>The footer takes touches again: the opening chain or the tutorial has handed the screen over.</summary>
    public void FooterReady()
    {
        // Makes Ready fire once per menu, even when both the opening chain and the tutorial report
        // in.
        if (IsReady)
            return;
        // Set before the event, so a handler that reads IsReady already sees true.
        IsReady = true;
        Ready?.Invoke();
    }

    /// <summary>
    /// Does its work only when leagueContent is missing or empty: it then finds the container by
    /// name and collects the tables. A container that already has children returns at once and
    /// leaves the leagues list as it was.
    /// </summary>
    public void InitLeagueElements()
    {
        if (leagueContent is { Children.Count: > 0 })
            return;
        Log.Error("LeagueContent is not assigned or has no children.");
        leagueContent = Node.FindDeep("LeagueParent(Contents)");
        if (leagueContent is null)
            return;
        foreach (var child in leagueContent.Children)
        {
            // Takes the last child of each entry and skips entries without children, so positions
            // can shift: with three entries and the second one empty, leagues[1] belongs to the
            // third.
            if (child.Children.Count > 0)
                leagues.Add(child.Children[^1]);
        }
    }

    /// <summary>
    /// May be called again: the list is rebuilt and old handlers are replaced, so buttons added
    /// since are picked up.
    /// </summary>
    public void InitializeMenuButtons()
    {
        if (menuButtonParent is null)
            return;
        menuButtons.Clear();
        menuButtons.AddRange(menuButtonParent.Children);
        foreach (var button in menuButtons)
        {
            if (button.Name == "ButtonHome")
                previousButton = button;
            // A child without a Button stays in menuButtons, so it is still dimmed with the
            // others, but it gets no handler.
            if (button.GetComponent<Button>() is not { } clickable)
                continue;
            // Drops the handler of an earlier call first; without this a second call would make
            // one press run the action twice.
            if (footerActions.Remove(button, out var earlier))
                clickable.OnClick -= earlier;
            if (ActionOf(button) is { } action)
            {
                clickable.OnClick += action;
                footerActions[button] = action;
            }
            else
                Log.Error("You need to change the name of this button to the designated name (footer children): " + button.Name);
        }
        if (previousButton is { } home)
            SelectHomeAtStart(home);
    }

    /// <summary>
    /// Maps a footer button to its action by node name, so renaming a node breaks its button; null
    /// tells the caller to log an error. Friends passes no panel because it loads another screen.
    /// </summary>
    private Action? ActionOf(Node button) => button.Name switch
    {
        "ButtonFriends" => () => PressAndOpen(button, null, OpenSocial),
        "ButtonChat" => () => PressAndOpen(button, chatPanel, OpenChatPanel),
        "ButtonLeaderboard" => () => PressAndOpen(button, LeaderboardsPanel, OpenLeaderboardsPanel),
        "ButtonHome" => () => PressAndOpen(button, MainPanel, OpenMainPanel),
        _ => null,
    };

    /// <summary>A footer button whose panel takes the main layer: selected, popped up and made the panel on show.</summary>
    private void PressAndOpen(Node button, Node? panel, Action open)
    {
        // The press comes first because it updates previousButton and previousPanel; OpenMainPanel
        // checks both and then leaves the footer animation alone.
        HandleButtonPress(button, panel);
        open();
    }

    /// <summary>
    /// Puts scale and tint in place at once, as nothing was selected before; only the icons are
    /// animated. The caller has already stored home in previousButton.
    /// </summary>
    private void SelectHomeAtStart(Node home)
    {
        SetShadow(home, true);
        home.Scale = new Vector2(SelectedScale);
        foreach (var other in menuButtons.Where(b => b != home))
        {
            other.Scale = new Vector2(DeselectedScale);
            other.Tint = Palette.Grey;
        }
        if (home.Find("Icon") is { } icon)
            icon.MoveYTo(IconRaisedY, animationDuration, easeAnimationOut).OnComplete(() => Float(icon));
        TurnSubIcons(home, 10f, animationDuration);
    }

    /// <summary>A footer press: selects the button unless it is already selected, and pops its panel up.</summary>
    public void HandleButtonPress(Node button, Node? panel)
    {
        // Pressing the selected button again skips its animation, but its panel is still passed
        // on, and PopUpThePanel does its own check for a repeat.
        if (button != previousButton)
            PopUpTheMenuButton(button);
        if (panel is not null)
            PopUpThePanel(panel);
    }

    /// <summary>
    /// Moves the selection from previousButton to the given button. Callers check first that the
    /// button is not already selected, since the same node would otherwise be both shrunk and
    /// raised.
    /// </summary>
    public void PopUpTheMenuButton(Node button)
    {
        var old = previousButton;
        if (old is not null)
        {
            SetShadow(old, false);
            // Finishes the old button's running tweens, so they do not compete with the shrink and
            // drop started below.
            host.Tweens.Complete(old);
            if (old.Find("Icon") is { } oldIcon)
                host.Tweens.Complete(oldIcon);
        }
        // Comes after the completions above, so a float started by a finished icon's callback is
        // stopped as well.
        host.Tweens.Kill(FlowTag);
        SetShadow(button, true);
        if (old is not null)
        {
            old.ScaleTo(DeselectedScale, 0.3f, easeAnimationOut);
            old.Find("Icon")?.MoveYTo(IconRestY, animationDuration, easeAnimationIn);
            if (old.Name == "ButtonHome")
                TurnSubIcons(old, 0f, 0.3f);
        }
        button.ScaleTo(SelectedScale, 0.3f, easeAnimationIn);
        // Makes the button the last sibling so it draws over its neighbours: with four children it
        // gets index 3. menuButtons is a separate list and keeps its order.
        button.SiblingIndex = (button.Parent?.Children.Count ?? 1) - 1;
        button.TintTo(Color.White, 0.3f, Ease.OutQuad);
        if (button.Find("Icon") is { } icon)
            icon.MoveYTo(IconRaisedY, animationDuration, easeAnimationOut).OnComplete(() => Float(icon));
        if (button.Name == "ButtonHome")
            TurnSubIcons(button, 10f, 0.3f);
        foreach (var other in menuButtons.Where(b => b != button))
            other.TintTo(Palette.Grey, 0.3f, Ease.InQuad);
        previousButton = button;
    }

    /// <summary>
    /// Shrinks the last popped panel to half size and grows the new one. It changes scale only;
    /// which panel is active is decided by the history.
    /// </summary>
    public void PopUpThePanel(Node panel)
    {
        if (panel == previousPanel)
            return;
        if (previousPanel is { } old)
        {
            host.Tweens.Complete(old);
            old.ScaleTo(0.5f, 0.3f, Ease.InBack);
        }
        // The main panel rests at 0.9, while other panels fill their full size.
        panel.ScaleTo(panel == MainPanel ? 0.9f : 1f, 0.5f, Ease.OutBack);
        previousPanel = panel;
    }

    /// <summary>
    /// Swings without end between the raised height of 75, where the icon stands when this starts,
    /// and 65.
    /// </summary>
    private void Float(Node icon) =>
        icon.MoveYTo(IconFloatY, 1f, Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetTag(FlowTag);

    private static void SetShadow(Node button, bool on)
    {
        if (button.Find("Shadow") is { } shadow)
            shadow.Active = on;
    }

    private static void TurnSubIcons(Node home, float degrees, float duration)
    {
        home.FindDeep("SubIcon1")?.RotateTo(degrees, duration);
        home.FindDeep("SubIcon2")?.RotateTo(-degrees, duration);
    }

    /// <summary>
    /// Puts a panel on top of the history and hides the one below: from [Main, A], showing B gives
    /// [Main, A, B] with only B active. Showing the top panel again changes nothing.
    /// </summary>
    public void ShowPanel(Node panel)
    {
        if (panelHistory.Count > 0 && panelHistory[^1] == panel)
            return;
        if (panelHistory.Count > 0)
            panelHistory[^1].Active = false;
        panelHistory.Add(panel);
        panel.Active = true;
        FollowMainPanel(panel);
    }

    public void BackToPreviousPanel()
    {
        // The bottom panel is not popped, so going back cannot leave the screen empty.
        if (panelHistory.Count < 2)
            return;
        panelHistory[^1].Active = false;
        panelHistory.RemoveAt(panelHistory.Count - 1);
        panelHistory[^1].Active = true;
        FollowMainPanel(panelHistory[^1]);
    }

    /// <summary>
    /// Hides and drops entries down to the bottom one and activates that: [Main, A, B] becomes
    /// [Main]. An empty history stays empty.
    /// </summary>
    public void ClearHistory()
    {
        while (panelHistory.Count > 1)
        {
            panelHistory[^1].Active = false;
            panelHistory.RemoveAt(panelHistory.Count - 1);
        }
        if (panelHistory.Count == 1)
        {
            panelHistory[0].Active = true;
            FollowMainPanel(panelHistory[0]);
        }
    }

    private void FollowMainPanel(Node top)
    {
        // Whatever takes the public chat's place ends its subscription; it is taken again when the chat opens.
        if (top != chatPanel)
            Chat.ChatPanel.Public?.ClosePublic();
        // This also runs when ClearHistory passes through the main panel on the way to another
        // one, so ShowBanners has to bear repeated calls.
        var main = top == MainPanel;
        if (freeGemNotification_chanceWheelBtn is not null)
            freeGemNotification_chanceWheelBtn.Active = main;
        if (backLeagueParticleSystem is not null)
            backLeagueParticleSystem.Active = main;
        if (main)
            Home.instance?.ShowBanners();
    }

    public void OpenMainPanel()
    {
        ClearHistory();
        if (MainPanel is null)
            return;
        // When the main panel is the bottom entry, ClearHistory has already activated it and this
        // call returns early; it matters when the history was empty or began with another panel.
        ShowPanel(MainPanel);
        if (Avatar is not null)
        {
            Kit.SetAvatar(Avatar, PlayerPrefs.GetInt("avatar"));
            Kit.SetAvatarLeague(Avatar, Infos.Instance?.league ?? 0);
        }
        else
            Log.Warning("Avatar is not assigned.");
        // Covers arrivals without a footer press, such as the chat's back button, where the footer
        // still marks another button. After a press on Home both records already match and this is
        // skipped.
        if (menuButtons.Count > 0 && previousPanel != MainPanel && previousButton?.Name != "ButtonHome"
            && menuButtons.Find(b => b.Name == "ButtonHome") is { } home)
            PopUpTheMenuButton(home);
        PopUpThePanel(MainPanel);
        MainLayerUnderFooter();
        if (freeGemNotification_chanceWheelBtn is not null)
            freeGemNotification_chanceWheelBtn.Active = true;
    }

    /// <summary>Draws the main layer under the footer, or over it while a pop-up of the main layer is open.</summary>
    private void MainLayerUnderFooter(bool under = true)
    {
        // Sibling indexes can be compared only under one parent, so nothing is reordered
        // otherwise.
        if (mainMenuCanvas is null || footerCanvas is null || mainMenuCanvas.Parent != footerCanvas.Parent)
            return;
        // The lower of the two indexes goes to the canvas that belongs beneath and the next one to
        // the other: with main at 5 and footer at 3, under gives main 3 and footer 4.
        var low = Math.Min(mainMenuCanvas.SiblingIndex, footerCanvas.SiblingIndex);
        (under ? mainMenuCanvas : footerCanvas).SiblingIndex = low;
        (under ? footerCanvas : mainMenuCanvas).SiblingIndex = low + 1;
    }

    public void ChangeSortLayerForConnectingError() => StartCoroutine(ShowConnectingError());

    /// <summary>
    /// Opens the connection error after half a second and sets the canvas order last, so the footer
    /// ends up above the main layer.
    /// </summary>
    private IEnumerator ShowConnectingError()
    {
        yield return Wait.Seconds(0.5f);
        OpenErrorconnection();
        MainLayerUnderFooter();
    }
}
