using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Menu;
using Hokm.Client.Menu.Profile;
using Hokm.Client.Platform;
using Hokm.Client.Rewards;
using Hokm.Client.Rewards.Adverts;
using Hokm.Client.Rewards.Ladder;
using Hokm.Engine;

namespace Hokm.Desktop.Autopilot;

/// <summary>
/// A scripted player that uses only what a person has: taps at what is on screen, through the host's input. On the
/// menu it goes through the first-run tutorial (an avatar, a name, next, the rules), takes the daily rewards it is
/// offered, dismisses each panel of the opening chain, the tour banner and message pop-ups, and chooses the first
/// league table it can afford; at the table it names the hokm of its longest suit, plays
/// the cards the table highlights, and confirms the result panel. It reports each finished game on its output and
/// asks the program to quit after the number of games it was given.
/// </summary>
public sealed class AutopilotPlayer : Behaviour
{
    public const float ThinkSeconds = 0.35f;

    /// <summary>How long a person waits in matchmaking before giving up with Esc (a lost connection can strand it).</summary>
    public const float MatchmakingPatienceSeconds = 60f;

    /// <summary>How long a person waits for an advert to fill, or for its reward to be booked after closing it.</summary>
    public const float AdvertSettleSeconds = 1.5f;
    private const string HandCardPrefix = "HandCard_";
    private const string HokmViewCardPrefix = "HokmViewCard_";
    private const string HokmButtonPrefix = "HokmButton_";
    private const string ResultConfirmName = "ResultConfirm";
    private const string ErrorPanelCloseName = "CloseButton";
    private const string EndGameAdvertName = "AdForFreeGem";
    public const string TutorialName = "Autopilot";

    private readonly int? games;
    private readonly TextWriter output;
    private float wait;
    private Vector2? pendingRelease;
    private int finished;
    private Node? confirmedPanel;
    private Node? dismissedPanel;
    private Node? lastCard;
    private Node? offeredAdvert;
    private float matchmakingSeconds;
    private RewardTaker? rewards;
    private TutorialManager? runningTutorial;
    private TutorialManager? reportedTutorial;
    private (PanelManager, int)? reportedPanel;

    public AutopilotPlayer(int? games, TextWriter output)
    {
        this.games = games;
        this.output = output;
    }

    public int Finished => finished;

    /// <summary>Reports what the player has just seen: the tutorial's end, each chain panel as it comes up.</summary>
    private void ReportMenu()
    {
        if (TutorialManager.instance is { } tutorial && tutorial != reportedTutorial)
        {
            if (tutorial.IsRunning)
                runningTutorial = tutorial;
            else if (tutorial == runningTutorial)
            {
                reportedTutorial = tutorial;
                Report("tutorial finished");
            }
        }
        if (PanelManager.instance is { currentPanelIndex: >= 0 } chain && (chain, chain.currentPanelIndex) != reportedPanel)
        {
            reportedPanel = (chain, chain.currentPanelIndex);
            Report("panel: " + (PanelIndex)chain.currentPanelIndex);
        }
    }

    private void Report(string line)
    {
        output.WriteLine(line);
        output.Flush();
    }

    public static AutopilotPlayer Attach(GameHost host, int? games, TextWriter output)
    {
        GemCredit.Credited += (what, gems) =>
        {
            output.WriteLine($"reward: {what} +{gems} gems");
            output.Flush();
        };
        return host.PersistentRoot.Add(new Node("Autopilot")).AddComponent(new AutopilotPlayer(games, output));
    }

    protected override void OnDestroy() => rewards?.Dispose();

