using System.Collections;
using Hokm.Client.App;
using Hokm.Client.Chat;
using Hokm.Client.Menu;
using Hokm.Engine;

namespace Hokm.Desktop.Autopilot;

/// <summary>
/// A scripted visit of the chat and the social screen through taps only, for captures and checks: once the menu
/// takes touches it opens the public chat, goes back, opens "Friends", the first friend's conversation when there is
/// one, and the friend-code panel with its share button; it reports each panel as it opens ("panel: NAME") and asks
/// the program to quit at the end ("social tour finished").
/// </summary>
public sealed class SocialTour : Behaviour
{
    public const float LookSeconds = 1.6f;
    public const float PatienceSeconds = 30f;
    public const float MenuSettleSeconds = 5f;

    private readonly TextWriter output;

    private SocialTour(TextWriter output) => this.output = output;

    public static SocialTour Attach(GameHost host, TextWriter output) =>
        host.PersistentRoot.Add(new Node("SocialTour")).AddComponent(new SocialTour(output));

    protected override void OnAttach() => MenuPanels.Opened += ReportPanel;

    protected override void OnDestroy() => MenuPanels.Opened -= ReportPanel;

    protected override void Start() => StartCoroutine(Tour());

    private IEnumerator Tour()
    {
        yield return Until(() => MainMenuHandler.instance is not null);
        while (MainMenuHandler.instance is not { IsReady: true } || ChainShowing())
        {
            if (ChainButton() is { } button)
                yield return TapAndLook(button);
            else
                yield return null;
        }
        // The menu's own hints over the footer fade by themselves first.
        yield return Wait.RealSeconds(MenuSettleSeconds);
        if (Host.Screens.ActiveRoot?.FindDeep("ButtonChat") is { } chatButton)
            yield return TapUntil(chatButton, () => ChatPanel.Public is { chat_Panel_Active: true });
        yield return Until(() => ChatPanel.Public is { Filling: false });
        yield return Wait.RealSeconds(LookSeconds);
        if (ChatPanel.Public?.Node.FindDeep("BackButton") is { } back)
            yield return TapUntil(back, () => ChatPanel.Public is { chat_Panel_Active: false });
        if (Host.Screens.ActiveRoot?.FindDeep("ButtonFriends") is { } friends)
            yield return TapUntil(friends, () => Host.Screens.ActiveName == ScreenNames.Social);
        yield return Until(() => ChatMenuHandler.instance is not null && Host.Screens.ActiveName == ScreenNames.Social);
        yield return Wait.RealSeconds(LookSeconds);
        if (ChatMenuHandler.instance?.ListOf(ListItems.Kind.Friends)?.Elements.FirstOrDefault()?.Node.FindDeep("ChatButton") is { } chat)
        {
            yield return TapUntil(chat, () => ChatPanel.Conversation is { chat_Panel_Active: true });
            yield return Until(() => ChatPanel.Conversation is { Filling: false });
            yield return Wait.RealSeconds(LookSeconds);
            if (ChatPanel.Conversation?.Node.FindDeep("BackButton") is { } leave)
                yield return TapUntil(leave, () => ChatPanel.Conversation is { chat_Panel_Active: false });
        }
        if (Host.Screens.ActiveRoot?.FindDeep("MyCodeButton") is { } code)
            yield return TapUntil(code, () => ChatMenuHandler.instance?.FriendCodePanel is { Active: true });
        if (ChatMenuHandler.instance?.FriendCodePanel?.FindDeep("Button1") is { } share)
            yield return TapAndLook(share);
        Report("social tour finished");
        ClientApp.RequestQuit();
    }

    private GameHost Host => Node.Host!;

    private static bool ChainShowing() => PanelManager.instance is { currentPanelIndex: >= 0 } chain && chain.currentPanelIndex < chain.panels.Count
        && chain.panels[chain.currentPanelIndex].ActiveInHierarchy;

    /// <summary>The continue button of the opening chain's panel once it has opened fully, or null.</summary>
    private static Node? ChainButton()
    {
        if (!ChainShowing() || PanelManager.instance!.panelButtons[PanelManager.instance.currentPanelIndex].Node is not { ActiveInHierarchy: true } button)
            return null;
        for (var n = button; n is not null; n = n.Parent)
        {
            if (n.Scale.X < 0.95f)
                return null;
        }
        return button;
    }

    /// <summary>Taps until the tap has done what it is for (a capture settling holds presses off meanwhile), then looks a moment.</summary>
    private IEnumerator TapUntil(Node node, Func<bool> done)
    {
        var waited = 0f;
        while (!done() && waited < PatienceSeconds)
        {
            yield return TapAndLook(node);
            waited += LookSeconds;
        }
        if (!done())
            Report("no effect: " + node.Name);
    }

    private IEnumerator TapAndLook(Node node)
    {
        if (Host.Input.PointReaching(node) is not { } point)
        {
            // Covered for now (a capture settling, a pop-up opening): looked at again a moment later.
            yield return Wait.RealSeconds(0.2f);
            yield break;
        }
        Host.Input.PointerDown(point);
        yield return null;
        Host.Input.PointerUp(point);
        yield return Wait.RealSeconds(LookSeconds);
    }

    private static IEnumerator Until(Func<bool> condition)
    {
        var waited = 0f;
        while (!condition() && waited < PatienceSeconds)
        {
            waited += 1f / 60f;
            yield return null;
        }
    }

    private void ReportPanel(string panel) => Report("panel: " + panel);

    private void Report(string line)
    {
        output.WriteLine(line);
        output.Flush();
    }
}
