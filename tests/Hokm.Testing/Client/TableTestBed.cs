using System.Collections.Concurrent;
using Hokm.Client.Localization;
using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Client.Table;
using Hokm.Engine;

namespace Hokm.Testing;

/// <summary>A test host with the channel's match state filled for a new match and the "Game" screen open.</summary>
public sealed class TableTestBed : IDisposable
{
    public static readonly List<string> Hand = ["k3", "p14", "d10", "g2", "p2", "d9", "k12", "g11", "p7", "d2", "k14", "g5", "p10"];

    public TableTestBed(int hakemSeat = 1, int shuffle = 5, int nextSet = 0, bool open = true)
    {
        PlayerPrefs.Store = new MemorySettingsStore();
        SocketHandler.PlayerUserIdSource = () => "u0";
        Host.PersistentRoot.Add(new Node("LocalizationManager")).AddComponent(new LocalizationManager());
        Host.PersistentRoot.Add(new Node("LanguageManager")).AddComponent(new LanguageManager());
        Socket = Host.PersistentRoot.Add(new Node("SocketHandler")).AddComponent(new SocketHandler("ws://127.0.0.1:1/ws?access_token="));
        Socket.ws = Sent;
        Socket.matchId = "m1";
        Socket.users = Enumerable.Range(0, 4).Select(i => new user { userid = "u" + i, name = "Player" + i, score = "300", TeamId = i % 2 == 0 ? "A" : "B", avatar = i }).ToList();
        Socket.PlayerTeamId = "A";
        Socket.cards = Hand.ToList();
        Socket.HakemIndex = hakemSeat;
        Socket.Hakem = "u" + hakemSeat;
        Socket.rndNum = shuffle;
        Socket.nextSet = nextSet;
        Socket.userSelectHokmTimer = Host.Clock.LocalNow.AddSeconds(15);
        GameScreen.Register(Host);
        Host.Screens.Register("Menu", _ => { });
        if (open)
            Open();
    }

    public TestHost Host { get; } = new();

    public SocketHandler Socket { get; }

    public FakeSocket Sent { get; } = new();

    public CardDealer Dealer => CardDealer.instance!;

    /// <summary>Releases the table screen and the channel, and gives the channel's static hook back.</summary>
    public void Dispose()
    {
        Host.Screens.Load("Menu");
        Host.Step(0f);
        Socket.Node.Destroy();
        SocketHandler.PlayerUserIdSource = () => "";
    }

    public void Open()
    {
        Host.Screens.Load(GameScreen.Name);
        Host.Step(0f);
        Host.Step();
    }

    /// <summary>Runs until the five cards have been dealt to every seat and the hokm panels are up.</summary>
    public void RunToHokmChoice() => Assert.True(Host.RunUntil(() => Dealer.showSelectHokmPanelBool, 30f), "hokm panels never opened");

    /// <summary>Announces the hokm and runs until the full hand has landed.</summary>
    public void RunToFullHand(string hokm = "d")
    {
        RunToHokmChoice();
        Socket.Hokm = hokm;
        Dealer.initTheGameIsLive = false;
        Assert.True(Host.RunUntil(() => !Dealer.shuffleCardsBool && Dealer.reorganizeCardsBool, 40f), "full hand never landed");
    }

    public void Turn(int seat, float seconds = 10f)
    {
        Socket.turn = seat;
        Socket.playerTurn = seat == 0;
        Dealer.initTheGameIsLive = false;
        Dealer.ActivateUserTimer(seat, Host.Clock.LocalNow.AddSeconds(seconds));
        if (seat == 0)
            Dealer.ActivatePlayerCards();
    }

    /// <summary>Hands a server event or snapshot body to the channel as a MESSAGE frame of the match queue.</summary>
    public void Receive(string body) =>
        Socket.HandleReceivedMessage("MESSAGE\ndestination:/user/queue/matches/m1\nmessage-id:1\n\n" + body + "\0");

    public string EndTime(float seconds) => Host.Clock.LocalNow.ToUniversalTime().AddSeconds(seconds).ToString("o", System.Globalization.CultureInfo.InvariantCulture);

    public List<string> HandCodes() => Dealer.playerCardList.Select(c => CardCode.OfNode(c.Name)).ToList();

    public List<string> TableCodes() => Dealer.cardPool.InPlay.Select(c => CardCode.OfNode(c.Name)).ToList();

    /// <summary>A socket that is open and records what is sent.</summary>
    public sealed class FakeSocket : IWebSocketConnection
    {
        public ConcurrentQueue<string> Frames { get; } = new();

        public WebSocketConnectionState State => WebSocketConnectionState.Open;

        public event Action? Opened { add { } remove { } }

        public event Action<byte[]>? MessageReceived { add { } remove { } }

        public event Action<string>? Error { add { } remove { } }

        public event Action<int>? Closed { add { } remove { } }

        public Task Connect() => Task.CompletedTask;

        public void Send(string text) => Frames.Enqueue(text);

        public void Close()
        {
        }

        public void CancelConnection()
        {
        }

        public List<string> To(string suffix) => Frames.Where(f => f.Contains("destination:/app/matches/m1/" + suffix + "\n", StringComparison.Ordinal)).ToList();
    }
}
