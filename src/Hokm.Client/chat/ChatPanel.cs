using System.Collections;
using System.Globalization;
using System.Text.Json.Nodes;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>
/// One message list with its input line: the public chat of the menu (<see cref="publicChat"/>) or the conversation
/// of the social screen. It fills itself from a history while holding the live messages that race it, keeps at most
/// <see cref="MaxBubbles"/> rows, sends what the player writes, and on the public chat holds the phone panels.
/// </summary>
public sealed partial class ChatPanel : Behaviour
{
    public const int MaxBubbles = 300;
    public const int PublicTextLimit = 100;

    /// <summary>The input takes more than a public message may hold, so a text too long is refused, not silently cut.</summary>
    public const int InputLimit = 500;
    public const float FillStepSeconds = 0.01f;
    public const float ScrollDelaySeconds = 0.1f;
    public const float ShowListDelaySeconds = 0.1f;
    public const float EmojiFadeSeconds = 0.3f;
    public const float RulesSeconds = 0.3f;

    /// <summary>The menu's public chat panel while the menu is on screen.</summary>
    public static ChatPanel? Public { get; private set; }

    /// <summary>The social screen's conversation panel while that screen is on screen.</summary>
    public static ChatPanel? Conversation { get; private set; }

    public bool publicChat;
    public string otherUserId = "";
    public string roomid = "";
    public bool isEmojiPanelOpen;
    public List<string> emojis = Enumerable.Range(0, ChatBubbles.EmojiCount).Select(ChatBubbles.EmojiPicture).ToList();
    public bool chat_Panel_Active;

    /// <summary>The public chat's gates over its list and input; they own the mute's end time.</summary>
    public PublicChatGates? gates;

    /// <summary>The writing pause over the public input after each message.</summary>
    public ChatTimeoutPanel? pause;

    public ScrollList? list;
    public InputField? input;
    public Node? listArea;
    public Node? emojiPanel;
    public Node? rulesPanel;
    public Node? rulesButton;
    public Node? emptyNote;

    private readonly ChatFeed feed = new();
    private Coroutine? filling;

    /// <summary>Raised after a public message went out, with its type ("text" or "emoji") and its content.</summary>
    public event Action<string, string>? PublicSent;

    /// <summary>Raised once a history has been shown, with the number of its messages.</summary>
    public event Action<int>? HistoryShown;

    /// <summary>The bubbles and other rows in the list, oldest first.</summary>
    public IReadOnlyList<Node> Rows => list?.Rows ?? [];

    /// <summary>The message ids of the bubbles and notices in the list, oldest first.</summary>
    public IEnumerable<string> MessageIds => Rows.Select(MessageIdOf).Where(id => id is not null)!;

    public bool Filling => feed.Holding;

    protected override void OnAttach()
    {
        if (publicChat)
        {
            Public = this;
            PublicSent += StartPause;
        }
        else
            Conversation = this;
    }

    protected override void OnDestroy()
    {
        if (publicChat)
        {
            SocketHandler.instance?.publicChatUNSubscribe();
            if (Public == this)
                Public = null;
        }
        else if (Conversation == this)
            Conversation = null;
    }

    /// <summary>
    /// Opens the public chat: the topic is subscribed first and the history asked for after it, so nothing sent in
    /// between is lost; live messages wait until the history is shown.
    /// </summary>
    public void OpenPublic()
    {
        chat_Panel_Active = true;
        feed.Hold();
        if (SocketHandler.instance is { publicChatSub.Length: 0 } socket)
            socket.publicChatSubscribe();
        NetHandler.instance?.CountinusChat();
        gates?.Open();
        ChatTables.instance?.invitations?.Rebuild();
        if (rulesButton is not null)
            Localization.Texts.Follow(rulesButton, () => rulesButton.Active = !Localization.Texts.English);
    }

    /// <summary>The public panel is no longer shown: the topic goes and live messages are dropped until it opens again.</summary>
    public void ClosePublic()
    {
        if (!chat_Panel_Active)
            return;
        chat_Panel_Active = false;
        SocketHandler.instance?.publicChatUNSubscribe();
        StopCoroutine(filling);
        feed.Clear();
        CloseEmojiPanel();
    }

    /// <summary>The conversation panel opens for another player: its old bubbles go, live ones wait for the history.</summary>
    public void BeginConversation(string otherUser)
    {
        otherUserId = otherUser;
        chat_Panel_Active = true;
        feed.Hold();
    }

