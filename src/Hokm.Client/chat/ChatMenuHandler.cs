using System.Text.Json.Nodes;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Client.Ui;
using Hokm.Engine;

namespace Hokm.Client.Chat;

/// <summary>
/// The "Social" screen's controller: friends, conversations, requests and blocks as a stack of panels, the open
/// conversation with its partner, the notification marks, the friend-code panels and the way back to the menu.
/// </summary>
public sealed class ChatMenuHandler : Behaviour, IRoomScreenCalls, IConnectionPanels
{
    public static ChatMenuHandler? instance { get; private set; }

    public Node? FriendsListPanel;
    public Node? ChatsListPanel;
    public Node? RequestsListPanel;
    public Node? BlockListPanel;
    public Node? NewFriendPanel;
    public Node? FriendCodePanel;
    public Node? DeletePanel;
    public Node? BlockPanel;
    public Node? UnblockPanel;
    public Node? RequestSentPanel;
    public Node? WrongCodePanel;
    public Node? ChatPanel;
    public Node? LoadingPanel;
    public Node? ConnectionError;
    public Node? Reconnect;
    public readonly List<Node> OpenPanelStack = new();

    /// <summary>The other player of the open conversation.</summary>
    public string activeUserid = "";
    public string FriendName = "";
    public int FriendAvatar;
    public string roomid = "";
    public Node? ReqNotif;
    public Node? chatnotif;
    public Ui.Tabs? tabs;
    public bool backButtonTouched;

    /// <summary>The friendship, request or user id a confirmation panel acts on; never the conversation's partner.</summary>
    public string pendingActionId = "";

    public Text? wrongCodeReason;
    public Text? friendCodeText;
    public Text? shareStatus;
    public InputField? friendCodeInput;
    public Node? conversationAvatar;
    public Text? conversationName;

    private readonly Dictionary<ListItems.Kind, List> lists = new();

    public bool ConversationOpen => ChatPanel is { ActiveInHierarchy: true } && activeUserid.Length > 0;

    public List? ListOf(ListItems.Kind kind) => lists.GetValueOrDefault(kind);

    public void AddList(List list) => lists[list.Kind] = list;

    private ChatPanel? Conversation => ChatPanel?.GetComponent<ChatPanel>();

    protected override void OnAttach() => instance = this;

    protected override void Start()
    {
        instance = this;
        if (SocketHandler.instance is { } socket)
            socket.RoomScreens = this;
        NetHandler.AccountFailed += OnAccountFailed;
        if (ReqNotif is not null)
            ReqNotif.Active = Infos.Instance?.friendReqs == true;
        if (chatnotif is not null)
            chatnotif.Active = Infos.Instance?.unreadChats == true;
        OpenFriendsList();
    }

    protected override void OnDestroy()
    {
        NetHandler.AccountFailed -= OnAccountFailed;
        LeaveConversation();
        if (SocketHandler.instance is { } socket && ReferenceEquals(socket.RoomScreens, this))
            socket.RoomScreens = null;
        if (instance == this)
            instance = null;
    }

    public void OpenFriendsList()
    {
        SelectTab(0);
        ChatNetHandler.instance?.readFriendList();
        Push(FriendsListPanel);
    }

    public void OpenChatsList()
    {
        SelectTab(1);
        if (chatnotif is not null)
            chatnotif.Active = false;
        ChatNetHandler.instance?.readChatList();
        Push(ChatsListPanel);
    }

    public void OpenRequestsList()
    {
        SelectTab(2);
        if (ReqNotif is not null)
            ReqNotif.Active = false;
        ChatNetHandler.instance?.readFriendRequestList();
        Push(RequestsListPanel);
    }

    public void OpenBlockList()
    {
        SelectTab(3);
        ChatNetHandler.instance?.readBlockedList();
        Push(BlockListPanel);
    }

    /// <summary>Choosing tab i shows tab i and dims the others; the lists open from the tabs' own handler.</summary>
    private void SelectTab(int index)
    {
        if (tabs is { } t && t.Index != index)
            t.Select(index);
    }

