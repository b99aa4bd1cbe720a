using System.Collections;
using System.Globalization;
using System.Text;
using Hokm.Client.Api;
using Hokm.Client.App;
using Hokm.Client.Platform;
using Hokm.Engine;

namespace Hokm.Client.Realtime;

/// <summary>
/// The realtime channel: one STOMP session over a WebSocket, kept for the whole run across screens, and the match
/// state that the server's events build up. Everything here runs on the main thread.
/// </summary>
public sealed partial class SocketHandler : Behaviour, IRealtimeChannel
{
    public const int DefaultHeartbeat = 10;
    public const int DefaultHeartbeatTimeOut = 30;
    private const float WatchdogPeriod = 3f;

    private readonly IWebSocketFactory socketFactory;
    private Coroutine? keepAliveRoutine;
    private Coroutine? watchdogRoutine;

    /// <param name="url">The socket address up to the token; empty to take it from the API client's server address
    /// when the channel is switched on.</param>
    public SocketHandler(string url = "", IWebSocketFactory? socketFactory = null)
    {
        this.url = url;
        this.socketFactory = socketFactory ?? SocketFactory;
    }

    /// <summary>The platform's WebSocket client for handlers created without one; tests install a recording one.</summary>
    public static IWebSocketFactory SocketFactory { get; set; } = new ClientWebSocketFactory();

    public static SocketHandler? instance { get; private set; }

    public string url;
    public IWebSocketConnection? ws;
    public readonly StompMessageSerializer serializer = new();
    public int heartbeat { get; set; } = DefaultHeartbeat;
    public int heartbeattimeOut { get; set; } = DefaultHeartbeatTimeOut;
    public DateTime lastRecive;
    public string username = "";
    public string recipte = "";
    public string errorRecipte = "";
    public string recipte2 = "";
    public string recipte3 = "";
    public string recipteEventSubMatch = "";
    public string recipteEventSubMatch2 = "";
    public bool recipteEventSubMatchRecive;
    public bool firstready;
    public string publicChatSub = "";
    public string pvChatSub = "";
    public bool stopEveryMatchRecive;
    public bool stopEveryChatRecive;
    public bool IsStompConnected;
    public bool IsReconnecting;
    public readonly SemaphoreSlim _reconnectLock = new(1, 1);

    /// <summary>
    /// The socket address up to the token: secure for remote servers, plain only for the embedded server on the
    /// loopback address, whose base address is given as "http://".
    /// </summary>
    public static string SocketUrlFor(string serverBaseUrl)
    {
        var server = new Uri(serverBaseUrl);
        var scheme = server.Scheme == Uri.UriSchemeHttp && server.IsLoopback ? "ws" : "wss";
        return scheme + "://" + server.Authority + "/ws?access_token=";
    }

    private GameHost host => Node.Host ?? GameHost.Current ?? throw new InvalidOperationException("SocketHandler runs without a game host.");

    private string? activeScreen => host.Screens.ActiveName;

    /// <summary>The channel has been switched on: its first socket has been opened, and the watchdog keeps one alive.</summary>
    public bool IsRunning { get; private set; }

    protected override void OnAttach()
    {
        if (instance is { } earlier && !earlier.Node.IsDestroyed)
        {
            if (earlier.Node.Host == Node.Host)
            {
                Node.Destroy();
                return;
            }

            // A handler left behind by a host that is no longer driven (a finished test host) would keep its socket.
            earlier.Node.Destroy();
        }

        instance = this;
        NetHandler.RealtimeChannel = this;
    }

    protected override void OnDestroy()
    {
        if (instance != this)
            return;
        instance = null;
        if (ReferenceEquals(NetHandler.RealtimeChannel, this))
            NetHandler.RealtimeChannel = null;
        ws?.CancelConnection();
    }

    /// <summary>
    /// Switches the channel on once the account has arrived: opens the first socket with the stored token. Every later
    /// account response calls it again; the channel is on already then, and the watchdog keeps the socket alive.
    /// </summary>
    public void EnableChannel()
    {
        if (IsRunning)
            return;
        IsRunning = true;
        if (url.Length == 0)
            url = SocketUrlFor(NetHandler.instance?.ServerAddress ?? ClientApp.Settings.ServerAddress);
        lastRecive = host.Clock.LocalNow;
        OpenSocket();
    }