    protected override void Update()
    {
        if (Node.Host is not { } host)
            return;
        if (pendingRelease is { } point)
        {
            host.Input.PointerUp(point);
            pendingRelease = null;
            return;
        }
        ForgetDestroyed();
        ReportMenu();
        wait -= host.Time.unscaledDeltaTime;
        if (wait > 0f)
            return;
        wait = ThinkSeconds;
        var root = host.Screens.ActiveRoot;
        if (root is null)
            return;
        // The log monitor's error panel lies over every screen; a person reads it and closes it.
        if (host.Overlay.ActiveDescendants().FirstOrDefault(n => n.Name == ErrorPanelCloseName) is { } close)
        {
            Tap(host, close);
            return;
        }
        // An advert on screen is watched to its end and then closed.
        if (host.Overlay.FindDeep(StandInAdvertising.PanelName) is { ActiveInHierarchy: true } advert)
        {
            if (advert.FindDeep("Close") is { Interactable: true } done)
            {
                Tap(host, done);
                wait = AdvertSettleSeconds;
            }
            return;
        }
        // A connection-error panel blocks everything under it; a person taps its button to start again.
        if (root.ActiveDescendants().FirstOrDefault(n => n.GetComponent<ConnectionError>() is not null) is { } restart)
        {
            Tap(host, restart);
            return;
        }
        switch (host.Screens.ActiveName)
        {
            case MenuScreen.Name:
                confirmedPanel = null;
                PlayFromMenu(host);
                break;
            case ScreenNames.Game:
                PlayAtTable(host, root);
                break;
        }
    }

    /// <summary>Lets go of what it remembered of a screen that has been destroyed, so the screen's nodes and pictures
    /// can be freed as they would be without it. A destroyed node or component never equals a live one, so forgetting
    /// it changes nothing the player does.</summary>
    private void ForgetDestroyed()
    {
        confirmedPanel = Live(confirmedPanel);
        dismissedPanel = Live(dismissedPanel);
        lastCard = Live(lastCard);
        offeredAdvert = Live(offeredAdvert);
        if (reportedPanel is ({ Node.IsDestroyed: true }, _))
            reportedPanel = null;
        if (runningTutorial is { Node.IsDestroyed: true })
            runningTutorial = null;
        if (reportedTutorial is { Node.IsDestroyed: true })
            reportedTutorial = null;
        rewards?.ForgetDestroyed();
    }

    private static Node? Live(Node? node) => node is { IsDestroyed: true } ? null : node;

    private void PlayFromMenu(GameHost host)
    {
        if (MainMenuHandler.instance is { openedMatchMakingPanel: true })
        {
            GiveUpMatchmakingWhenStranded(host);
            return;
        }
        matchmakingSeconds = 0f;
        if (FollowTutorial(host))
            return;
        rewards ??= new RewardTaker(host, output, node => Tap(host, node));
        // The streak and the wheel open in the opening chain's places: a person takes their reward before going on.
        if (RewardsMenu.instance is { } offered && (offered.strikePanel?.Node.Active == true || offered.wheel?.Node.Active == true) && rewards.Step())
            return;
        if (DismissMenuPanel(host))
            return;
        if (PostGamePanels.instance is not { Showing: not null })
            dismissedPanel = null;
        // The panels owed after a game or a won week lie over the menu; a person reads each and moves on.
        if (PostGamePanels.instance is { Showing: { } shown }
            && shown.ActiveDescendants().FirstOrDefault(n => n.Name is "ButtonContinue" or "ButtonOk") is { } next)
        {
            if (shown != dismissedPanel)
                output.WriteLine("post-game panel: " + shown.Name);
            dismissedPanel = shown;
            Tap(host, next);
            return;
        }
        if (MainMenuHandler.instance is not { IsReady: true } menu || menu.NotEnoughGemsPanel?.Active == true)
            return;
        rewards ??= new RewardTaker(host, output, node => Tap(host, node));
        if (rewards.Step())
            return;
        var gems = Infos.Instance?.gem ?? 0;
        if (Home.instance is { freeLeague.ActiveInHierarchy: true, freeCard.PlayButton: { } freePlay })
        {
            Tap(host, freePlay);
            return;
        }
        if (SnapScrollRect.instance is not { } carousel)
            return;
        var choice = carousel.RoomInfoText_.FindIndex(card => card.PlayButton?.Interactable == true && MainMenuHandler.RoomFee(card.league) <= gems);
        if (choice >= 0 && RewardLadderPanel.instance is { IsOpen: true } earned)
        {
            earned.Close();
            return;
        }
        if (choice < 0 && WatchAdvertForGems(host, menu))
            return;
        if (choice < 0)
        {
            output.WriteLine($"autopilot: no league table is affordable with {gems} gems");
            ClientApp.RequestQuit();
            return;
        }
        if (carousel.activeSnapping)
            return;
        if (choice == carousel.currentSnapIndex)
            Tap(host, carousel.RoomInfoText_[choice].PlayButton!);
        else if (carousel.leftRightButtons[choice > carousel.currentSnapIndex ? 0 : 1] is { } arrow)
            Tap(host, arrow.Node);
    }

