using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>
/// The public chat panel's gates, applied every frame while the panel is shown: the chat-disabled, mute and
/// no-chat-time panels, the chat time left with its clock, and the phone number to verify. When a mute's time is
/// up its panel goes and the history is asked for again, whose answer says whether the mute really ended.
/// </summary>
public sealed class PublicChatGates : Behaviour
{
    public Node? chatDisabledPanel;
    public Node? mutePanel;
    public Text? muteTimer;
    public Node? noChatTimePanel;
    public Text? chatTime;
    public Node? clock;

    /// <summary>"restrictedUntil" of the latest public history answer.</summary>
    public DateTime endBanTime;

    /// <summary>Asks for the public history again; its answer sets the mute flag and <see cref="endBanTime"/>.</summary>
    public Action? fetchHistory;

    /// <summary>Pops the phone-number panel in, once per opening, while the phone is not verified.</summary>
    public Action? askForPhone;

    private bool askedForPhone;

    public PublicChatGate? Current { get; private set; }

    /// <summary>The public chat panel opened: the gates are looked at once, and the phone panel asked for if need be.</summary>
    public void Open()
    {
        askedForPhone = false;
        Apply();
    }

    protected override void Update() => Apply();

    private void Apply()
    {
        if (Node.Host is not { } host || Infos.Instance is not { } infos)
            return;
        var now = host.Clock.LocalNow;
        if (infos.chatBanned && endBanTime <= now)
            MuteEnded(infos);
        var gate = PublicChatGate.Evaluate(NetHandler.instance?.chatDisabled ?? true, infos.chatBanned, endBanTime, infos.chatEndTime, infos.validated,
            now, Texts.English);
        Current = gate;
        SetActive(chatDisabledPanel, gate.Disabled);
        SetActive(mutePanel, gate.Muted);
        if (muteTimer is not null && gate.Muted)
            muteTimer.Value = gate.MuteTimer;
        SetActive(noChatTimePanel, gate.NoChatTime);
        SetActive(clock, gate.ShowClock);
        if (chatTime is not null)
            chatTime.Value = gate.ChatTimeText;
        if (gate.PhoneNeeded && !gate.Disabled && !askedForPhone)
        {
            askedForPhone = true;
            askForPhone?.Invoke();
        }
    }

    /// <summary>The mute's time is up: its panel goes now, and the history that follows confirms it.</summary>
    private void MuteEnded(Infos infos)
    {
        infos.chatBanned = false;
        fetchHistory?.Invoke();
    }

    private static void SetActive(Node? node, bool active)
    {
        if (node is not null && node.Active != active)
            node.Active = active;
    }
}