    /// <summary>The network came back during a game: match events wait for the snapshot of the reconnection.</summary>
    void IRealtimeChannel.ReconnectGame()
    {
        stopEveryMatchRecive = true;
        _ = ReconnectGame();
    }

    /// <summary>Opens a new socket, but only when the current one has ended.</summary>
    public void ConnectP()
    {
        if (ws == null || ws.State == WebSocketConnectionState.Closed)
            OpenSocket();
    }

    private Task OpenSocket()
    {
        var socket = socketFactory.Create(url + PlayerPrefs.GetString("Token"), host.MainThread.Post);
        ws = socket;

        // CONNECTED is awaited per socket: a flag left over from an earlier socket would let re-subscriptions run
        // before the new session exists and would never let the CONNECTED time-out fire.
        IsStompConnected = false;
        SetupWebSocketEvents(socket);
        return socket.Connect();
    }

    private void SetupWebSocketEvents(IWebSocketConnection socket)
    {
        socket.Opened += () => OnOpen(socket);
        socket.MessageReceived += OnMessage;
        socket.Error += _ => { };
        socket.Closed += _ => { };
    }

    private void OnOpen(IWebSocketConnection socket)
    {
        stompconnect(socket);
        if (stopEveryMatchRecive)
        {
            StartCoroutine(SubscribeAfterConnected());
        }
        else if (stopEveryChatRecive)
        {
            stopEveryChatRecive = false;
            StartCoroutine(ResubpublicChat());
        }

        if (activeScreen is ScreenNames.Menu or ScreenNames.Social)
            Reconnect.Of(activeScreen)?.closeThis();
    }

    private void OnMessage(byte[] bytes)
    {
        var text = Encoding.UTF8.GetString(bytes);
        if (text.Contains(StompFrame.CONNECTED, StringComparison.Ordinal))
            IsStompConnected = true;
        HandleReceivedMessage(text);
    }

    /// <summary>Sends CONNECT on a socket that has just opened, then gives that socket its keep-alive and watchdog loops.</summary>
    public void stompconnect(IWebSocketConnection socket)
    {
        var beat = (heartbeat * 1000).ToString(CultureInfo.InvariantCulture);
        var connect = new StompMessage(StompFrame.CONNECT);
        connect["accept-version"] = "1.2";
        connect["heart-beat"] = beat + "," + beat;
        connect["host"] = "";
        socket.Send(serializer.Serialize(connect));

        // One pair of loops at a time: the pair of a replaced socket stops only once its successor is open, so a
        // socket that never opens is still watched and retried.
        StopCoroutine(keepAliveRoutine);
        StopCoroutine(watchdogRoutine);
        keepAliveRoutine = StartCoroutine(KeepConnectionLive());
        watchdogRoutine = StartCoroutine(CheckConnectionHeartBeat());
    }

    /// <summary>
    /// The server heart-beats more often than the time-out, so a socket that has heard nothing for that long is dead
    /// even while it still reports Open: a network path that stops carrying data closes nothing by itself. Ending it
    /// lets the reconnection that follows open a fresh socket instead of keeping the dead one forever.
    /// </summary>
    private void EndSilentSocket()
    {
        if (ws is { State: WebSocketConnectionState.Open or WebSocketConnectionState.Connecting })
            ws.CancelConnection();
    }

    private IEnumerator KeepConnectionLive()
    {
        while (true)
        {
            yield return Wait.RealSeconds(heartbeat);
            if (ws?.State == WebSocketConnectionState.Open)
                ws.Send("\n");
        }
    }

    private IEnumerator CheckConnectionHeartBeat()
    {
        yield return Wait.RealSeconds(heartbeat);
        while (true)
        {
            yield return Wait.RealSeconds(WatchdogPeriod);
            if ((int)(host.Clock.LocalNow - lastRecive).TotalSeconds <= heartbeattimeOut)
                continue;
            lastRecive = host.Clock.LocalNow;
            EndSilentSocket();
            if (activeScreen == ScreenNames.Game)
            {
                stopEveryMatchRecive = true;
                _ = ReconnectGame();
            }
            else
            {
                ConnectP();
            }
        }
    }
}
