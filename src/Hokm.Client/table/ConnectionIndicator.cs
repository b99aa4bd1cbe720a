using Hokm.Client.Platform;
using Hokm.Client.Realtime;
using Hokm.Engine;

namespace Hokm.Client.Table;

/// <summary>
/// A small "connection lost — reconnecting" pill at the top of the table. It only shows what the channel knows: the
/// socket is not open, nothing has arrived for longer than the heart-beat interval, match events are held back for a
/// resync, or the reconnect panel runs. It never acts on the connection, and it stands back while the
/// connection-error panel speaks, so the two never tell different stories at once.
/// </summary>
public sealed class ConnectionIndicator : Behaviour
{
    /// <summary>Slack over the heart-beat interval: the server's beats are timer-driven and may arrive a little late.</summary>
    public const float SilenceSlackSeconds = 0.5f;

    private const float FadeSeconds = 0.25f;

    public Node pill = null!;
    public Node? errorPanel;
    public Node? reconnectPanel;

    private bool shown;

    /// <summary>The connection looked lost on the last frame.</summary>
    public bool IsLost { get; private set; }

    public bool IsShown => shown;

    /// <summary>Whether the channel's state reads as a lost connection now.</summary>
    public static bool LooksLost(SocketHandler? socket, DateTime now, bool reconnectPanelShown)
    {
        if (socket == null)
            return false;
        if (reconnectPanelShown || socket.stopEveryMatchRecive)
            return true;
        if (socket.ws is not { } ws || ws.State != WebSocketConnectionState.Open)
            return true;
        return (now - socket.lastRecive).TotalSeconds > socket.heartbeat + SilenceSlackSeconds;
    }

    protected override void Start()
    {
        pill.Active = false;
        pill.Opacity = 0f;
    }

    protected override void Update()
    {
        var host = Node.Host!;
        IsLost = LooksLost(SocketHandler.instance, host.Clock.LocalNow, reconnectPanel?.Active == true);
        var show = IsLost && errorPanel?.Active != true && CardDealer.instance is not { gameOver: true };
        if (show == shown)
            return;
        shown = show;
        host.Tweens.Kill(pill);
        if (show)
        {
            pill.Active = true;
            pill.FadeTo(1f, FadeSeconds);
            CardDealer.Announce(CardDealer.MomentConnectionLost);
        }
        else
        {
            pill.FadeTo(0f, FadeSeconds).OnComplete(() => pill.Active = false);
        }
    }
}