    /// <summary>
    /// Puts a panel on top: the panels under it are hidden, except under a pop-up, whose backdrop covers them; a
    /// panel already on top is not added twice.
    /// </summary>
    public void Push(Node? panel)
    {
        if (panel is null)
            return;
        if (OpenPanelStack.Count == 0)
            OpenPanelStack.Add(panel);
        else if (OpenPanelStack[^1] != panel)
        {
            if (panel.GetComponent<Popup>() is null)
            {
                // A list chosen from the tabs while a conversation is open ends that conversation.
                if (OpenPanelStack[^1] == ChatPanel)
                    Back();
                foreach (var open in OpenPanelStack)
                    open.Active = false;
            }
            OpenPanelStack.Add(panel);
        }
        Show(panel);
    }

    /// <summary>Leaves the private topic when one is subscribed, hides the top panel and shows the one under it.</summary>
    public void Back()
    {
        if (OpenPanelStack.Count == 0)
            return;
        var top = OpenPanelStack[^1];
        if (top == ChatPanel)
            LeaveConversation();
        OpenPanelStack.RemoveAt(OpenPanelStack.Count - 1);
        if (top.GetComponent<Popup>() is { } popup)
            popup.Close();
        else
            top.Active = false;
        if (OpenPanelStack.Count > 0)
        {
            Show(OpenPanelStack[^1]);
            if (top.GetComponent<Popup>() is null && OpenPanelStack[^1] == FriendsListPanel)
                SelectTab(0);
        }
    }

    private void Show(Node panel)
    {
        panel.Active = true;
        panel.GetComponent<Popup>()?.Open();
        Menu.MenuPanels.Announce(panel.Name);
    }

    /// <summary>A list answer replaces the rows of its list, which is redrawn at once.</summary>
    public void ReplaceRows(ListItems.Kind kind, List<ListItems> rows)
    {
        if (ListOf(kind) is not { } list)
            return;
        list.listItems = rows;
        list.Createlist();
    }

    /// <summary>Removes the rows that match from the named lists, which are redrawn at once.</summary>
    public void RemoveRows(Func<ListItems, bool> match, params ListItems.Kind[] kinds)
    {
        foreach (var kind in kinds)
        {
            if (ListOf(kind) is not { } list)
                continue;
            list.listItems.RemoveAll(row => match(row));
            list.Createlist();
        }
    }

    /// <summary>
    /// Opens the conversation with a row's player: the pair topic first, so that nothing sent meanwhile is lost,
    /// then the history.
    /// </summary>
    public void OpenPrivate(ListItems row)
    {
        LeaveConversation();
        activeUserid = row.userId;
        FriendName = row.playerName;
        FriendAvatar = row.Avatar;
        Conversation?.BeginConversation(row.userId);
        SocketHandler.instance?.PVChatSubscribe(row.userId);
        ChatNetHandler.instance?.createPrivate(row.userId);
    }

    /// <summary>The conversation's history has come: the panel opens and fills.</summary>
    public void OpenConversation(List<ChatMessage> messages, bool restricted)
    {
        if (activeUserid.Length == 0 || Conversation is not { } conversation)
            return;
        if (conversationAvatar is not null)
            Kit.SetAvatar(conversationAvatar, FriendAvatar);
        if (conversationName is not null)
            conversationName.Value = ChatTexts.ShortName(FriendName);
        Push(ChatPanel);
        conversation.FillConversation(messages, restricted);
    }

    private void LeaveConversation()
    {
        if (activeUserid.Length == 0)
            return;
        SocketHandler.instance?.PVChatUNSubscribe(activeUserid);
        Conversation?.EndConversation();
        activeUserid = "";
    }

    /// <summary>Delete, block and unblock keep their row's id apart from the conversation, then ask to confirm.</summary>
    public void AskToDelete(string friendshipId) => Confirm(friendshipId, DeletePanel);

    public void AskToBlock(string userId) => Confirm(userId, BlockPanel);

    public void AskToUnblock(string blockId) => Confirm(blockId, UnblockPanel);

    private void Confirm(string id, Node? panel)
    {
        pendingActionId = id;
        Push(panel);
    }

    public void ConfirmDelete() => ChatNetHandler.instance?.RemoveFriend(pendingActionId);

    public void ConfirmBlock() => ChatNetHandler.instance?.blockUser(pendingActionId);