    public void EndConversation()
    {
        chat_Panel_Active = false;
        StopCoroutine(filling);
        feed.Clear();
        clearChat();
        CloseEmojiPanel();
    }

    /// <summary>The public history's answer: the list is refilled from it, or the connection-error panel shows.</summary>
    public void FillPublicHistory(ApiResponse response)
    {
        StopCoroutine(filling);
        filling = StartCoroutine(FillPublic(response));
    }

    private IEnumerator FillPublic(ApiResponse response)
    {
        if (listArea is not null)
            listArea.Opacity = 0f;
        if (!response.IsSuccess)
        {
            feed.Release();
            NetHandler.instance?.CloseLoading();
            NetHandler.instance?.OpenErrorconnection();
            yield break;
        }
        JsonNode body;
        try
        {
            body = JsonMembers.Parse(response.Text);
        }
        catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
        {
            Log.Warning("The public chat history could not be read: " + e.Message);
            feed.Release();
            NetHandler.instance?.CloseLoading();
            yield break;
        }
        var messages = ChatNetHandler.ReadHistory(body);
        yield return ShowHistory(messages);
        ReadRestriction(body);
        NetHandler.instance?.CloseLoading();
        yield return Wait.Seconds(ShowListDelaySeconds);
        if (listArea is not null)
            listArea.Opacity = 1f;
    }

    /// <summary>The conversation's history: the panel is emptied and refilled from it.</summary>
    public void FillConversation(List<ChatMessage> messages, bool restricted)
    {
        StopCoroutine(filling);
        filling = StartCoroutine(FillPrivate(messages, restricted));
    }

    private IEnumerator FillPrivate(List<ChatMessage> messages, bool restricted)
    {
        if (listArea is not null)
            listArea.Opacity = 0f;
        yield return ShowHistory(messages);
        if (Infos.Instance is { } infos)
            infos.chatBanned = restricted;
        yield return Wait.Seconds(ShowListDelaySeconds);
        if (listArea is not null)
            listArea.Opacity = 1f;
    }

    /// <summary>Shows a history one message at a time, then the live messages that came meanwhile and it did not bring.</summary>
    private IEnumerator ShowHistory(List<ChatMessage> messages)
    {
        clearChat();
        feed.BeginHistory();
        foreach (var message in messages)
        {
            if (!feed.FromHistory(message))
                continue;
            Show(message);
            yield return Wait.Seconds(FillStepSeconds);
        }
        foreach (var message in feed.Release())
            Show(message);
        UpdateEmptyNote();
        HistoryShown?.Invoke(messages.Count);
    }

    private void ReadRestriction(JsonNode body)
    {
        if (Infos.Instance is not { } infos)
            return;
        try
        {
            infos.chatBanned = ChatNetHandler.ReadRestricted(body);
            if (gates is not null && infos.chatBanned && JsonMembers.Has(body, "restrictedUntil"))
                gates.endBanTime = JsonMembers.LocalTime(body, "restrictedUntil").ToLocalTime();
        }
        catch (FormatException e)
        {
            Log.Warning("The public chat's restriction could not be read: " + e.Message);
        }
    }

    /// <summary>A live message for this list: shown at once, or held while a history is being shown; a repeat is dropped.</summary>
    public void LiveMessage(ChatMessage message)
    {
        if (!chat_Panel_Active || !feed.Live(message))
            return;
        Show(message);
        UpdateEmptyNote();
    }

    private void Show(ChatMessage m)
    {
        if (publicChat)
        {
            if (m.Emoji is { } emoji && !m.Admin)
                creatpublicEmojiChats(m.Id, m.UserId, emoji, m.Avatar, m.Name, m.League, m.Medal1, m.Medal2, m.Medal3);
            else
                creatpublicChats(m.Id, m.UserId, m.Text ?? "", m.Avatar, m.Name, m.League, m.Medal1, m.Medal2, m.Medal3, m.Admin);
        }
        else if (m.Emoji is { } emoji)
            creatEmojiChats(m.Id, m.UserId, emoji, m.Avatar, m.Name);
        else if (!m.Admin)
            creatChats(m.Id, m.UserId, m.Text ?? "");
    }

    private static string PlayerId => Infos.Instance?.UserId ?? "";

    private static string PlayerName => Infos.Instance?.PlayerName ?? "";

    private static int PlayerAvatar => PlayerPrefs.GetInt("avatar");

    private static int PlayerLeague => Infos.Instance?.league ?? 0;

