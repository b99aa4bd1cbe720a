/*
 * Fills the heads-up layer when a table starts and carries out the calls that change it during
 * play. On attach it registers itself in the static instance and as the socket handler's
 * TableMenu, so both the screen's code and the socket side can reach it. Start then reads the
 * users and the player's record once, hooks the emoji buttons, picks the art and has
 * GameElementsHandler show the characters and report the start. The text, image and node fields
 * must be assigned before Start, which uses them without null checks.
 */
using System.Collections;
using System.Numerics;
using Hokm.Client.Api;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Client.Rewards;
using Hokm.Engine;

namespace Hokm.Client.Table;

/// <summary>The table's heads-up layer: seat names, scores and badges, table art, emoji panel, bubbles and in-game panels.</summary>
public sealed class GameMenuHandler : Behaviour, ITableMenuCalls
{
    public const int NameLimit = 10;

    public static GameMenuHandler? instance { get; private set; }

    public Text PlayerName = null!;
    public Text user1Name = null!;
    public Text user2Name = null!;
    public Text user3Name = null!;
    public Text playerScore = null!;
    public Text user1Score = null!;
    public Text user2Score = null!;
    public Text user3Score = null!;
    public Image playerRankImg = null!;
    public Image user1RankImg = null!;
    public Image user2RankImg = null!;
    public Image user3RankImg = null!;
    public List<Node> OpenPanelStack = new();
    public List<Node> emojiList = new();
    public Node emojiListParent = null!;
    public EmojiAndMessageManager msgBox = null!;
    public string[] emojis = [];
    public Node emojiBtn = null!;
    public bool isEmojiPanelOpen;
    /// <summary>
    /// Indexed by seat; entry 0 is the player's own bubble and the same object as msgBox.
    /// </summary>
    public EmojiAndMessageManager[] msgBoxArray = new EmojiAndMessageManager[4];
    public List<Node> gameResultPanels = new();
    public Node Loading = null!;
    public Node Loading_Paper = null!;
    public Node ConnectionError = null!;
    public Node reconnectPanel = null!;
    public Node netWorkError = null!;
    public Image sceneBackground = null!;
    public Image sceneTable = null!;
    private Text[] resultTitles = [];
    public Node kicked = null!;

    protected override void OnAttach()
    {
        instance = this;
        if (SocketHandler.instance is { } s)
            s.TableMenu = this;
    }

    protected override void OnDestroy()
    {
        // Withdraws only its own registration, so a menu that has replaced this one keeps
        // receiving calls.
        if (SocketHandler.instance is { } s && ReferenceEquals(s.TableMenu, this))
            s.TableMenu = null;
        if (instance == this)
            instance = null;
    }