    /// <summary>Out of gems, a person earns them with adverts: the ladder's open step first, then the free-gem bundle.</summary>
    private bool WatchAdvertForGems(GameHost host, MainMenuHandler menu)
    {
        if (RewardLadderPanel.instance is { IsOpen: true } ladder)
        {
            if (ladder.rewardButtons.FirstOrDefault(b => b.button.Interactable) is { } step)
            {
                Tap(host, step.button);
                wait = AdvertSettleSeconds;
            }
            else if (ladder.rewardButtons.All(b => b.isCompleted))
                ladder.Close();
            return true;
        }
        if ((Infos.Instance?.video3MultiCount ?? 0) < NetHandler.LadderSteps && menu.MainPanel?.FindDeep("LadderButton") is { ActiveInHierarchy: true } open)
        {
            Tap(host, open);
            return true;
        }
        if (menu.MainPanel?.FindDeep("FreeGemButton") is { ActiveInHierarchy: true, Interactable: true } bundle)
        {
            Tap(host, bundle);
            wait = AdvertSettleSeconds;
            return true;
        }
        return false;
    }

    /// <summary>The tutorial's steps as a person takes them: an avatar, a new name typed into the field, next, the rules.</summary>
    private bool FollowTutorial(GameHost host)
    {
        if (TutorialManager.instance is not { IsRunning: true } tutorial)
            return false;
        if (tutorial.rulesPanel is { Node.ActiveInHierarchy: true } rules)
        {
            if (rules.Node.FindDeep("RulesCloseButton") is { } close && Settled(close))
                Tap(host, close);
            return true;
        }
        if (!tutorial.Node.ActiveInHierarchy)
            return true;
        if (!tutorial.AvatarChosen && tutorial.SelectCharacterAnimation is { characters.Count: > 0 } chooser)
        {
            Tap(host, chooser.characters[Random.Shared.Next(chooser.characters.Count)]);
            return true;
        }
        if (tutorial.PlayerName is { } field && field.Text != TutorialName)
        {
            if (!field.IsFocused)
            {
                Tap(host, field.Node);
                return true;
            }
            foreach (var _ in field.Text)
                host.Input.KeyDown(Key.Backspace);
            host.Input.EnterText(TutorialName);
            return true;
        }
        if (tutorial.nextBtn is { } next && Settled(next.Node))
            Tap(host, next.Node);
        return true;
    }

    /// <summary>Closes what the menu puts in front of the player: a chain panel, the tour banner, a message pop-up.</summary>
    private bool DismissMenuPanel(GameHost host)
    {
        if (PanelManager.instance is { currentPanelIndex: >= 0 } chain && chain.currentPanelIndex < chain.panels.Count
            && chain.panels[chain.currentPanelIndex].ActiveInHierarchy)
        {
            var button = chain.panelButtons[chain.currentPanelIndex].Node;
            if (Settled(button))
                Tap(host, button);
            return true;
        }
        var root = host.Screens.ActiveRoot;
        if (root?.FindDeep(TourBanner.Name + "Panel") is { ActiveInHierarchy: true } banner)
        {
            if (banner.FindDeep("BannerClose") is { } close && Settled(close))
                Tap(host, close);
            return true;
        }
        if (PopUpNotificationManager.instance is { background.ActiveInHierarchy: true } popUp)
        {
            Tap(host, popUp.background);
            return true;
        }
        return false;
    }