    /// <summary>A public text bubble, or a staff notice; the player's own message shows the player's own name and avatar.</summary>
    public void creatpublicChats(string messageId, string userId, string text, int avatar, string name, int league, string medal1, string medal2,
        string medal3, bool admin)
    {
        var element = PublicAuthor(new ChatTextElement { messageId = messageId, text = text, notice = admin }, userId, avatar, name, league,
            (medal1, medal2, medal3), own: !admin && userId == PlayerId);
        AddRow(admin ? ChatBubbles.Notice(ListWidth, element) : ChatBubbles.Text(ListWidth, element, publicChat: true, ToggleOptions));
    }

    public void creatpublicEmojiChats(string messageId, string userId, int emoji, int avatar, string name, int league, string medal1, string medal2,
        string medal3)
    {
        var element = PublicAuthor(new ChatEmojiElement { messageId = messageId, emoji = emoji }, userId, avatar, name, league, (medal1, medal2, medal3),
            own: userId == PlayerId);
        AddRow(ChatBubbles.Emoji(ListWidth, element, publicChat: true, ToggleOptions));
    }

    /// <summary>The author of a public bubble; for the player's own one the player's own id, name, avatar and league.</summary>
    private static T PublicAuthor<T>(T element, string userId, int avatar, string name, int league, (string First, string Second, string Third) medals,
        bool own) where T : ChatElement
    {
        element.own = own;
        element.Userid = own ? PlayerId : userId;
        element.playerName = own ? PlayerName : name;
        element.avatar = own ? PlayerAvatar : avatar;
        element.league = own ? PlayerLeague : league;
        (element.medal1, element.medal2, element.medal3) = medals;
        return element;
    }

    /// <summary>A private text bubble: the player's own look unless it is the other player's.</summary>
    public void creatChats(string messageId, string userId, string text)
    {
        var own = userId != otherUserId;
        var social = ChatMenuHandler.instance;
        var element = new ChatTextElement
        {
            messageId = messageId,
            Userid = userId,
            text = text,
            playerName = own ? PlayerName : social?.FriendName ?? "",
            avatar = own ? PlayerAvatar : social?.FriendAvatar ?? 0,
            league = own ? PlayerLeague : 0,
            own = own,
        };
        AddRow(ChatBubbles.Text(ListWidth, element, publicChat: false, own ? null : ToggleOptions));
    }

    public void creatEmojiChats(string messageId, string userId, int emoji, int avatar, string name)
    {
        var own = userId == PlayerId;
        var element = new ChatEmojiElement
        {
            messageId = messageId,
            Userid = userId,
            emoji = emoji,
            playerName = own ? PlayerName : ChatMenuHandler.instance?.FriendName ?? name,
            avatar = own ? PlayerAvatar : ChatMenuHandler.instance?.FriendAvatar ?? avatar,
            league = own ? PlayerLeague : 0,
            own = own,
        };
        AddRow(ChatBubbles.Emoji(ListWidth, element, publicChat: false, null));
    }

    /// <summary>Removes every text or emoji bubble with that id; an id not in the list changes nothing.</summary>
    public void DeleteMessage(string messageId)
    {
        feed.Delete(messageId);
        if (list is null)
            return;
        foreach (var row in list.Rows.Where(r => MessageIdOf(r) == messageId).ToList())
            list.Remove(row);
        UpdateEmptyNote();
    }

    public void clearChat()
    {
        list?.Clear();
        UpdateEmptyNote();
    }

    /// <summary>
    /// Adds a row at the bottom of the list (a bubble, a notice, or another kind of item such as an invitation) and
    /// scrolls to it a moment later. Past <see cref="MaxBubbles"/> rows the oldest go.
    /// </summary>
    public Node AddRow(Node row)
    {
        if (list is null)
            return row;
        list.Add(row);
        while (list.Rows.Count > MaxBubbles)
        {
            var oldest = list.Rows[0];
            if (MessageIdOf(oldest) is { } id)
                feed.Forget(id);
            list.Remove(oldest);
        }
        UpdateEmptyNote();
        StartCoroutine(ScrollToBottomLater());
        return row;
    }

    private IEnumerator ScrollToBottomLater()
    {
        yield return Wait.Seconds(ScrollDelaySeconds);
        list?.View.ScrollToBottom();
    }

    private void UpdateEmptyNote()
    {
        if (emptyNote is not null)
            emptyNote.Active = Rows.Count == 0 && !feed.Holding;
    }

    private float ListWidth => list?.Node.Size.X ?? 1400f;

    public static string? MessageIdOf(Node row) => row.GetComponent<ChatElement>()?.messageId;

