using System.Collections;
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Menu.Profile;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Menu;

/// <summary>
/// The first-run tutorial of the menu: instead of the panel chain, a layer asks a new player for an avatar and a
/// name with help notes, optionally shows the rules (Persian players, when the configuration switches them on), then
/// stores the name, sends the profile update and hands the screen to the main menu. "tutorial" records its end.
/// </summary>
public sealed class TutorialManager : Behaviour
{
    public const string Name = "Tutorial";
    public const string ScrollTag = "tutorialScroll";
    public const float FooterWaitSeconds = 0.5f;
    public const float FooterTouchSeconds = 1f;
    private const float NoteGrowSeconds = 0.3f;
    private const float FirstNoteDelay = 1f;
    private const float ThirdNoteDelay = 0.5f;
    private const float ScrollDelay = 2f;
    private const float ScrollSeconds = 0.5f;
    private const float ScrollX = -150f;

    public static TutorialManager? instance { get; private set; }

    public readonly List<Node> helpNotes = new();
    public Button? nextBtn;
    public CanvasGroup? tutorialCanvasGroup;
    public CanvasGroup? footerCanvasGroup;
    public Node? footerParticleSystem;
    public Node? leagueParticleSystem;
    public PanelAnimationManager? rulesPanel;
    public Node? footerLeague;
    public SelectCharacter? SelectCharacterAnimation;
    public InputField? PlayerName;
    public bool isCleared;
    private Action? nextAction;

    /// <summary>An avatar has been picked in this tutorial: the next button is out.</summary>
    public bool AvatarChosen { get; private set; }

    /// <summary>The tutorial layer owns the screen (between its start and the footer's return).</summary>
    public bool IsRunning { get; private set; }

