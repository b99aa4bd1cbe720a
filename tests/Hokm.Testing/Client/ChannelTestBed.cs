using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Engine;

namespace Hokm.Testing;

/// <summary>
/// A test host with the four screens (each with its reconnect panel) and a socket handler talking to a real
/// WebSocket peer on loopback. Real network work is awaited by stepping frames until a condition holds.
/// </summary>
public sealed class ChannelTestBed : IDisposable
{
    public const string Token = "token-123";
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    public ChannelTestBed(string socketUrl, string playerId = "me", bool loadMenu = true, string token = Token,
        int heartbeat = SocketHandler.DefaultHeartbeat, int heartbeattimeOut = SocketHandler.DefaultHeartbeatTimeOut)
    {
        PlayerPrefs.Store = new MemorySettingsStore();
        PlayerPrefs.SetString("Token", token);
        SocketHandler.PlayerUserIdSource = () => playerId;
        SocketHandler.OpenErrorconnectionPanel = () => ErrorPanelsOpened.Add(Host.Screens.ActiveName ?? "");
        foreach (var screen in new[] { "Loading", "Menu", "Game", "Social" })
            Host.Screens.Register(screen, root => AddReconnectPanel(root, screen));
        if (loadMenu)
            LoadScreen("Menu");
        Log.MessageLogged += Record;
        Socket = Host.PersistentRoot.Add(new Node("SocketHandler")).AddComponent(new SocketHandler(socketUrl, Sockets));
        Socket.heartbeat = heartbeat;
        Socket.heartbeattimeOut = heartbeattimeOut;
        Socket.EnableChannel();
    }

    public TestHost Host { get; } = new();

    public RecordingSocketFactory Sockets { get; } = new();

    public SocketHandler Socket { get; }

    public List<string> ErrorPanelsOpened { get; } = new();

    public List<string> ReconnectPanelErrors { get; } = new();

    public List<(LogType Type, string Text)> Logged { get; } = new();

    public RecordingSocketFactory.Recorded LastSocket => Sockets.Sockets[^1];

    public Reconnect? Panel(string screen) => Reconnect.Of(screen);

    public void LoadScreen(string name)
    {
        Host.Screens.Load(name);
        Host.Step(0f);
    }

    /// <summary>Steps frames of <paramref name="dt"/> seconds until the condition holds, giving real I/O time to land.</summary>
    public void StepUntil(Func<bool> condition, float dt = 0f, string what = "condition")
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                throw new TimeoutException(what + " not reached");
            Host.Step(dt);
            if (!condition())
                Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Steps frames as long as the real time that passed since the previous one, until the condition holds: the host's
    /// clock then keeps pace with a real server's heart-beats.
    /// </summary>
    public void StepInRealTime(Func<bool> condition, string what, double realSeconds = 30, Action? eachFrame = null)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var last = watch.Elapsed;
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds)
                throw new TimeoutException(what + " not reached");
            Thread.Sleep(1);
            var now = watch.Elapsed;
            Host.Step((float)(now - last).TotalSeconds);
            last = now;
            eachFrame?.Invoke();
        }
    }

    /// <summary>Steps manual time while giving the network a moment every frame, so real I/O keeps pace.</summary>
    public void RunFor(float seconds, float dt = 0.1f)
    {
        for (var t = 0f; t < seconds - 1e-4f; t += dt)
        {
            Host.Step(dt);
            Thread.Sleep(1);
        }
    }

    public void WaitConnected(int sockets = 1) =>
        StepUntil(() => Sockets.Sockets.Count >= sockets && LastSocket.State == WebSocketConnectionState.Open
            && LastSocket.ReceivedTexts.Any(t => t.StartsWith("CONNECTED", StringComparison.Ordinal))
            && Socket.recipte.Length > 0, what: "connection " + sockets);

    public void Dispose()
    {
        Log.MessageLogged -= Record;
        Socket.Node.Destroy();
        SocketHandler.OpenErrorconnectionPanel = () => { };
        SocketHandler.PlayerUserIdSource = () => "";
    }

    private void AddReconnectPanel(Node root, string screen)
    {
        if (screen == "Loading")
            return;
        var panel = root.Add(new Node("Reconnect") { Active = false }).AddComponent(new Reconnect(screen));
        panel.OpenErrorconnection = () => ReconnectPanelErrors.Add(screen);
    }

    private void Record(string text, string stackTrace, LogType type) => Logged.Add((type, text));
}