    /// <summary>Opening a bubble's options closes the options of every other bubble of the list.</summary>
    private void ToggleOptions(Node row)
    {
        var open = row.GetComponent<ChatElement>()?.options?.Active != true;
        CloseAllOptions();
        if (open)
            ShowOptions(row);
    }

    private void CloseAllOptions()
    {
        foreach (var row in Rows)
        {
            if (row.GetComponent<ChatElement>()?.options is { } options)
                options.Active = false;
        }
    }

    /// <summary>
    /// Whether a public message may go out now. The single gate of the public chat: every rule that can refuse a
    /// public send answers here.
    /// </summary>
    public bool PublicSendAllowed()
    {
        if (Infos.Instance is not { } infos)
            return false;
        var now = Node.Host?.Clock.LocalNow ?? DateTime.Now;
        var gate = PublicChatGate.Evaluate(NetHandler.instance?.chatDisabled ?? true, infos.chatBanned, gates?.endBanTime ?? DateTime.MinValue, infos.chatEndTime,
            infos.validated, now, Localization.Texts.English);
        return !gate.Disabled && !gate.Muted && !gate.NoChatTime && !gate.PhoneNeeded && pause is not { isRunning: true };
    }

    /// <summary>The table button's choice of league <paramref name="league"/>: the chat tables open it.</summary>
    public void CreatFriendlyMatch(int league) => ChatTables.instance?.CreatFriendlyMatch(league);

    /// <summary>A public message went out: the writing pause starts, longer after repeats.</summary>
    private void StartPause(string type, string value)
    {
        if (type == "emoji")
            pause?.EmojiSent();
        else
            pause?.TextSent(value);
    }

    /// <summary>Sends the input's text: publicly when trimmed it is 1 to 100 characters, privately when it is not empty.</summary>
    public void SendText()
    {
        if (input is null)
            return;
        var text = input.Text.Trim();
        if (text.Length == 0)
            return;
        if (publicChat)
        {
            if (text.Length > PublicTextLimit || !PublicSendAllowed())
            {
                input.Node.ShakePosition(0.5f, 10f, 10);
                if (!PublicSendAllowed())
                    ShowPhonePanels();
                return;
            }
            SocketHandler.instance?.SendPublicChatMessage("text", text);
            input.Text = "";
            PublicSent?.Invoke("text", text);
            return;
        }
        if (ChatMenuHandler.instance is not { activeUserid.Length: > 0 } social)
            return;
        SocketHandler.instance?.SendPVChatMessage(social.activeUserid, "text", text);
        input.Text = "";
    }

    /// <summary>An emoji from the picker: closes it and sends the index, privately on the social screen, publicly elsewhere.</summary>
    public void SendEmoji(int index)
    {
        CloseEmojiPanel();
        var value = index.ToString(CultureInfo.InvariantCulture);
        if (publicChat)
        {
            if (!PublicSendAllowed())
            {
                ShowPhonePanels();
                return;
            }
            SocketHandler.instance?.SendPublicChatMessage("emoji", value);
            PublicSent?.Invoke("emoji", value);
            return;
        }
        if (ChatMenuHandler.instance is { activeUserid.Length: > 0 } social)
            SocketHandler.instance?.SendPVChatMessage(social.activeUserid, "emoji", value);
    }

    public void ToggleEmojiPanel()
    {
        if (isEmojiPanelOpen)
        {
            CloseEmojiPanel();
            return;
        }
        if (emojiPanel is null)
            return;
        isEmojiPanelOpen = true;
        emojiPanel.Active = true;
        foreach (var emoji in emojiPanel.Children.Where(c => c.Name.StartsWith("EmojiButton", StringComparison.Ordinal)))
        {
            emoji.Opacity = 0f;
            emoji.FadeTo(1f, EmojiFadeSeconds);
        }
    }

    public void CloseEmojiPanel()
    {
        isEmojiPanelOpen = false;
        if (emojiPanel is not null)
            emojiPanel.Active = false;
    }

    public void OpenRules()
    {
        if (rulesPanel is null)
            return;
        rulesPanel.Active = true;
        rulesPanel.Scale = System.Numerics.Vector2.Zero;
        rulesPanel.ScaleTo(1f, RulesSeconds, Ease.OutBack);
    }

    public void CloseRules()
    {
        if (rulesPanel is not { Active: true } panel)
            return;
        panel.ScaleTo(0.3f, RulesSeconds, Ease.InBack).OnComplete(() => panel.Active = false);
    }
}