    /// <summary>A control has grown to its full size: its pop-up has finished opening.</summary>
    private static bool Settled(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.Scale.X < 0.95f)
                return false;
        }
        return node.Interactable;
    }

    private void GiveUpMatchmakingWhenStranded(GameHost host)
    {
        matchmakingSeconds += ThinkSeconds;
        if (matchmakingSeconds < MatchmakingPatienceSeconds)
            return;
        matchmakingSeconds = 0f;
        host.Input.KeyDown(Key.Escape);
    }

    private void PlayAtTable(GameHost host, Node root)
    {
        var nodes = root.ActiveDescendants().ToList();
        if (nodes.Find(n => n.Name == EndGameAdvertName && n.Interactable) is { } advert && advert != offeredAdvert)
        {
            offeredAdvert = advert;
            Tap(host, advert);
            wait = AdvertSettleSeconds;
            return;
        }
        if (nodes.Find(n => n.Name == ResultConfirmName && n.Interactable) is { } confirm)
        {
            Confirm(host, confirm);
            return;
        }
        var hokmButtons = nodes.Where(n => n.Name.StartsWith(HokmButtonPrefix, StringComparison.Ordinal)).ToList();
        if (hokmButtons.Count > 0)
        {
            Tap(host, LongestSuitButton(hokmButtons, nodes));
            return;
        }
        var highlighted = nodes.Where(n => n.Name.StartsWith(HandCardPrefix, StringComparison.Ordinal) && n.Tint == Color.White).ToList();
        if (highlighted.Count == 0)
            return;
        // A first tap raises a card and a second one throws it, so a raised card is tapped again.
        if (lastCard is null || !highlighted.Contains(lastCard))
            lastCard = highlighted[Random.Shared.Next(highlighted.Count)];
        Tap(host, lastCard);
    }

    private void Confirm(GameHost host, Node confirm)
    {
        var panel = confirm.Parent;
        while (panel?.Parent is { } parent && !panel.Name.EndsWith("Panel", StringComparison.Ordinal))
            panel = parent;
        if (panel is not null && panel != confirmedPanel)
        {
            confirmedPanel = panel;
            finished++;
            var won = panel.Name.Contains("Win", StringComparison.Ordinal);
            Report($"game {finished} finished: {(won ? "won" : "lost")}");
        }
        Tap(host, confirm);
        if (games is { } limit && finished >= limit)
            ClientApp.RequestQuit();
    }

    /// <summary>The hokm button of the suit the player holds most of; the first button when the hand is not in view.</summary>
    private static Node LongestSuitButton(List<Node> buttons, List<Node> nodes)
    {
        var suits = nodes
            .Select(n => n.Name.StartsWith(HokmViewCardPrefix, StringComparison.Ordinal) ? n.Name[HokmViewCardPrefix.Length..]
                : n.Name.StartsWith(HandCardPrefix, StringComparison.Ordinal) ? n.Name[HandCardPrefix.Length..] : "")
            .Where(code => code.Length > 1)
            .GroupBy(code => code[..1])
            .OrderByDescending(g => g.Count())
            .Select(g => g.Key);
        foreach (var suit in suits)
        {
            if (buttons.Find(b => b.Name == HokmButtonPrefix + suit) is { } button)
                return button;
        }
        return buttons[0];
    }

    /// <summary>Presses on a visible part of the node (cards of a fan overlap) and releases on the next frame.</summary>
    private void Tap(GameHost host, Node node)
    {
        var point = host.Input.PointReaching(node);
        if (point is null)
            return;
        host.Input.PointerDown(point.Value);
        pendingRelease = point;
    }
}