    protected override void OnAttach() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        instance = this;
        if (!PlayerPrefs.HasKey("tutorial"))
        {
            PlayerPrefs.DeleteKey("userEnteredToGame");
            if (PlayerName is not null)
            {
                var placeholder = Texts.Pick("نام بازیکن", "Player Name");
                PlayerName.Placeholder = placeholder;
                PlayerName.SetTextWithoutNotify(placeholder);
            }
        }
        var infos = Infos.Instance;
        if (!PlayerPrefs.HasKey("userEnteredToGame") && infos is not null && (infos.games == 0 || infos.PlayerName.Length == 0))
            Begin();
        else
            Node.Active = false;
    }

    private void Begin()
    {
        IsRunning = !PlayerPrefs.HasKey("tutorial");
        if (SelectCharacterAnimation is { } chooser)
        {
            chooser.Chosen += OnAvatarChosen;
            chooser.Nudge();
        }
        var finished = PlayerPrefs.HasKey("tutorial");
        StartCoroutine(ManageCanvasGroups(finished, !finished));
        foreach (var note in helpNotes)
            note.Scale = Vector2.Zero;
        if (helpNotes.Count > 0)
            helpNotes[0].ScaleTo(1f, NoteGrowSeconds, Ease.OutBack).SetDelay(FirstNoteDelay);
        SetNext(NextSuggestion);
        if (nextBtn is not null)
            nextBtn.Node.Scale = Vector2.Zero;
        if (PlayerName is not null)
            PlayerName.SetTextWithoutNotify(PlayerPrefs.GetString("playerName"));
        PlayerPrefs.SetInt("userEnteredToGame", 1);
        PlayerPrefs.Save();
        StartCoroutine(AnnounceOnceTheFirstNoteShows());
    }

    private IEnumerator AnnounceOnceTheFirstNoteShows()
    {
        yield return Wait.Seconds(FirstNoteDelay + NoteGrowSeconds);
        MenuPanels.Announce(Name);
    }

    /// <summary>An avatar picked before the tutorial is finished reveals the next button and hides the note that asked for it.</summary>
    private void OnAvatarChosen(int avatar)
    {
        if (PlayerPrefs.HasKey("tutorial"))
            return;
        AvatarChosen = true;
        nextBtn?.Node.ScaleTo(1f, NoteGrowSeconds, Ease.OutBack);
        if (helpNotes.Count > 0)
            helpNotes[0].Active = false;
    }

    private void SetNext(Action action)
    {
        if (nextBtn is null)
            return;
        if (nextAction is not null)
            nextBtn.OnClick -= nextAction;
        nextAction = action;
        nextBtn.OnClick += action;
    }

    /// <summary>Switches the footer and the tutorial layer on or off; the footer comes back with the main panel and takes touches a second later.</summary>
    public IEnumerator ManageCanvasGroups(bool activeFooter, bool activeTutorial)
    {
        if (!activeFooter)
        {
            if (footerCanvasGroup is not null)
            {
                footerCanvasGroup.Alpha = 0f;
                footerCanvasGroup.BlocksRaycasts = false;
                footerCanvasGroup.Interactable = false;
            }
        }
        else
        {
            if (!PlayerPrefs.HasKey("tutorial"))
                yield return Wait.Seconds(FooterWaitSeconds);
            if (footerCanvasGroup is not null)
            {
                footerCanvasGroup.Alpha = 1f;
                footerCanvasGroup.Interactable = true;
            }
            if (footerParticleSystem is not null)
                footerParticleSystem.Active = true;
            if (leagueParticleSystem is not null)
                leagueParticleSystem.Active = true;
            if (MainMenuHandler.instance is { } menu)
            {
                menu.InitLeagueElements();
                menu.InitializeMenuButtons();
                menu.OpenMainPanel();
            }
            if (PlayerPrefs.HasKey("tutorial"))
            {
                yield return Wait.Seconds(FooterTouchSeconds);
                if (footerCanvasGroup is not null)
                    footerCanvasGroup.BlocksRaycasts = true;
                MainMenuHandler.instance?.FooterReady();
            }
        }
        if (tutorialCanvasGroup is not null)
        {
            tutorialCanvasGroup.Alpha = activeTutorial ? 1f : 0f;
            tutorialCanvasGroup.Interactable = activeTutorial;
            tutorialCanvasGroup.BlocksRaycasts = activeTutorial;
        }
    }

    /// <summary>The first press of next: the avatars step aside, the notes about the name appear, and next leads on to the rules or the end.</summary>
    public void NextSuggestion()
    {
        SelectCharacterAnimation?.ShowButtons(false);
        for (var i = 1; i < Math.Min(3, helpNotes.Count); i++)
        {
            var note = helpNotes[i];
            note.Active = true;
            note.ScaleTo(1f, NoteGrowSeconds, Ease.OutBack).SetDelay(i == 2 ? ThirdNoteDelay : 0f);
        }
        var rules = !Texts.English && Infos.Instance is { rulePanel: true };
        SetNext(rules ? OpenRulesPanel : CloseRulesPanel);
    }

    public void OpenRulesPanel()
    {
        StartCoroutine(ManageCanvasGroups(false, false));
        if (rulesPanel is null)
            return;
        rulesPanel.Open();
        MenuPanels.Announce(rulesPanel.Node.Name);
    }

    /// <summary>Ends the tutorial, or, when the rules were opened later from the menu, just closes them.</summary>
    public void CloseRulesPanel()
    {
        var chain = PanelManager.instance;
        if (PlayerPrefs.HasKey("tutorial"))
        {
            if (chain is { notificationPopUp.Count: > 1 })
            {
                chain.notificationPopUp[0].Active = true;
                chain.notificationPopUp[1].Active = false;
            }
            if (rulesPanel is not null)
                rulesPanel.Node.Active = false;
            MainMenuHandler.instance?.OpenMainPanel();
            return;
        }
        if ((NetHandler.instance?.GooglePlay ?? false) || Infos.Instance is not { rulePanel: true })
            StartCoroutine(ManageCanvasGroups(false, false));
        if (rulesPanel is { Node.Active: true })
            rulesPanel.CloseThePanel();
        ActiveFooterMenu();
        PlayerPrefs.SetInt("tutorial", 1);
        PlayerPrefs.Save();
        if (chain is { notificationPopUp.Count: > 0 })
            chain.notificationPopUp[0].Active = false;
        IsRunning = false;
    }

    /// <summary>Stores the typed name (the record's name when the field is empty), sends the update and brings the footer back.</summary>
    public void ActiveFooterMenu()
    {
        var typed = PlayerName?.Text.Trim() ?? "";
        PlayerPrefs.SetString("playerName", typed.Length > 0 ? typed : Infos.Instance?.PlayerName ?? "");
        PlayerPrefs.Save();
        NetHandler.instance?.updateuserinfo();
        StartCoroutine(ManageCanvasGroups(true, false));
        footerLeague?.MoveXTo(ScrollX, ScrollSeconds, Ease.InOutQuad).SetDelay(ScrollDelay).SetLoops(4, LoopType.Yoyo).SetTag(ScrollTag);
    }
}