    protected override void Start()
    {
        var socket = SocketHandler.instance;
        var users = socket?.users ?? new List<user>();
        var record = Infos.Instance;
        PlayerName.Value = CutName(record?.PlayerName ?? (users.Count > 0 ? users[0].name : ""));
        playerScore.Value = CardDealer.Digits(record?.score ?? 0);
        playerRankImg.Source = Badge((record?.score ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The field numbers do not follow the seats: user1 is seat 2, user2 is seat 1 and user3 is
        // seat 3. GameScreen.BuildSeats assigns the fields by the same mapping, so the two must
        // change together.
        FillSeat(users, 2, user1Name, user1Score, user1RankImg);
        FillSeat(users, 1, user2Name, user2Score, user2RankImg);
        FillSeat(users, 3, user3Name, user3Score, user3RankImg);
        for (var i = 0; i < emojiList.Count; i++)
        {
            // A for loop has one variable shared by its lambdas; without this copy each button
            // would send the final value of i.
            var index = i;
            emojiList[i].GetComponent<Button>()!.OnClick += () => SelectEmoji(index);
        }
        emojiBtn.GetComponent<Button>()!.OnClick += ToggleEmojiPanel;
        var league = PlayerPrefs.GetInt("SelectedLeague", 0);
        // League 5 borrows art 0, while other values are held within 0 to 4, so 7 gives art 4 and
        // -1 gives art 0.
        var art = league == 5 ? 0 : Math.Clamp(league, 0, 4);
        sceneBackground.Source = "felt/back/" + art;
        sceneTable.Source = "felt/" + art;
        NotificationManager.instance?.Strike();
        CountGamesToday(record, Node.Host!.Clock.LocalNow);
        socket?.publicChatUNSubscribe();
        GameElementsHandler.instance?.ShowCharacters(users);
        GameElementsHandler.instance?.SendAnalytics(users, record);
    }

    /// <summary>
    /// Ten characters or fewer pass unchanged; eleven become the first ten plus three dots.
    /// </summary>
    public static string CutName(string name) => name.Length > NameLimit ? name[..NameLimit] + "..." : name;

    /// <summary>
    /// Scores arrive as text. Text that is not a number gets the lowest badge used here, 0, and a
    /// number that does not fit its type gets badge 4, so a bad score cannot stop Start halfway.
    /// </summary>
    public static string Badge(string score)
    {
        try
        {
            return "badge/" + Infos.ConvertScoreToLeauge(score);
        }
        catch (FormatException)
        {
            return "badge/0";
        }
        catch (OverflowException)
        {
            return "badge/4";
        }
    }

    private static void FillSeat(List<user> users, int seat, Text name, Text score, Image badge)
    {
        // With fewer users than seats, the seat keeps the texts and badge it was built with.
        if (seat >= users.Count)
            return;
        name.Value = CutName(users[seat].name);
        score.Value = users[seat].score;
        badge.Source = Badge(users[seat].score);
    }

    /// <summary>Games started today: one more when the last game was played today, else the first.</summary>
    public static void CountGamesToday(Infos? record, DateTime now)
    {
        // Compares calendar days, not hours: a game at 23:50 followed by one at 00:10 starts again
        // at 1.
        if (record != null && record.lastGamePlay.Date == now.Date)
            PlayerPrefs.SetInt("numOfPlayed", PlayerPrefs.GetInt("numOfPlayed", 0) + 1);
        else
            PlayerPrefs.SetInt("numOfPlayed", 1);
    }

    public void ToggleEmojiPanel()
    {
        if (isEmojiPanelOpen)
        {
            emojiListParent.Active = false;
        }
        else
        {
            // The panel opens whole, every emoji in place: a trickle of one emoji per tenth of a second read as a
            // panel still being built.
            emojiListParent.Active = true;
            emojiListParent.Opacity = 0f;
            emojiListParent.Scale = new System.Numerics.Vector2(0.92f);
            emojiListParent.FadeTo(1f, 0.15f);
            emojiListParent.ScaleTo(1f, 0.2f, Ease.OutBack);
            foreach (var emoji in emojiList)
                emoji.Opacity = 1f;
        }
        isEmojiPanelOpen = !isEmojiPanelOpen;
    }

    /// <summary>
    /// Sets the flag outright instead of flipping it, so a call on a closed panel changes nothing
    /// and the next toggle still opens it.
    /// </summary>
    public void CloseEmojiPanel()
    {
        emojiListParent.Active = false;
        isEmojiPanelOpen = false;
    }

    public void SelectEmoji(int emojiIndex)
    {
        // The player's own bubble pops up at once, without waiting for an answer to the message
        // sent below.
        msgBox.GetEmoji(emojiIndex);
        CloseEmojiPanel();
        SocketHandler.instance?.SendGameChatMessage("emoji", emojiIndex);
    }

    public void kickedPanel(bool active) => kicked.Active = active;

    /// <summary>
    /// Keeps one stacked panel visible. Pushing the panel already on top only shows it again;
    /// pushing another hides the whole stack first and then adds it, so OpenPanelStack ends with
    /// the visible one.
    /// </summary>
    public void OpentPanelStackPush(Node obj)
    {
        if (OpenPanelStack.Count == 0)
        {
            OpenPanelStack.Add(obj);
        }
        else if (OpenPanelStack[^1] != obj)
        {
            foreach (var panel in OpenPanelStack)
                panel.Active = false;
            OpenPanelStack.Add(obj);
        }
        obj.Active = true;
    }

    /// <summary>Shows the set's result, written again in the new language when the language is switched meanwhile.</summary>
    public void ShowRoundResult(Func<string> message)
    {
        var panel = gameResultPanels[0];
        // Relies on the build order in GameScreen.BuildMenu: the backdrop is child 0 and the
        // content child 1. The title is found by its node name.
        var backdrop = panel.Children[0];
        var content = panel.Children[1];
        content.Find("Title")!.GetComponent<Text>()!.Compose(message);
        panel.Active = true;
        backdrop.Opacity = 0f;
        backdrop.FadeTo(0.6f, 0.5f);
        content.Scale = Vector2.Zero;
        content.ScaleTo(1f, 0.3f, Ease.OutBack);
    }

    public IEnumerator CloseRoundResult()
    {
        var panel = gameResultPanels[0];
        panel.Children[0].FadeTo(0f, 0.5f);
        yield return panel.Children[1].ScaleTo(0f, 0.3f).AsWait();
        panel.Active = false;
    }

    public void HideRoundResult()
    {
        if (gameResultPanels.Count > 0)
            gameResultPanels[0].Active = false;
    }

    public void ShowPaperLoading() => Loading_Paper.Active = true;

    public void HideLoading()
    {
        Loading.Active = false;
        Loading_Paper.Active = false;
    }

    public void ShowKicked() => kickedPanel(true);

    public void HideKicked() => kickedPanel(false);

    public void ShowEmoji(int seat, short index)
    {
        // Seats outside 0 to 3 are ignored here; the index itself is checked by the bubble.
        if (seat is >= 0 and < 4)
            msgBoxArray[seat].GetEmoji(index);
    }

    public void ShowDialog(int seat, short index)
    {
        if (seat is >= 0 and < 4)
            msgBoxArray[seat].GetText(index);
    }

    public void SuggestFromServer(List<int> suggestions) => MessageManager.instance?.SuggestFromServer(suggestions);

    public void HideConnectionErrorPanel()
    {
        ConnectionError.Active = false;
        netWorkError.Active = false;
        reconnectPanel.Active = false;
    }
}
