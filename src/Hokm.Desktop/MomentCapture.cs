using Hokm.Client.Menu;
using Hokm.Client.Rewards;
using Hokm.Client.Table;
using Hokm.Engine;

namespace Hokm.Desktop;

/// <summary>
/// Writes the screen once for each moment announced (the table's with --capture-moments, the menu's panels as they
/// open and the reward panels' moments with --capture), a short while after it, so
/// that a panel popping in or a card landing is seen where it settles rather than on its first frame. While a capture
/// settles, presses are held off by an invisible layer above everything, and the program does not quit, so that a
/// scripted player does not close the panel being captured.
/// </summary>
public sealed class MomentCapture : Behaviour
{
    public const float SettleSeconds = 0.6f;

    /// <summary>Menu pop-ups fade their backdrop in after a delay, so they settle later than the table's moments.</summary>
    public const float MenuPanelSettleSeconds = 0.9f;

    private readonly ScreenWatch watch;
    private readonly Node blocker;
    private readonly Action<Action<string>> subscribe;
    private readonly Action<Action<string>> unsubscribe;
    private readonly float settleSeconds;
    private readonly HashSet<string> captured = new();
    private string? pending;
    private float wait;

    private MomentCapture(ScreenWatch watch, Node blocker, Action<Action<string>> subscribe, Action<Action<string>> unsubscribe, float settleSeconds)
    {
        this.watch = watch;
        this.blocker = blocker;
        this.subscribe = subscribe;
        this.unsubscribe = unsubscribe;
        this.settleSeconds = settleSeconds;
    }

    /// <summary>A moment has been announced and its capture is not written yet.</summary>
    public bool Pending => pending is not null;

    /// <summary>The files written, in order.</summary>
    public List<string> Files { get; } = new();

    /// <summary>Captures the table's moments.</summary>
    public static MomentCapture Attach(GameHost host, ScreenWatch watch) =>
        Attach(host, watch, "MomentCapture", h => CardDealer.MomentReached += h, h => CardDealer.MomentReached -= h, SettleSeconds);

    /// <summary>Captures each menu panel the first time it opens, named by the panel.</summary>
    public static MomentCapture AttachMenuPanels(GameHost host, ScreenWatch watch) =>
        Attach(host, watch, "MenuPanelCapture", h => MenuPanels.Opened += h, h => MenuPanels.Opened -= h, MenuPanelSettleSeconds);

    /// <summary>Captures the moments the reward panels announce.</summary>
    public static MomentCapture AttachRewardMoments(GameHost host, ScreenWatch watch) =>
        Attach(host, watch, "RewardMomentCapture", h => RewardsMenu.MomentReached += h, h => RewardsMenu.MomentReached -= h, SettleSeconds);

    private static MomentCapture Attach(GameHost host, ScreenWatch watch, string name, Action<Action<string>> subscribe,
        Action<Action<string>> unsubscribe, float settleSeconds)
    {
        var blocker = host.Overlay.Add(new Node(name + "Blocker") { Size = Viewport.DesignSize, BlocksInput = true, Active = false });
        return host.PersistentRoot.Add(new Node(name)).AddComponent(new MomentCapture(watch, blocker, subscribe, unsubscribe, settleSeconds));
    }

    protected override void OnAttach() => subscribe(OnMoment);

    protected override void OnDestroy() => unsubscribe(OnMoment);

    protected override void Update()
    {
        if (pending is null || Node.Host is not { } host)
            return;
        wait -= host.Time.unscaledDeltaTime;
        if (wait > 0f)
            return;
        if (watch.CaptureMoment(pending) is { } file)
            Files.Add(file);
        pending = null;
        blocker.Active = false;
    }

    /// <summary>One capture per moment and one at a time: a moment that comes while another settles waits for its next turn.</summary>
    private void OnMoment(string moment)
    {
        if (pending is not null || !captured.Add(moment))
            return;
        pending = moment;
        wait = settleSeconds;
        blocker.Active = true;
    }
}