    /// <summary>The server took the block: the player leaves the lists, and a conversation with them closes too.</summary>
    public void Blocked(string userId)
    {
        RemoveRows(row => row.userId == userId, ListItems.Kind.Friends, ListItems.Kind.Contacts);
        Back();
        if (activeUserid == userId && OpenPanelStack.Count > 0 && OpenPanelStack[^1] == ChatPanel)
            Back();
    }

    public void ConfirmUnblock()
    {
        ChatNetHandler.instance?.unblockUser(pendingActionId);
        Back();
    }

    public void SendFriendCode()
    {
        var code = friendCodeInput?.Text.Trim() ?? "";
        if (code.Length == 0)
        {
            friendCodeInput?.Node.ShakePosition(0.5f, 10f, 10);
            return;
        }
        ChatNetHandler.instance?.sendFriendRequest(code);
    }

    public void ShowRequestSent()
    {
        if (friendCodeInput is not null)
            friendCodeInput.Text = "";
        if (OpenPanelStack.Count > 0 && OpenPanelStack[^1] == NewFriendPanel)
            Back();
        Push(RequestSentPanel);
    }

    public void ShowWrongCode(FriendCodeRefusal refusal)
    {
        var reason = ChatTexts.Refusal(refusal);
        wrongCodeReason?.Compose(() => Texts.Pick(reason.Fa, reason.En));
        Push(WrongCodePanel);
    }

    public void OpenFriendCodePanel()
    {
        if (friendCodeText is not null)
            friendCodeText.Value = Infos.Instance?.playerFriendCode ?? "";
        if (shareStatus is not null)
            shareStatus.Node.Active = false;
        Push(FriendCodePanel);
    }

    public void CopyFriendCode()
    {
        ClientApp.Clipboard.Text = Infos.Instance?.playerFriendCode ?? "";
        SayShare(ChatTexts.Copied);
    }

    /// <summary>Shares the invitation text; where the platform has no share sheet it is copied instead, and the panel says so.</summary>
    public void ShareFriendCode()
    {
        var text = ChatTexts.ShareText(Infos.Instance?.playerFriendCode ?? "", PlayerPrefs.GetString("updateUrl"));
        SayShare(ClientApp.Share.Share(ChatTexts.ShareTitle, text) ? ChatTexts.Shared : ChatTexts.CopiedToShare);
    }

    private void SayShare((string Fa, string En) said)
    {
        if (shareStatus is null)
            return;
        shareStatus.Compose(() => Texts.Pick(said.Fa, said.En));
        shareStatus.Node.Active = true;
    }

    /// <summary>Back to the menu: the player record is reloaded first, and its answer brings the menu up.</summary>
    public void BackToMenu()
    {
        if (backButtonTouched || NetHandler.instance is not { client: not null } net)
            return;
        backButtonTouched = true;
        OpenLoading();
        net.GetUserinfo(0);
    }

    /// <summary>The account could not be reloaded: the way back works again and the connection-error panel says why.</summary>
    private void OnAccountFailed()
    {
        if (!backButtonTouched)
            return;
        backButtonTouched = false;
        CloseLoading();
        OpenErrorconnection();
    }

    public void OpenLoading()
    {
        if (LoadingPanel is not null)
            LoadingPanel.Active = true;
    }

    public void CloseLoading()
    {
        if (LoadingPanel is not null)
            LoadingPanel.Active = false;
    }

    public void OpenErrorconnection()
    {
        if (ConnectionError is null)
            return;
        ConnectionError.Active = true;
        ConnectionError.GetComponent<Popup>()?.Open();
        Realtime.Reconnect.Of(ScreenNames.Social)?.closeThis();
    }

    public void LoadGameScreen() => Node.Host?.Screens.Load(ScreenNames.Game);

    public void MatchResumedOffTable(string screen) => LoadGameScreen();

    public void ChatMessage(JsonObject message) => ChatNetHandler.ReceiveMessage(message);

    public void ShowFriendlyRequestSent() => ChatTables.instance?.ShowFriendlyRequestSent();

    public void ShowWaitingPanel() => ChatTables.instance?.ShowWaitingPanel();

    public void ShowInvitationPanel() => ChatTables.instance?.ShowInvitationPanel();

    public void RefreshMatchRequests() => ChatTables.instance?.RefreshMatchRequests();

    public void RemoveInvite(string roomId) => ChatTables.instance?.RemoveInvite(roomId);
}
