using Hokm.Engine;

namespace Hokm.Client.Realtime;

/// <summary>
/// The reconnect panel of one screen: while shown it counts 20 s down, forces a fresh connection at 15, 10 and 5 s
/// left, and at the end hands over to the screen's connection-error panel. The screen builds its looks on the node.
/// </summary>
public sealed class Reconnect : Behaviour
{
    public const float Duration = 20f;
    private static readonly float[] RetryMarks = [15f, 10f, 5f];
    private static readonly List<Reconnect> panels = new();

    public Reconnect(string screen) => this.screen = screen;

    private readonly string screen;
    public float time = Duration;
    public bool active;
    public bool conreq;
    public bool conreq2;
    public bool conreq3;

    /// <summary>Shows the screen's connection-error panel; set by the screen that owns this panel.</summary>
    public Action? OpenErrorconnection;

    /// <summary>The reconnect panel of the named screen, when that screen has one.</summary>
    public static Reconnect? Of(string? screen) =>
        screen == null ? null : panels.LastOrDefault(p => p.screen == screen && !p.Node.IsDestroyed);

    public void Show()
    {
        Node.Active = true;
        active = true;
    }

    public void closeThis()
    {
        time = Duration;
        active = false;
        ResetMarks();
        Node.Active = false;
    }

    protected override void OnAttach() => panels.Add(this);

    protected override void OnDestroy() => panels.Remove(this);

    protected override void Update()
    {
        if (!active)
            return;
        time -= (Node.Host ?? GameHost.Current)!.Time.deltaTime;
        if (time < RetryMarks[0] && !conreq)
            Retry(ref conreq);
        if (time < RetryMarks[1] && !conreq2)
            Retry(ref conreq2);
        if (time < RetryMarks[2] && !conreq3)
            Retry(ref conreq3);
        if (time > 0f)
            return;
        active = false;
        ResetMarks();
        time = Duration;
        OpenErrorconnection?.Invoke();
    }

    private static void Retry(ref bool mark)
    {
        mark = true;
        SocketHandler.instance?.ReconnectAfterClosing();
    }

    private void ResetMarks()
    {
        conreq = false;
        conreq2 = false;
        conreq3 = false;
    }
}
